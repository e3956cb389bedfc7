using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// The player's own settings, kept apart from the stored preferences (whose keys stay the game's): reduced motion and
/// the volume, in "settings.json" beside the preferences. Written whole to a fresh file that is then renamed over the
/// old one, so a crash leaves one or the other and a link at the name is replaced, never written through; a file that
/// cannot be read is kept aside and the game starts from the defaults, saying so once.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";

    /// <summary>Volume steps of a tenth, 0 to 10.</summary>
    public const int VolumeSteps = 10;

    private const int MaxFileBytes = 4096;

    private static readonly ConditionalWeakTable<Engine, PlayerSettings> ByEngine = new();

    private readonly string? path;
    private readonly TextWriter diagnostics;

    private PlayerSettings(string? folder, TextWriter diagnostics)
    {
        this.diagnostics = diagnostics;
        if (folder is null)
            return;
        path = Path.Combine(folder, FileName);
        Load();
    }

    /// <summary>No screen shake, no slow moment, calmer bursts.</summary>
    public bool ReducedMotion { get; private set; }

    /// <summary>The volume in tenths, 0 to <see cref="VolumeSteps"/>.</summary>
    public int Volume { get; private set; } = VolumeSteps;

    /// <summary>Where the settings are kept; null when they live in memory only (a run without a data folder).</summary>
    public string? FilePath => path;

    /// <summary>The settings of this engine's player: read once from beside its stored preferences.</summary>
    public static PlayerSettings For(Engine engine) =>
        ByEngine.GetValue(engine, static e => new PlayerSettings(e.Preferences.Folder, Console.Error));

    /// <summary>What a recording keeps of the settings, so that its replay plays as the run did.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Recorded() =>
        [new("reducedMotion", ReducedMotion ? 1 : 0), new("volume", Volume)];

    /// <summary>
    /// Gives a replay's engine the settings its recording kept, in memory: a replay never reads nor writes the settings
    /// of the machine it plays on. Unknown names are left alone (a newer build's), missing ones keep their defaults.
    /// </summary>
    public static void Replaying(Engine engine, IReadOnlyList<KeyValuePair<string, int>> recorded)
    {
        var settings = new PlayerSettings(null, TextWriter.Null);
        foreach (var (name, value) in recorded)
        {
            if (name == "reducedMotion")
                settings.ReducedMotion = value != 0;
            else if (name == "volume")
                settings.Volume = Math.Clamp(value, 0, VolumeSteps);
        }
        ByEngine.AddOrUpdate(engine, settings);
    }

    /// <summary>Reads the settings of a data folder; for tools and tests.</summary>
    public static PlayerSettings Open(string? folder, TextWriter diagnostics) => new(folder, diagnostics);

    /// <summary>The camera shake the engine gives a vibration, while motion is not reduced.</summary>
    public const float ShakeStrength = 0.03f;

    /// <summary>Puts the settings into effect on the engine: the volume under the sound switch, and the screen shake.</summary>
    public void Apply(Engine engine)
    {
        engine.PlayerVolume = Volume / (float)VolumeSteps;
        engine.Presentation.ShakeStrength = ReducedMotion ? 0f : ShakeStrength;
    }

    public void SetReducedMotion(Engine engine, bool reduced)
    {
        ReducedMotion = reduced;
        Apply(engine);
        Save();
    }

    public void SetVolume(Engine engine, int volume)
    {
        Volume = Math.Clamp(volume, 0, VolumeSteps);
        Apply(engine);
        Save();
    }

    private void Load()
    {
        if (path is null || !File.Exists(path))
            return;
        string? problem;
        try
        {
            problem = Parse(ReadBounded(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            diagnostics.WriteLine($"thunk: {path}: cannot read the settings ({e.Message}); the defaults are used.");
            return;
        }
        if (problem is null)
            return;
        string aside = StoreFiles.AsideName(path);
        try
        {
            File.Move(path, aside);
            diagnostics.WriteLine($"thunk: {path}: {problem}; it is kept as {aside} and the defaults are used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            diagnostics.WriteLine($"thunk: {path}: {problem}; the defaults are used (it could not be kept aside: {e.Message}).");
        }
    }

    /// <summary>Takes the values of the file's text; returns what is wrong with it, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes)
            return $"the file is {bytes.Length} bytes, more than settings take";
        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return "the file is not a JSON object";
            bool reduced = ReducedMotion;
            int volume = Volume;
            if (root.TryGetProperty("reducedMotion", out var r))
            {
                if (r.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    return "\"reducedMotion\" is not true or false";
                reduced = r.GetBoolean();
            }
            if (root.TryGetProperty("volume", out var v))
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out volume) || volume < 0 || volume > 100 || volume % 10 != 0)
                    return "\"volume\" is not a whole tenth from 0 to 100";
                volume /= 10;
            }
            ReducedMotion = reduced;
            Volume = volume;
            return null;
        }
        catch (JsonException e)
        {
            return $"the file is not valid JSON ({e.Message})";
        }
    }

    /// <summary>The file's bytes, from a regular file only (never a FIFO or a device), and no more than a settings file can hold.</summary>
    private static byte[] ReadBounded(string path)
    {
        using var handle = RegularFiles.Open(path, MaxFileBytes);
        var bytes = new byte[MaxFileBytes + 1];
        int length = 0, read;
        while (length < bytes.Length && (read = RandomAccess.Read(handle, bytes.AsSpan(length), length)) > 0)
            length += read;
        return bytes.AsSpan(0, length).ToArray();
    }

    private void Save()
    {
        if (path is null)
            return;
        string text = $"{{\"reducedMotion\": {(ReducedMotion ? "true" : "false")}, \"volume\": {Volume * 10}}}\n";
        try
        {
            // A fresh file of its own name, renamed over the old: a link planted there is replaced, never written through.
            OutputFile.Replace(path, Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            diagnostics.WriteLine($"thunk: {path}: cannot save the settings ({e.Message}); they last until the game ends.");
        }
    }
}
