using System.Diagnostics;
using System.Text.Json;

namespace Thunk.Platform;

/// <summary>
/// Stored preferences: integers under string keys, held in memory and written behind to one JSON file.
/// A key never written reads 0. Writes reach the disk at most about once a second and always on
/// <see cref="Close"/>: under an advisory lock on a lock file in the folder, a temp file of a name of its own
/// is created (never through a link), written, synced and renamed over the old file, and the folder is
/// synced, so a crash or a second game on the same folder leaves a reader the old file or the new one,
/// never an empty or partial one. A file whose content or kind is wrong is kept aside and play goes on from empty;
/// when even that fails, or the file is there but cannot be read (its mode, an I/O error), play goes on without saving
/// and the file is left as it is.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    public const string LockFileName = FileName + ".lock";

    /// <summary>Far more than the game's keys ever take; a larger file is not one the game wrote.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>How long saving may fail before the game shows it (see <see cref="NoticeAt"/>).</summary>
    public const double NoticeAfterSeconds = 3.0;

    /// <summary>How many files kept aside stay in the folder, the newest ones.</summary>
    public const int AsidesKept = 5;

    private const double WriteBehindSeconds = 1.0;
    // The one temp name that earlier builds used; a crash of theirs can have left it.
    private const string LegacyTempName = FileName + ".tmp";
    private const string TempPattern = FileName + ".*.tmp";
    private const string NoticeText = "Progress cannot be saved";
    private static readonly TimeSpan FinalLockWait = TimeSpan.FromSeconds(2);

    // A save in play waits this long at most: enough for a lock that is just being let go (or still held by a
    // child process between its fork and its exec), too short to stall a frame.
    private static readonly TimeSpan PlayLockWait = TimeSpan.FromMilliseconds(25);
    private static int tempCounter;

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly TextWriter diagnostics;
    private readonly StoreFiles files;
    private double lastWrite = double.NegativeInfinity;
    private double now;
    private double failingSince = double.NaN;
    private bool failureReported;

    /// <summary>A store kept only in memory (tests, benchmarks).</summary>
    public PreferenceStore()
        : this(null, TextWriter.Null)
    {
    }

    public PreferenceStore(string? directory, TextWriter diagnostics, StoreFiles? files = null)
    {
        this.diagnostics = diagnostics;
        this.files = files ?? StoreFiles.System;
        Folder = directory;
        FilePath = directory is null ? null : Path.Combine(directory, FileName);
        if (FilePath is null)
            return;
        Load(FilePath);
        if (!SavingOff && DataFolder.Refusal(directory!) is { } refusal)
        {
            SavingOff = true;
            diagnostics.WriteLine($"thunk: {refusal}");
        }
    }

    /// <summary>Where the store is kept, or null for a store in memory only.</summary>
    public string? FilePath { get; }

    public string? Folder { get; }

    public bool IsDirty { get; private set; }

    /// <summary>The stored file could be neither read nor kept aside: this run never writes it.</summary>
    public bool SavingOff { get; private set; }

    /// <summary>Why the last save failed; null once a save succeeds.</summary>
    public string? SaveError { get; private set; }

    public int Count => values.Count;

    public IEnumerable<KeyValuePair<string, int>> Entries => values;

    /// <summary>Goes up whenever a stored value changes: a reader that kept a value knows it still holds until this moves.</summary>
    public int Version { get; private set; }

    public int GetInt(string key) => values.TryGetValue(key, out int v) ? v : 0;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out int old) && old == value)
            return;
        values[key] = value;
        Version++;
        IsDirty = true;
    }

    /// <summary>Called once a frame with real time; writes when dirty and a second has passed since the last write.</summary>
    public void Tick(double realSeconds)
    {
        now = realSeconds;
        if (IsDirty && realSeconds - lastWrite >= WriteBehindSeconds)
        {
            lastWrite = realSeconds;
            Flush();
        }
    }

    /// <summary>
    /// Writes the store now if it changed. While another game on the same folder is saving (its lock held for
    /// more than a moment), the write is skipped and made at a later tick. A failed write is reported once on
    /// stderr and retried later.
    /// </summary>
    public void Flush() => Save(final: false);

    /// <summary>
    /// The last save of a run: waits up to two seconds for another game's save to end, and when the store
    /// still is not saved says so in one line naming the file and the error. Returns whether all is saved.
    /// </summary>
    public bool Close()
    {
        Save(final: true);
        return !IsDirty || FilePath is null;
    }

    /// <summary>
    /// A short line for the game to show while saving has been failing for more than
    /// <see cref="NoticeAfterSeconds"/> (or is off for this run), else null. Allocates nothing.
    /// </summary>
    public string? NoticeAt(double realSeconds)
    {
        if (SavingOff)
            return NoticeText;
        return !double.IsNaN(failingSince) && realSeconds - failingSince >= NoticeAfterSeconds ? NoticeText : null;
    }

    private void Save(bool final)
    {
        if (!IsDirty || FilePath is null || SavingOff)
            return;
        string error;
        try
        {
            if (WriteFile(FilePath, Folder!, final))
            {
                IsDirty = false;
                SaveError = null;
                failingSince = double.NaN;
                failureReported = false;
                return;
            }
            if (!final)
                return;
            error = "another game kept the folder's lock file locked";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The system's own error for a failed call, without the temp file's name that .NET adds to it.
            error = e is IOException && e.HResult is > 0 and < 4096 ? Posix.ErrorText(e.HResult) : e.Message;
        }
        SaveError = error;
        if (double.IsNaN(failingSince))
            failingSince = now;
        if (final)
        {
            diagnostics.WriteLine($"thunk: preferences not saved to {FilePath}: {error}");
        }
        else if (!failureReported)
        {
            diagnostics.WriteLine($"thunk: could not save preferences to {FilePath}: {error}; will retry");
            failureReported = true;
        }
    }

    /// <summary>Replaces the file; false when another game holds the lock.</summary>
    private bool WriteFile(string path, string folder, bool final)
    {
        CreateFolder(folder);
        using var held = Lock(Path.Combine(folder, LockFileName), final ? FinalLockWait : PlayLockWait);
        if (held is null)
            return false;

        // Under the lock no other game is writing, so every temp file left is a crashed run's.
        RemoveTemps(folder);
        string temp = Path.Combine(folder, $"{FileName}.{Environment.ProcessId}-{Interlocked.Increment(ref tempCounter)}.tmp");
        byte[] bytes = Serialise();
        try
        {
            // CreateNew fails on anything already there, a planted link included, rather than write through it.
            using (var file = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                files.Write(file, bytes);
                files.Sync(file);
            }
            files.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file is still in place; the temp file is of no use.
            RemoveTemp(temp);
            throw;
        }
        files.SyncFolder(folder);
        return true;
    }

    private byte[] Serialise()
    {
        var buffer = new MemoryStream();
        // The same bytes on every system: Windows would otherwise end the lines with CR LF.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            writer.WriteStartObject();
            foreach (var pair in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                writer.WriteNumber(pair.Key, pair.Value);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Creates the data folder and any missing folder above it, syncing each parent so the new folder stays.</summary>
    private void CreateFolder(string folder)
    {
        if (Directory.Exists(folder))
            return;
        var missing = new Stack<string>();
        for (string? f = folder; !string.IsNullOrEmpty(f) && !Directory.Exists(f); f = Path.GetDirectoryName(f))
            missing.Push(f);
        while (missing.TryPop(out string? f))
        {
            Directory.CreateDirectory(f);
            if (Path.GetDirectoryName(f) is { Length: > 0 } parent)
                files.SyncFolder(parent);
        }
    }

    /// <summary>Takes the folder's lock, waiting up to <paramref name="wait"/> while another game holds it; null when it stays taken.</summary>
    private IDisposable? Lock(string lockPath, TimeSpan wait)
    {
        #pragma warning disable RS0030 // a lock wait is real time, outside the game's clock
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var held = files.TryLock(lockPath);
            if (held is not null || clock.Elapsed >= wait)
                return held;
            Thread.Sleep(5);
        }
        #pragma warning restore RS0030
    }

    private static void RemoveTemps(string folder)
    {
        RemoveTemp(Path.Combine(folder, LegacyTempName));
        foreach (string temp in Directory.EnumerateFiles(folder, TempPattern))
            RemoveTemp(temp);
    }

    /// <summary>Deletes a temp file (a link itself, never what it points to).</summary>
    private static void RemoveTemp(string temp)
    {
        try
        {
            if (File.Exists(temp) || new FileInfo(temp).LinkTarget is not null)
                File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temp file that will not go does no harm: the next one has a name of its own.
        }
    }

    private void Load(string path)
    {
        byte[]? bytes;
        try
        {
            bytes = files.Read(path, MaxFileBytes);
        }
        catch (Exception e) when (e is UnreadableFileException or UnauthorizedAccessException)
        {
            // Its mode or the disk keeps it from us, not its content: a player's progress must not vanish for that.
            // It stays where it is, this run does not write over it, and the next start reads it again.
            SavingOff = true;
            diagnostics.WriteLine($"thunk: preferences {path} cannot be read ({e.Message}); playing on without saving, the file is left as it is and read again at the next start");
            return;
        }
        catch (IOException e)
        {
            KeepAside(path, $"cannot be read ({e.Message})", null);
            return;
        }
        if (bytes is null)
            return;
        string? problem = Parse(bytes);
        if (problem is null)
            return;
        values.Clear();
        Version++;
        KeepAside(path, $"are unreadable ({problem})", bytes);
    }

    /// <summary>
    /// Moves a file that cannot be used out of the way, or else copies what was read of it; when neither
    /// works, this run does not save, so the file is never replaced by a store that lacks what it holds.
    /// </summary>
    private void KeepAside(string path, string problem, byte[]? bytes)
    {
        #pragma warning disable RS0030 // a file kept aside is named by when it happened
        string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
        #pragma warning restore RS0030
        string why;
        try
        {
            files.Move(path, aside, overwrite: false);
            diagnostics.WriteLine($"thunk: preferences {path} {problem}; kept as {aside}, starting with an empty store");
            RemoveOldAsides(path);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
        }
        if (bytes is not null)
        {
            try
            {
                WriteCopy(aside, bytes);
                diagnostics.WriteLine($"thunk: preferences {path} {problem}; copied to {aside} (it could not be moved: {why}), starting with an empty store");
                RemoveOldAsides(path);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = $"{why}; copying: {e.Message}";
            }
        }
        SavingOff = true;
        diagnostics.WriteLine($"thunk: preferences {path} {problem} and could not be kept aside ({why}); playing on without saving, the file is left as it is");
    }

    /// <summary>
    /// Keeps the newest <see cref="AsidesKept"/> files kept aside: a store broken at every start would otherwise fill the
    /// folder. Their names carry the time, so the order of the names is the order they were made in. A folder kept aside is
    /// left alone: what it holds is not the game's.
    /// </summary>
    private static void RemoveOldAsides(string path)
    {
        try
        {
            var asides = Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".corrupt-*");
            Array.Sort(asides, StringComparer.Ordinal);
            for (int i = 0; i < asides.Length - AsidesKept; i++)
                File.Delete(asides[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An old copy that will not go does no harm beyond its room on the disk.
        }
    }

    /// <summary>A complete, synced copy, or none: a copy cut short (a full disk) is removed.</summary>
    private void WriteCopy(string aside, byte[] bytes)
    {
        try
        {
            using var file = File.OpenHandle(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            files.Write(file, bytes);
            files.Sync(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RemoveTemp(aside);
            throw;
        }
    }

    /// <summary>Fills the store from the file's bytes; returns what is wrong with them, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        ReadOnlySpan<byte> text = bytes;
        // Some editors start a UTF-8 file with a byte-order mark; the JSON reader does not skip it.
        if (text.StartsWith("\uFEFF"u8))
            text = text[3..];
        // Checked first: the JSON reader accepts bad UTF-8 inside names and only fails when they are read.
        if (!System.Text.Unicode.Utf8.IsValid(text))
            return "not valid UTF-8";
        if (JsonText.FindLoneSurrogate(text) is { } surrogate)
            return surrogate;
        try
        {
            using var document = JsonDocument.Parse(bytes.AsMemory(bytes.Length - text.Length));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return "the top level is not a JSON object";
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int value))
                    return $"the value of \"{property.Name}\" is not a 32-bit integer";
                values[property.Name] = value;
                Version++;
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }
    }
}
