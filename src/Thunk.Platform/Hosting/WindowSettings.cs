using System.Globalization;
using System.Text.Json;

namespace Thunk.Platform.Hosting;

/// <summary>
/// Where the window was and how big when the last run closed it, kept in a small file of the platform's own beside
/// the stored preferences (the game's stored keys stay the game's). A file that cannot be read is reported once and
/// ignored: the window then fits the screen, and the next close writes a good file.
/// </summary>
public sealed record WindowSettings(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>Far more than the five numbers take; a larger file (or /dev/zero) is not one the game wrote.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The settings in this file, or null when there is none or it cannot be used (said on <paramref name="diagnostics"/>).</summary>
    public static WindowSettings? Load(string path, TextWriter diagnostics)
    {
        if (!File.Exists(path) && new FileInfo(path).LinkTarget is null)
            return null;
        try
        {
            using var document = JsonDocument.Parse(StoreFiles.System.Read(path, MaxFileBytes) ?? []);
            var root = document.RootElement;
            var settings = new WindowSettings(
                root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32(),
                root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32(),
                root.GetProperty("fullscreen").GetBoolean());
            if (!WindowLayout.IsAllowedSize(settings.Width) || !WindowLayout.IsAllowedSize(settings.Height))
            {
                diagnostics.WriteLine($"thunk: {path}: the window size {settings.Width}x{settings.Height} is out of range; the window fits the screen instead");
                return null;
            }
            return settings;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            diagnostics.WriteLine($"thunk: {path}: cannot read the window settings ({e.Message}); the window fits the screen instead");
            return null;
        }
    }

    /// <summary>
    /// Writes the settings: a fresh temp file renamed over the old one, so a crash leaves the old file or the new one and
    /// a link at either name is never written through. A data folder refused for saving gets nothing (it was said at start).
    /// </summary>
    public void Save(string path, TextWriter diagnostics)
    {
        try
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            if (DataFolder.Refusal(folder) is not null)
                return;
            Directory.CreateDirectory(folder);
            string json = string.Create(CultureInfo.InvariantCulture,
                $"{{\"x\": {X}, \"y\": {Y}, \"width\": {Width}, \"height\": {Height}, \"fullscreen\": {(Fullscreen ? "true" : "false")}}}\n");
            OutputFile.Replace(path, System.Text.Encoding.UTF8.GetBytes(json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            diagnostics.WriteLine($"thunk: {path}: cannot save the window settings: {e.Message}");
        }
    }
}
