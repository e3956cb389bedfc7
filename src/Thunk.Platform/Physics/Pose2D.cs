using System.Numerics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Thunk.Platform;

/// <summary>Conversions between transforms (degrees, 3D) and the 2D physics world (radians, 2D).</summary>
internal static class Pose2D
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static AetherVector2 ToAether(Vector2 v) => new(v.X, v.Y);

    public static Vector2 FromAether(AetherVector2 v) => new(v.X, v.Y);

    /// <summary>The angle about z of a rotation, radians in −π..π (the z of <see cref="Transform.ToEuler"/>).</summary>
    public static float ZAngle(Quaternion q) =>
        PortableTrig.Atan2(2f * (q.X * q.Y + q.Z * q.W), 1f - 2f * (q.X * q.X + q.Z * q.Z));

    /// <summary>The world position (x, y) and z angle (radians) of a transform.</summary>
    public static void Read(Transform transform, out Vector2 position, out float angle)
    {
        var p = transform.Position;
        position = new Vector2(p.X, p.Y);
        angle = ZAngle(transform.Rotation);
    }

    /// <summary>Writes a world position (x, y) and z angle (radians), keeping the transform's z and any tilt about x and y.</summary>
    public static void Write(Transform transform, Vector2 position, float angle)
    {
        float z = transform.Position.Z;
        transform.Position = new Vector3(position.X, position.Y, z);
        var q = transform.Rotation;
        if (q.X == 0f && q.Y == 0f)
        {
            transform.Rotation = PortableTrig.AxisAngle(Vector3.UnitZ, angle);
        }
        else
        {
            var euler = Transform.ToEuler(q);
            euler.Z = angle * RadToDeg;
            transform.Rotation = Transform.FromEuler(euler);
        }
    }

    public static Vector2 Rotate(Vector2 v, float angle)
    {
        var (sin, cos) = PortableTrig.SinCos(angle);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    public static bool Near(float a, float b, float tolerance) =>
        MathF.Abs(a - b) <= tolerance * MathF.Max(1f, MathF.Max(MathF.Abs(a), MathF.Abs(b)));

    public static bool Near(Vector2 a, Vector2 b, float tolerance) => Near(a.X, b.X, tolerance) && Near(a.Y, b.Y, tolerance);

    public static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>An angle brought into −π..π.</summary>
    public static float Wrap(float angle)
    {
        angle %= 2f * MathF.PI;
        if (angle > MathF.PI)
            angle -= 2f * MathF.PI;
        else if (angle < -MathF.PI)
            angle += 2f * MathF.PI;
        return angle;
    }

    public static bool AngleNear(float a, float b, float tolerance) => MathF.Abs(Wrap(a - b)) <= tolerance;
}
