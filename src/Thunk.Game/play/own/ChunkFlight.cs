using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>A piece of a burst in flight: it keeps its launch velocity and spin, and falls, in scaled game time.</summary>
public sealed class ChunkFlight : Component, IFrameHandler
{
    /// <summary>World units per second.</summary>
    public Vector2 Velocity;

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float Spin;

    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity = new(0f, -12f);

    public void OnFrame()
    {
        float dt = Time.DeltaTime;
        Velocity += Gravity * dt;
        var at = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(at.X + Velocity.X * dt, at.Y + Velocity.Y * dt, at.Z);
        var angles = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(angles.X, angles.Y, angles.Z + Spin * dt);
    }
}
