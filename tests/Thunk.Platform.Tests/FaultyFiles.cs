using Microsoft.Win32.SafeHandles;
using Thunk.Platform;

namespace Thunk.Platform.Tests;

/// <summary>The store's disk with faults on demand, failing the way the system does; counts what it did.</summary>
internal sealed class FaultyFiles : StoreFiles
{
    /// <summary>Reads of the store's file fail with this (as a file of mode 000 does for anyone but root).</summary>
    public Exception? ReadFailure { get; init; }

    /// <summary>So many writes write half their bytes and fail as on a full disk.</summary>
    public int FailWrites { get; set; }

    public int FailSyncs { get; set; }

    public bool FailMoves { get; init; }

    public int Moves { get; private set; }

    public List<string> SyncedFolders { get; } = new();

    public override byte[]? Read(string path, int limit) => ReadFailure is null ? base.Read(path, limit) : throw ReadFailure;

    public override void Write(SafeFileHandle file, ReadOnlySpan<byte> bytes)
    {
        if (FailWrites > 0)
        {
            FailWrites--;
            base.Write(file, bytes[..(bytes.Length / 2)]);
            throw new IOException("No space left on device");
        }
        base.Write(file, bytes);
    }

    public override void Sync(SafeFileHandle file)
    {
        if (FailSyncs > 0)
        {
            FailSyncs--;
            throw new IOException("the file could not be synced to the disk: Input/output error");
        }
        base.Sync(file);
    }

    public override void SyncFolder(string folder)
    {
        SyncedFolders.Add(folder);
        base.SyncFolder(folder);
    }

    public override void Move(string source, string destination, bool overwrite)
    {
        if (FailMoves)
            throw new IOException("Operation not permitted");
        Moves++;
        base.Move(source, destination, overwrite);
    }
}
