using Thunk.Platform;

namespace Thunk.Platform.Desktop;

/// <summary>
/// The desktop's device services. Raylib 5.5's desktop build has no gamepad rumble (its
/// SetGamepadVibration only logs that it is unavailable), so vibration is the engine's camera shake alone.
/// </summary>
internal sealed class DesktopDevice : IDevice
{
    public int VibrationCount { get; private set; }

    public void Vibrate() => VibrationCount++;

    private bool fullscreenAsked;

    public void ToggleFullscreen() => fullscreenAsked = true;

    /// <summary>Whether the game asked for the switch since the last call.</summary>
    public bool TakeFullscreenRequest()
    {
        bool asked = fullscreenAsked;
        fullscreenAsked = false;
        return asked;
    }
}
