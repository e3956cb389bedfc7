using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Thunk.Platform;

/// <summary>Finds routine methods by name, once per type and name.</summary>
/// <remarks>
/// Trimming keeps every method of a component class (<see cref="Component"/> says so), so a routine that is only
/// ever started by its name is still there in a published build.
/// </remarks>
internal static class RoutineMethods
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo> Cache = new();

    public static IEnumerator<Wait> Invoke(Component owner, string methodName)
    {
        var type = owner.GetType();
        if (!Cache.TryGetValue((type, methodName), out var method))
        {
            method = Lookup(type, methodName);
            Cache.TryAdd((type, methodName), method);
        }
        return (IEnumerator<Wait>)method.Invoke(owner, null)!;
    }

    private static MethodInfo Lookup(
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type,
        string methodName)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null; t = BaseOf(t))
        {
            var method = t.GetMethod(methodName, Declared, Type.EmptyTypes);
            if (method is not null && method.ReturnType == typeof(IEnumerator<Wait>))
                return method;
        }
        throw new ArgumentException($"{type.Name} has no routine method '{methodName}()' returning IEnumerator<Wait>.", nameof(methodName));
    }

    // A component's base classes are components too (or object, which has no routines), so their methods are kept
    // by the same annotation.
    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "Every class a component derives from is a Component or object; Component keeps its derived classes' methods.")]
    private static Type? BaseOf(Type type) => type.BaseType;
}
