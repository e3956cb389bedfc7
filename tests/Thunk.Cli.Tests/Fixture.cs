using System.Numerics;
using Thunk.Game.Content.Levels;
using Thunk.Platform;

namespace Thunk.Cli.Tests;

internal enum Mood
{
    Calm,
    Cross,
}

internal sealed record Step(float Speed, float Duration);

/// <summary>Counts what it sees each frame; carries one member of every kind a dump and an expect must handle.</summary>
internal sealed class Counter : Component, IFrameHandler
{
    public int Frames;
    public int Taps;
    public int Releases;
    public int Secondaries;
    public int EscapeDowns;
    public int EscapeUps;
    public int Clicks;
    public Vector2 LastPointer;
    public string Label = "   YOU WIN!";
    public bool Ready = true;
    public Mood Mood = Mood.Cross;
    public SceneObject? Other;
    public Counter? Self;
    public TextLabel? Missing = null;
    public Step[] Pattern = [new(90f, 1.5f), new(-45f, 2f)];
    public Action? Callback = () => { };

    [EditorSet]
    internal float speed = 2.5f;

    private readonly int hidden = 7;

    public int Hidden => hidden;

    /// <summary>Quits the game when Escape goes down.</summary>
    public bool QuitOnEscape { get; set; }

    protected override void OnFirstActivation() => Engine.Log.Write("first frame");

    public void OnFrame()
    {
        Frames++;
        if (Input.PrimaryWentDown)
        {
            Taps++;
            LastPointer = Input.PointerPosition;
            Engine.Log.Write("tap");
        }
        if (Input.PrimaryWentUp)
            Releases++;
        if (Input.SecondaryWentDown)
            Secondaries++;
        if (Input.EscapeWentDown)
        {
            EscapeDowns++;
            if (QuitOnEscape)
                Engine.Quit();
        }
        if (Input.EscapeReleased)
            EscapeUps++;
    }
}

/// <summary>A small build list for command-line tests: what each command needs, and nothing of the game's.</summary>
internal static class Fixture
{
    /// <summary>The host's form: the fixture's scenes take nothing from the level designs.</summary>
    public static void AddTo(SceneLoader scenes, IReadOnlyList<LevelDesign> designs) => AddTo(scenes);

    public static void AddTo(SceneLoader scenes)
    {
        scenes.Add(new SceneDefinition("Fixture", BuildFixture));
        scenes.Add(new SceneDefinition("Second", e => e.CreateObject("Other")));
    }

    private static void BuildFixture(Engine e)
    {
        var counterObject = e.CreateObject("Counter");
        counterObject.Tag = "Player";
        counterObject.Transform.Position = new Vector3(1f, 2f, 0f);
        var counter = counterObject.AddComponent<Counter>();
        counter.Self = counter;

        var parent = e.CreateObject("Parent");
        var child = e.CreateObject("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        parent.Transform.Position = new Vector3(3f, 4f, 0f);
        counter.Other = child;

        var play = e.CreateObject("Play Button");
        play.AddComponent<Button>().AddClickHandler(() => counter.Clicks++);

        var locked = e.CreateObject("Locked");
        locked.AddComponent<Button>().Interactable = false;

        var off = e.CreateObject("Off");
        off.AddComponent<Button>().Enabled = false;

        var hidden = e.CreateObject("Hidden");
        hidden.AddComponent<Button>();
        hidden.SetActive(false);

        var boom = e.CreateObject("Boom");
        boom.AddComponent<Button>().AddClickHandler(() => throw new InvalidOperationException("the fixture blew up"));

        var next = e.CreateObject("Next");
        next.AddComponent<Button>().AddClickHandler(() => e.Scenes.Load("Second"));
    }

    public static HostEnvironment Environment(FakeWindow? window = null) => new()
    {
        AddScenes = AddTo,
        OpenWindow = o => (window ?? new FakeWindow()).Open(o),
    };
}

/// <summary>A window that opens nothing: counts frames and records screenshots.</summary>
internal sealed class FakeWindow : IWindowBackend
{
    public WindowOptions? Options { get; private set; }

    public List<(string Path, int Frame)> Screenshots { get; } = new();

    public int Presented { get; private set; }

    public bool Disposed { get; private set; }

    public IAudioOutput Audio { get; } = new HeadlessAudio();

    public IDevice? Device => null;

    public bool CloseRequested => CloseAfter is int n && Presented >= n;

    public int? CloseAfter { get; set; }

    public FakeWindow Open(WindowOptions options)
    {
        Options = options;
        return this;
    }

    public double NextFrame(out InputFrame input)
    {
        input = default;
        return TestWorld.Frame;
    }

    public void Present(Engine engine) => Presented++;

    public void SaveScreenshot(string path) => Screenshots.Add((path, Presented));

    /// <summary>Closing throws, as a window whose settings cannot be kept or whose device hangs up may.</summary>
    public bool DisposeFails { get; init; }

    public void Dispose()
    {
        Disposed = true;
        if (DisposeFails)
            throw new IOException("the window would not close");
    }
}
