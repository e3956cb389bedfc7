using Thunk.Game.Content;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>The build list of the game's scenes, in build-index order.</summary>
public static class GameScenes
{
    public const string PlayScene = Content.PlayScene.Name;

    public static void AddTo(SceneLoader scenes)
    {
        scenes.Add(new SceneDefinition(PlayScene, Content.PlayScene.Build));
    }
}
