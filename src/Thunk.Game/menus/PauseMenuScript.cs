using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// The pause menu: Escape released, or a button bound to <see cref="PauseGame"/> and <see cref="UnpauseGame"/>,
/// stops game time and slides the pause panel in, then resumes at time scale 1 and slides it out.
/// </summary>
public sealed class PauseMenuScript : Component, IFrameHandler
{
    private const string SlideIn = "PauseMenuSlideIn";
    private const string SlideOut = "PauseMenuSlideOut";

    /// <summary>Shown while the game runs, hidden while it is paused.</summary>
    public SceneObject NavigationBar = null!;

    /// <summary>Shown while the game is paused, hidden while it runs.</summary>
    public SceneObject CloseButton = null!;

    public SceneObject pauseMenuPanel = null!;

    /// <summary>The settings screen opened from the panel: while it shows, Escape closes it and the game stays paused.</summary>
    public SceneObject? SettingsPanel;

    /// <summary>The start-over question on the panel: resuming closes it, so the next pause opens on the panel itself.</summary>
    public SceneObject? StartOverConfirm;

    private Animator anim = null!;

    private bool isPaused;

    /// <summary>Between <see cref="PauseGame"/> and <see cref="UnpauseGame"/>; read by what pauses on the player's behalf.</summary>
    public bool IsPaused => isPaused;

    protected override void OnFirstActivation()
    {
        // A scene with a pause menu always starts unpaused, whatever the last scene left behind.
        Time.TimeScale = 1f;
        anim = pauseMenuPanel.GetComponent<Animator>()!;
        anim.Enabled = false;
        CloseButton.SetActive(false);
        NavigationBar.SetActive(true);
    }

    public void OnFrame()
    {
        if (!Input.EscapeReleased)
        {
            WaitForInput();
            return;
        }
        if (SettingsPanel is { ActiveSelf: true })
        {
            SettingsMenu.Close(SettingsPanel);
            return;
        }
        if (isPaused)
            UnpauseGame();
        else
            PauseGame();
    }

    public void PauseGame()
    {
        NavigationBar.SetActive(false);
        CloseButton.SetActive(true);
        anim.Enabled = true;
        anim.Play(SlideIn);
        isPaused = true;
        Time.TimeScale = 0f;
    }

    public void UnpauseGame()
    {
        CloseButton.SetActive(false);
        NavigationBar.SetActive(true);
        isPaused = false;
        StartOverConfirm?.SetActive(false);
        anim.Play(SlideOut);
        Time.TimeScale = 1f;
    }
}
