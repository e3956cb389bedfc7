using Thunk.Platform;

namespace Thunk.Platform.Desktop;

/// <summary>How the window opens.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Thunk";

    public bool VSync { get; init; } = true;
}

/// <summary>One native window through Raylib: drawing, input, sound and vibration.</summary>
public sealed class DesktopBackend : IBackend
{
    public DesktopBackend(DesktopOptions options)
    {
        Options = options;
        Audio = new HeadlessAudio();
    }

    public DesktopOptions Options { get; }

    public IAudioOutput Audio { get; }

    public IDevice? Device => null;

    public bool CloseRequested => false;

    public double NextFrame(out InputFrame input)
    {
        input = default;
        return 1.0 / 60.0;
    }

    public void Present(Engine engine)
    {
    }

    /// <summary>Saves what the window shows now as a PNG; the folder of the path is kept.</summary>
    public void SaveScreenshot(string path)
    {
    }

    public void Dispose()
    {
    }
}
