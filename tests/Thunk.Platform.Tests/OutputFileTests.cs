using Thunk.Platform;
using Thunk.Testing;

namespace Thunk.Platform.Tests;

/// <summary>What a file written as the game goes keeps when the game is killed, and what a frame pays for it.</summary>
public sealed class OutputFileTests : IDisposable
{
    private readonly TempFolder folder = new("thunk-output-");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void WhatIsWrittenReachesTheDiskWithinASecondWithoutAFlushAndAFrameAllocatesNothing()
    {
        string path = Path.Combine(folder.Path, "game.log");
        using var output = OutputFile.Create(path, "the game log", TextWriter.Null)!;
        var text = output.AsText();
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
        long expected = "first frame\n".Length + 1000 * "tap\n".Length;
        while (new FileInfo(path).Length < expected && clock.Elapsed < TimeSpan.FromSeconds(5))
            Thread.Sleep(20);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"on the disk after {clock.Elapsed}");
        Assert.StartsWith("first frame\ntap\n", File.ReadAllText(path));
    }
}
