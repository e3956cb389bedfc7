using Thunk.Platform;

namespace Thunk.Game;

/// <summary>The build list of the game's scenes, in build-index order.</summary>
public static class GameScenes
{
    public const string PlayScene = "Tamsel";

    public static void AddTo(SceneLoader scenes)
    {
        scenes.Add(new SceneDefinition(PlayScene, BuildPlaceholder));
    }

    private static void BuildPlaceholder(Engine engine)
    {
        var camera = engine.CreateObject("Main Camera");
        camera.AddComponent<Camera>();
    }
}
