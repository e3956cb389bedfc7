using Thunk.Platform;

namespace Thunk.Game;

/// <summary>Plays the whoosh of a throw, once for each knife thrown.</summary>
public sealed class ThrowSound : Component, IPlayMoment
{
    public PlayWatch Watch = null!;

    public AudioSource Source = null!;

    void IPlayMoment.OnEdge()
    {
        if (Watch.Thrown)
            Source.Play();
    }
}
