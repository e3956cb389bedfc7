using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// A piece of behaviour attached to a scene object. The engine calls it at these moments, in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when its object is created or its scene loaded (after the whole
/// hierarchy being built is in place, so sibling and child lookups work);</item>
/// <item><see cref="OnFirstActivation"/> once, before the first frame or physics step in which the component
/// is enabled and its object active; switching it off and on again does not repeat it;</item>
/// <item>each physics step (<see cref="IPhysicsStepHandler"/>), then contacts reported by that step
/// (<see cref="ICollisionContactHandler"/>, <see cref="ITriggerContactHandler"/>, <see cref="ITriggerEnter3DHandler"/>);</item>
/// <item>each frame (<see cref="IFrameHandler"/>), then the timed routines whose wait is over.</item>
/// </list>
/// Handlers are opt-in interfaces so the frame walks flat lists of only the components that need it.
/// Timed routines belong to the component: they survive it being switched off and end when its object
/// is deactivated or destroyed, or the scene is replaced.
/// </summary>
/// <remarks>
/// Kept whole through trimming for every component class: routines are started by method name, and the state
/// dump and script checks read fields and properties by name.
/// </remarks>
[DynamicallyAccessedMembers(Component.ReflectedMembers)]
public abstract class Component
{
    /// <summary>What of a component class is found by name: its routine methods and handlers, fields, properties, and the interfaces that tell the engine's moments from handlers.</summary>
    internal const DynamicallyAccessedMemberTypes ReflectedMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties
        | DynamicallyAccessedMemberTypes.Interfaces;

    private bool enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public Engine Engine => SceneObject.Engine;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    /// <summary>Switched on or off; a switched-off component gets no frame or step calls (contacts still reach it).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            // A component not yet attached (set up in an initialiser) just remembers the value.
            if (IsDestroyed || SceneObject is null)
            {
                enabled = value;
                return;
            }
            Engine.EnsureNotDrawing(value ? "switch a component on" : "switch a component off");
            enabled = value;
            if (SceneObject.ActiveInHierarchy)
                Engine.OnComponentLiveChanged(this, value);
        }
    }

    public bool IsDestroyed { get; internal set; }

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool QueuedForStart { get; set; }

    /// <summary>The frame handler said it has nothing left to do (<see cref="EndFrameCalls"/>).</summary>
    internal bool FrameCallsEnded { get; set; }

    /// <summary>The frame handler waits for the player (<see cref="WaitForInput"/>).</summary>
    internal bool WaitingForInput { get; set; }

    /// <summary>Enabled, on an active object, not destroyed: the state in which it is called.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Ready to be called this frame: live and past its first activation.</summary>
    internal bool IsRunning => Started && enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected GameTime Time => Engine.Time;

    protected InputState Input => Engine.Input;

    protected GameRandom Random => Engine.Random;

    protected PreferenceStore Preferences => Engine.Preferences;

    protected SceneLoader Scenes => Engine.Scenes;

    /// <summary>The component was just added to its object, before any creation handler (platform components hook in here).</summary>
    internal virtual void OnAttached()
    {
    }

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnFirstActivation()
    {
    }

    /// <summary>The component became enabled on an active object (platform components hook in here).</summary>
    protected internal virtual void OnBecameLive()
    {
    }

    /// <summary>The component was switched off, its object deactivated, or it is being destroyed.</summary>
    protected internal virtual void OnBecameDormant()
    {
    }

    /// <summary>The component's object is being destroyed or its scene unloaded.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>
    /// Tells the engine this component's frame handler will do nothing from now on, whatever happens: the frame walk
    /// stops calling it (from the next frame). For a state that is final (a knife stuck for good), so the frame does
    /// not call one no-op per stuck knife. Steps, contacts and routines are not affected.
    /// </summary>
    protected void EndFrameCalls() => Engine.EndFrameCalls(this);

    /// <summary>
    /// Tells the engine this component's frame handler will do nothing until the player does something: the frame walk
    /// passes it over until the next frame with a press or release, a key, a wheel turn or a lost focus (a pointer that
    /// only moves does not count), and calls it in that frame as usual. For a handler that only answers input and is
    /// idle now, whatever the time: most frames carry no input. Only the handler's own state may make it idle; state
    /// another component can change does not.
    /// </summary>
    protected void WaitForInput() => Engine.WaitForInput(this);

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a timed routine owned by this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => Engine.Routines.Start(this, body, null);

    /// <summary>Starts the routine method of this name (no parameters, returning IEnumerator&lt;Wait&gt;).</summary>
    public Routine StartRoutine(string methodName) => Engine.Routines.Start(this, RoutineMethods.Invoke(this, methodName), methodName);

    public void StopAllRoutines() => Engine.Routines.StopOwnedBy(this);

    public SceneObject? FindObject(string name) => Engine.Find(name);

    public SceneObject[] FindObjectsWithTag(string tag) => Engine.FindAllWithTag(tag);

    public SceneObject Instantiate(ObjectTemplate template) => template.Instantiate(Engine);

    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation) =>
        template.Instantiate(Engine, position, rotation);

    public SceneObject Instantiate(ObjectTemplate template, Transform parent) => template.Instantiate(Engine, parent);

    /// <summary>Destroys the object at the end of this frame.</summary>
    public void Destroy(SceneObject target) => Engine.Destroy(target);

    /// <summary>Destroys the object after this many seconds of scaled game time.</summary>
    public void Destroy(SceneObject target, float delaySeconds) => Engine.Destroy(target, delaySeconds);

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}
