/*
 * Puts PreferenceStore in front of files it cannot read, move, copy or lock, and checks that saved
 * progress is neither lost nor overwritten. Each test prepares the file in a temporary folder of
 * its own, opens a store on it, then looks at the files on disk, the diagnostic lines and the
 * store's state. FaultyFiles stands in for the disk where a failure has to be forced. A fresh
 * store on the same folder often serves as the final witness, since it sees only what really
 * reached the file.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text.Json;
using Thunk.Platform;

namespace Thunk.Platform.Tests;

/// <summary>Files the store cannot read, keep-aside failures and two games on one folder.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class PreferenceStoreSafetyTests : IDisposable
{
    /// <summary>
    /// Holds 9 for CharacterSelected, a value no test here writes through a store, so finding it
    /// later proves that the file was left alone.
    /// </summary>
    private const string Progress = "{\"CharacterSelected\": 9, \"1\": 1, \"2\": 1}";

    private readonly string folder = Directory.CreateTempSubdirectory("thunk-prefs-").FullName;

    private string FilePath => Path.Combine(folder, PreferenceStore.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Lists entries of both sorts, not just files, because a folder standing at the preference
    /// path is moved aside as a folder.
    /// </summary>
    private string[] Aside() => Directory.GetFileSystemEntries(folder, PreferenceStore.FileName + ".corrupt-*");

    public static TheoryData<string> UnreadableKinds => new() { "a folder", "a FIFO", "over 2 GB" };

    /// <summary>
    /// In each case the constructor alone must move the obstacle away, report it in one line naming
    /// both paths, and leave the store able to save.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableKinds))]
    public void AFileThatCannotBeReadIsMovedAsideUntouchedAndPlayGoesOn(string kind)
    {
        FaultyFiles? disk = null;
        switch (kind)
        {
            case "a folder":
                // One call makes the folder at the preference path and a child in it, so the
                // obstacle is a folder with content.
                Directory.CreateDirectory(Path.Combine(FilePath, "inside"));
                break;
            case "a FIFO":
                // Waiting for the process to end makes sure the FIFO exists before the store looks
                // for its file.
                using (var mkfifo = Process.Start("mkfifo", FilePath))
                    mkfifo.WaitForExit();
                Assert.False(File.Exists(FilePath) && new FileInfo(FilePath).Length > 0);
                break;
            case "over 2 GB":
                // 3L << 30 is 3,221,225,472 bytes, more than the 2,147,483,647 an int or a single
                // byte array can count. The L matters, as the same shift on an int would come out
                // negative. SetLength gives the size without writing that much data.
                using (var big = File.Create(FilePath))
                    big.SetLength(3L << 30);
                break;
        }

        var diagnostics = new StringWriter();
        var store = new PreferenceStore(folder, diagnostics, disk);

        var line = Assert.Single(PreferenceStoreTests.Lines(diagnostics));
        Assert.Contains(FilePath, line);
        Assert.Contains("cannot be read", line);
        var aside = Assert.Single(Aside());
        Assert.Contains(aside, line);
        if (kind == "over 2 GB")
            Assert.Equal(3L << 30, new FileInfo(aside).Length);

        store.SetInt("AudioMode", 2);
        Assert.True(store.Close());
        Assert.Equal(2, new PreferenceStore(folder, new StringWriter()).GetInt("AudioMode"));
        // Still one entry: the file saved after the move was readable, so opening it again set
        // nothing aside.
        Assert.Single(Aside());
    }

    public static TheoryData<string> BarredKinds => new() { "mode 000", "an I/O error" };

    /// <summary>
    /// Unlike the obstacles above, these failures may pass and the content may be good, so the file
    /// must not be moved. The store gives up saving for the run instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(BarredKinds))]
    public void AFileBarredByItsModeOrTheDiskStaysInPlaceUnwrittenAndIsReadAtTheNextStart(string kind)
    {
        File.WriteAllText(FilePath, Progress);
        // Root reads any file, so the refusal a player meets comes from the test double.
        var disk = kind == "mode 000"
            ? new FaultyFiles { ReadFailure = new UnauthorizedAccessException($"Access to the path '{FilePath}' is denied.") }
            : new FaultyFiles { ReadFailure = new UnreadableFileException("reading it failed: Input/output error") };
        var diagnostics = new StringWriter();
        var store = new PreferenceStore(folder, diagnostics, disk);

        Assert.True(store.SavingOff);
        // The notice is due from time zero, since it is known at opening that nothing can be
        // saved.
        Assert.Equal("Progress cannot be saved", store.NoticeAt(0.0));
        store.SetInt("CharacterSelected", 1);
        store.Tick(5.0);
        store.Close();
        var line = Assert.Single(PreferenceStoreTests.Lines(diagnostics));
        Assert.StartsWith($"thunk: preferences {FilePath} cannot be read (", line);
        Assert.Contains("playing on without saving", line);
        Assert.Equal(Progress, File.ReadAllText(FilePath));
        Assert.Empty(Aside());

        // A store without the forced failure reads 9, not the 1 set above, so the earlier run left
        // no trace.
        Assert.Equal(9, new PreferenceStore(folder, new StringWriter()).GetInt("CharacterSelected"));
    }

    /// <summary>
    /// Nine older entries and the newly broken file compete for the places. The folder, 20260104 to
    /// 20260107 and the new one remain, six in all, so files 00 to 03 were deleted. The folder has
    /// the oldest name yet survives, and it does not use up a place.
    /// </summary>
    [Fact]
    public void OnlyTheNewestFilesKeptAsideStay()
    {
        for (int i = 0; i < 8; i++)
            File.WriteAllText($"{FilePath}.corrupt-2026010{i}T000000000", $"old {i}");
        Directory.CreateDirectory($"{FilePath}.corrupt-20250101T000000000");
        File.WriteAllText(FilePath, "{ broken");
        // Opening is enough: the constructor sets the broken file aside and thins out the older
        // ones.
        new PreferenceStore(folder, new StringWriter());

        // The stamps in the names sort by time under ordinal comparison, so the oldest comes first
        // and the newest last.
        var kept = Aside().Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(PreferenceStore.AsidesKept + 1, kept.Length);
        Assert.EndsWith("corrupt-20250101T000000000", kept[0]);
        Assert.EndsWith("corrupt-20260104T000000000", kept[1]);
        Assert.Equal("{ broken", File.ReadAllText(Path.Combine(folder, kept[^1]!)));
    }

    [Fact]
    public void AFileThatCanBeNeitherReadNorMovedIsNeverReplaced()
    {
        File.WriteAllText(FilePath, Progress);
        // Reading fails and so does moving, which leaves the store no way to free the path.
        var disk = new FaultyFiles { ReadFailure = new IOException("it is not a regular file"), FailMoves = true };
        var diagnostics = new StringWriter();
        var store = new PreferenceStore(folder, diagnostics, disk);

        Assert.True(store.SavingOff);
        Assert.Equal("Progress cannot be saved", store.NoticeAt(0.0));
        // Tick, Flush and Close are each tried after a change, because any of these ways to save
        // would replace the file.
        store.SetInt("CharacterSelected", 0);
        store.Tick(5.0);
        store.Flush();
        store.Close();

        Assert.Equal(Progress, File.ReadAllText(FilePath));
        Assert.Empty(Aside());
        var line = Assert.Single(PreferenceStoreTests.Lines(diagnostics));
        Assert.Contains("playing on without saving", line);
    }

    [Fact]
    public void ACopyAsideOnAFullDiskLeavesNoPartialCopyAndTheOriginalStays()
    {
        File.WriteAllText(FilePath, "{\"CharacterSelected\": 9, \"broken\": tru");
        string original = File.ReadAllText(FilePath);
        // With moves failing the store falls back to a copy, and failing writes then cut that copy
        // short too.
        var disk = new FaultyFiles { FailMoves = true, FailWrites = int.MaxValue };
        var diagnostics = new StringWriter();
        var store = new PreferenceStore(folder, diagnostics, disk);

        Assert.Empty(Aside());
        Assert.True(store.SavingOff);
        store.SetInt("CharacterSelected", 1);
        store.Close();
        Assert.Equal(original, File.ReadAllText(FilePath));
        // The single line gives the cause of the failed copy, and the refused save at Close adds
        // none of its own.
        Assert.Contains("No space left on device", Assert.Single(PreferenceStoreTests.Lines(diagnostics)));
    }

    /// <summary>
    /// A whole copy is as good as a move: once the content exists elsewhere the original may be
    /// replaced, so saving stays on.
    /// </summary>
    [Fact]
    public void ACorruptFileThatCannotBeMovedIsCopiedWholeBeforeItIsReplaced()
    {
        // The doubled backslash puts the JSON escape itself in the file. It names a high surrogate
        // with no low one after it, which is not valid text.
        File.WriteAllText(FilePath, "{\"\\ud800\": 1}");
        var disk = new FaultyFiles { FailMoves = true };
        var diagnostics = new StringWriter();
        var store = new PreferenceStore(folder, diagnostics, disk);

        Assert.False(store.SavingOff);
        Assert.Equal("{\"\\ud800\": 1}", File.ReadAllText(Assert.Single(Aside())));
        Assert.Contains("lone surrogate", diagnostics.ToString());
    }

    /// <summary>
    /// Two writers save 400 times each while a third thread reads without taking any lock. Whatever
    /// moment it hits, it must find a complete document.
    /// </summary>
    [Fact]
    public void TwoGamesSavingOnOneFolderNeverShowAReaderAnEmptyOrPartialFile()
    {
        var first = new PreferenceStore(folder, new StringWriter());
        var second = new PreferenceStore(folder, new StringWriter());
        // Start is on disk before the reader begins, so from then on a missing file or key is a
        // real failure.
        first.SetInt("Start", 1);
        first.Flush();
        using var stop = new CancellationTokenSource();
        int reads = 0;
        var bad = new List<string>();
        var reader = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                byte[] bytes;
                try
                {
                    bytes = File.ReadAllBytes(FilePath);
                }
                catch (FileNotFoundException)
                {
                    // Replacing by rename leaves no moment without a file, so even one miss is
                    // recorded.
                    bad.Add("missing");
                    continue;
                }
                reads++;
                try
                {
                    using var document = JsonDocument.Parse(bytes);
                    if (document.RootElement.GetProperty("Start").GetInt32() != 1)
                        bad.Add("lost a key");
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException)
                {
                    // JsonException means an empty or cut-off document, KeyNotFoundException a
                    // complete one that has lost Start.
                    bad.Add($"{bytes.Length} bytes: {e.Message}");
                }
            }
        });
        reader.Start();

        void SaveMany(PreferenceStore store, string key)
        {
            // The second store was opened before Start was saved and has not read it, so each
            // writer sets the key itself.
            store.SetInt("Start", 1);
            for (int i = 0; i < 400; i++)
            {
                store.SetInt(key, i);
                // Forty more keys make every file longer, which gives a partial write more chance
                // to be seen.
                for (int k = 0; k < 40; k++)
                    store.SetInt($"{key}{k}", i);
                store.Flush();
            }
            store.Close();
        }

        Parallel.Invoke(() => SaveMany(first, "a"), () => SaveMany(second, "b"));
        stop.Cancel();
        // The list and the counter have no lock; joining the thread first makes them complete and
        // visible here.
        reader.Join();

        Assert.Empty(bad);
        // Guards against an empty pass in which the reader hardly ran.
        Assert.True(reads > 20, $"only {reads} reads");
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        var last = new PreferenceStore(folder, new StringWriter());
        // Only the last save has to be whole, and either game may have made it, so one final value
        // of 399 is enough.
        Assert.True(last.GetInt("a") == 399 || last.GetInt("b") == 399);
    }

    [Theory]
    [MemberData(nameof(PreferenceStoreTests.Systems), MemberType = typeof(PreferenceStoreTests))]
    public void WhileAnotherGameHoldsTheLockASaveIsSkippedAndTheLastOneWaits(string system)
    {
        var files = PreferenceStoreTests.FilesOf(system);
        var store = new PreferenceStore(folder, new StringWriter(), files);
        store.SetInt("a", 1);
        store.Flush();

        // The test takes the lock through the same StoreFiles as the store, so both use one
        // locking scheme. It is held until Dispose.
        var held = files.TryLock(Path.Combine(folder, PreferenceStore.LockFileName));
        Assert.NotNull(held);
        var diagnostics = new StringWriter();
        store = new PreferenceStore(folder, diagnostics, files);
        store.SetInt("a", 2);
        store.Flush();
        // A skipped save keeps its change marked as unsaved, so a later one can still write it.
        Assert.True(store.IsDirty);
        // Reading does not wait for the lock: this store opens while it is held and sees the last
        // complete save.
        Assert.Equal(1, new PreferenceStore(folder, new StringWriter()).GetInt("a"));

        // The lock is freed from another thread because Close below is waiting for it on this one.
        // Close must hold out longer than the 300 ms.
        var release = new Thread(() =>
        {
            Thread.Sleep(300);
            held!.Dispose();
        });
        release.Start();
        Assert.True(store.Close());
        release.Join();
        Assert.Equal(2, new PreferenceStore(folder, new StringWriter()).GetInt("a"));

        held = files.TryLock(Path.Combine(folder, PreferenceStore.LockFileName));
        store.SetInt("a", 3);
        // Nobody frees the lock this time, so the wait ends, Close returns false and the file
        // keeps its 2.
        Assert.False(store.Close());
        held!.Dispose();
        // One line in all, so the save skipped earlier and the one that had to wait were not both
        // reported as failures.
        Assert.Contains("lock", Assert.Single(PreferenceStoreTests.Lines(diagnostics)));
        Assert.Equal(2, new PreferenceStore(folder, new StringWriter()).GetInt("a"));
    }
}
