using Thunk.Platform;

namespace Thunk.Platform.Tests;

/// <summary>A headless engine with one scene built by the test, run frame by frame at 60 frames per second.</summary>
internal sealed class TestWorld
{
    public const double Frame = 1.0 / 60.0;

    public TestWorld(Action<Engine>? build = null, params (string Name, Action<Engine> Build)[] more)
    {
        Engine = new Engine();
        Engine.Scenes.Add(new SceneDefinition("Test", build ?? (_ => { })));
        foreach (var (name, b) in more)
            Engine.Scenes.Add(new SceneDefinition(name, b));
        Engine.LoadSceneNow(0);
    }

    public Engine Engine { get; }

    public void Frames(int count, InputFrame input = default)
    {
        for (int i = 0; i < count; i++)
            Engine.RunFrame(Frame, i == 0 ? input : default);
    }

    public void Tap() => Frames(1, new InputFrame { PrimaryDown = true });

    /// <summary>Adds an object with components inside a build batch, so creation runs after the fields are set.</summary>
    public SceneObject Add(string name, Action<SceneObject> fill)
    {
        using var batch = Engine.BeginBuild();
        var o = Engine.CreateObject(name);
        fill(o);
        return o;
    }

    /// <summary>Adds an object with one component and returns the component.</summary>
    public T Add<T>(string name, Action<T>? setup = null)
        where T : Component, new()
    {
        T component = null!;
        Add(name, o =>
        {
            component = o.AddComponent<T>();
            setup?.Invoke(component);
        });
        return component;
    }
}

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
