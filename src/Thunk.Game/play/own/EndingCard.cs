using System.Runtime.CompilerServices;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// The card that tells a player they have finished every level. Winning the last level marks the engine; the play
/// scene built next (the first level again, as the win sequence wraps) shows the card for a few seconds.
/// </summary>
public sealed class EndingCard : Component
{
    private static readonly ConditionalWeakTable<Engine, object> Finished = new();

    /// <summary>Seconds of real time the card stays, so a pause or slow motion never holds it.</summary>
    public float ShowSeconds = 4f;

    public static void MarkFinished(Engine engine) => Finished.AddOrUpdate(engine, engine);

    /// <summary>True once after <see cref="MarkFinished"/>: the scene being built follows the last level's win.</summary>
    public static bool TakeFinished(Engine engine) => Finished.Remove(engine);

    protected override void OnFirstActivation() => StartRoutine(Show());

    private IEnumerator<Wait> Show()
    {
        yield return Wait.ForRealSeconds(ShowSeconds);
        SceneObject.SetActive(false);
    }
}
