using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// The main menu: its play button reveals the level menu and its home button returns to "MainScene", each
/// after a short wait of scaled time; Escape going down quits; while it runs it applies the sound switch
/// to the master volume every frame. A switched-off one keeps its buttons and routines but neither quits
/// nor touches the volume, which is how the play scene carries a home button and keeps Escape for pause.
/// </summary>
public sealed class MainScreen : Component, IFrameHandler
{
    public const string MainSceneName = "MainScene";

    private const float MenuDelay = 0.5f;

    /// <summary>Plays the click of the menu buttons (its own clip).</summary>
    public AudioSource audioSource = null!;

    /// <summary>The level menu's root: hidden on first activation, shown by <see cref="PlayButton"/>.</summary>
    public SceneObject LevelMenu = null!;

    /// <summary>The settings screen: while it shows, Escape closes it rather than quitting.</summary>
    public SceneObject? SettingsPanel;

    protected override void OnFirstActivation() => LevelMenu.SetActive(false);

    public void OnFrame()
    {
        if (Input.EscapeWentDown)
        {
            if (SettingsPanel is { ActiveSelf: true })
                SettingsMenu.Close(SettingsPanel);
            else
                Engine.Quit();
        }
        if (Preferences.GetInt(PrefKeys.AudioMode) == 1)
            Engine.Audio.MasterVolume = 0f;
        if (Preferences.GetInt(PrefKeys.AudioMode) == 2)
            Engine.Audio.MasterVolume = 1f;
    }

    public void playClip() => audioSource.Play();

    public void PlayButton()
    {
        audioSource.Play();
        StartRoutine(IconApperaing());
    }

    public void HomeButton()
    {
        audioSource.Play();
        StartRoutine(IconHome());
    }

    private IEnumerator<Wait> IconApperaing()
    {
        yield return Wait.ForSeconds(MenuDelay);
        LevelMenu.SetActive(true);
    }

    private IEnumerator<Wait> IconHome()
    {
        yield return Wait.ForSeconds(MenuDelay);
        Scenes.Load(MainSceneName);
    }
}
