using Thunk.Platform;

namespace Thunk.Game;

/// <summary>Plays the whoosh of a throw, once for each knife thrown.</summary>
public sealed class ThrowSound : Component, IFrameHandler
{
    /// <summary>The indicator shown while a knife waits to be thrown.</summary>
    public SceneObject BentLine = null!;

    public AudioSource Source = null!;

    private ThrowWatch watch;

    public void OnFrame()
    {
        if (watch.Thrown(BentLine))
            Source.Play();
    }
}
