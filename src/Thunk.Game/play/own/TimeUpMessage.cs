using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// Makes running out of time a moment of its own: when the countdown ends a level that nothing else had lost, it shows
/// its panel over the scene and plays the failure sound once. The restart button is the lose sequence's, as ever.
/// </summary>
public sealed class TimeUpMessage : Component, IPlayMoment
{
    public PlayWatch Watch = null!;

    /// <summary>Shown when the time is up; hidden on first activation.</summary>
    public SceneObject Panel = null!;

    public AudioSource FailSound = null!;

    protected override void OnFirstActivation() => Panel.SetActive(false);

    void IPlayMoment.OnEdge()
    {
        if (!Watch.TimeUp)
            return;
        Panel.SetActive(true);
        FailSound.Play();
    }
}
