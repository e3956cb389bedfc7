using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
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

    /// <summary>What trimming must keep of a type read here; components keep it through their base class.</summary>
    internal const DynamicallyAccessedMemberTypes ReadMembers =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties;

    private static readonly ConcurrentDictionary<Type, MemberInfo[]> Declared = new();

    /// <summary>Members a dump shows: declared on the component's own classes, not the engine's base class.</summary>
    public static IEnumerable<MemberInfo> ForDump([DynamicallyAccessedMembers(ReadMembers)] Type type)
    {
        var found = new List<MemberInfo>();
        AddForDump(type, found);
        return found;
    }

    // Base classes first, so a dump lists members in the order they were declared down the chain.
    private static void AddForDump([DynamicallyAccessedMembers(ReadMembers)] Type type, List<MemberInfo> found)
    {
        if (type == typeof(Component) || type == typeof(object))
            return;
        if (BaseOf(type) is { } parent)
            AddForDump(parent, found);
        foreach (var member in DeclaredOn(type))
        {
            if (!IsDelegate(ValueType(member)))
                found.Add(member);
        }
    }

    /// <summary>A member by its exact name, anywhere up the class chain.</summary>
    public static MemberInfo? Find([DynamicallyAccessedMembers(ReadMembers)] Type type, string name)
    {
        for (Type? t = type; t is not null; t = BaseOf(t))
        {
            foreach (var member in DeclaredOn(t))
            {
                if (member.Name == name)
                    return member;
            }
        }
        return null;
    }

    /// <summary>
    /// The type whose members are read on a value. A component's class keeps them through its base class; the other
    /// values a dump or an expect walks into are kept by the list here (a test walks the components' member types
    /// and fails on one that is missing).
    /// </summary>
    [return: DynamicallyAccessedMembers(ReadMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "Components keep their members through their base class; the values walked into are listed below.")]
    [DynamicDependency(ReadMembers, typeof(Transform))]
    [DynamicDependency(ReadMembers, typeof(SceneObject))]
    [DynamicDependency(ReadMembers, typeof(SpritePose))]
    [DynamicDependency(ReadMembers, typeof(AnimatorController))]
    [DynamicDependency(ReadMembers, typeof(JointMotor2D))]
    [DynamicDependency(ReadMembers, typeof(ValueTuple<,>))]
    [DynamicDependency(ReadMembers, typeof(System.Numerics.Vector2))]
    [DynamicDependency(ReadMembers, typeof(System.Numerics.Vector3))]
    [DynamicDependency(ReadMembers, typeof(Array))]
    [DynamicDependency(ReadMembers, "Thunk.Game.Level01Manager.Level", "Thunk.Game")]
    [DynamicDependency(ReadMembers, "Thunk.Game.LogRotation.RotationElement", "Thunk.Game")]
    [DynamicDependency(ReadMembers, "Thunk.Game.LogRotation2.RotationElement", "Thunk.Game")]
    [DynamicDependency(ReadMembers, "Thunk.Game.TrunkRotate.RotationElement", "Thunk.Game")]
    [DynamicDependency(ReadMembers, "Thunk.Game.TrunkRotate2.RotationElement", "Thunk.Game")]
    public static Type TypeOf(object value) => value is Component c ? c.GetType() : value.GetType();

    public static object? Read(MemberInfo member, object target) => member switch
    {
        FieldInfo f => f.GetValue(target),
        PropertyInfo p => p.GetValue(target),
        _ => null,
    };

    public static Type ValueType(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    public static bool IsDelegate(Type type) => typeof(Delegate).IsAssignableFrom(type);

    private static MemberInfo[] DeclaredOn([DynamicallyAccessedMembers(ReadMembers)] Type type)
    {
        if (Declared.TryGetValue(type, out var known))
            return known;
        var found = new List<MemberInfo>();
        foreach (var field in type.GetFields(Instance))
        {
            if (field.IsPublic || field.IsDefined(typeof(EditorSetAttribute), inherit: false))
                found.Add(field);
        }
        foreach (var property in type.GetProperties(Instance))
        {
            if (property.GetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
                found.Add(property);
        }
        return Declared.GetOrAdd(type, found.ToArray());
    }

    // The classes above a component are components (or object), whose members its base class's annotation keeps.
    [return: DynamicallyAccessedMembers(ReadMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "A component's base classes are components, kept by the same annotation.")]
    private static Type? BaseOf(Type type) => type.BaseType;
}
