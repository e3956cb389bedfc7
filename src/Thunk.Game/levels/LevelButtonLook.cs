using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// Makes a level button say what the menu decided: a lock and a dimmed number while it takes no click, a glow on
/// the level that is played next, which is the menu's default button, and the menu's scroll view opened so that this one shows.
/// </summary>
internal sealed class LevelButtonLook : Component
{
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

    protected override void OnFirstActivation()
    {
        bool open = Button.Interactable;
        LockMark.SetActive(!open);
        LevelButton.LevelText.Colour = open ? OpenInk : LockedInk;
        var label = LevelButton.LevelText.Text;
        Shadow.Text = label;
        bool next = open && string.Equals(label, NumberText.Of(Preferences.GetInt(PrefKeys.CharacterSelected) + 1), StringComparison.Ordinal);
        NextMark.SetActive(next);
        // The level played next is the one Enter opens.
        Button.IsDefault = next;
        if (next && View is not null && GetComponent<UiRect>() is { } rect)
            View.Reveal(rect);
    }
}
