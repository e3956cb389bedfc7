using System.Globalization;
using System.Text.Json;

namespace Thunk.Platform;

/// <summary>
/// Where the window was and how big when the last run closed it, kept in a small file of the platform's own beside
/// the stored preferences (the game's stored keys stay the game's). A file that cannot be read is reported once and
/// ignored: the window then fits the screen, and the next close writes a good file.
/// </summary>
public sealed record WindowSettings(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>The settings in this file, or null when there is none or it cannot be used (said on <paramref name="diagnostics"/>).</summary>
    public static WindowSettings? Load(string path, TextWriter diagnostics)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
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

    /// <summary>Writes the settings: a temp file renamed over the old one, so a crash leaves the old file or the new one.</summary>
    public void Save(string path, TextWriter diagnostics)
    {
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            string json = string.Create(CultureInfo.InvariantCulture,
                $"{{\"x\": {X}, \"y\": {Y}, \"width\": {Width}, \"height\": {Height}, \"fullscreen\": {(Fullscreen ? "true" : "false")}}}\n");
            File.WriteAllText(temp, json);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            diagnostics.WriteLine($"thunk: {path}: cannot save the window settings: {e.Message}");
        }
    }
}
