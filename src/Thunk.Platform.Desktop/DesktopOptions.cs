namespace Thunk.Platform.Desktop;

/// <summary>How the window opens.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Thunk";

    /// <summary>Wait for the display's refresh (capped at twice its rate); off, frames are capped at 60 a second.</summary>
    public bool VSync { get; init; } = true;
}
