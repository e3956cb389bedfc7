using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// The settings screen: reduced motion, the volume, fullscreen, and the controls listed. It shows over the screen that
/// opened it and keeps what it changes in <see cref="PlayerSettings"/>; Escape or DONE closes it.
/// </summary>
public sealed class SettingsMenu : Component, IFrameHandler
{
    public const string MotionOff = "REDUCED MOTION: OFF";
    public const string MotionOn = "REDUCED MOTION: ON";
    public const string FullscreenOff = "FULLSCREEN: OFF";
    public const string FullscreenOn = "FULLSCREEN: ON";

    public TextLabel MotionCaption = null!;

    public TextLabel VolumeCaption = null!;

    public TextLabel? FullscreenCaption;

    /// <summary>The button that opens the screen: closing hands the focus back to it.</summary>
    public Button? Opener;

    private readonly string[] volumeTexts = new string[PlayerSettings.VolumeSteps + 1];

    protected override void OnFirstActivation()
    {
        for (int i = 0; i < volumeTexts.Length; i++)
            volumeTexts[i] = "VOLUME " + NumberText.Of(i * 10) + "%";
        Show();
    }

    public void Open()
    {
        SceneObject.SetActive(true);
        Show();
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        if (Opener is not null)
            Engine.Presentation.Ui.RequestFocus(Opener);
    }

    /// <summary>Closes a settings screen the way its DONE does, so the focus goes back to what opened it.</summary>
    internal static void Close(SceneObject settingsPanel)
    {
        if (settingsPanel.GetComponent<SettingsMenu>() is { } menu)
            menu.Close();
        else
            settingsPanel.SetActive(false);
    }

    public void ToggleMotion()
    {
        var settings = PlayerSettings.For(Engine);
        settings.SetReducedMotion(Engine, !settings.ReducedMotion);
        Show();
    }

    public void VolumeDown() => StepVolume(-1);

    public void VolumeUp() => StepVolume(+1);

    public void ToggleFullscreen() => Engine.ToggleFullscreen();

    private void StepVolume(int by)
    {
        var settings = PlayerSettings.For(Engine);
        settings.SetVolume(Engine, settings.Volume + by);
        Show();
    }

    // The switch takes effect after the frame that asks for it, and F11 switches too: the caption follows the screen.
    public void OnFrame() => ShowFullscreen();

    private void ShowFullscreen()
    {
        if (FullscreenCaption is not null)
            FullscreenCaption.Text = Engine.IsFullscreen ? FullscreenOn : FullscreenOff;
    }

    private void Show()
    {
        ShowFullscreen();
        var settings = PlayerSettings.For(Engine);
        MotionCaption.Text = settings.ReducedMotion ? MotionOn : MotionOff;
        if (volumeTexts[0] is not null)
            VolumeCaption.Text = volumeTexts[settings.Volume];
    }
}
