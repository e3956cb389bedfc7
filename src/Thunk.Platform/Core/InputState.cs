using System.Numerics;

namespace Thunk.Platform;

/// <summary>What the player did since the last frame, as the backend saw it.</summary>
public struct InputFrame
{
    public bool PrimaryDown;
    public bool PrimaryUp;
    public bool SecondaryDown;
    public bool EscapeDown;
    public bool EscapeUp;

    /// <summary>Mouse-wheel notches turned this frame, positive away from the player (scrolls up), as raylib reports them.</summary>
    public float WheelDelta;

    /// <summary>The navigation keys that went down or repeated this frame.</summary>
    public NavigationKeys KeysDown;

    /// <summary>Pointer position in canvas units (the portrait reference resolution, y from the top like screen pixels), or null when unknown.</summary>
    public Vector2? Pointer;
}

/// <summary>
/// The input of the current frame, read by components. A primary press that lands on an interactable
/// button is the button's, not a gameplay tap.
/// </summary>
public sealed class InputState
{
    private InputFrame frame;

    /// <summary>The primary pointer went down this frame (a tap), and no button or scroll view took it.</summary>
    public bool PrimaryWentDown { get; private set; }

    public bool PrimaryWentUp => frame.PrimaryUp;

    public bool SecondaryWentDown => frame.SecondaryDown;

    public bool EscapeWentDown => frame.EscapeDown;

    public bool EscapeReleased => frame.EscapeUp;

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
