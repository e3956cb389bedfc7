using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Thunk.Game;
using Thunk.Platform;

namespace Thunk.Cli.Tests;

/// <summary>
/// A published build is trimmed: a value's members can be read by name only if trimming was told to keep them.
/// Components keep theirs through their base class; the values a dump or an expect walks into are listed on
/// <see cref="Members.TypeOf"/>. Walks every member type of the game's components the way a dump does.
/// </summary>
public sealed class TrimmingTests
{
    [Fact]
    public void Every_value_a_dump_walks_into_is_kept_for_trimming()
    {
        var kept = typeof(Members).GetMethod(nameof(Members.TypeOf))!.GetCustomAttributes<DynamicDependencyAttribute>()
            .Select(d => d.Type ?? Assembly.Load(d.AssemblyName!).GetTypes().FirstOrDefault(t => t.FullName!.Replace('+', '.') == d.TypeName))
            .ToHashSet();
        Assert.DoesNotContain(null, kept);

        var walked = new HashSet<Type>();
        var pending = new Queue<Type>();
        foreach (var assembly in new[] { typeof(Component).Assembly, typeof(GameScenes).Assembly })
        {
            foreach (var type in assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Component))))
                pending.Enqueue(type);
        }
        // An expect reads an object's own Transform and SceneObject too; a dump writes them by name only.
        var missing = new SortedSet<string>(new[] { typeof(Transform), typeof(SceneObject) }.Where(t => !kept.Contains(t)).Select(t => t.FullName!));
        while (pending.TryDequeue(out var type))
        {
            if (!walked.Add(type))
                continue;
            if (!type.IsSubclassOf(typeof(Component)) && !kept.Contains(type.IsGenericType ? type.GetGenericTypeDefinition() : type))
                missing.Add(type.FullName ?? type.Name);
            foreach (var member in Members.ForDump(type))
            {
                if (WalkedInto(Members.ValueType(member)) is { } next)
                    pending.Enqueue(next);
            }
        }
        Assert.True(missing.Count == 0, "Not kept for trimming (add to Members.TypeOf): " + string.Join(", ", missing));
    }

    /// <summary>The type a dump writes field by field for a member of this type, or null where it writes a plain value or a name.</summary>
    private static Type? WalkedInto(Type type)
    {
        if (type.IsArray)
            return WalkedInto(type.GetElementType()!);
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return WalkedInto(inner);
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || Members.IsDelegate(type)
            || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Colour)
            || type == typeof(object) || type.IsInterface || type.IsAbstract)
            return null;
        if (typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject) || type == typeof(Transform)
            || type == typeof(Sprite) || type == typeof(AudioClip) || type == typeof(ObjectTemplate) || type == typeof(Routine))
            return null;
        if (type != typeof(string) && typeof(IEnumerable).IsAssignableFrom(type))
        {
            var items = type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>));
            return items is null ? null : WalkedInto(items.GetGenericArguments()[0]);
        }
        return type;
    }
}
