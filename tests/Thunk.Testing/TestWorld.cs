using Thunk.Platform;
using Thunk.Platform.Headless;

namespace Thunk.Testing;

/// <summary>A headless engine with one scene built by the test (and any more it names), run frame by frame at 60 frames per second.</summary>
public sealed class TestWorld
{
    /// <summary>The length of a test frame: 1/60 s.</summary>
    public const double Frame = 1.0 / 60.0;

    public TestWorld(Action<Engine>? build = null, params (string Name, Action<Engine> Build)[] more)
    {
        ArgumentNullException.ThrowIfNull(more);
        Engine = new Engine();
        Engine.Scenes.Add(new SceneDefinition("Test", build ?? (_ => { })));
        foreach (var (name, b) in more)
            Engine.Scenes.Add(new SceneDefinition(name, b));
        Engine.LoadSceneNow(0);
    }

    public Engine Engine { get; }

    public HeadlessAudio Audio => (HeadlessAudio)Engine.Audio;

    /// <summary>Runs frames; the input goes to the first of them only.</summary>
    public void Frames(int count, InputFrame input = default)
    {
        for (int i = 0; i < count; i++)
            Engine.RunFrame(Frame, i == 0 ? input : default);
    }

    /// <summary>Frames of 1/60 s covering this many seconds, rounded to the nearest frame.</summary>
    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / Frame));

    public void Tap() => Frames(1, new InputFrame { PrimaryDown = true });

    /// <summary>Adds an object with components inside a build batch, so creation runs after the fields are set.</summary>
    public SceneObject Add(string name, Action<SceneObject> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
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
