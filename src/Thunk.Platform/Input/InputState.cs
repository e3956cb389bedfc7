using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// The input of the current frame, read by components. A primary press that lands on an interactable
/// button, or on a blocking UI rectangle, is the UI's, not a gameplay tap; so is a submit (Enter, Space, pad A)
/// while a button has the focus, and otherwise it is a tap like a press.
/// <para>
/// Read inside a physics step, <see cref="PrimaryWentDown"/> is true in the first physics step that runs from the
/// tap's frame on, and in that step only: a tap in a frame that runs no step (a display faster than the fixed step)
/// is seen by the next frame's first step, and a frame of several steps sees it once. While game time stands still
/// (time scale 0) no step runs and a tap of such a frame is seen by none.
/// </para>
/// </summary>
public sealed class InputState
{
    private readonly GameTime time;
    private InputFrame frame;
    private bool frameTap;
    private bool stepTap;

    internal InputState(GameTime time) => this.time = time;

    /// <summary>A gameplay tap: this frame, or inside a physics step, the tap that step is the first to see.</summary>
    public bool PrimaryWentDown => time.InPhysicsStep ? stepTap : frameTap;

    public bool PrimaryWentUp => frame.PrimaryUp;

    public bool SecondaryWentDown => frame.SecondaryDown;

    public bool EscapeWentDown => frame.EscapeDown;

    public bool EscapeReleased => frame.EscapeUp;

    /// <summary>The window lost the focus or was minimised in this frame: the player has looked away.</summary>
    public bool FocusLost => frame.FocusLost;

    public Vector2 PointerPosition { get; private set; }

    public float WheelDelta => frame.WheelDelta;

    public bool KeyWentDown(NavigationKeys key) => (frame.KeysDown & key) != 0;

    public InputFrame Raw => frame;

    /// <summary>Whether the frame holds anything a handler could answer: a press, a release, a key, a wheel turn, a lost focus. A pointer position alone is not.</summary>
    internal static bool HasEvent(in InputFrame f) =>
        f.PrimaryDown || f.PrimaryUp || f.SecondaryDown || f.EscapeDown || f.EscapeUp || f.FocusLost || f.SubmitDown ||
        f.KeysDown != 0 || f.WheelDelta != 0f;

    internal void Set(in InputFrame next, bool tap)
    {
        frame = next;
        if (next.Pointer is { } p)
            PointerPosition = p;
        frameTap = tap;
        if (tap)
            stepTap = true;
    }

    /// <summary>A physics step has seen the tap, or none can (game time stands still, a new scene).</summary>
    internal void StepSawTap() => stepTap = false;
}
