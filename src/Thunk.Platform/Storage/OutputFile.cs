using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Thunk.Platform;

/// <summary>
/// A file the game writes as it goes (the log, a replay): the one careful path for everything it writes besides the
/// stored preferences.
/// <list type="bullet">
/// <item>It is created as a fresh file of a name of its own (an exclusive creation, which never follows a link) and
/// renamed into place, so a link planted at its name is replaced, never written through.</item>
/// <item>Writes go to memory; a worker writes them to the disk about twice a second, so a killed game keeps all but
/// its last moment and a frame never waits on the disk. Only a run that writes faster than that (headless) has the
/// frame write when the memory holds enough.</item>
/// <item>A failed write (a full disk, an I/O error, a folder gone read-only) never reaches the caller: the file stops
/// where it is, <see cref="Failure"/> says why, and it is said once on the diagnostics writer.</item>
/// </list>
/// </summary>
public sealed class OutputFile : IDisposable
{
    /// <summary>How often what is written reaches the disk.</summary>
    public static readonly TimeSpan FlushEvery = TimeSpan.FromMilliseconds(500);

    /// <summary>More than this in memory and the writer writes it itself rather than wait for the worker.</summary>
    private const int MaxPending = 1 << 20;

    private static int tempCounter;

    private readonly object gate = new();
    private readonly object diskGate = new();
    private readonly SafeFileHandle file;
    private readonly IDisposable? held;
    private readonly TextWriter diagnostics;
    private readonly Timer timer;
    private byte[] pending = new byte[16 * 1024];
    private byte[] spare = new byte[16 * 1024];
    private int pendingLength;
    private long written;
    private volatile string? failure;
    private bool reported;
    private bool disposed;

    private OutputFile(string path, string what, SafeFileHandle file, IDisposable? held, TextWriter diagnostics)
    {
        Path = path;
        What = what;
        this.file = file;
        this.held = held;
        this.diagnostics = diagnostics;
        Notice = $"Cannot write {what}";
        timer = new Timer(static o => ((OutputFile)o!).WriteOut(), this, FlushEvery, FlushEvery);
    }

    public string Path { get; }

    /// <summary>What the file is, in words for messages ("the game log").</summary>
    public string What { get; }

    /// <summary>The line to show over the game once writing has stopped ("Cannot write the game log").</summary>
    public string Notice { get; }

    /// <summary>Why writing stopped, or null while all is written.</summary>
    public string? Failure => failure;

    /// <summary>A device or a FIFO, which has no offset to write at: written as a stream.</summary>
    private FileStream? Streamed { get; init; }

    /// <summary>Bytes on the disk so far.</summary>
    public long BytesWritten => Interlocked.Read(ref written);

    /// <summary>
    /// Creates the file at <paramref name="path"/>, replacing whatever is there (a link itself, never its target).
    /// With <paramref name="exclusive"/>, a lock file beside it is held while the file is open, and the result is null
    /// when another game holds it: that game is writing this file, and a second writer would take it from it.
    /// </summary>
    /// <exception cref="IOException">The file cannot be made there.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static OutputFile? Create(string path, string what, TextWriter diagnostics, bool exclusive = false)
    {
        string full = System.IO.Path.GetFullPath(path);
        string folder = System.IO.Path.GetDirectoryName(full)!;
        IDisposable? held = null;
        if (exclusive && Posix.Available)
        {
            held = Posix.TryLock(full + ".lock", out int error);
            if (held is null)
            {
                return error == Posix.WouldBlock ? null
                    : throw new IOException($"cannot lock {full}.lock: {Posix.ErrorText(error)}");
            }
        }
        else if (exclusive)
        {
            held = SharedOpenLock.TryTake(full + ".lock");
            if (held is null)
                return null;
        }
        if (!exclusive && Posix.IsSpecial(full))
        {
            // A path given on purpose that names a device or a FIFO (--log /dev/stderr): written into, never replaced.
            var device = File.OpenHandle(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            return new OutputFile(full, what, device, null, diagnostics) { Streamed = new FileStream(device, FileAccess.Write, 0) };
        }
        string temp = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(full)}.{Environment.ProcessId}-{Interlocked.Increment(ref tempCounter)}.tmp");
        SafeFileHandle? handle = null;
        try
        {
            // CreateNew is an exclusive creation: it fails on anything already there, a link included. Shared for
            // deletion, since Windows renames an open file only when every handle on it allows that.
            handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete);
            File.Move(temp, full, overwrite: true);
            return new OutputFile(full, what, handle, held, diagnostics);
        }
        catch
        {
            handle?.Dispose();
            held?.Dispose();
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing of ours is left to remove.
            }
            throw;
        }
    }

    /// <summary>
    /// Writes a whole small file (settings, a screenshot) the same careful way: a fresh file of a name of its own, written
    /// and then renamed over <paramref name="path"/>, so a link there is replaced and a failure leaves the old file.
    /// </summary>
    /// <exception cref="IOException">It could not be written; nothing of it is left.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        string full = System.IO.Path.GetFullPath(path);
        string temp = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(full)!, $".{System.IO.Path.GetFileName(full)}.{Environment.ProcessId}-{Interlocked.Increment(ref tempCounter)}.tmp");
        try
        {
            using (var handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                RandomAccess.Write(handle, bytes, 0);
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more can be done about a temp file that will not go.
            }
            throw;
        }
    }

    /// <summary>Adds bytes to the file. Allocates nothing once the buffer has grown to a frame's needs.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        bool writeNow;
        lock (gate)
        {
            if (failure is not null || disposed)
            {
                writeNow = false;
            }
            else
            {
                if (pendingLength + bytes.Length > pending.Length)
                    Array.Resize(ref pending, Math.Max(pending.Length * 2, pendingLength + bytes.Length));
                bytes.CopyTo(pending.AsSpan(pendingLength));
                pendingLength += bytes.Length;
                writeNow = pendingLength >= MaxPending;
            }
        }
        if (writeNow)
            WriteOut();
        ReportFailure();
    }

    /// <summary>Adds text, as UTF-8.</summary>
    public void Write(ReadOnlySpan<char> text)
    {
        Span<byte> bytes = stackalloc byte[512];
        while (!text.IsEmpty)
        {
            // At most 128 chars a round: their UTF-8 fits the buffer, and a pair is never split.
            int take = Math.Min(text.Length, 128);
            if (take < text.Length && char.IsHighSurrogate(text[take - 1]))
                take--;
            int count = Encoding.UTF8.GetBytes(text[..take], bytes);
            Write(bytes[..count]);
            text = text[take..];
        }
    }

    /// <summary>Writes what is in memory to the disk now.</summary>
    public void Flush()
    {
        WriteOut();
        ReportFailure();
    }

    /// <summary>A text writer over this file; disposing it disposes the file.</summary>
    public OutputText AsText() => new(this);

    /// <summary>Writes what is left, says once if writing failed, and closes the file. Never throws.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
        }
        timer.Dispose();
        try
        {
            WriteOut();
        }
        finally
        {
            lock (gate)
                disposed = true;
            lock (diskGate)
            {
                Streamed?.Dispose();
                file.Dispose();
            }
            held?.Dispose();
        }
        ReportFailure();
    }

    /// <summary>Removes the file (when what it holds is of no use).</summary>
    public void Delete()
    {
        Dispose();
        try
        {
            File.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left as it is: the message that said why it is not whole still holds.
        }
    }

    private void WriteOut()
    {
        lock (diskGate)
        {
            byte[] chunk;
            int length;
            lock (gate)
            {
                if (pendingLength == 0 || failure is not null || disposed)
                    return;
                chunk = pending;
                length = pendingLength;
                pending = spare;
                spare = chunk;
                pendingLength = 0;
            }
            try
            {
                if (Streamed is not null)
                    Streamed.Write(chunk, 0, length);
                else
                    RandomAccess.Write(file, chunk.AsSpan(0, length), written);
                Interlocked.Add(ref written, length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                // On Unix the error's code is the errno: its text alone, without the temp name the handle was opened by.
                failure = e.HResult is > 0 and < 4096 ? Posix.ErrorText(e.HResult) : e.Message;
            }
        }
    }

    private void ReportFailure()
    {
        if (failure is null || reported)
            return;
        lock (gate)
        {
            if (reported)
                return;
            reported = true;
        }
        try
        {
            diagnostics.WriteLine($"thunk: {What} {Path} could not be written ({failure}); it stops here and play goes on");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Nowhere left to say it.
        }
    }

    /// <summary>A stream over this file, for the replay writer; disposing it disposes the file.</summary>
    public Stream AsStream() => new Bytes(this);

    /// <summary>The file as a write-only stream.</summary>
    private sealed class Bytes(OutputFile output) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => output.Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer) => output.Write(buffer);

        public override void Flush() => output.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                output.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>The file as a text writer, for the log.</summary>
    public sealed class OutputText(OutputFile output) : TextWriter
    {
        public OutputFile File => output;

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value) => output.Write([value]);

        public override void Write(string? value) => output.Write(value.AsSpan());

        public override void Write(char[] buffer, int index, int count) => output.Write(buffer.AsSpan(index, count));

        public override void Write(ReadOnlySpan<char> buffer) => output.Write(buffer);

        public override void WriteLine(ReadOnlySpan<char> buffer)
        {
            output.Write(buffer);
            output.Write("\n".AsSpan());
        }

        public override void WriteLine(string? value) => WriteLine(value.AsSpan());

        public override void WriteLine() => output.Write("\n".AsSpan());

        public override void Flush() => output.Flush();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                output.Dispose();
            base.Dispose(disposing);
        }
    }
}
