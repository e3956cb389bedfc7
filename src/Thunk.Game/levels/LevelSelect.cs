using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// The level runner of the play scene: turns the stored level index into a level play. Each frame it shows the
/// level label and the level's own child object and applies the level's row of <see cref="LevelTable"/> — the
/// knife stock, the icons and the level key once, in the first frame; the controller's switching every frame.
/// </summary>
public sealed class LevelSelect : Component, IFrameHandler
{
    private const string LabelPrefix = "        : ";

    public GameController GameControllerScript = null!;

    /// <summary>The current level index.</summary>
    public int index;

    public TextLabel LevelText = null!;

    /// <summary>Child i of the runner's scene object is the object of level index i.</summary>
    public SceneObject?[] characterList = [];

    public GameUI GameUI = null!;

    /// <summary>Open until the first frame that applies a row.</summary>
    public bool Flagicon;

    public TrunkRotate TrunkRotateScript1 = null!;

    public SceneObject CanvasUi1 = null!;

    private bool TutorialOn;

    private bool TutorialOff;

    public TrunkRotate2 TrunkRotate2Script = null!;

    public SceneObject CanvasUi2 = null!;

    private int slotsVersion = -1;
    private SceneObject?[]? slotsFilled;
    private int labelIndex = int.MinValue;
    private string labelText = "";

    protected override void OnFirstActivation()
    {
        index = Preferences.GetInt(PrefKeys.CharacterSelected);
        characterList = new SceneObject?[Transform.ChildCount];
        Flagicon = true;
        TrunkRotateScript1.Enabled = false;
        TutorialOn = false;
        TutorialOff = true;
        TrunkRotate2Script.Enabled = false;
    }

    public void OnFrame()
    {
        LevelText.Text = LevelLabel();

        // Children added after first activation have no slot. The slots change only with the hierarchy.
        if (Engine.HierarchyVersion != slotsVersion || slotsFilled != characterList)
        {
            slotsVersion = Engine.HierarchyVersion;
            slotsFilled = characterList;
            int slots = Math.Min(Transform.ChildCount, characterList.Length);
            for (int i = 0; i < slots; i++)
                characterList[i] = Transform.GetChild(i).SceneObject;
        }

        if (Slot(index) is { IsDestroyed: false } level)
            level.SetActive(true);

        if (!LevelTable.TryGet(index, out var row))
            return;
        if (row.IsTutorial)
        {
            if (TutorialOff)
                GameControllerScript.Enabled = false;
            if (TutorialOn)
                GameControllerScript.Enabled = true;
        }
        else
        {
            GameControllerScript.Enabled = true;
        }
        if (Flagicon)
        {
            GameControllerScript.knifeCount = row.KnifeCount;
            GameUI.SetInitialDisplayedKnifeCount(row.KnifeCount);
            Preferences.SetInt(row.Key, 1);
            Flagicon = false;
        }
    }

    public void Tutorial1()
    {
        TutorialOn = true;
        TutorialOff = false;
        GameControllerScript.Enabled = true;
        TrunkRotateScript1.Enabled = true;
        CanvasUi1.SetActive(false);
    }

    public void Tutorial2()
    {
        TutorialOn = true;
        TutorialOff = false;
        GameControllerScript.Enabled = true;
        TrunkRotate2Script.Enabled = true;
        CanvasUi2.SetActive(false);
    }

    /// <summary>On to the next level index, 0 after the last child; only that level's child stays active.</summary>
    public void ToggleRight()
    {
        Slot(index)?.SetActive(false);
        index++;
        // An index already past the last child (a level without a child) also goes back to the first.
        if (index >= characterList.Length)
            index = 0;
        ShowOnly(index);
    }

    /// <summary>Back to the previous level index, the last child before the first; only that child stays active.</summary>
    public void ToggleLeft()
    {
        Slot(index)?.SetActive(false);
        index--;
        if (index < 0)
            index = characterList.Length - 1;
        ShowOnly(index);
    }

    /// <summary>Stores the current level index and loads the play scene again.</summary>
    public void ConfrimButton()
    {
        Preferences.SetInt(PrefKeys.CharacterSelected, index);
        Scenes.Load(Scenes.ActiveSceneIndex);
    }

    /// <summary>Back to level 1: stored, not reloaded.</summary>
    public void RestartConfrimButton()
    {
        index = 0;
        Preferences.SetInt(PrefKeys.CharacterSelected, 0);
    }

    private SceneObject? Slot(int i) => (uint)i < (uint)characterList.Length ? characterList[i] : null;

    private void ShowOnly(int shown)
    {
        for (int i = 0; i < characterList.Length; i++)
            characterList[i]?.SetActive(false);
        Slot(shown)?.SetActive(true);
    }

    private string LevelLabel()
    {
        if (index != labelIndex)
        {
            labelIndex = index;
            labelText = LabelPrefix + NumberText.Of(index + 1);
        }
        return labelText;
    }
}
