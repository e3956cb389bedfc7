using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// The input of the current frame, read by components. A primary press that lands on an interactable
/// button, or on a blocking UI rectangle, is the UI's, not a gameplay tap.
/// </summary>
public sealed class InputState
{
    private InputFrame frame;

    /// <summary>The primary pointer went down this frame (a tap), and the UI did not take it.</summary>
    public bool PrimaryWentDown { get; private set; }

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

    internal void Set(in InputFrame next, bool pressTakenByUi)
    {
        frame = next;
        if (next.Pointer is { } p)
            PointerPosition = p;
        PrimaryWentDown = next.PrimaryDown && !pressTakenByUi;
    }
}
