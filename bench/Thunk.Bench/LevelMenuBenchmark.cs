using BenchmarkDotNet.Attributes;
using Thunk.Game;
using Thunk.Game.Content.Levels;
using Thunk.Platform;

namespace Thunk.Bench;

/// <summary>
/// The frame that opens the level menu: the menu's first activation builds its 144 level buttons from the
/// template, stores their states, and the frame lays out and clips the grid. Each operation is that one frame,
/// on a main menu whose play button was pressed half a second earlier. Its budget is one frame (16.7 ms at 60 Hz).
/// </summary>
[MemoryDiagnoser]
public class LevelMenuBenchmark
{
    private const double Frame = 1.0 / 60.0;

    private static readonly IReadOnlyList<LevelDesign> Designs = LevelDesigns.Load();

    private Engine engine = null!;

    [IterationSetup]
    public void PressPlay()
    {
        engine = new Engine();
        GameScenes.AddTo(engine.Scenes, Designs);
        engine.LoadSceneNow(GameScenes.MainSceneName);
        engine.RunFrame(Frame, default);
        engine.Find("PlayButton")!.GetComponent<Button>()!.Click();
        // The level menu's object is shown at the end of the 30th frame; its buttons are built in the next one.
        for (int i = 0; i < 30; i++)
            engine.RunFrame(Frame, default);
        if (engine.Find("LevelMenu") is null || engine.FindAllWithTag("LevelButton").Length != 0)
            throw new InvalidOperationException("The level menu should be shown and not yet built.");
    }

    [Benchmark]
    [InvocationCount(1)]
    public int OpenLevelMenu()
    {
        engine.RunFrame(Frame, default);
        return engine.ObjectCount;
    }
}
