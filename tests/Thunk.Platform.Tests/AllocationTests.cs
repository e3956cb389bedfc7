/*
 * Measures managed allocation on two paths that run repeatedly in play: a frame with many active
 * components, and writing numbers to the log. Each test first runs the same work unmeasured, so
 * one-time costs such as compilation and growing buffers stay out of the count. Afterwards it
 * checks the results, so that zero bytes cannot come from work that was skipped.
 */
using System.Text;
using Thunk.Platform;

namespace Thunk.Platform.Tests;

public sealed class AllocationTests
{
    private sealed class Busy : Component, IFrameHandler, IPhysicsStepHandler
    {
        public float Turned;

        public int Loops;

        protected internal override void OnFirstActivation() => StartRoutine(Loop());

        public void OnFrame() => Transform.Rotate(0f, 0f, 90f * Time.DeltaTime);

        public void OnPhysicsStep() => Turned += Time.DeltaTime;

        /// <summary>
        /// The endless loop keeps one enumerator alive, so the routine is not started again during
        /// the measurement.
        /// </summary>
        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.ForSeconds(0.1f);
                Loops++;
            }
        }
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        var busy = new List<Busy>();
        var world = new TestWorld(e =>
        {
            for (int i = 0; i < 100; i++)
                busy.Add(e.CreateObject("busy" + i).AddComponent<Busy>());
        });
        world.Frames(120);

        long allocated = AllocationMeter.BytesAllocatedBy(() => world.Frames(1000));

        Assert.Equal(0, allocated);
        // 1120 frames in all are about 18.67 s, or 186 waits of 0.1 s, with one either way for
        // rounding.
        Assert.All(busy, b => Assert.InRange(b.Loops, 185, 187));
        Assert.Equal(100, world.Engine.Routines.Count);
    }

    [Fact]
    public void LoggingNumbersAllocatesNothing()
    {
        // The capacity is well above what about 2000 short lines need, so the stream does not grow
        // while measured.
        var stream = new MemoryStream(256 * 1024);
        using var writer = new StreamWriter(stream, new UTF8Encoding(false), 1024) { NewLine = "\n" };
        var log = new GameLog(writer);
        log.Write(int.MinValue);
        log.Write(int.MaxValue);
        for (int i = 0; i < 1000; i++)
            log.Write(i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            log.Write(i - 500);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        writer.Flush();
        var lines = Encoding.UTF8.GetString(stream.ToArray()).Split('\n');
        Assert.Equal(["-2147483648", "2147483647", "0", "1"], lines[..4]);
        Assert.Equal(["-500", "-499"], lines[1002..1004]);
        Assert.Equal("499", lines[2001]);
    }
}
