using System.Collections.Concurrent;
using System.Reflection;
using Thunk.Platform;

namespace Thunk;

/// <summary>
/// The members tools can read on a component or value: public instance fields and properties, and
/// editor-set fields. Found by reflection once per type (dump and expect run between frames, never in one).
/// </summary>
internal static class Members
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, MemberInfo[]> Declared = new();

    /// <summary>Members a dump shows: declared on the component's own classes, not the engine's base class.</summary>
    public static IEnumerable<MemberInfo> ForDump(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            chain.Add(t);
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            foreach (var member in DeclaredOn(chain[i]))
            {
                if (!IsDelegate(ValueType(member)))
                    yield return member;
            }
        }
    }

    /// <summary>A member by its exact name, anywhere up the class chain; else a field of the private state a dump shows.</summary>
    public static MemberInfo? Find(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var member in DeclaredOn(t))
            {
                if (member.Name == name)
                    return member;
            }
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            foreach (var field in PrivateState(type))
            {
                if (field.Name == name)
                    return field;
            }
        }
        return null;
    }

    /// <summary>
    /// The handlers a script may call on a component: its own public and internal instance methods (down to the
    /// engine's base class) that take nothing and return nothing, leaving out the engine's moments (first
    /// activation, frame, physics step, contacts), which only the engine calls.
    /// </summary>
    public static MethodInfo[] Handlers(Type type) => HandlerCache.GetOrAdd(type, static t =>
    {
        var moments = new HashSet<MethodInfo>();
        foreach (var contract in t.GetInterfaces())
        {
            if (contract.Assembly != typeof(Component).Assembly)
                continue;
            foreach (var method in t.GetInterfaceMap(contract).TargetMethods)
                moments.Add(method);
        }
        var found = new List<MethodInfo>();
        for (var at = t; at is not null && at != typeof(Component) && at != typeof(object); at = at.BaseType)
        {
            foreach (var method in at.GetMethods(Instance))
            {
                if ((method.IsPublic || method.IsAssembly) && !method.IsSpecialName && !method.IsGenericMethodDefinition
                    && method.ReturnType == typeof(void) && method.GetParameters().Length == 0
                    && method.GetBaseDefinition().DeclaringType is { } root && root != typeof(Component) && root != typeof(object)
                    && !moments.Contains(method))
                {
                    found.Add(method);
                }
            }
        }
        return found.ToArray();
    });

    private static readonly ConcurrentDictionary<Type, MethodInfo[]> HandlerCache = new();

    public static object? Read(MemberInfo member, object target) => member switch
    {
        FieldInfo f => f.GetValue(target),
        PropertyInfo p => p.GetValue(target),
        _ => null,
    };

    public static Type ValueType(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    public static bool IsDelegate(Type type) => typeof(Delegate).IsAssignableFrom(type);

    /// <summary>
    /// The private fields of plain values (numbers, flags, enums, texts, vectors and other structs) declared on the
    /// game's own component classes: state that no public member shows, left out of a component's "fields". The
    /// engine's components keep none that their public members do not already show.
    /// </summary>
    public static FieldInfo[] PrivateState(Type type) => PrivateCache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var at = t; at is not null && at.Assembly != typeof(Component).Assembly && at != typeof(object); at = at.BaseType)
            chain.Add(at);
        var found = new List<FieldInfo>();
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            foreach (var field in chain[i].GetFields(Instance))
            {
                if (!field.IsPublic && !field.IsDefined(typeof(EditorSetAttribute), inherit: false)
                    && !field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), inherit: false)
                    && (field.FieldType.IsValueType || field.FieldType == typeof(string)))
                {
                    found.Add(field);
                }
            }
        }
        return found.ToArray();
    });

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> PrivateCache = new();

    private static MemberInfo[] DeclaredOn(Type type) => Declared.GetOrAdd(type, static t =>
    {
        var found = new List<MemberInfo>();
        foreach (var field in t.GetFields(Instance))
        {
            if (field.IsPublic || field.IsDefined(typeof(EditorSetAttribute), inherit: false))
                found.Add(field);
        }
        foreach (var property in t.GetProperties(Instance))
        {
            if (property.GetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
                found.Add(property);
        }
        return found.ToArray();
    });
}
