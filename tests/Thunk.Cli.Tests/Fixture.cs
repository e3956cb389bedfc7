using System.Numerics;
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using Thunk.Platform.Headless;
using Thunk.Platform.Hosting;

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

    /// <summary>Set on first activation: a handler run before it would find it missing.</summary>
    private List<string>? started;

    protected override void OnFirstActivation()
    {
        started = [];
        Engine.Log.Write("first frame");
    }

    /// <summary>Handlers a script may call; <see cref="Add"/> takes a value, so it is none.</summary>
    public void Bump() => started!.Add("bump");

    internal void Reset() => Clicks = 0;

    public void Add(int n) => Clicks += n;

    public int Bumps => started?.Count ?? -1;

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
        scenes.Add(new SceneDefinition("Crowd", BuildCrowd));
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
        var beep = play.AddComponent(new AudioSource { Clip = new AudioClip("Beep", new float[16]) });
        play.AddComponent<Button>().AddClickHandler(() =>
        {
            counter.Clicks++;
            counter.Bump();
            beep.Play();
        });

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

    /// <summary>Three objects named Knife: two in the trunk (the second switched off) and one waiting at the top.</summary>
    private static void BuildCrowd(Engine e)
    {
        var trunk = e.CreateObject("Trunk");
        e.CreateObject("Knife", trunk.Transform).Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        e.CreateObject("Knife", trunk.Transform).Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        trunk.Transform.GetChild(1).SceneObject.SetActive(false);
        e.CreateObject("Knife").Transform.LocalPosition = new Vector3(3f, 0f, 0f);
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
