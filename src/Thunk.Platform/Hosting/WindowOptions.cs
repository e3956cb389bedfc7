namespace Thunk.Platform.Hosting;

/// <summary>How a window backend opens its window.</summary>
public sealed record WindowOptions
{
    /// <summary>The window's size for this run; null for the size the last run closed at, or one that fits the screen.</summary>
    public int? Width { get; init; }

    public int? Height { get; init; }

    public string Title { get; init; } = "Thunk";

    /// <summary>Wait for the display's refresh (capped at twice its rate); off, frames are capped at 60 a second.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>The file that remembers the window's place, size and fullscreen between runs; null remembers nothing.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>The window's icon (straight-alpha RGBA), or null for the system's.</summary>
    public Sprite? Icon { get; init; }

    /// <summary>
    /// The picture shown, dimmed, around the canvas where the window's shape is not the canvas's (a wide screen, a
    /// landscape window), so the sides are the game's backdrop rather than black; null leaves them black.
    /// </summary>
    public Sprite? Surround { get; init; }

    /// <summary>Where a settings file that cannot be read or written is reported.</summary>
    public TextWriter Diagnostics { get; init; } = TextWriter.Null;

    /// <summary>
    /// Called once when the connection to the display is lost: the window is gone, and no call on it can return.
    /// Closes what the run holds besides the window (the stored preferences, the log, the replay) and returns the exit
    /// code; the process then ends with it. Null ends the process as the windowing system does.
    /// </summary>
    public Func<int>? DisplayLost { get; init; }

    /// <summary>The settings file to read at the start: only when no size is given for this run (a size given for one run is not remembered either).</summary>
    public string? RememberedPath => Width is null ? SettingsPath : null;
}
