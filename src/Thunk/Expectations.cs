/*
 * Turns a name written by a person into a scene object, and from it into a yes-or-no check whose
 * failure is explained in words. A check first looks the object up; when nothing is found, the
 * search runs again just to word the message. A value check then picks a component, follows member
 * names one after another by reflection, and compares the last value with the expected one by the
 * expected kind. Nothing is cached between calls, so each check sees the scene as it stands.
 */
using System.Globalization;
using System.Reflection;
using Thunk.Platform;

namespace Thunk;

/// <summary>Checks of the running scene; each returns null when it holds, or what was found instead.</summary>
internal static class Expectations
{
    /// <summary>
    /// An absolute margin, used for numbers only; it absorbs the rounding of float values widened
    /// to double.
    /// </summary>
    public const double Tolerance = 1e-4;

    /// <summary>
    /// The first active object of the name, else the first inactive one (so hidden panels can be read). A name no
    /// object has may select one of several: <c>Knife[2]</c> is the third object named Knife in the order a dump
    /// lists them (active or not), <c>Trunk/Knife</c> an object named Knife whose parent is named Trunk (a leading
    /// <c>/</c>: the first name is an object at the top of the scene), and <c>Trunk/Knife[0]</c> both.
    /// </summary>
    public static SceneObject? FindAny(Engine engine, string name)
    {
        // The literal name is tried first, so an object really named "Knife[2]" is found as itself
        // and is never read as a selector.
        var plain = FindNamed(engine, name);
        if (plain is not null || Selector.Parse(name) is not { } selector)
            return plain;
        return selector.Find(engine, out _);
    }

    /// <summary>Why <see cref="FindAny"/> found nothing, for messages.</summary>
    public static string Missing(Engine engine, string name)
    {
        // Meant for use after a failed search: with an index no object reaches, the walk visits
        // the whole scene and the count is the full total. Knife[5] with two knives reports 2
        // matches. A path without an index takes the general message below.
        if (Selector.Parse(name) is { Index: { } index } selector)
        {
            selector.Find(engine, out int matches);
            string what = selector.Path;
            return matches == 0
                ? $"there is no object \"{what}\" in the scene"
                : $"\"{name}\" asks for match {index} from 0, and {matches} {(matches == 1 ? "object matches" : "objects match")} \"{what}\"";
        }
        return name.Contains('/', StringComparison.Ordinal)
            ? $"there is no object named \"{name}\" or at the path \"{name}\" in the scene"
            : $"there is no object named \"{name}\" in the scene";
    }

    /// <summary>NAME/NAME…[N]: the names of an object and its parents up to some ancestor (or the top, with a leading /), and which match.</summary>
    private sealed record Selector(string Path, string[] Names, bool FromTop, int? Index)
    {
        public static Selector? Parse(string text)
        {
            string path = text;
            int? index = null;
            // The bracket must have something before it. In "Trunk/Knife[2]" it stands at 11 of 14
            // characters, so the number is the 14 - 11 - 2 = 1 character from 12.
            if (text.EndsWith(']') && text.LastIndexOf('[') is int open and > 0)
            {
                // Digits only: "[]", "[-1]", "[ 1]" and a number too big for an int make the text
                // no selector, so an index is never negative.
                if (!int.TryParse(text.AsSpan(open + 1, text.Length - open - 2), System.Globalization.NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    return null;
                index = n;
                path = text[..open];
            }
            bool fromTop = path.StartsWith('/');
            var names = (fromTop ? path[1..] : path).Split('/');
            // A bare name has already been tried by the plain search, so there is nothing more to
            // select.
            if (index is null && names.Length < 2 && !fromTop)
                return null;
            // An empty part, as in "/", "Trunk/" or "Trunk//Knife", rejects the whole text.
            foreach (string name in names)
            {
                if (name.Length == 0)
                    return null;
            }
            return new Selector(path, names, fromTop, index);
        }

        /// <summary>With an index, that match in dump order; without, the first active match, else the first.</summary>
        public SceneObject? Find(Engine engine, out int matches)
        {
            matches = 0;
            SceneObject? found = null;
            SceneObject? inactive = null;
            // Walks start at top objects only, since children are reached through their parents;
            // starting from each object would count the nested ones more than once.
            for (int i = 0; i < engine.ObjectCount && found is null; i++)
            {
                var o = engine.ObjectAt(i);
                if (o.Transform.Parent is null && !o.IsDestroyed)
                    Walk(o, ref matches, ref found, ref inactive);
            }
            return Index is null ? found ?? inactive : found;
        }

        /// <summary>
        /// Visits an object before its children, depth first, which is what gives an index its
        /// meaning. A destroyed child is skipped with everything under it.
        /// </summary>
        private void Walk(SceneObject o, ref int matches, ref SceneObject? found, ref SceneObject? inactive)
        {
            if (Matches(o))
            {
                if (Index is { } index)
                {
                    // The count still excludes this object here, so it serves as its position from
                    // 0: for Knife[2] two earlier matches have raised it to 2.
                    if (matches == index)
                        found = o;
                }
                else if (o.ActiveInHierarchy)
                {
                    found = o;
                }
                else
                {
                    inactive ??= o;
                }
                matches++;
                if (found is not null)
                    return;
            }
            var t = o.Transform;
            for (int i = 0; i < t.ChildCount && found is null; i++)
            {
                var child = t.GetChild(i).SceneObject;
                if (!child.IsDestroyed)
                    Walk(child, ref matches, ref found, ref inactive);
            }
        }

        /// <summary>
        /// Compares from the last name upwards: "Trunk/Knife" tests the object, then its parent.
        /// What is left above the first name must be nothing with a leading slash, and may be
        /// anything without one.
        /// </summary>
        private bool Matches(SceneObject o)
        {
            Transform? at = o.Transform;
            for (int i = Names.Length - 1; i >= 0; i--)
            {
                if (at is null || at.SceneObject.Name != Names[i])
                    return false;
                at = at.Parent;
            }
            return !FromTop || at is null;
        }
    }

    private static SceneObject? FindNamed(Engine engine, string name)
    {
        SceneObject? inactive = null;
        for (int i = 0; i < engine.ObjectCount; i++)
        {
            var o = engine.ObjectAt(i);
            if (o.IsDestroyed || o.Name != name)
                continue;
            if (o.ActiveInHierarchy)
                return o;
            // Only the first inactive object is kept, and the scan goes on because a later active
            // one wins.
            inactive ??= o;
        }
        return inactive;
    }

    public static string? CheckActive(Engine engine, string name, bool active)
    {
        var found = FindAny(engine, name);
        if (found is null)
            return Missing(engine, name);
        if (found.ActiveInHierarchy == active)
            return null;
        return found.ActiveInHierarchy ? "it is active"
            : found.ActiveSelf ? "it is inactive (a parent is inactive)"
            : "it is inactive";
    }

    public static string? CheckValue(Engine engine, MemberPath path, CompareOp op, ExpectedValue expected)
    {
        var o = FindAny(engine, path.ObjectName);
        if (o is null)
            return Missing(engine, path.ObjectName);
        object? target = Part(o, path.Component);
        if (target is null)
            return $"\"{o.Name}\" has no {path.Component} component";

        string reached = $"{path.ObjectName}.{path.Component}";
        foreach (string name in path.Members)
        {
            // Tested before each step, not after the last, so a null in mid-path is a failure
            // while a final null can still be compared with an expected null.
            if (target is null)
                return $"{reached} is null";
            var member = Members.Find(Members.TypeOf(target), name);
            if (member is null)
                return $"{target.GetType().Name} has no public field or property or editor-set field \"{name}\"";
            try
            {
                target = Members.Read(member, target);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what a getter throws, so the inner exception is the one worth
                // showing.
                return $"reading {reached}.{name} threw {e.InnerException?.GetType().Name}: {e.InnerException?.Message}";
            }
            reached += "." + name;
        }
        return Compare(target, op, expected) ? null : Found(target);
    }

    private static string Found(object? value) => "found " + SceneDump.Describe(value);

    /// <summary>A component by its type's short name (or a base type's), or the object's own Transform or SceneObject.</summary>
    internal static object? Part(SceneObject o, string name)
    {
        if (name == nameof(Transform))
            return o.Transform;
        if (name == nameof(SceneObject))
            return o;
        // The first pass accepts exact types only and the second base types too, so a component of
        // the named type wins over a derived one listed before it.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < o.ComponentCount; i++)
            {
                var component = o.GetComponentAt(i);
                if (component.IsDestroyed)
                    continue;
                for (var t = component.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                {
                    if (t.Name == name)
                        return component;
                    if (pass == 0)
                        break;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// A value of the wrong kind satisfies NotEqual and no other operator: text checked against a
    /// number is neither equal to it nor less.
    /// </summary>
    internal static bool Compare(object? found, CompareOp op, ExpectedValue expected)
    {
        bool equal;
        switch (expected.Kind)
        {
            case ValueKind.Null:
                equal = found is null;
                break;
            case ValueKind.Boolean:
                if (found is not bool b)
                    return op == CompareOp.NotEqual;
                equal = b == expected.Boolean;
                break;
            case ValueKind.Text:
                if (AsText(found) is not { } text)
                    return op == CompareOp.NotEqual;
                equal = string.Equals(text, expected.Text, StringComparison.Ordinal);
                break;
            default:
                if (AsNumber(found) is not { } x)
                    return op == CompareOp.NotEqual;
                // With 2 expected, 2.00005 counts as equal, so LessOrEqual and GreaterOrEqual hold
                // while Less and Greater do not; Less needs a value below 1.9999.
                double diff = x - expected.Number;
                return op switch
                {
                    CompareOp.Equal => Math.Abs(diff) <= Tolerance,
                    CompareOp.NotEqual => Math.Abs(diff) > Tolerance,
                    CompareOp.Less => diff < -Tolerance,
                    CompareOp.LessOrEqual => diff <= Tolerance,
                    CompareOp.Greater => diff > Tolerance,
                    _ => diff >= -Tolerance,
                };
        }
        return op == CompareOp.Equal ? equal : !equal;
    }

    /// <summary>
    /// Types outside these arms, such as bool, decimal and enums, give null and so count as not a
    /// number.
    /// </summary>
    private static double? AsNumber(object? value) => value switch
    {
        float f => f,
        double d => d,
        int or long or short or byte or sbyte or ushort or uint or ulong => Convert.ToDouble(value, CultureInfo.InvariantCulture),
        _ => null,
    };

    /// <summary>
    /// An enum is compared by its member name, not its number.
    /// </summary>
    private static string? AsText(object? value) => value switch
    {
        string s => s,
        Enum e => e.ToString(),
        null => null,
        _ => SceneDump.NameOf(value),
    };
}
