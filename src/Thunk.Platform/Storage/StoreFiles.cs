using Microsoft.Win32.SafeHandles;

namespace Thunk.Platform;

/// <summary>
/// What the preferences store asks of the disk, in one place so that tests can make any step fail the
/// way a real disk does. Every failure is an <see cref="IOException"/> or an <see cref="UnauthorizedAccessException"/>
/// whose message says what went wrong.
/// </summary>
public class StoreFiles
{
    private readonly bool posix;

    public StoreFiles()
        : this(Posix.Available)
    {
    }

    private protected StoreFiles(bool posix) => this.posix = posix && Posix.Available;

    public static StoreFiles System { get; } = new();

    /// <summary>The calls a system without POSIX makes (Windows), for tests on one that has them.</summary>
    internal static StoreFiles WithoutPosix { get; } = new(posix: false);

    /// <summary>
    /// The whole content of a regular file of at most <paramref name="limit"/> bytes, or null when there is no
    /// file. Anything else there (a folder, a FIFO, a device, a larger file) is an error, and nothing waits on it.
    /// </summary>
    public virtual byte[]? Read(string path, int limit)
    {
        SafeFileHandle handle;
        if (posix)
        {
            var opened = Posix.OpenForReading(path, out int error);
            if (opened is null)
            {
                if (error == Posix.ENOENT)
                    return null;
                string text = $"cannot open it: {Posix.ErrorText(error)}";
                throw error is Posix.EACCES or Posix.EPERM or Posix.EIO ? new UnreadableFileException(text) : new IOException(text);
            }
            handle = opened;
        }
        else
        {
            if (Directory.Exists(path))
                throw new IOException("it is a folder, not a file");
            try
            {
                handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                // Windows says "path not found" when the folder itself is not there yet: no file either way.
                return null;
            }
            catch (UnauthorizedAccessException e)
            {
                throw new UnreadableFileException($"cannot open it: {e.Message}");
            }
        }
        using (handle)
        {
            if (Posix.Describe(handle) is { } kind)
            {
                if (!kind.Regular)
                    throw new IOException("it is not a regular file");
                if (kind.Length > limit)
                    throw new IOException($"it is {kind.Length} bytes, more than the {limit} the game keeps in such a file");
            }
            return ReadAtMost(handle, limit);
        }
    }

    /// <summary>The first free name to keep a broken <paramref name="file"/> aside under: FILE.corrupt-N, never one a file, folder or link holds.</summary>
    public static string AsideName(string file)
    {
        for (int n = 1; ; n++)
        {
            string candidate = $"{file}.corrupt-{n}";
            if (!File.Exists(candidate) && !Directory.Exists(candidate) && new FileInfo(candidate).LinkTarget is null)
                return candidate;
        }
    }

    /// <summary>Writes all of <paramref name="bytes"/> at the start of a new, empty file.</summary>
    public virtual void Write(SafeFileHandle file, ReadOnlySpan<byte> bytes) => RandomAccess.Write(file, bytes, 0);

    /// <summary>fsync: the file's content is on the disk when this returns; a sync the system refuses throws.</summary>
    public virtual void Sync(SafeFileHandle file)
    {
        if (!posix)
        {
            RandomAccess.FlushToDisk(file);
            return;
        }
        int error = Posix.Sync(file);
        if (error != 0)
            throw new IOException($"the file could not be synced to the disk: {Posix.ErrorText(error)}");
    }

    /// <summary>fsync of a folder, so that a file renamed or created in it stays there after a power cut.</summary>
    public virtual void SyncFolder(string folder)
    {
        // Windows opens no folder to flush it; a rename there is as durable as the file system's journal makes it.
        if (!posix)
            return;
        int error = Posix.SyncFolder(folder);
        // EINVAL: this file system cannot sync a folder; its renames are as durable as it makes them.
        if (error != 0 && error != Posix.EINVAL)
            throw new IOException($"the folder {folder} could not be synced to the disk: {Posix.ErrorText(error)}");
    }

    /// <summary>Renames a file (or whatever stands at <paramref name="source"/>) within its folder.</summary>
    public virtual void Move(string source, string destination, bool overwrite)
    {
        if (Directory.Exists(source) && new FileInfo(source).LinkTarget is null)
            Directory.Move(source, destination);
        else
            File.Move(source, destination, overwrite);
    }

    /// <summary>
    /// Takes the lock of the folder's lock file, created if need be: the open lock file, which holds it until closed, or
    /// null while another game holds it.
    /// </summary>
    public virtual IDisposable? TryLock(string lockPath)
    {
        if (!posix)
        {
            // Where there is no flock, the system's sharing check is the lock.
            return SharedOpenLock.TryTake(lockPath);
        }
        SafeFileHandle? handle = Posix.TryLock(lockPath, out int error);
        if (handle is not null)
            return handle;
        return error == Posix.WouldBlock ? null
            : throw new IOException($"cannot lock {lockPath}: {Posix.ErrorText(error)}");
    }

    private static byte[] ReadAtMost(SafeFileHandle handle, int limit)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        long offset = 0;
        while (true)
        {
            int read;
            try
            {
                read = RandomAccess.Read(handle, chunk, offset);
            }
            catch (IOException e)
            {
                // EIO and the like: the disk, not the file's content, is at fault.
                throw new UnreadableFileException($"reading it failed: {e.Message}");
            }
            if (read == 0)
                return buffer.ToArray();
            offset += read;
            if (offset > limit)
                throw new IOException($"it is more than the {limit} bytes the game keeps in such a file");
            buffer.Write(chunk, 0, read);
        }
    }
}

/// <summary>
/// A file that is there but cannot be read now (its mode, its owner, an I/O error), as opposed to one whose content
/// or kind is wrong: nothing is known about what it holds, so it is left where it is.
/// </summary>
public sealed class UnreadableFileException(string message) : IOException(message);

/// <summary>Opens files the game reads only when they are regular files, and never waits on one that is not.</summary>
public static class RegularFiles
{
    /// <summary>
    /// Opens <paramref name="path"/> for reading. A folder, a FIFO (whose open would wait for a writer) or a device is
    /// an <see cref="IOException"/> saying what it is; so is a file larger than <paramref name="limit"/> bytes.
    /// </summary>
    public static SafeFileHandle Open(string path, long limit = long.MaxValue)
    {
        if (Directory.Exists(path))
            throw new WrongFileException("it is a folder, not a file", tooLarge: false);
        if (!Posix.Available)
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var handle = Posix.OpenForReading(path, out int error) ?? throw new IOException(Posix.ErrorText(error));
        if (Posix.Describe(handle) is { } kind && (!kind.Regular || kind.Length > limit))
        {
            handle.Dispose();
            throw kind.Regular ? new WrongFileException($"it is larger than {limit} bytes", tooLarge: true)
                : new WrongFileException("it is not a regular file", tooLarge: false);
        }
        return handle;
    }
}

/// <summary>
/// The lock of a lock file where there is no flock (Windows): the file held open unshared, so that the system's sharing
/// check turns a second game away until the first closes it.
/// </summary>
internal static class SharedOpenLock
{
    /// <summary>The open lock file, which holds the lock until it is closed, or null while another holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be opened for another reason (its folder is gone).</exception>
    public static IDisposable? TryTake(string path)
    {
        try
        {
            return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException))
        {
            // A sharing violation: another game has it open.
            return null;
        }
    }
}

/// <summary>Not a file the game reads: a folder, a FIFO, a device, or one larger than the limit.</summary>
public sealed class WrongFileException(string message, bool tooLarge) : IOException(message)
{
    public bool TooLarge { get; } = tooLarge;
}
