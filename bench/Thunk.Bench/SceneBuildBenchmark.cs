using BenchmarkDotNet.Attributes;
using Thunk.Game;
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using Thunk.Platform.Hosting;

namespace Thunk.Bench;

/// <summary>
/// Building the first scene (the main menu) and the play scene, as a load does. The art is deferred: a build draws
/// none of it, so this is the scene graph and its components alone.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SceneBuildBenchmark
{
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineServices { Log = new GameLog(TextWriter.Null) });
        GameScenes.AddTo(engine.Scenes, LevelDesigns.Load());
    }

    [Benchmark]
    public void BuildMainScene() => engine.LoadSceneNow(GameScenes.MainSceneName);

    [Benchmark]
    public void BuildPlayScene() => engine.LoadSceneNow(GameScenes.PlaySceneName);
}
