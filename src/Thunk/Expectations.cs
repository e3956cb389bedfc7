using System.Globalization;
using System.Reflection;
using Thunk.Platform;

namespace Thunk;

/// <summary>Checks of the running scene; each returns null when it holds, or what was found instead.</summary>
internal static class Expectations
{
    public const double Tolerance = 1e-4;

    /// <summary>The first active object of the name, else the first inactive one (so hidden panels can be read).</summary>
    public static SceneObject? FindAny(Engine engine, string name)
    {
        SceneObject? inactive = null;
        for (int i = 0; i < engine.ObjectCount; i++)
        {
            var o = engine.ObjectAt(i);
            if (o.IsDestroyed || o.Name != name)
                continue;
            if (o.ActiveInHierarchy)
                return o;
            inactive ??= o;
        }
        return inactive;
    }

    public static string? CheckActive(Engine engine, string name, bool active)
    {
        var found = FindAny(engine, name);
        if (found is null)
            return $"there is no object named \"{name}\" in the scene";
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
            return $"there is no object named \"{path.ObjectName}\" in the scene";
        object? target = Part(o, path.Component);
        if (target is null)
            return $"\"{o.Name}\" has no {path.Component} component";

        string reached = $"{path.ObjectName}.{path.Component}";
        foreach (string name in path.Members)
        {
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
                return $"reading {reached}.{name} threw {e.InnerException?.GetType().Name}: {e.InnerException?.Message}";
            }
            reached += "." + name;
        }
        return Compare(target, op, expected) ? null : Found(target);
    }

    private static string Found(object? value) => "found " + SceneDump.Describe(value);

    /// <summary>A component by its type's short name (or a base type's), or the object's own Transform or SceneObject.</summary>
    private static object? Part(SceneObject o, string name)
    {
        if (name == nameof(Transform))
            return o.Transform;
        if (name == nameof(SceneObject))
            return o;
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

    private static double? AsNumber(object? value) => value switch
    {
        float f => f,
        double d => d,
        int or long or short or byte or sbyte or ushort or uint or ulong => Convert.ToDouble(value, CultureInfo.InvariantCulture),
        _ => null,
    };

    private static string? AsText(object? value) => value switch
    {
        string s => s,
        Enum e => e.ToString(),
        null => null,
        _ => SceneDump.NameOf(value),
    };
}
