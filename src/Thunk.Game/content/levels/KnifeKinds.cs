using System.Numerics;
using Thunk.Game.Content.Sound;
using Thunk.Platform;

namespace Thunk.Game.Content.Levels;

/// <summary>Which knife a level throws; see <see cref="KnifeKinds"/>.</summary>
public enum KnifeKind
{
    /// <summary>Flies straight up each frame and meets the target as a collision.</summary>
    Straight,

    /// <summary>Flies straight up in physics steps and meets the target as a trigger; any other contact fails it.</summary>
    Trigger,

    /// <summary>Thrown by one impulse, then flies under gravity.</summary>
    Impulse,
}

/// <summary>How a knife meets the target.</summary>
public enum KnifeContact
{
    /// <summary>A solid collider: the knife sticks on the collision.</summary>
    Collision,

    /// <summary>A trigger collider, with the collider later knives meet on a child, off until it sticks.</summary>
    Trigger,
}

/// <summary>One kind of knife: its name in the designs file, how it meets the target, and the script that throws it.</summary>
public sealed record KnifeKindRow(KnifeKind Kind, string Name, KnifeContact Contact, Func<Component> Thrower) : IFeatureRow<KnifeKind>
{
    KnifeKind IFeatureRow<KnifeKind>.Key => Kind;
}

/// <summary>The table of knife kinds that the parser and the scene builder read.</summary>
public static class KnifeKinds
{
    /// <summary>World units per second of a thrown knife: a brisk flight, well under a knife length per step.</summary>
    public const float KnifeSpeed = 15f;

    /// <summary>The impulse of an impulse knife's throw: with its mass, about the speed of a straight knife at the start.</summary>
    public const float ImpulseThrow = 3.2f;

    public static IReadOnlyList<KnifeKindRow> All { get; } =
    [
        new(KnifeKind.Straight, "straight", KnifeContact.Collision, static () => new KnifeScript { speed = KnifeSpeed }),
        new(KnifeKind.Trigger, "trigger", KnifeContact.Trigger, static () => new Knife { speed = KnifeSpeed, hitSound = GameSounds.Hit, fail = GameSounds.Fail }),
        new(KnifeKind.Impulse, "impulse", KnifeContact.Collision, static () => new KnifeScript1 { throwForce = new Vector2(0f, ImpulseThrow) }),
    ];

    public static KnifeKindRow Of(KnifeKind kind) => FeatureTable.Of(All, kind);

    public static bool TryNamed(string? name, out KnifeKindRow row) => FeatureTable.TryNamed(All, name, out row);

    /// <summary>Every kind's name, quoted, as an error lists them.</summary>
    public static string QuotedNames => FeatureTable.QuotedNames(All);
}
