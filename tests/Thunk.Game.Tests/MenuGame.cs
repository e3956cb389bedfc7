using System.Numerics;
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using Thunk.Platform.Headless;
using Thunk.Platform.Hosting;

namespace Thunk.Game.Tests;

/// <summary>The shipped scenes in a headless engine, started in a scene by name and pressed through the pointer.</summary>
internal sealed class MenuGame
{
    public const double Frame = 1.0 / 60.0;

    public MenuGame(string scene = GameScenes.MainSceneName, PreferenceStore? preferences = null)
    {
        Engine = new Engine(new EngineServices { Preferences = preferences ?? new PreferenceStore() });
        GameScenes.AddTo(Engine.Scenes, Designs);
        Engine.LoadSceneNow(scene);
    }

    /// <summary>The built-in level designs, read once for every test.</summary>
    private static IReadOnlyList<LevelDesign> Designs { get; } = LevelDesigns.Load();

    public Engine Engine { get; }

    public PreferenceStore Prefs => Engine.Preferences;

    public HeadlessAudio Audio => (HeadlessAudio)Engine.Audio;

    public string Scene => Engine.Scenes.ActiveSceneName;

    public void Frames(int count, InputFrame input = default)
    {
        for (int i = 0; i < count; i++)
            Engine.RunFrame(Frame, i == 0 ? input : default);
    }

    public SceneObject Object(string name) => Engine.Find(name) ?? throw new InvalidOperationException($"no active object \"{name}\"");

    /// <summary>The level button with this label, built by the level menu.</summary>
    public SceneObject LevelButton(string label)
    {
        foreach (var o in Engine.FindAllWithTag(Level01Manager.LevelButtonTag))
        {
            if (o.GetComponent<LevelButtonNew>()!.LevelText.Text == label)
                return o;
        }
        throw new InvalidOperationException($"no level button \"{label}\"");
    }

    /// <summary>The centre of the object's rectangle as last laid out, in canvas units from the top.</summary>
    public static Vector2 CentreOf(SceneObject o)
    {
        var (topLeft, size) = o.GetComponent<UiRect>()!.ScreenRect;
        return topLeft + size / 2f;
    }

    /// <summary>A press and its release at one point, a frame each, as a player's click.</summary>
    public void Press(Vector2 at)
    {
        Engine.RunFrame(Frame, new InputFrame { PrimaryDown = true, Pointer = at });
        Engine.RunFrame(Frame, new InputFrame { PrimaryUp = true, Pointer = at });
    }

    public void Press(string name) => Press(CentreOf(Object(name)));

    /// <summary>Presses play, waits out the half second until the level menu shows, and lets it build its buttons.</summary>
    public void OpenLevelMenu()
    {
        Press("PlayButton");
        Frames(31);
    }
}
