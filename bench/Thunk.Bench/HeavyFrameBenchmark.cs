using BenchmarkDotNet.Attributes;
using Thunk.Platform;

namespace Thunk.Bench;

/// <summary>
/// The heaviest play frame (<see cref="HeavyPlayState"/>) against bare Aether steps: of copies of the same bodies
/// (one body per stuck knife, each carried round the target), and of what the engine needs, one moving body carrying
/// the stuck knives' fixtures. Each engine frame is exactly one fixed step long, so it carries exactly one physics step.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class HeavyFrameBenchmark
{
    private Engine engine = null!;
    private BareWorld sameBodies = null!;
    private BareWorld oneMovingBody = null!;
    private double step;

    [GlobalSetup]
    public void Setup()
    {
        engine = HeavyPlayState.Start();
        step = engine.Time.FixedStep;
        var trunk = HeavyPlayState.Trunk(engine, HeavyPlayState.LevelIndex).GetComponent<Body2D>()!;
        // About the level's turning speed: 3.9° a step at 50 steps a second.
        sameBodies = new BareWorld(trunk, 195f, oneMovingBody: false);
        oneMovingBody = new BareWorld(trunk, 195f, oneMovingBody: true);
        // Lines the clock up with the steps, so each frame of one fixed step runs exactly one.
        engine.RunFrame((1.0 - engine.PhysicsAlpha) * step + 1e-9, default);
        engine.RunFrame(step, default);
        if (engine.PhysicsAlpha > 1e-3f)
            throw new InvalidOperationException("A frame of one fixed step should run exactly one physics step.");
    }

    [Benchmark(Baseline = true)]
    public void BareStepOneMovingBody() => oneMovingBody.Step((float)step);

    [Benchmark]
    public void BareStepSameBodies() => sameBodies.Step((float)step);

    [Benchmark]
    public void HeavyFrame() => engine.RunFrame(step, default);

    /// <summary>The UI layout pass of that frame alone.</summary>
    [Benchmark]
    public void UiLayout() => engine.Presentation.Ui.Layout();
}
