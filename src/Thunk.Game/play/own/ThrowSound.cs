using Thunk.Platform;

namespace Thunk.Game;

/// <summary>Plays the whoosh of a throw, once for each knife thrown.</summary>
public sealed class ThrowSound : Component, IFrameHandler
{
    public PlayWatch Watch = null!;

    public AudioSource Source = null!;

    public void OnFrame()
    {
        if (Watch.Thrown)
            Source.Play();
    }
}
