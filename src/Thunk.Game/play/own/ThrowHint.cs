using Thunk.Platform;

namespace Thunk.Game;

/// <summary>A hint for a new player, shown until the first knife is thrown or the level is lost, then gone for the level play.</summary>
public sealed class ThrowHint : Component, IPlayMoment
{
    public PlayWatch Watch = null!;

    public SceneObject Hint = null!;

    void IPlayMoment.OnEdge()
    {
        // Once the level is lost the hint would only cover the restart button.
        if (!Watch.Thrown && !Watch.LostByKnife && !Watch.TimeUp)
            return;
        Hint.SetActive(false);
        Enabled = false;
    }
}
