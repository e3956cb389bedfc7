namespace Thunk.Platform.Hosting;

/// <summary>
/// The device of a desktop window: no rumble (raylib 5.5's desktop build has none, its SetGamepadVibration only logs
/// that it is unavailable), so vibration is the engine's camera shake alone; the calls are counted.
/// </summary>
public sealed class ShakeOnlyDevice : IDevice
{
    public int VibrationCount { get; private set; }

    public void Vibrate() => VibrationCount++;

    private bool fullscreenAsked;

    /// <summary>Whether the window fills the screen, as its backend last found it.</summary>
    public bool IsFullscreen { get; set; }

    public void ToggleFullscreen() => fullscreenAsked = true;

    /// <summary>Whether the game asked for the switch since the last call.</summary>
    public bool TakeFullscreenRequest()
    {
        bool asked = fullscreenAsked;
        fullscreenAsked = false;
        return asked;
    }
}
