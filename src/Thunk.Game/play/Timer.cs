using System.Globalization;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// The level's time limit: counts down in scaled game time, shows the whole seconds left, and loses the level
/// play when it runs out before the target breaks or the level is won. Needs <see cref="TrunkHealth"/> on the same
/// scene object.
/// </summary>
public sealed class Timer : Component, IFrameHandler
{
    private const float StartDelay = 0.9f;

    /// <summary>Seconds left, in scaled game time.</summary>
    public float timeLeft;

    public TextLabel timer = null!;

    /// <summary>The countdown is running (from 0.9 s after first activation).</summary>
    public bool Flag;

    private TrunkHealth TrunkHealthScript = null!;

    private double shownSeconds = double.NaN;
    private string shownText = "";

    protected override void OnFirstActivation()
    {
        Flag = false;
        TrunkHealthScript = GetComponent<TrunkHealth>()!;
        StartRoutine(knifeApperaing());
    }

    public void OnFrame()
    {
        int health = TrunkHealthScript.health;
        // A win stops the countdown as the break does, also a win that breaks nothing (a spawner's level is won with
        // a hit to spare).
        bool won = GameController.Instance.Won;
        if (health == 0 || won)
            timer.Text = "";
        if (!Flag || won)
            return;

        if (timeLeft > 0f && health >= 1)
        {
            timeLeft -= Time.DeltaTime;
            timer.Text = SecondsText(timeLeft);
        }
        if (timeLeft <= 0f && health >= 0)
        {
            GameController.Instance.StartGameOverSequence(false);
            timer.Text = "";
        }
    }

    /// <summary>What the display shows for these seconds left: the text a level's countdown starts with.</summary>
    public static string TextOf(float seconds) => Format(Round(seconds));

    /// <summary>The seconds' text, rebuilt only when its number changes.</summary>
    private string SecondsText(float seconds)
    {
        double rounded = Round(seconds);
        if (rounded != shownSeconds)
        {
            shownSeconds = rounded;
            shownText = Format(rounded);
        }
        return shownText;
    }

    /// <summary>The nearest whole number, halves up.</summary>
    // In double, x + 0.5 is exact for every float x, so a value just below a half never rounds up.
    private static double Round(float seconds) => Math.Floor(seconds + 0.5d);

    private static string Format(double rounded) => rounded is >= int.MinValue and <= int.MaxValue
        ? NumberText.Of((int)rounded)
        : rounded.ToString("0", CultureInfo.InvariantCulture);

    private IEnumerator<Wait> knifeApperaing()
    {
        yield return Wait.ForSeconds(StartDelay);
        Flag = true;
    }
}
