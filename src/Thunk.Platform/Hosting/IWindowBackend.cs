namespace Thunk.Platform.Hosting;

/// <summary>A backend with a window and a sound device: what window runs need beyond the frame loop.</summary>
public interface IWindowBackend : IBackend
{
    /// <summary>Where the game's sounds go.</summary>
    IAudioOutput Audio { get; }

    /// <summary>What the device does beyond drawing and sound, or null for nothing.</summary>
    IDevice? Device { get; }

    /// <summary>Saves what the window shows now as a PNG at this path.</summary>
    void SaveScreenshot(string path);
}
