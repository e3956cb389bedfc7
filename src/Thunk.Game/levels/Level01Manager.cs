using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// The level menu: on its first activation it builds one level button per entry of <see cref="LevelList"/>
/// from <see cref="levelbutton"/> under <see cref="spacer"/>, unlocks the buttons of the levels started
/// before, and stores every button's unlocked state under its label. A click on a level button stores the
/// chosen level index and loads the play scene.
/// </summary>
public sealed class Level01Manager : Component
{
    public const string LevelButtonTag = "LevelButton";

    private const string PlayScene = "Tamsel";

    /// <summary>The highest label a click maps to a level index; the table itself stops at 144.</summary>
    private const int HighestLabel = 146;

    /// <summary>One entry of the menu: the button's label and its state before its level has been started.</summary>
    public sealed class Level
    {
        /// <summary>The label, which is also the level key of its level.</summary>
        public string LevelText = "";

        /// <summary>1 when unlocked.</summary>
        public int unlocked;

        public bool IsInteractable;

        /// <summary>Kept with the entry; the click handler goes on the button control itself.</summary>
        public List<Action> OnClick = new();
    }

    /// <summary>The entries, in display order.</summary>
    public List<Level> LevelList = new();

    /// <summary>Carries <see cref="LevelButtonNew"/>, a <see cref="Button"/> and the tag "LevelButton".</summary>
    public ObjectTemplate levelbutton = null!;

    public Transform spacer = null!;

    public SceneObject? instance;

    public AudioClip? ButtonPressed;

    private AudioSource audio = null!;

    protected override void OnFirstActivation()
    {
        FillList();
        audio = GetComponent<AudioSource>()!;
    }

    private void FillList()
    {
        for (int i = 0; i < LevelList.Count; i++)
        {
            var entry = LevelList[i];
            // Where the template places it becomes its place within the spacer (below).
            var o = Instantiate(levelbutton);
            var levelButton = o.GetComponent<LevelButtonNew>()!;
            levelButton.LevelText.Text = entry.LevelText;
            if (Preferences.GetInt(levelButton.LevelText.Text) == 1)
            {
                entry.IsInteractable = true;
                entry.unlocked = 1;
            }
            levelButton.unlocked = entry.unlocked;
            var button = o.GetComponent<Button>()!;
            button.Interactable = entry.IsInteractable;
            button.AddClickHandler(() => loadLevels(levelButton.LevelText.Text));
            o.Transform.SetParent(spacer, keepWorldPlacement: false);
        }
        SaveAll();
    }

    private void SaveAll()
    {
        var buttons = FindObjectsWithTag(LevelButtonTag);
        for (int i = 0; i < buttons.Length; i++)
        {
            var levelButton = buttons[i].GetComponent<LevelButtonNew>()!;
            Preferences.SetInt(levelButton.LevelText.Text, levelButton.unlocked);
        }
    }

    private void loadLevels(string value)
    {
        audio.Play();
        for (int n = 1; n <= HighestLabel; n++)
        {
            if (string.Equals(value, NumberText.Of(n), StringComparison.Ordinal))
            {
                Preferences.SetInt(PrefKeys.CharacterSelected, n - 1);
                Scenes.Load(PlayScene);
            }
        }
    }
}
