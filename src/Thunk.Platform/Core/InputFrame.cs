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

    /// <summary>Pointer position in canvas units (the portrait reference resolution, y from the top like screen pixels), or null when unknown.</summary>
    public Vector2? Pointer;
}
