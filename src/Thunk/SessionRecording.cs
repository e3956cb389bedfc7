using System.Globalization;
using Thunk.Platform;
using Thunk.Platform.Hosting;
using Thunk.Platform.Replays;

namespace Thunk;

/// <summary>
/// The replay a run writes: the file --record names, or in a window run without it the data folder's
/// last-session.replay (replaced at each launch), which an error keeps as error-TIME.replay beside it.
/// </summary>
internal sealed class SessionRecording : IDisposable
{
    public const string LastSessionName = "last-session.replay";

    private readonly bool keepOnError;

    private SessionRecording(OutputFile output, ReplayHeader header, bool keepOnError)
    {
        Output = output;
        Writer = new ReplayWriter(output.AsStream(), header);
        Path = output.Path;
        this.keepOnError = keepOnError;
    }

    public ReplayWriter Writer { get; }

    /// <summary>The file, which says whether all of the replay reached it.</summary>
    public OutputFile Output { get; }

    /// <summary>Where the replay is being written.</summary>
    public string Path { get; }

    /// <summary>Starts the file --record names.</summary>
    /// <exception cref="BadInputException">The file cannot be written.</exception>
    public static SessionRecording Record(string path, ReplayHeader header, TextWriter stderr)
    {
        try
        {
            return new SessionRecording(OutputFile.Create(path, "the replay", stderr)!, header, keepOnError: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BadInputException($"--record: cannot write \"{path}\": {e.Message}");
        }
    }

    /// <summary>Starts the data folder's last-session replay, or says in one line why there is none and returns null.</summary>
    public static SessionRecording? LastSession(string dataDirectory, ReplayHeader header, TextWriter stderr)
    {
        string path = System.IO.Path.Combine(dataDirectory, LastSessionName);
        // A folder refused for saving was said so once, by the preferences.
        if (DataFolder.Refusal(dataDirectory) is not null)
            return null;
        try
        {
            Directory.CreateDirectory(dataDirectory);
            // Held under a lock of its own: a second game on the same folder must not take the first one's file.
            if (OutputFile.Create(path, "the session replay", stderr, exclusive: true) is { } output)
                return new SessionRecording(output, header, keepOnError: true);
            stderr.WriteLine($"thunk: another game on this data folder is recording {path}; no replay of this session is kept");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"thunk: no replay of this session is kept ({path}: {e.Message})");
            return null;
        }
    }

    /// <summary>After an error: finishes the replay and keeps it; returns where it is, in words for the error line.</summary>
    public string KeepAfterError()
    {
        try
        {
            Writer.Dispose();
            if (!keepOnError)
                return $"the replay of the session is {Path}";
            string kept = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!,
                #pragma warning disable RS0030 // a kept replay is named by when the game failed
                $"error-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}.replay");
                #pragma warning restore RS0030
            File.Move(Path, kept, overwrite: false);
            return $"the replay of the session is kept as {kept}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the replay of the session could not be kept ({e.Message}); what was written is in {Path}";
        }
    }

    public void Dispose() => Writer.Dispose();
}

/// <summary>A screenshot is one more file the game writes: one that cannot be written is said, and play goes on.</summary>
internal static class Screenshots
{
    public static void Save(IWindowBackend window, string path, TextWriter stderr)
    {
        try
        {
            window.SaveScreenshot(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"thunk: the screenshot {path} could not be written ({e.Message}); play goes on");
        }
    }
}
