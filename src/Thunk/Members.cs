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

    /// <summary>A member by its exact name, anywhere up the class chain; else a field of the private state a dump shows.</summary>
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

    /// <summary>What trimming must keep of a component's class for its handlers to be found.</summary>
    internal const DynamicallyAccessedMemberTypes CallMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.Interfaces;

    /// <summary>
    /// The handlers a script may call on a component: its own public and internal instance methods (down to the
    /// engine's base class) that take nothing and return nothing, leaving out the engine's moments (first
    /// activation, frame, physics step, contacts), which only the engine calls.
    /// </summary>
    public static MethodInfo[] Handlers(Component component) => Handlers(CallableTypeOf(component));

    private static MethodInfo[] Handlers([DynamicallyAccessedMembers(CallMembers)] Type type)
    {
        if (HandlerCache.TryGetValue(type, out var known))
            return known;
        var moments = new HashSet<MethodInfo>();
        foreach (var contract in type.GetInterfaces())
        {
            if (contract.Assembly != typeof(Component).Assembly)
                continue;
            foreach (var method in MomentsOf(type, contract))
                moments.Add(method);
        }
        var found = new List<MethodInfo>();
        for (Type? at = type; at is not null && at != typeof(Component) && at != typeof(object); at = CallableBaseOf(at))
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
        return HandlerCache.GetOrAdd(type, found.ToArray());
    }

    private static readonly ConcurrentDictionary<Type, MethodInfo[]> HandlerCache = new();

    [return: DynamicallyAccessedMembers(CallMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "Component's annotation keeps its classes' methods and interfaces.")]
    private static Type CallableTypeOf(Component component) => component.GetType();

    // The engine's moment interfaces are called by the engine itself, so trimming keeps their methods.
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Only the engine's own handler interfaces come here; the engine calls every method they declare.")]
    private static MethodInfo[] MomentsOf([DynamicallyAccessedMembers(CallMembers)] Type type, Type contract) => type.GetInterfaceMap(contract).TargetMethods;

    // The classes above a component are components (or object), whose methods its base class's annotation keeps.
    [return: DynamicallyAccessedMembers(CallMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "A component's base classes are components, kept by the same annotation.")]
    private static Type? CallableBaseOf(Type type) => type.BaseType;

    /// <summary>
    /// The private fields of plain values (numbers, flags, enums, texts, vectors and other structs) declared on the
    /// game's own component classes: state that no public member shows, left out of a component's "fields". The
    /// engine's components keep none that their public members do not already show.
    /// </summary>
    public static FieldInfo[] PrivateState([DynamicallyAccessedMembers(ReadMembers)] Type type)
    {
        if (PrivateCache.TryGetValue(type, out var known))
            return known;
        var chain = new List<Type>();
        for (Type? at = type; at is not null && at.Assembly != typeof(Component).Assembly && at != typeof(object); at = BaseOf(at))
            chain.Add(at);
        var found = new List<FieldInfo>();
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            foreach (var field in FieldsOf(chain[i]))
            {
                if (!field.IsPublic && !field.IsDefined(typeof(EditorSetAttribute), inherit: false)
                    && !field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), inherit: false)
                    && (field.FieldType.IsValueType || field.FieldType == typeof(string)))
                {
                    found.Add(field);
                }
            }
        }
        return PrivateCache.GetOrAdd(type, found.ToArray());
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> PrivateCache = new();

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only a component's class and its base classes come here, kept by Component's annotation.")]
    private static FieldInfo[] FieldsOf(Type type) => type.GetFields(Instance);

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
