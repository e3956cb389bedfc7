namespace Thunk.Platform.Hosting;

/// <summary>What the device does beyond drawing and sound.</summary>
public interface IDevice
{
    void Vibrate();

    /// <summary>Switches between the window and fullscreen, as the fullscreen key does; a device without a window ignores it.</summary>
    void ToggleFullscreen()
    {
    }

    /// <summary>Whether the game fills the screen now; a device without a window never does.</summary>
    bool IsFullscreen => false;
}
