using Thunk.Game.Content.Levels;
using Thunk.Game.Content.Scenes;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>The build list of the game's scenes, in build-index order: the main menu first, where the game starts.</summary>
public static class GameScenes
{
    public const string MainSceneName = MainScene.Name;

    public const string PlaySceneName = PlayScene.Name;

    /// <summary>The game's scenes, each building from <paramref name="designs"/>; made once per run and shared by every load.</summary>
    public static IReadOnlyList<SceneDefinition> BuildList(IReadOnlyList<LevelDesign> designs)
    {
        ArgumentNullException.ThrowIfNull(designs);
        return [new SceneDefinition(MainSceneName, engine => MainScene.Build(engine, designs)), new SceneDefinition(PlaySceneName, engine => PlayScene.Build(engine, designs))];
    }

    /// <summary>Appends the game's scenes to a build list.</summary>
    public static void AddTo(SceneLoader scenes, IReadOnlyList<LevelDesign> designs)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (var scene in BuildList(designs))
            scenes.Add(scene);
    }
}
