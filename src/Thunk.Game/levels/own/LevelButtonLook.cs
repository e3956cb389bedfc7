using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// Makes a level button say what the menu decided: a lock and a dimmed number while it takes no click, a glow on
/// the level that is played next, which is the menu's default button, and the menu's scroll view opened so that this
/// one shows. A click on a locked button (which the button itself does not take) gets a small answer: a knock and a
/// shake of its lock.
/// </summary>
internal sealed class LevelButtonLook : Component, IFrameHandler
{
    private const float ShakeSeconds = 0.3f;
    private const float ShakeWidth = 6f;
    private const float ShakeRate = 55f;

    /// <summary>Canvas units a press may move and still count as a click rather than a drag of the grid.</summary>
    private const float ClickSlack = 12f;

    public Button Button = null!;

    public LevelButtonNew LevelButton = null!;

    /// <summary>A dark copy of the number under it.</summary>
    public TextLabel Shadow = null!;

    public SceneObject LockMark = null!;

    public SceneObject NextMark = null!;

    public Colour OpenInk;

    public Colour LockedInk;

    /// <summary>The menu's scroll view, told to reveal the next level's button; none outside a scroll view.</summary>
    public ScrollView? View;

    /// <summary>Plays the knock of a locked button; none keeps it silent.</summary>
    public AudioSource? Knock;

    private UiRect rect = null!;
    private UiRect? viewport;
    private UiRect lockRect = null!;
    private Vector2 lockRest;
    private bool pressedHere;
    private Vector2 pressAt;
    private int shakes;

    /// <summary>How many times a click on this locked button has been answered: what checks look at.</summary>
    public int LockedAnswers { get; private set; }

    protected override void OnFirstActivation()
    {
        rect = GetComponent<UiRect>()!;
        viewport = View?.GetComponent<UiRect>();
        lockRect = LockMark.GetComponent<UiRect>()!;
        lockRest = lockRect.AnchoredPosition;
        bool open = Button.Interactable;
        LockMark.SetActive(!open);
        LevelButton.LevelText.Colour = open ? OpenInk : LockedInk;
        var label = LevelButton.LevelText.Text;
        Shadow.Text = label;
        bool next = open && string.Equals(label, NumberText.Of(Preferences.GetInt(PrefKeys.CharacterSelected) + 1), StringComparison.Ordinal);
        NextMark.SetActive(next);
        // The level played next is the one Enter opens.
        Button.IsDefault = next;
        if (next && View is not null)
            View.Reveal(rect);
    }

    public void OnFrame()
    {
        if (Button.Interactable)
            return;
        var input = Input.Raw;
        if (input.PrimaryDown)
        {
            pressedHere = input.Pointer is { } at && Over(at);
            pressAt = input.Pointer ?? default;
        }
        if (!input.PrimaryUp || !pressedHere)
            return;
        pressedHere = false;
        if (input.Pointer is { } up && Over(up) && Vector2.Distance(up, pressAt) <= ClickSlack)
            Answer();
    }

    private bool Over(Vector2 pointer) => Contains(rect, pointer) && (viewport is null || Contains(viewport, pointer));

    private static bool Contains(UiRect r, Vector2 pointer)
    {
        var (topLeft, size) = r.ScreenRect;
        return pointer.X >= topLeft.X && pointer.Y >= topLeft.Y && pointer.X <= topLeft.X + size.X && pointer.Y <= topLeft.Y + size.Y;
    }

    private void Answer()
    {
        LockedAnswers++;
        Knock?.Play();
        StartRoutine(Shake(++shakes));
    }

    /// <summary>The lock wobbles side to side and settles, in real time.</summary>
    private IEnumerator<Wait> Shake(int shake)
    {
        float start = Time.UnscaledTime;
        while (shake == shakes)
        {
            float t = Time.UnscaledTime - start;
            if (t >= ShakeSeconds)
                break;
            float x = PortableTrig.Sin(t * ShakeRate) * ShakeWidth * (1f - t / ShakeSeconds);
            lockRect.AnchoredPosition = lockRest + new Vector2(x, 0f);
            yield return Wait.NextFrame;
        }
        if (shake == shakes)
            lockRect.AnchoredPosition = lockRest;
    }
}
