using Thunk.Game.Content;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>The build list of the game's scenes in build-index order (the main menu first, where the game starts), and the level designs they play.</summary>
public static class GameScenes
{
    public const string MainScene = Content.MainScene.Name;

    public const string PlayScene = Content.PlayScene.Name;

    private static IReadOnlyList<LevelDesign>? designs;

    /// <summary>The designs the play scene builds its levels from: the built-in file unless replaced at start-up.</summary>
    /// <exception cref="LevelDesignException">The built-in file breaks a rule of the format.</exception>
    public static IReadOnlyList<LevelDesign> Designs
    {
        get => designs ??= LevelDesigns.Load();
        set => designs = value;
    }

    public static void AddTo(SceneLoader scenes)
    {
        scenes.Add(new SceneDefinition(MainScene, Content.MainScene.Build));
        scenes.Add(new SceneDefinition(PlayScene, engine => Content.PlayScene.Build(engine, Designs)));
    }
}
