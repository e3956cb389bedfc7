#!/usr/bin/env python3
"""compare-dumps.py BEFORE_DIR AFTER_DIR [TOLERANCE]

Compares two folders of headless runs (stdout, stderr and exit code files, as the snapshot runs write them).
Exit codes and stderr must match to the byte. Each stdout line that is JSON is compared as JSON: the same keys
in the same order, the same strings and flags, numbers within TOLERANCE (1e-4 unless given); other lines must
match exactly. Prints each file that differs only within the tolerance, each field that moved and by how much
at most, and every difference past it. Exits 1 if any file fails.
"""
import json
import os
import sys

before_dir, after_dir = sys.argv[1], sys.argv[2]
tolerance = float(sys.argv[3]) if len(sys.argv) > 3 else 1e-4
moved = {}


def lines_of(path):
    out = []
    for line in open(path, encoding="utf-8", errors="surrogateescape").read().splitlines(True):
        text = line.strip()
        if text[:1] in "{[":
            try:
                out.append(("json", json.loads(text)))
                continue
            except ValueError:
                pass
        out.append(("text", line))
    return out


def field_of(path):
    names = [p for p in path if isinstance(p, str)]
    return ".".join(names[-2:])


def walk(a, b, path, fails):
    where = "".join(f"[{p}]" if isinstance(p, int) else f".{p}" for p in path)
    if isinstance(a, dict) and isinstance(b, dict):
        if list(a) != list(b):
            fails.append(f"{where}: keys {list(a)} vs {list(b)}")
            return
        for k in a:
            walk(a[k], b[k], path + [k], fails)
    elif isinstance(a, list) and isinstance(b, list):
        if len(a) != len(b):
            fails.append(f"{where}: {len(a)} items vs {len(b)}")
            return
        for i, (x, y) in enumerate(zip(a, b)):
            walk(x, y, path + [i], fails)
    elif type(a) in (int, float) and type(b) in (int, float):
        if a != b:
            diff = abs(a - b)
            key = field_of(path)
            moved[key] = max(moved.get(key, 0.0), diff)
            if diff > tolerance:
                fails.append(f"{where}: {a} vs {b} (by {diff:g})")
    elif a != b or type(a) is not type(b):
        fails.append(f"{where}: {a!r} vs {b!r}")


failed = 0
for name in sorted(os.listdir(before_dir)):
    before, after = os.path.join(before_dir, name), os.path.join(after_dir, name)
    if not os.path.exists(after):
        print("missing:", name)
        failed += 1
        continue
    if open(before, "rb").read() == open(after, "rb").read():
        continue
    if not name.endswith(".out"):
        print("differs (must match to the byte):", name)
        failed += 1
        continue
    a, b = lines_of(before), lines_of(after)
    fails = []
    if len(a) != len(b):
        fails.append(f"{len(a)} lines vs {len(b)}")
    else:
        for i, ((kind_a, x), (kind_b, y)) in enumerate(zip(a, b)):
            if kind_a != kind_b or (kind_a == "text" and x != y):
                fails.append(f"line {i + 1} differs")
            elif kind_a == "json":
                walk(x, y, [f"line{i + 1}"], fails)
    if fails:
        failed += 1
        print("FAILS:", name)
        for f in fails[:10]:
            print("   ", f)
    else:
        print("within tolerance:", name)
print("fields that moved (largest difference):")
for key, diff in sorted(moved.items()):
    print(f"    {key}: {diff:.3g}")
print(f"{failed} file(s) fail" if failed else "all files match within the tolerance")
sys.exit(1 if failed else 0)
