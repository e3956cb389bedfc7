using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// Makes running out of time a moment of its own: when the countdown ends a level that nothing else had lost, it shows
/// its panel over the scene and plays the failure sound once. The restart button is the lose sequence's, as ever.
/// </summary>
public sealed class TimeUpMessage : Component, IFrameHandler
{
    public Timer Countdown = null!;

    public TrunkHealth Target = null!;

    /// <summary>Shown when the time is up; hidden on first activation.</summary>
    public SceneObject Panel = null!;

    /// <summary>The restart button of the lose sequence: already showing means the level was lost some other way.</summary>
    public SceneObject RestartButton = null!;

    public AudioSource FailSound = null!;

    private bool lostBefore;
    private bool shown;

    protected override void OnFirstActivation() => Panel.SetActive(false);

    public void OnFrame()
    {
        if (shown)
            return;
        // The same test the countdown makes before it starts the lose sequence.
        if (Countdown.Flag && Countdown.timeLeft <= 0f && Target.health >= 0 && !lostBefore)
        {
            shown = true;
            Panel.SetActive(true);
            FailSound.Play();
            return;
        }
        lostBefore = RestartButton.ActiveSelf;
    }
}
