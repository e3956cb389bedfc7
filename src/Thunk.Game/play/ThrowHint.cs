using Thunk.Platform;

namespace Thunk.Game;

/// <summary>A hint for a new player, shown until the first knife is thrown, then gone for the level play.</summary>
public sealed class ThrowHint : Component, IFrameHandler
{
    /// <summary>The indicator shown while a knife waits to be thrown.</summary>
    public SceneObject BentLine = null!;

    public SceneObject Hint = null!;

    private ThrowWatch watch;

    public void OnFrame()
    {
        if (!watch.Thrown(BentLine))
            return;
        Hint.SetActive(false);
        Enabled = false;
    }
}
