using Thunk.Platform;

namespace Thunk.Platform.Tests;

/// <summary>Counts what the engine calls, and offers routines for tests to start.</summary>
internal sealed class Probe : Component, IFrameHandler, IPhysicsStepHandler
{
    public int FrameCalls { get; private set; }

    public int StepCalls { get; private set; }

    public List<float> FrameDeltas { get; } = new();

    public List<float> StepDeltas { get; } = new();

    public List<string> Events { get; } = new();

    public Action<Probe>? OnFrameDo { get; set; }

    public void OnFrame()
    {
        FrameCalls++;
        FrameDeltas.Add(Time.DeltaTime);
        OnFrameDo?.Invoke(this);
    }

    /// <summary>Its frame calls wait for the player (from the frame handler, as a handler would).</summary>
    public void WaitsForInput() => WaitForInput();

    public void EndsFrameCalls() => EndFrameCalls();

    public void OnPhysicsStep()
    {
        StepCalls++;
        StepDeltas.Add(Time.DeltaTime);
    }

    /// <summary>Counts its steps, one a frame, forever.</summary>
    public IEnumerator<Wait> Ticker()
    {
        while (true)
        {
            Events.Add("tick");
            yield return Wait.NextFrame;
        }
    }

    public IEnumerator<Wait> After(Wait wait, string label)
    {
        yield return wait;
        Events.Add($"{label}@{Time.FrameCount}");
    }

    public IEnumerator<Wait> Named()
    {
        Events.Add("named:1");
        yield return Wait.NextFrame;
        Events.Add("named:2");
    }
}
