using System.Numerics;

namespace Thunk.Platform;

/// <summary>The presentation models of the loaded scene, advanced once a frame after the routines.</summary>
public sealed class Presentation
{
    private readonly Engine engine;

    internal Presentation(Engine engine)
    {
        this.engine = engine;
        Ui = new UiSystem(engine);
    }

    public UiSystem Ui { get; }

    /// <summary>The camera that draws the scene: the first active one.</summary>
    public Camera? MainCamera { get; internal set; }

    /// <summary>The camera's current shake offset in world units.</summary>
    public Vector2 ShakeOffset { get; private set; }

    internal void Update()
    {
        _ = engine;
    }

    /// <summary>A short camera shake: the desktop's stand-in for a phone's vibration.</summary>
    internal void Shake()
    {
        ShakeOffset = Vector2.Zero;
    }

    internal void Reset()
    {
        MainCamera = null;
        ShakeOffset = Vector2.Zero;
    }
}

/// <summary>User-interface layout and pointer routing to buttons.</summary>
public sealed class UiSystem
{
    private readonly Engine engine;

    internal UiSystem(Engine engine) => this.engine = engine;

    /// <summary>Routes the frame's pointer to buttons; true when an interactable button took the primary press.</summary>
    internal bool RoutePointer(in InputFrame input)
    {
        _ = engine;
        return false;
    }
}
