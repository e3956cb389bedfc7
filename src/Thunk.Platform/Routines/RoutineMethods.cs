using System.Collections.Concurrent;
using System.Reflection;

namespace Thunk.Platform;

/// <summary>Finds routine methods by name, once per type and name.</summary>
internal static class RoutineMethods
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo> Cache = new();

    public static IEnumerator<Wait> Invoke(Component owner, string methodName)
    {
        var type = owner.GetType();
        var method = Cache.GetOrAdd((type, methodName), static key => Lookup(key.Item1, key.Item2));
        return (IEnumerator<Wait>)method.Invoke(owner, null)!;
    }

    private static MethodInfo Lookup(Type type, string methodName)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var method = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is not null && method.ReturnType == typeof(IEnumerator<Wait>))
                return method;
        }
        throw new ArgumentException($"{type.Name} has no routine method '{methodName}()' returning IEnumerator<Wait>.", nameof(methodName));
    }
}
