using Thunk.Platform;

namespace Thunk.Game;

/// <summary>A hint for a new player, shown until the first knife is thrown or the level is lost, then gone for the level play.</summary>
public sealed class ThrowHint : Component, IFrameHandler
{
    /// <summary>The indicator shown while a knife waits to be thrown.</summary>
    public SceneObject BentLine = null!;

    public SceneObject Hint = null!;

    /// <summary>The lose sequence's restart button: once it shows, the hint would only cover it.</summary>
    public SceneObject RestartButton = null!;

    private ThrowWatch watch;

    public void OnFrame()
    {
        if (!watch.Thrown(BentLine) && !RestartButton.ActiveSelf)
            return;
        Hint.SetActive(false);
        Enabled = false;
    }
}
