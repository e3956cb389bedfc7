using System.Numerics;

namespace Thunk.Platform;

/// <summary>What a 2D contact report says to one party: its own collider and the other's.</summary>
public readonly struct Contact2D
{
    public Contact2D(Collider2D collider, Collider2D other, Vector2 point, Vector2 normal)
    {
        Collider = collider;
        Other = other;
        Point = point;
        Normal = normal;
    }

    /// <summary>This party's own collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The other party's collider.</summary>
    public Collider2D Other { get; }

    public SceneObject OtherObject => Other.SceneObject;

    /// <summary>The tag of the other collider, which is its object's tag.</summary>
    public string OtherTag => Other.SceneObject.Tag;

    public Vector2 Point { get; }

    /// <summary>Points from this party towards the other.</summary>
    public Vector2 Normal { get; }
}
