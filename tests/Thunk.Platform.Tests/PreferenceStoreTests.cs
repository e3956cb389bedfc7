using Thunk.Platform;

namespace Thunk.Platform.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("thunk-prefs-").FullName;

    private string FilePath => Path.Combine(folder, PreferenceStore.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private PreferenceStore Open(StringWriter? diagnostics = null) => new(folder, diagnostics ?? new StringWriter());

    [Fact]
    public void AbsentKeyReadsZeroAndValuesSurviveToTheNextStore()
    {
        var first = Open();
        Assert.Equal(0, first.GetInt("CharacterSelected"));
        first.SetInt("CharacterSelected", 12);
        first.SetInt("AudioMode", 2);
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
        Assert.False(File.Exists(FilePath));

        store.Tick(10.0);
        Assert.Equal(1, Open().GetInt("TotalCoin"));

        store.SetInt("TotalCoin", 2);
        store.Tick(10.5);
        Assert.Equal(1, Open().GetInt("TotalCoin"));
        store.Tick(11.0);
        Assert.Equal(2, Open().GetInt("TotalCoin"));

        var stamp = File.GetLastWriteTimeUtc(FilePath);
        File.SetLastWriteTimeUtc(FilePath, stamp.AddDays(-1));
        store.SetInt("TotalCoin", 2);
        store.Tick(20.0);
        store.Flush();
        Assert.Equal(stamp.AddDays(-1), File.GetLastWriteTimeUtc(FilePath));
    }

    [Fact]
    public void ReplacingLeavesNoTempFileAndAStaleOneIsIgnored()
    {
        File.WriteAllText(FilePath + ".tmp", "left by a crash");
        File.WriteAllText(FilePath, "{\"a\": 1}");
        var store = Open();
        Assert.Equal(1, store.GetInt("a"));
        store.SetInt("b", 2);
        store.Flush();
        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void AnInterruptedWriteKeepsTheOldFileAndIsRetried()
    {
        var store = Open();
        store.SetInt("CharacterSelected", 3);
        store.Flush();
        string good = File.ReadAllText(FilePath);

        // Every write into the temp file fails as on a full disk.
        File.CreateSymbolicLink(FilePath + ".tmp", "/dev/full");
        var diagnostics = new StringWriter();
        store = Open(diagnostics);
        store.SetInt("CharacterSelected", 4);
        store.Flush();

        Assert.Equal(good, File.ReadAllText(FilePath));
        Assert.Equal(new[] { FilePath }, Directory.GetFileSystemEntries(folder));
        Assert.Single(Lines(diagnostics));
        Assert.Contains(FilePath, diagnostics.ToString());
        Assert.True(store.IsDirty);

        store.Flush();
        Assert.Equal(4, Open().GetInt("CharacterSelected"));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void AFailedWriteIsReportedOnce()
    {
        Directory.CreateDirectory(FilePath + ".tmp");
        var diagnostics = new StringWriter();
        var store = Open(diagnostics);
        store.SetInt("a", 1);
        store.Flush();
        store.Flush();
        store.Tick(5.0);
        Assert.Single(Lines(diagnostics));
        Assert.False(File.Exists(FilePath));
    }

    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "not JSON", "{\"AudioMode\": 2,"u8.ToArray() },
        { "not an object", "[1, 2]"u8.ToArray() },
        { "a fraction", "{\"AudioMode\": 1.5}"u8.ToArray() },
        { "a text", "{\"AudioMode\": \"on\"}"u8.ToArray() },
        { "too big", "{\"AudioMode\": 4294967296}"u8.ToArray() },
        { "bad UTF-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void ACorruptFileIsKeptAsideAndPlayStartsEmpty(string what, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);
        var diagnostics = new StringWriter();
        var store = Open(diagnostics);

        Assert.Equal(0, store.Count);
        Assert.Equal(0, store.GetInt("AudioMode"));
        var line = Assert.Single(Lines(diagnostics));
        Assert.Contains(FilePath, line);
        var aside = Assert.Single(Directory.GetFiles(folder, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));

        store.SetInt("AudioMode", 2);
        store.Flush();
        Assert.Equal(2, Open().GetInt("AudioMode"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        _ = what;
    }

    private static string[] Lines(StringWriter writer) =>
        writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
