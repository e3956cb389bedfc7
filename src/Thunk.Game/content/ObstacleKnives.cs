using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game.Content;

/// <summary>
/// Knives already stuck in a level's target when play starts. Each is what a thrown knife becomes once it sticks —
/// the same picture, a kinematic body and the collider a stuck knife is reshaped to, tag "Knife" — so meeting one
/// loses exactly like meeting a stuck knife, and the break knocks it loose like the others.
/// </summary>
internal static class ObstacleKnives
{
    /// <summary>How far the knife's origin sits from the target's centre: where thrown knives come to rest, on average.</summary>
    public const float Radius = 0.98f;

    public static readonly Vector2 ColliderOffset = new(0f, -0.4f);
    public static readonly Vector2 ColliderSize = new(0.17f, 1.2f);

    private const float ArtOffset = -0.3f;
    private const float Mass = 0.2f;

    /// <summary>Adds one knife per angle, in degrees counter-clockwise from the bottom of the unturned target.</summary>
    public static void AddTo(Engine engine, Transform trunk, IReadOnlyList<float> angles)
    {
        for (int i = 0; i < angles.Count; i++)
        {
            float degrees = angles[i];
            float radians = (degrees - 90f) * MathF.PI / 180f;
            var knife = engine.CreateObject("Obstacle", trunk);
            knife.Tag = "Knife";
            knife.Transform.LocalPosition = new Vector3(MathF.Cos(radians) * Radius, MathF.Sin(radians) * Radius, 0f);
            knife.Transform.LocalEulerAngles = new Vector3(0f, 0f, degrees);
            var art = engine.CreateObject("Knife Art", knife.Transform);
            art.Transform.LocalPosition = new Vector3(0f, ArtOffset, 0f);
            SceneKit.Sprite(art, GameArt.Knife, -1);
            knife.AddComponent(new Body2D { BodyType = BodyType2D.Kinematic, GravityScale = 0f, Mass = Mass });
            knife.AddComponent(new BoxCollider2D { Offset = ColliderOffset, Size = ColliderSize });
        }
    }
}
