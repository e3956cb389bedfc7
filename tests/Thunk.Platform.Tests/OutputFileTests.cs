/*
 * Tests what the program's output files hold when things go wrong: a log that is never flushed or
 * closed, and window settings whose path is a link, a device, a FIFO or a huge file. Each test
 * works on real files in its own temporary folder, because links and FIFOs need a real file
 * system. The settings tests also read the diagnostics writer, which shows whether a problem was
 * reported and in how many lines.
 */
using Thunk.Platform;
using Thunk.Platform.Hosting;
using Thunk.Testing;

namespace Thunk.Platform.Tests;

/// <summary>
/// The files the game writes besides the preferences: what one written as the game goes keeps when the game is
/// killed, what a frame pays for it, and the window settings under links, devices and FIFOs.
/// </summary>
public sealed class OutputFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a folder, and
    /// Dispose removes it after each.
    /// </summary>
    private readonly TempFolder folder = new("thunk-output-");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void WhatIsWrittenReachesTheDiskWithinASecondWithoutAFlushAndAFrameAllocatesNothing()
    {
        string path = Path.Combine(folder.Path, "game.log");
        using var output = OutputFile.Create(path, "the game log", TextWriter.Null)!;
        var text = output.AsText();
        // Written before the meter starts, so anything set up by the first write is not counted
        // against the steady writes.
        text.WriteLine("first frame");
        long bytes = AllocationMeter.BytesAllocatedBy(() =>
        {
            for (int i = 0; i < 1000; i++)
                text.WriteLine("tap".AsSpan());
        });

        Assert.Equal(0, bytes);
        // Read by another open, as a reader after a kill would: nothing here flushes or closes.
        #pragma warning disable RS0030 // waiting on the writer's worker is real time
        var clock = System.Diagnostics.Stopwatch.StartNew();
        #pragma warning restore RS0030
        // All characters are ASCII, so characters equal bytes: 12 + 1000 × 4 = 4012.
        long expected = "first frame\n".Length + 1000 * "tap\n".Length;
        // The 5 s limit only keeps the test from hanging. The promise itself is the 1 s asserted
        // below, so a late write fails with the time it took.
        while (new FileInfo(path).Length < expected && clock.Elapsed < TimeSpan.FromSeconds(5))
            Thread.Sleep(20);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"on the disk after {clock.Elapsed}");
        Assert.StartsWith("first frame\ntap\n", File.ReadAllText(path));
    }

    [Fact]
    public void WindowSettingsAreNeverWrittenThroughALink()
    {
        string path = Path.Combine(folder.Path, WindowSettings.FileName);
        string target = Path.Combine(folder.Path, "precious.txt");
        File.WriteAllText(target, "precious");
        File.CreateSymbolicLink(path, target);
        // The temporary name beside the file is a link too, so a save that opened it by name and
        // wrote would overwrite the target just as surely.
        File.CreateSymbolicLink(path + ".tmp", target);

        var diagnostics = new StringWriter();
        new WindowSettings(10, 20, 540, 960, false).Save(path, diagnostics);

        Assert.Equal("", diagnostics.ToString());
        Assert.Equal("precious", File.ReadAllText(target));
        // The path is now a regular file: saving replaced the link and did not follow it.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(new WindowSettings(10, 20, 540, 960, false), WindowSettings.Load(path, diagnostics));
    }

    public static TheoryData<string> UnusableSettings => new() { "/dev/zero", "a FIFO", "200 MB" };

    [Theory]
    [MemberData(nameof(UnusableSettings))]
    public void WindowSettingsThatAreNoFileOrHugeAreIgnoredInOneLineWithoutReadingThem(string kind)
    {
        string path = Path.Combine(folder.Path, WindowSettings.FileName);
        switch (kind)
        {
            case "/dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a FIFO":
                // Opening a FIFO for reading normally blocks until a writer appears, and none ever
                // does here, so a plain open would hang the test.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!)
                    mkfifo.WaitForExit();
                break;
            default:
                // Setting the length makes a file of 209,715,200 bytes without writing any
                // content, so the test itself stays quick.
                using (var big = File.Create(path))
                    big.SetLength(200L << 20);
                break;
        }
        var diagnostics = new StringWriter();

        Assert.Null(WindowSettings.Load(path, diagnostics));
        // Exactly one line may be reported, so a failure that spilled a stack trace or a second
        // message would fail here.
        var line = Assert.Single(diagnostics.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"thunk: {path}: cannot read the window settings (", line);
    }
}
