using BenchmarkDotNet.Attributes;
using Thunk.Platform;
using Thunk.Testing;

namespace Thunk.Bench;

/// <summary>
/// One physics step of a play-like scene: a turning disc with 25 kinematic knives stuck in it and two dynamic
/// bodies. Each operation is an engine frame exactly one fixed step long, so it carries exactly one physics step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private Engine engine = null!;
    private double step;

    [GlobalSetup]
    public void Setup()
    {
        engine = TurningDiscScene.Start();
        step = engine.Time.FixedStep;
        engine.RunFrame(step, default);
        if (engine.PhysicsAlpha != 0f)
            throw new InvalidOperationException("A frame of one fixed step should run exactly one physics step.");
    }

    [Benchmark]
    public void PhysicsStep() => engine.RunFrame(step, default);
}
