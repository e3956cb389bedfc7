using System.Globalization;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// The results moment of a win: the knives the level took and the seconds left on its countdown, shown on a card for
/// the half second before the next level, and the win kept in the level progress. The card takes no press, so a tap
/// made while it shows is nobody's, and it goes with the scene when the next level loads.
/// </summary>
public sealed class LevelResults : Component, IFrameHandler
{
    public GameController Controller = null!;

    public Timer Countdown = null!;

    /// <summary>The level's number as the player sees it (level index + 1).</summary>
    public int Level;

    /// <summary>The knives the level hands out.</summary>
    public int Knives;

    public SceneObject Card = null!;

    public TextLabel KnivesText = null!;

    public TextLabel TimeText = null!;

    /// <summary>Shown under the time when this win beat the best kept before it.</summary>
    public TextLabel BestText = null!;

    private bool shown;

    /// <summary>Whether the card has shown in this level play.</summary>
    public bool Shown => shown;

    protected override void OnFirstActivation() => Card.SetActive(false);

    public void OnFrame()
    {
        if (shown || !Controller.Won)
            return;
        shown = true;
        var progress = LevelProgress.For(Engine);
        float? before = progress.BestTimeLeft(Level);
        float left = MathF.Max(0f, Countdown.timeLeft);
        progress.RecordWin(Level, left);
        KnivesText.Text = string.Create(CultureInfo.InvariantCulture, $"{Knives} {(Knives == 1 ? "KNIFE" : "KNIVES")}");
        TimeText.Text = string.Create(CultureInfo.InvariantCulture, $"{Timer.TextOf(left)} S LEFT");
        BestText.Text = before is not { } best ? "FIRST WIN" : left > best + 0.005f ? "NEW BEST" :
            string.Create(CultureInfo.InvariantCulture, $"BEST {Timer.TextOf(best)} S");
        Card.SetActive(true);
    }
}
