/*
 * Checks the normal life of PreferenceStore: values kept in memory, written behind by Tick, Flush
 * or Close through a temporary file and a rename, and read back by the next store. Open builds
 * stores on one temporary folder per test, and opening another store is the usual way to see what
 * is on disk. FaultyFiles makes chosen writes or syncs fail and records moves and folder syncs,
 * which makes the order of the saving steps testable. FilesOf, Systems and Lines also serve
 * PreferenceStoreSafetyTests.
 */
using Thunk.Platform;

namespace Thunk.Platform.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("thunk-prefs-").FullName;

    private string FilePath => Path.Combine(folder, PreferenceStore.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private PreferenceStore Open(StringWriter? diagnostics = null, StoreFiles? files = null) =>
        new(folder, diagnostics ?? new StringWriter(), files);

    [Fact]
    public void AbsentKeyReadsZeroAndValuesSurviveToTheNextStore()
    {
        var first = Open();
        Assert.Equal(0, first.GetInt("CharacterSelected"));
        first.SetInt("CharacterSelected", 12);
        first.SetInt("AudioMode", 2);
        // A key made of digits and the lowest int must both come back unchanged from the JSON.
        first.SetInt("13", 1);
        first.SetInt("Negative", int.MinValue);
        first.Flush();

        var second = Open();
        Assert.Equal(12, second.GetInt("CharacterSelected"));
        Assert.Equal(2, second.GetInt("AudioMode"));
        Assert.Equal(1, second.GetInt("13"));
        Assert.Equal(int.MinValue, second.GetInt("Negative"));
        Assert.Equal(0, second.GetInt("Level0113_score"));
    }

    [Fact]
    public void WritesBehindAtMostOnceASecond()
    {
        var store = Open();
        store.SetInt("TotalCoin", 1);
        // SetInt changes only memory; the file appears with the first Tick.
        Assert.False(File.Exists(FilePath));

        // The first Tick writes at once. At 10.5 only half a second has passed and the change
        // waits; at 11.0 the full second is up, and the limit itself counts.
        store.Tick(10.0);
        Assert.Equal(1, Open().GetInt("TotalCoin"));

        store.SetInt("TotalCoin", 2);
        store.Tick(10.5);
        Assert.Equal(1, Open().GetInt("TotalCoin"));
        store.Tick(11.0);
        Assert.Equal(2, Open().GetInt("TotalCoin"));

        var stamp = File.GetLastWriteTimeUtc(FilePath);
        // Moving the time back a day makes any write visible, however coarse the file clock.
        // Setting 2 over 2 is no change, so neither Tick nor Flush may write.
        File.SetLastWriteTimeUtc(FilePath, stamp.AddDays(-1));
        store.SetInt("TotalCoin", 2);
        store.Tick(20.0);
        store.Flush();
        Assert.Equal(stamp.AddDays(-1), File.GetLastWriteTimeUtc(FilePath));
    }

    [Fact]
    public void ReplacingLeavesOnlyTheFileAndItsLockAndNeverWritesThroughAPlantedLink()
    {
        // Leftovers under two temporary names, plus a link carrying this process's id, lie where a
        // save might put its own temporary file. Writing through the link would overwrite
        // victim.txt.
        File.WriteAllText(FilePath + ".tmp", "left by a crash");
        File.WriteAllText(FilePath + ".4242-1.tmp", "left by another crash");
        string victim = Path.Combine(folder, "victim.txt");
        File.WriteAllText(victim, "not yours");
        File.CreateSymbolicLink(FilePath + $".{Environment.ProcessId}-1.tmp", victim);
        File.WriteAllText(FilePath, "{\"a\": 1}");
        var store = Open();
        Assert.Equal(1, store.GetInt("a"));
        store.SetInt("b", 2);
        store.Flush();

        Assert.Equal("not yours", File.ReadAllText(victim));
        // Directory listings come in no fixed order, so the names are sorted before they are
        // compared. The leftovers and the link must be gone.
        Assert.Equal(new[] { PreferenceStore.FileName, PreferenceStore.LockFileName, "victim.txt" },
            Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(2, Open().GetInt("b"));
    }

    [Fact]
    public void AWriteCutShortByAFullDiskKeepsTheOldFileAndIsRetried()
    {
        var store = Open();
        store.SetInt("CharacterSelected", 3);
        store.Flush();
        string good = File.ReadAllText(FilePath);

        // Only the first write fails, so the second Flush below goes through with the same store.
        var disk = new FaultyFiles { FailWrites = 1 };
        var diagnostics = new StringWriter();
        store = Open(diagnostics, disk);
        store.SetInt("CharacterSelected", 4);
        store.Flush();

        Assert.Equal(good, File.ReadAllText(FilePath));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        Assert.Contains(FilePath, Assert.Single(Lines(diagnostics)));
        Assert.Contains("No space left on device", diagnostics.ToString());
        // The change stays pending after the failure, which is what lets a plain Flush retry it
        // without another SetInt.
        Assert.True(store.IsDirty);

        store.Flush();
        Assert.Equal(4, Open().GetInt("CharacterSelected"));
        Assert.False(store.IsDirty);
        Assert.Null(store.SaveError);
    }

    /// <summary>
    /// Renaming before the data is safely on disk could leave a broken file after a power cut, so a
    /// failed sync must end the save before the rename.
    /// </summary>
    [Fact]
    public void AFailedSyncNeverRenamesTheUnsyncedFileOverTheGoodOne()
    {
        var store = Open();
        store.SetInt("CharacterSelected", 9);
        store.Flush();
        string good = File.ReadAllText(FilePath);

        var disk = new FaultyFiles { FailSyncs = 3 };
        var diagnostics = new StringWriter();
        store = Open(diagnostics, disk);
        store.SetInt("CharacterSelected", 10);
        // The ticks are a second apart, so each one is allowed to try, and together they use up
        // the three failures.
        store.Tick(1.0);
        store.Tick(2.0);
        store.Tick(3.0);

        Assert.Equal(good, File.ReadAllText(FilePath));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        // Three failed attempts give one line, so a lasting fault does not flood the output.
        var line = Assert.Single(Lines(diagnostics));
        Assert.Contains("could not be synced", line);
        Assert.Contains("Input/output error", line);
        Assert.Equal(0, disk.Moves);

        // The fourth attempt syncs and makes the only rename of the test.
        store.Tick(4.0);
        Assert.Equal(10, Open().GetInt("CharacterSelected"));
        Assert.Equal(1, disk.Moves);
    }

    /// <summary>The system's own calls, and those a system without POSIX makes (Windows), run here on Linux.</summary>
    public static TheoryData<string> Systems => new() { "POSIX", "without POSIX" };

    public static StoreFiles FilesOf(string system) => system == "POSIX" ? StoreFiles.System : StoreFiles.WithoutPosix;

    [Theory]
    [MemberData(nameof(Systems))]
    public void AStoreInAFolderNotYetMadeStartsEmptySavesThereAndIsReadBack(string system)
    {
        // Windows reports a missing folder as "path not found", not "file not found": still no file, not a broken one.
        string nested = Path.Combine(folder, "new", "thunk");
        var diagnostics = new StringWriter();
        // Two levels, new and thunk, are missing, so the store has to create both by the time it
        // saves.
        var store = new PreferenceStore(nested, diagnostics, FilesOf(system));
        Assert.False(store.SavingOff);
        Assert.Null(store.NoticeAt(100.0));
        store.SetInt("CharacterSelected", 3);
        Assert.True(store.Close());
        Assert.Equal("", diagnostics.ToString());

        var again = new PreferenceStore(nested, diagnostics, FilesOf(system));
        Assert.Equal(3, again.GetInt("CharacterSelected"));
        // Comparing bytes fixes the format: two-space indent, bare line feeds, no byte order mark
        // and no line feed at the end.
        Assert.Equal("{\n  \"CharacterSelected\": 3\n}"u8.ToArray(), File.ReadAllBytes(Path.Combine(nested, PreferenceStore.FileName)));
        Assert.Equal(new[] { PreferenceStore.FileName, PreferenceStore.LockFileName },
            Directory.GetFiles(nested).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("", diagnostics.ToString());
    }

    [Fact]
    public void TheFolderIsSyncedAfterItIsCreatedAndAfterEachRename()
    {
        string nested = Path.Combine(folder, "new", "thunk");
        var disk = new FaultyFiles();
        var store = new PreferenceStore(nested, new StringWriter(), disk);
        store.SetInt("AudioMode", 2);
        store.Flush();
        // A new name is durable only once the folder holding it is synced. Making new touches the
        // base folder, making thunk touches new, and the rename touches thunk, hence this order.
        Assert.Equal(new[] { folder, Path.Combine(folder, "new"), nested }, disk.SyncedFolders);

        store.SetInt("AudioMode", 1);
        store.Flush();
        Assert.Equal(nested, disk.SyncedFolders[^1]);
        // The second save creates no folder, so it adds just one sync to the first three.
        Assert.Equal(4, disk.SyncedFolders.Count);
        Assert.Equal(2, disk.Moves);
    }

    [Fact]
    public void TheFolderSyncReallyRuns()
    {
        // The real calls, not the test double: a folder opens O_DIRECTORY and syncs, a file syncs.
        var store = Open();
        store.SetInt("AudioMode", 2);
        store.Flush();
        Assert.Null(store.SaveError);
        StoreFiles.System.SyncFolder(folder);
        using var handle = File.OpenHandle(FilePath, FileMode.Open, FileAccess.ReadWrite);
        StoreFiles.System.Sync(handle);
        // An absent folder must throw, which shows that errors from the system call are passed on.
        Assert.Throws<IOException>(() => StoreFiles.System.SyncFolder(Path.Combine(folder, "absent")));
    }

    [Fact]
    public void AFailedWriteIsReportedOnceAndTheLastSaveOfTheRunSaysSoToo()
    {
        var disk = new FaultyFiles { FailSyncs = int.MaxValue };
        var diagnostics = new StringWriter();
        var store = Open(diagnostics, disk);
        // The tries at 10.0, at Flush and at 12.0 all fail but share one line. The player's notice
        // comes later: not yet at 12.0, but at 13.0, three seconds after the first failed tick.
        store.SetInt("a", 1);
        store.Tick(10.0);
        store.Flush();
        store.Tick(12.0);
        Assert.Single(Lines(diagnostics));
        Assert.Null(store.NoticeAt(12.0));
        Assert.Equal("Progress cannot be saved", store.NoticeAt(13.0));

        // Close reports again even though the fault is known, as this is the last chance to say
        // that the changes are lost.
        Assert.False(store.Close());
        var lines = Lines(diagnostics);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith($"thunk: preferences not saved to {FilePath}: ", lines[1]);
        Assert.Contains("Input/output error", lines[1]);
        Assert.False(File.Exists(FilePath));
    }

    /// <summary>
    /// Each entry breaks one rule: valid JSON, an object at the root, whole numbers within int,
    /// valid UTF-8, names that are real text. 4294967296 is 2 to the power 32, beyond int. 0xC3
    /// opens a two-byte character, but 0x28 cannot continue it. A surrogate escape counts as broken
    /// unless a high one is directly followed by a low one.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "not JSON", "{\"AudioMode\": 2,"u8.ToArray() },
        { "not an object", "[1, 2]"u8.ToArray() },
        { "a fraction", "{\"AudioMode\": 1.5}"u8.ToArray() },
        { "a text", "{\"AudioMode\": \"on\"}"u8.ToArray() },
        { "too big", "{\"AudioMode\": 4294967296}"u8.ToArray() },
        { "bad UTF-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
        { "empty", [] },
        { "a lone surrogate in a name", "{\"\\ud800\": 1}"u8.ToArray() },
        { "a lone low surrogate", "{\"CharacterSelected\": 3, \"a\\udc00b\": 1}"u8.ToArray() },
        { "a high surrogate before a letter", "{\"\\ud83d\\u0041\": 1}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void ACorruptFileIsKeptAsideAndPlayStartsEmpty(string what, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);
        var diagnostics = new StringWriter();
        var store = Open(diagnostics);

        // Nothing is salvaged: even a valid entry beside a broken one, as in the low surrogate
        // case, is dropped from play and survives only in the file kept aside.
        Assert.Equal(0, store.Count);
        Assert.Equal(0, store.GetInt("AudioMode"));
        var line = Assert.Single(Lines(diagnostics));
        Assert.Contains(FilePath, line);
        var aside = Assert.Single(Directory.GetFiles(folder, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));

        store.SetInt("AudioMode", 2);
        store.Flush();
        Assert.Equal(2, Open().GetInt("AudioMode"));
        // The later save must not touch the copy kept aside.
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The text only labels the case in the test results; the discard marks it as used.
        _ = what;
    }

    [Fact]
    public void AByteOrderMarkAndAPairedSurrogateAreAccepted()
    {
        // The first three bytes are the UTF-8 byte order mark. The escapes d83d and de00 form a
        // proper pair and together give U+1F600, the key read below.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. "{\"CharacterSelected\": 7, \"\\ud83d\\ude00\": 1}"u8]);
        var diagnostics = new StringWriter();
        var store = Open(diagnostics);
        Assert.Equal(7, store.GetInt("CharacterSelected"));
        Assert.Equal(1, store.GetInt("\U0001F600"));
        Assert.Empty(diagnostics.ToString());
    }

    /// <summary>
    /// Splits at line feeds and trims each piece, so a carriage return or a blank last line does
    /// not upset the line counts.
    /// </summary>
    internal static string[] Lines(StringWriter writer) =>
        writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
