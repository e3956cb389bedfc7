namespace Thunk;

/// <summary>
/// Opens where the game log goes. The counters write a line every frame, so the log never shares standard output
/// with a script's dumps unless asked to: "-" is standard output, any other path a file emptied at launch; without
/// the option a window run writes thunk.log in the data folder and a headless run keeps no log.
/// </summary>
internal static class GameLogOutput
{
    public const string DefaultFileName = "thunk.log";

    /// <summary>Lines are buffered: a file written every frame must not cost a system call a frame.</summary>
    private const int BufferSize = 64 * 1024;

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
            return OpenFile(path);
        if (headless)
            return TextWriter.Null;
        string file = Path.Combine(dataDirectory, DefaultFileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            return OpenFile(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The default log is a convenience: the game plays on without it.
            stderr.WriteLine($"thunk: cannot write the game log {file}: {e.Message}; playing without it");
            return TextWriter.Null;
        }
    }

    private static StreamWriter OpenFile(string path)
    {
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        return new StreamWriter(stream, new System.Text.UTF8Encoding(false), BufferSize) { AutoFlush = false };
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
