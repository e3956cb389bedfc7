using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// What the player has done with each level: won it (and the most time left on a win), or skipped it. Kept in
/// "progress.json" beside the stored preferences, whose keys stay the game's own. Written at the moment it changes
/// (a win or a skip, never in a steady frame) to a fresh file that is synced and renamed over the old one, so a crash
/// leaves one or the other and a link at either name is replaced, never written through. A file whose content or
/// kind is wrong is kept aside and play starts from nothing; one that cannot be read now is left alone and nothing is
/// saved over it. Each trouble is said once; play goes on.
/// </summary>
public sealed class LevelProgress
{
    public const string FileName = "progress.json";

    /// <summary>Far more than 144 levels take; a larger file (or /dev/zero) is not one the game wrote.</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>The highest level number a file may name: a level file of one's own may hold more than 144.</summary>
    public const int MaxLevel = 9999;

    /// <summary>Seconds left on a countdown are kept to the hundredth, and no countdown runs for a day.</summary>
    private const double MaxSeconds = 86400;

    private static readonly ConditionalWeakTable<Engine, LevelProgress> ByEngine = new();

    private readonly SortedDictionary<int, Record> levels = new();
    private readonly string? path;
    private readonly TextWriter diagnostics;
    private readonly StoreFiles files;
    private bool savingOff;
    private bool saveReported;
    private int tempCounter;

    private LevelProgress(string? folder, TextWriter diagnostics, StoreFiles files)
    {
        this.diagnostics = diagnostics;
        this.files = files;
        if (folder is null)
            return;
        path = Path.Combine(folder, FileName);
        Load();
    }

    /// <summary>Where the progress is kept; null when it lives in memory only (a store without a data folder).</summary>
    public string? FilePath => path;

    /// <summary>The progress of this engine's player: read once from beside its stored preferences.</summary>
    public static LevelProgress For(Engine engine) =>
        ByEngine.GetValue(engine, static e => new LevelProgress(e.Preferences.Folder, Console.Error, StoreFiles.System));

    /// <summary>Reads the progress kept in a data folder; for tools and tests.</summary>
    public static LevelProgress Open(string? folder, TextWriter diagnostics, StoreFiles? files = null) =>
        new(folder, diagnostics, files ?? StoreFiles.System);

    /// <summary>Whether the level of this number (index + 1) has been won.</summary>
    public bool IsWon(int level) => levels.TryGetValue(level, out var r) && r.Won;

    /// <summary>Whether the level was skipped after a loss and has not been won since.</summary>
    public bool IsSkipped(int level) => levels.TryGetValue(level, out var r) && r.Skipped && !r.Won;

    /// <summary>The most seconds left on the countdown when the level was won; null before its first win.</summary>
    public float? BestTimeLeft(int level) => levels.TryGetValue(level, out var r) && r.Won ? r.BestTimeLeft : null;

    /// <summary>The level was won with this many seconds left.</summary>
    public void RecordWin(int level, float timeLeft)
    {
        if (!InRange(level))
            return;
        float kept = (float)Math.Round(Math.Clamp(timeLeft, 0f, (float)MaxSeconds), 2);
        levels.TryGetValue(level, out var old);
        levels[level] = new Record(true, false, old.Won ? Math.Max(old.BestTimeLeft, kept) : kept);
        Save();
    }

    /// <summary>The level was skipped: marked so until it is won; a won level stays won.</summary>
    public void RecordSkip(int level)
    {
        if (!InRange(level))
            return;
        levels.TryGetValue(level, out var old);
        if (old.Won || old.Skipped)
            return;
        levels[level] = old with { Skipped = true };
        Save();
    }

    private static bool InRange(int level) => level is >= 1 and <= MaxLevel;

    private void Load()
    {
        byte[]? bytes;
        try
        {
            bytes = files.Read(path!, MaxFileBytes);
        }
        catch (UnreadableFileException e)
        {
            // Nothing is known of what it holds: it stays, and nothing is written over it in this run.
            savingOff = true;
            diagnostics.WriteLine($"thunk: {path}: cannot read the level progress ({e.Message}); play starts without it and nothing is saved over it");
            return;
        }
        catch (IOException e)
        {
            KeepAside(e.Message);
            return;
        }
        if (bytes is null)
            return;
        string? problem = Parse(bytes);
        if (problem is not null)
        {
            levels.Clear();
            KeepAside(problem);
        }
    }

    /// <summary>Takes the records of the file; returns what is wrong with it (naming where), or null.</summary>
    private string? Parse(byte[] bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return "it is not a JSON object";
            if (!root.TryGetProperty("levels", out var list))
                return "it has no \"levels\"";
            if (list.ValueKind != JsonValueKind.Array)
                return "\"levels\" is not a list";
            int i = 0;
            foreach (var entry in list.EnumerateArray())
            {
                string at = $"levels[{i++}]";
                if (entry.ValueKind != JsonValueKind.Object)
                    return $"{at} is not an object";
                int level = 0;
                bool won = false, skipped = false;
                float best = 0f;
                foreach (var field in entry.EnumerateObject())
                {
                    var v = field.Value;
                    switch (field.Name)
                    {
                        case "level":
                            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out level) || !InRange(level))
                                return $"{at}: \"level\" is not a level number from 1 to {MaxLevel}";
                            break;
                        case "won" or "skipped":
                            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                                return $"{at}: \"{field.Name}\" is not true or false";
                            if (field.Name == "won")
                                won = v.GetBoolean();
                            else
                                skipped = v.GetBoolean();
                            break;
                        case "bestTimeLeft":
                            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double seconds) || seconds is < 0 or > MaxSeconds)
                                return $"{at}: \"bestTimeLeft\" is not a number of seconds from 0 to {MaxSeconds}";
                            best = (float)seconds;
                            break;
                        default:
                            return $"{at}: \"{field.Name}\" is not a field of a level's progress";
                    }
                }
                if (level == 0)
                    return $"{at} has no \"level\"";
                if (!levels.TryAdd(level, new Record(won, skipped && !won, best)))
                    return $"{at}: level {level} is listed twice";
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON ({e.Message})";
        }
    }

    private void KeepAside(string problem)
    {
        string aside = StoreFiles.AsideName(path!);
        try
        {
            files.Move(path!, aside, overwrite: false);
            diagnostics.WriteLine($"thunk: {path}: {problem}; it is kept as {aside} and play starts without the level progress");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            savingOff = true;
            diagnostics.WriteLine($"thunk: {path}: {problem}; play starts without the level progress, and nothing is saved over it (it could not be kept aside: {e.Message})");
        }
    }

    /// <summary>The file's text: one line per level, in level order.</summary>
    public string ToJson()
    {
        var text = new StringBuilder("{\"levels\": [");
        bool first = true;
        foreach (var (level, r) in levels)
        {
            text.Append(first ? "\n  " : ",\n  ");
            first = false;
            text.Append(CultureInfo.InvariantCulture, $"{{\"level\": {level}");
            if (r.Won)
                text.Append(CultureInfo.InvariantCulture, $", \"won\": true, \"bestTimeLeft\": {r.BestTimeLeft:0.##}");
            if (r.Skipped)
                text.Append(", \"skipped\": true");
            text.Append('}');
        }
        text.Append(first ? "]}\n" : "\n]}\n");
        return text.ToString();
    }

    private void Save()
    {
        if (path is null || savingOff)
            return;
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        // A data folder refused for saving gets nothing: the stored preferences said why at start.
        if (Directory.Exists(folder) && DataFolder.Refusal(folder) is not null)
            return;
        string temp = Path.Combine(folder, $".{FileName}.{Environment.ProcessId}-{++tempCounter}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            // CreateNew is an exclusive creation: it fails on anything already there, a link included.
            using (var handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                files.Write(handle, Encoding.UTF8.GetBytes(ToJson()));
                files.Sync(handle);
            }
            files.Move(temp, path, overwrite: true);
            files.SyncFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // A temp file that will not go is left; the message below still holds.
            }
            if (saveReported)
                return;
            saveReported = true;
            diagnostics.WriteLine($"thunk: {path}: cannot save the level progress ({e.Message}); play goes on, and each later win or skip tries again");
        }
    }

    private readonly record struct Record(bool Won, bool Skipped, float BestTimeLeft);
}
