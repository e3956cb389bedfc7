using BenchmarkDotNet.Attributes;
using Thunk.Platform;
using Thunk.Testing;

namespace Thunk.Bench;

/// <summary>
/// One physics step of a play-like scene: a disc turned by its transform with 25 kinematic knives stuck in it and
/// two dynamic bodies, or a joint level's disc turned by a wheel joint's motor with 12 knives stuck in it and four
/// coins they sweep through. Each operation is an engine frame exactly one fixed step long, so it carries exactly
/// one physics step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private Engine engine = null!;
    private double step;

    /// <summary>"Turned": the target turned by its transform; "Joint": the target on a wheel joint's motor.</summary>
    [Params("Turned", "Joint")]
    public string Target { get; set; } = "Turned";

    [GlobalSetup]
    public void Setup()
    {
        engine = Target == "Joint" ? JointDiscScene.Start() : TurningDiscScene.Start();
        step = engine.Time.FixedStep;
        engine.RunFrame(step, default);
        if (engine.PhysicsAlpha != 0f)
            throw new InvalidOperationException("A frame of one fixed step should run exactly one physics step.");
    }

    [Benchmark]
    public void PhysicsStep() => engine.RunFrame(step, default);
}
