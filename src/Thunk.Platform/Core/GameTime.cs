namespace Thunk.Platform;

/// <summary>
/// Game time. Bounds: the time scale stays within 0..<see cref="MaxTimeScale"/> and the fixed step within
/// <see cref="MinFixedStep"/>..<see cref="MaxFixedStep"/> seconds; a value past a bound is clamped to it.
/// A frame longer than <see cref="MaxFrameDelta"/> counts as that long, so a stall does not burst physics.
/// The smallest step is a tenth of the default: at time scale 1 a 60 Hz frame then needs about 8 steps, which
/// <see cref="Engine.MaxStepsPerFrame"/> covers, so physics keeps pace with game time at any step these bounds
/// allow (up to time scale 1 at frames of 30 Hz, or the default step up to a time scale of about 10).
/// </summary>
public sealed class GameTime
{
    public const float MaxTimeScale = 100f;
    public const float MinFixedStep = 0.002f;
    public const float MaxFixedStep = 0.1f;
    public const float DefaultFixedStep = 0.02f;
    public const float MaxFrameDelta = 0.1f;

    private float timeScale = 1f;
    private float fixedStep = DefaultFixedStep;

    /// <summary>Scaled seconds of this frame; 0 at time scale 0; the fixed step inside a physics step.</summary>
    public float DeltaTime => InPhysicsStep ? fixedStep : FrameDelta;

    /// <summary>Scaled seconds of this frame, even inside a physics step.</summary>
    public float FrameDelta { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float FixedStep
    {
        get => fixedStep;
        set => fixedStep = float.IsNaN(value) ? DefaultFixedStep : Math.Clamp(value, MinFixedStep, MaxFixedStep);
    }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, MaxTimeScale);
    }

    /// <summary>Scaled seconds since the start.</summary>
    public float Time => (float)ScaledTimeExact;

    /// <summary>Real seconds since the start.</summary>
    public float UnscaledTime => (float)UnscaledTimeExact;

    public long FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    internal double ScaledTimeExact { get; private set; }

    internal double UnscaledTimeExact { get; private set; }

    /// <summary>Begins a frame: clamps the real frame time and derives the scaled one.</summary>
    internal void BeginFrame(double unscaledDelta)
    {
        if (double.IsNaN(unscaledDelta) || unscaledDelta < 0)
            unscaledDelta = 0;
        float clamped = (float)Math.Min(unscaledDelta, MaxFrameDelta);
        FrameCount++;
        UnscaledDeltaTime = clamped;
        FrameDelta = clamped * timeScale;
        UnscaledTimeExact += clamped;
        ScaledTimeExact += FrameDelta;
    }
}
