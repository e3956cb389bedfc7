using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// The play controller of one level play: holds the knife stock, spawns each knife, answers every knife that
/// sticks with the next knife or the win, runs the lose sequence, and mirrors the vibration switch.
/// Requires <see cref="Game.GameUI"/> on its own scene object.
/// </summary>
public sealed class GameController : Component, IFrameHandler
{
    private const float FirstSpawnDelay = 0.5f;
    private const float NextLevelDelay = 0.5f;
    private const float RestartDelay = 0.3f;
    private const float IconDelay = 0.5f;

    public SceneObject TextKnifeCount = null!;

    /// <summary>The knife stock: knives still to be spawned, not counting a knife already spawned.</summary>
    public int knifeCount;

    public TextLabel KnifeCountNo = null!;

    [EditorSet]
    internal Vector2 knifeSpawnPosition;

    [EditorSet]
    internal ObjectTemplate knifeObject = null!;

    public DestroyChildObject DestroyChildObjectScript = null!;

    public LevelSelect LevelSelectScript = null!;

    [EditorSet]
    internal SceneObject StraightLine = null!;

    [EditorSet]
    internal SceneObject BentLine = null!;

    public AudioSource audioSource = null!;

    private bool knifeiconflag;

    private readonly StoredInt vibrationMode = new(PrefKeys.VibrationMode);

    public bool VibrationFlag;

    public SceneObject VirationOffbutton = null!;

    public SceneObject VibrationOnbutton = null!;

    /// <summary>The play controller of the loaded scene; each load's controller replaces it on creation.</summary>
    public static GameController Instance { get; private set; } = null!;

    public GameUI GameUI { get; private set; } = null!;

    /// <summary>
    /// The level play is lost: a knife met a knife or the countdown ran out. From then on the knives take no
    /// throw and no win can follow; only the restart (or leaving) goes on.
    /// </summary>
    public bool Lost { get; private set; }

    /// <summary>The level play is won: the win sequence has started, and no lose can follow it.</summary>
    public bool Won { get; private set; }

    protected override void OnCreate()
    {
        Instance = this;
        GameUI = GetComponent<GameUI>()!;
        knifeiconflag = false;
    }

    protected override void OnFirstActivation()
    {
        StartRoutine(knifeApperaing());
        TextKnifeCount.SetActive(true);
    }

    public void OnFrame()
    {
        if (knifeiconflag)
            KnifeCountNo.Text = NumberText.Of(knifeCount >= 0 ? knifeCount + 1 : knifeCount);

        if (vibrationMode.Get(Preferences) == 1)
        {
            VibrationOnbutton.SetActive(false);
            VirationOffbutton.SetActive(true);
            VibrationFlag = false;
        }
        if (vibrationMode.Get(Preferences) == 2)
        {
            VibrationOnbutton.SetActive(true);
            VirationOffbutton.SetActive(false);
            VibrationFlag = true;
        }
    }

    /// <summary>A knife has just stuck in the target: the next knife, or the win once the stock is empty.</summary>
    public void OnSuccessfulKnifeHit()
    {
        // A knife already flying when the level was lost still sticks, but it counts for nothing.
        if (Lost)
            return;
        if (knifeCount <= 0)
        {
            StartGameOverSequence(true);
            TextKnifeCount.SetActive(false);
            return;
        }
        SpawnKnife();
        StraightLine.SetActive(false);
        BentLine.SetActive(true);
    }

    public void StartGameOverSequence(bool win)
    {
        // The lose sequence is one step without a wait, so it runs in place: a run-out countdown asks for it
        // every frame, and a routine per request would allocate every frame.
        if (!win)
        {
            // A won level stays won: a countdown that runs out in the half second before the next level loses nothing.
            if (Won)
                return;
            Lost = true;
            GameUI.ShowRestartButton();
            return;
        }
        if (Lost)
            return;
        Won = true;
        StartRoutine(GameOverSequenceCoroutine());
    }

    public void RestartGame()
    {
        audioSource.Play();
        StartRoutine(IconApperaingCoroutine());
    }

    public void RestartGameObject() => StartRoutine(Example());

    public void IconApperaingButton() => StartRoutine(IconApperaing());

    public void VibrationOn()
    {
        Preferences.SetInt(PrefKeys.VibrationMode, 2);
        VibrationOnbutton.SetActive(true);
        VirationOffbutton.SetActive(false);
        VibrationFlag = true;
    }

    public void VibrationOff()
    {
        Preferences.SetInt(PrefKeys.VibrationMode, 1);
        VibrationOnbutton.SetActive(false);
        VirationOffbutton.SetActive(true);
        VibrationFlag = false;
    }

    private void SpawnKnife()
    {
        knifeCount--;
        Instantiate(knifeObject, new Vector3(knifeSpawnPosition.X, knifeSpawnPosition.Y, 0f), Quaternion.Identity);
    }

    private IEnumerator<Wait> knifeApperaing()
    {
        yield return Wait.ForSeconds(FirstSpawnDelay);
        knifeiconflag = true;
        SpawnKnife();
        StraightLine.SetActive(false);
        BentLine.SetActive(true);
    }

    private IEnumerator<Wait> IconApperaing()
    {
        yield return Wait.ForSeconds(IconDelay);
        knifeiconflag = true;
        GameUI.SetInitialDisplayedKnifeCount(knifeCount);
    }

    /// <summary>The win sequence: on to the next-level routine.</summary>
    private IEnumerator<Wait> GameOverSequenceCoroutine()
    {
        StartRoutine(Example());
        yield break;
    }

    /// <summary>The next-level routine: step the level runner on, store the level and load the scene again.</summary>
    private IEnumerator<Wait> Example()
    {
        yield return Wait.ForSeconds(NextLevelDelay);
        LevelSelectScript.ToggleRight();
        LevelSelectScript.ConfrimButton();
    }

    /// <summary>The restart routine: load the same level again.</summary>
    private IEnumerator<Wait> IconApperaingCoroutine()
    {
        yield return Wait.ForSeconds(RestartDelay);
        Scenes.Load(Scenes.ActiveSceneIndex);
        // The load takes effect after this frame, so this clears the children of the scene being replaced.
        DestroyChildObjectScript.RestartButton();
    }
}
