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
}
