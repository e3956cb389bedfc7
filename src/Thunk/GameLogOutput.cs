using Thunk.Platform;

namespace Thunk;

/// <summary>
/// Opens where the game log goes. The counters write a line every frame, so the log never shares standard output
/// with a script's dumps unless asked to: "-" is standard output, any other path a file made afresh at launch; without
/// the option a window run writes thunk.log in the data folder (unless another game on that folder is writing it) and
/// a headless run keeps no log. A file is written as the game goes (see <see cref="OutputFile"/>).
/// </summary>
internal static class GameLogOutput
{
    public const string DefaultFileName = "thunk.log";

    /// <summary>A --log file whose folder does not exist is bad input, found before anything starts.</summary>
    public static void Check(string? path)
    {
        if (path is null or "-")
            return;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null && !Directory.Exists(folder))
            throw new BadInputException($"--log: the folder \"{folder}\" does not exist");
        if (Directory.Exists(path))
            throw new BadInputException($"--log: \"{path}\" is a folder, not a file");
    }

    /// <summary>The writer for this run; the caller disposes it at the end of the run (standard output is left open).</summary>
    public static TextWriter Open(string? path, bool headless, string dataDirectory, TextWriter stdout, TextWriter stderr)
    {
        if (path == "-")
            return new KeptOpen(stdout);
        if (path is not null)
            return OutputFile.Create(path, "the game log", stderr)!.AsText();
        // A folder refused for saving was said so once, by the preferences.
        if (headless || DataFolder.Refusal(dataDirectory) is not null)
            return TextWriter.Null;
        string file = Path.Combine(dataDirectory, DefaultFileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            if (OutputFile.Create(file, "the game log", stderr, exclusive: true) is { } output)
                return output.AsText();
            stderr.WriteLine($"thunk: another game on this data folder is writing the game log {file}; this one keeps none");
            return TextWriter.Null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The default log is a convenience: the game plays on without it.
            stderr.WriteLine($"thunk: cannot write the game log {file}: {e.Message}; playing without it");
            return TextWriter.Null;
        }
    }

    /// <summary>Passes lines on to a writer that belongs to someone else, and flushes but never closes it.</summary>
    private sealed class KeptOpen(TextWriter inner) : TextWriter
    {
        public override System.Text.Encoding Encoding => inner.Encoding;

        public override void Write(char value) => inner.Write(value);

        public override void Write(ReadOnlySpan<char> buffer) => inner.Write(buffer);

        public override void WriteLine(ReadOnlySpan<char> buffer) => inner.WriteLine(buffer);

        public override void WriteLine(string? value) => inner.WriteLine(value);

        public override void Flush() => inner.Flush();

        protected override void Dispose(bool disposing)
        {
            inner.Flush();
            base.Dispose(disposing);
        }
    }
}
