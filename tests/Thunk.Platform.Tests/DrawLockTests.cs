/*
 * Checks that the engine refuses changes to the scene while a backend draws. The game loop runs
 * one frame with a backend whose drawing call attempts a single change, and the exception must
 * come out of the loop. The scene must then be untouched and the lock released, which is proved by
 * making the same change again outside drawing.
 */
using Thunk.Platform;
using Thunk.Platform.Hosting;

namespace Thunk.Platform.Tests;

public sealed class DrawLockTests
{
    /// <summary>A backend that tries one change to the scene while it draws.</summary>
    private sealed class MeddlingBackend(Action<Engine> change) : IBackend
    {
        public bool CloseRequested => false;

        public double NextFrame(out InputFrame input)
        {
            input = default;
            return TestWorld.Frame;
        }

        public void Present(Engine engine) => change(engine);

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Each text is the wording expected inside the exception message, so it must match the
    /// engine's own. Destroying appears twice because the delayed form must be refused at the call,
    /// not when its second has passed.
    /// </summary>
    public static TheoryData<string, Action<Engine>> Changes => new()
    {
        { "create an object", e => e.CreateObject("Late") },
        { "add a component", e => e.Find("Target")!.AddComponent<Probe>() },
        { "destroy an object", e => e.Destroy(e.Find("Target")!) },
        { "destroy an object", e => e.Destroy(e.Find("Target")!, 1f) },
        { "re-parent an object", e => e.Find("Target")!.Transform.SetParent(e.Find("Other")!.Transform) },
        { "deactivate an object", e => e.Find("Target")!.SetActive(false) },
        { "switch a component off", e => e.Find("Target")!.GetComponent<Probe>()!.Enabled = false },
        { "load a scene", e => e.LoadSceneNow(0) },
        { "build objects", e => e.BeginBuild().Dispose() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ChangesToTheSceneWhileTheBackendDrawsAreRefused(string change, Action<Engine> makeIt)
    {
        // The changes look up these two objects by name, and the counts checked below rest on this
        // exact scene.
        var world = new TestWorld(e =>
        {
            e.CreateObject("Target").AddComponent<Probe>();
            e.CreateObject("Other");
        });
        var loop = new GameLoop(world.Engine, new MeddlingBackend(makeIt));

        var refused = Assert.Throws<InvalidOperationException>(() => loop.RunFrame());

        Assert.Contains($"Cannot {change} while the backend draws", refused.Message, StringComparison.Ordinal);
        // The exception left the drawing call early, so this shows that the lock is lifted on
        // failure too.
        Assert.False(world.Engine.IsDrawing);
        Assert.Equal(2, world.Engine.ObjectCount);
        Assert.Equal(1, world.Engine.Find("Target")!.ComponentCount);
        Assert.True(world.Engine.Find("Target")!.GetComponent<Probe>()!.IsActiveAndEnabled);
        // Between frames the same change is allowed.
        makeIt(world.Engine);
    }
}
