using BenchmarkDotNet.Attributes;
using Thunk.Platform;

namespace Thunk.Bench;

/// <summary>
/// The heavy play frame (<see cref="HeavyPlayState"/>, 24 knives stuck, a countdown that cannot run out) against its
/// bare Aether anchor (<see cref="FrameAnchor"/>), frame for frame at 60 Hz into 50 Hz steps. The ratios at every crowd,
/// interleaved in one process, are <c>Thunk.Bench --frame-ratio</c>'s.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class HeavyFrameBenchmark
{
    private Engine engine = null!;
    private FrameAnchor anchor = null!;
    private long frames;

    [GlobalSetup]
    public void Setup()
    {
        engine = HeavyPlayState.Start();
        var trunk = HeavyPlayState.Trunk(engine, HeavyPlayState.LevelIndex).GetComponent<Body2D>()!;
        anchor = new FrameAnchor(engine, trunk, HeavyPlayState.Design);
    }

    [Benchmark(Baseline = true)]
    public void Anchor() => anchor.RunFrame(HeavyPlayState.Frame);

    [Benchmark]
    public void HeavyFrame()
    {
        // The countdown is wound back well before it could run out (900 s is 54,000 frames); rare enough to cost nothing.
        if (++frames % 20_000 == 0)
            HeavyPlayState.WindClock(engine);
        engine.RunFrame(HeavyPlayState.Frame, default);
    }

    /// <summary>The UI layout pass of that frame alone.</summary>
    [Benchmark]
    public void UiLayout() => engine.Presentation.Ui.Layout();
}
