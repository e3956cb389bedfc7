using Thunk.Platform;

namespace Thunk.Game.Tests;

/// <summary>A headless engine with one scene built by the test, run frame by frame at 60 frames per second.</summary>
internal sealed class TestWorld
{
    public const double Frame = 1.0 / 60.0;

    public TestWorld(Action<Engine>? build = null)
    {
        Engine = new Engine();
        Engine.Scenes.Add(new SceneDefinition("Test", build ?? (_ => { })));
        Engine.LoadSceneNow(0);
    }

    public Engine Engine { get; }

    public HeadlessAudio Audio => (HeadlessAudio)Engine.Audio;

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
        using var batch = Engine.BeginBuild();
        var o = Engine.CreateObject(name);
        fill(o);
        return o;
    }
}
