using System.Text.Json;

namespace Thunk.Platform;

/// <summary>
/// Stored preferences: integers under string keys, held in memory and written behind to one JSON file.
/// A key never written reads 0. Writes reach the disk at most about once a second and always on
/// <see cref="Flush"/>, by a temp file that is flushed and renamed over the old one, so a crash leaves
/// either the old or the new file. A file that cannot be read is kept aside and play goes on from empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    private const double WriteBehindSeconds = 1.0;

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly TextWriter diagnostics;
    private double lastWrite = double.NegativeInfinity;
    private bool writeFailureReported;

    /// <summary>A store kept only in memory (tests, benchmarks).</summary>
    public PreferenceStore()
        : this(null, TextWriter.Null)
    {
    }

    public PreferenceStore(string? directory, TextWriter diagnostics)
    {
        this.diagnostics = diagnostics;
        FilePath = directory is null ? null : Path.Combine(directory, FileName);
        if (FilePath is not null)
            Load();
    }

    /// <summary>Where the store is kept, or null for a store in memory only.</summary>
    public string? FilePath { get; }

    public bool IsDirty { get; private set; }

    public int Count => values.Count;

    public IEnumerable<KeyValuePair<string, int>> Entries => values;

    public int GetInt(string key) => values.TryGetValue(key, out int v) ? v : 0;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out int old) && old == value)
            return;
        values[key] = value;
        IsDirty = true;
    }

    /// <summary>Called once a frame with real time; writes when dirty and a second has passed since the last write.</summary>
    public void Tick(double realSeconds)
    {
        if (IsDirty && realSeconds - lastWrite >= WriteBehindSeconds)
        {
            lastWrite = realSeconds;
            Flush();
        }
    }

    /// <summary>Writes the store now if it changed. A failed write is reported once on stderr and retried later.</summary>
    public void Flush()
    {
        if (!IsDirty || FilePath is null)
            return;
        try
        {
            WriteFile(FilePath);
            IsDirty = false;
            writeFailureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailureReported)
                diagnostics.WriteLine($"thunk: could not save preferences to {FilePath}: {e.Message}; will retry");
            writeFailureReported = true;
        }
    }

    private void WriteFile(string path)
    {
        string directory = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(directory);
        string temp = path + ".tmp";
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var pair in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                writer.WriteNumber(pair.Key, pair.Value);
            writer.WriteEndObject();
        }
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                buffer.Position = 0;
                buffer.CopyTo(file);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written temp file is of no use; the old file is still in place.
            RemoveTemp(temp);
            throw;
        }
        FlushDirectory(directory);
    }

    private static void RemoveTemp(string temp)
    {
        try
        {
            if (File.Exists(temp) || new FileInfo(temp).LinkTarget is not null)
                File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write has already failed and is reported; a temp file that will not go is overwritten next time.
        }
    }

    private static void FlushDirectory(string directory)
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            using var handle = File.OpenHandle(directory, FileMode.Open, FileAccess.Read);
            RandomAccess.FlushToDisk(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Some file systems refuse to sync a folder; the rename itself has already happened.
        }
    }

    private void Load()
    {
        string path = FilePath!;
        if (!File.Exists(path))
            return;
        string? problem = null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            problem = Parse(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            diagnostics.WriteLine($"thunk: could not read preferences {path}: {e.Message}; starting with an empty store");
            return;
        }
        if (problem is null)
            return;

        values.Clear();
        string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
        try
        {
            File.Copy(path, aside, overwrite: false);
            diagnostics.WriteLine($"thunk: preferences {path} are unreadable ({problem}); kept as {aside}, starting with an empty store");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            diagnostics.WriteLine($"thunk: preferences {path} are unreadable ({problem}) and could not be kept aside ({e.Message}); starting with an empty store");
        }
    }

    /// <summary>Fills the store from the file's bytes; returns what is wrong with them, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        // Checked first: the JSON reader accepts bad UTF-8 inside names and only fails when they are read.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
            return "not valid UTF-8";
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return "the top level is not a JSON object";
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int value))
                    return $"the value of \"{property.Name}\" is not a 32-bit integer";
                values[property.Name] = value;
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }
    }
}
