using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// An orthographic camera looking down the z axis at its object's x and y. The size is half the visible
/// height in world units; the visible width follows from the portrait canvas. The first active camera
/// draws the scene (<see cref="Presentation.MainCamera"/>).
/// </summary>
public sealed class Camera : Component
{
    private float orthographicSize = 5f;

    /// <summary>Half the visible height in world units; kept above zero.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = float.IsNaN(value) || value < 0.001f ? 0.001f : value;
    }

    public Colour Background { get; set; } = Colour.Black;

    /// <summary>Canvas units (pixels of the logical canvas) per world unit.</summary>
    public float PixelsPerUnit => Presentation.CanvasSize.Y / (2f * orthographicSize);

    /// <summary>A world point in canvas units, y from the top, as drawn with this camera at the given shake offset.</summary>
    public Vector2 WorldToCanvas(Vector2 world, Vector2 shakeOffset = default)
    {
        var eye = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector2(
            Presentation.CanvasSize.X * 0.5f + (world.X - eye.X - shakeOffset.X) * ppu,
            Presentation.CanvasSize.Y * 0.5f - (world.Y - eye.Y - shakeOffset.Y) * ppu);
    }

    /// <summary>A canvas point (y from the top) back in world units.</summary>
    public Vector2 CanvasToWorld(Vector2 canvas)
    {
        var eye = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector2(
            eye.X + (canvas.X - Presentation.CanvasSize.X * 0.5f) / ppu,
            eye.Y - (canvas.Y - Presentation.CanvasSize.Y * 0.5f) / ppu);
    }

    protected internal override void OnCreate() => Engine.Presentation.Register(this);

    protected internal override void OnBecameLive() => Engine.Presentation.RefreshMainCamera(null);

    protected internal override void OnBecameDormant() => Engine.Presentation.RefreshMainCamera(this);

    protected internal override void OnDestroyed() => Engine.Presentation.Unregister(this);
}
