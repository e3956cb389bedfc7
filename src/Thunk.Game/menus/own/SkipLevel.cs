using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// Skipping a lost level takes two presses of its button: the first asks, the second (a moment later, before the
/// question goes) skips. A player still tapping to throw after a loss never skips by accident.
/// </summary>
public sealed class SkipLevel : Component
{
    public const string AskText = "AGAIN TO SKIP";

    /// <summary>The relay to the play controller's next-level routine.</summary>
    public ComingSoon Relay = null!;

    public TextLabel Caption = null!;

    /// <summary>Real seconds the question stays before the button is itself again.</summary>
    public float AskSeconds = 3f;

    /// <summary>Real seconds a second press must come after the first: a double tap in passing is not an answer.</summary>
    public float MinimumGap = 0.35f;

    private string restText = "";
    private float askedAt;
    private bool asking;
    private bool skipped;
    private int question;

    public bool Asking => asking;

    protected override void OnFirstActivation() => restText = Caption.Text;

    public void Press()
    {
        if (skipped)
            return;
        float now = Time.UnscaledTime;
        if (!asking)
        {
            asking = true;
            askedAt = now;
            Caption.Text = AskText;
            StartRoutine(ForgetQuestion(++question));
            return;
        }
        if (now - askedAt < MinimumGap)
            return;
        skipped = true;
        Relay.RestartButton();
    }

    private IEnumerator<Wait> ForgetQuestion(int asked)
    {
        yield return Wait.ForRealSeconds(AskSeconds);
        if (asked != question || skipped)
            yield break;
        asking = false;
        Caption.Text = restText;
    }
}
