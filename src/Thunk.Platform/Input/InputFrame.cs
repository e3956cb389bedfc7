using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// What the player did since the last frame, as the backend saw it. Every edge since the last frame counts: a press
/// and its release that both fall between two frames set both <see cref="PrimaryDown"/> and <see cref="PrimaryUp"/>.
/// </summary>
public struct InputFrame
{
    public bool PrimaryDown;
    public bool PrimaryUp;
    public bool SecondaryDown;
    public bool EscapeDown;
    public bool EscapeUp;

    /// <summary>The window lost the keyboard focus or was minimised since the last frame.</summary>
    public bool FocusLost;

    /// <summary>Mouse-wheel notches turned this frame, positive away from the player (scrolls up), as raylib reports them.</summary>
    public float WheelDelta;

    /// <summary>The navigation keys that went down or repeated this frame.</summary>
    public NavigationKeys KeysDown;

    /// <summary>
    /// Enter, Space or a gamepad's A went down: it presses the focused button, or is a gameplay tap where no button
    /// has the focus.
    /// </summary>
    public bool SubmitDown;

    /// <summary>Pointer position in canvas units (the portrait reference resolution, y from the top like screen pixels), or null when unknown.</summary>
    public Vector2? Pointer;
}
