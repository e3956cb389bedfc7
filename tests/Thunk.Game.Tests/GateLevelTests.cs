using Thunk.Game.Content.Levels;
using Thunk.Platform;
using Thunk.Platform.Hosting;

namespace Thunk.Game.Tests;

/// <summary>A shipped level with a knife gate in front of its target, played in process with its game log kept.</summary>
public sealed class GateLevelTests
{
    /// <summary>Level 13: a gate asking for the level's twelve knives.</summary>
    private const int GateLevel = 12;

    private static Engine NewGame(TextWriter log)
    {
        var preferences = new PreferenceStore();
        preferences.SetInt(PrefKeys.CharacterSelected, GateLevel);
        var engine = new Engine(new EngineServices { Preferences = preferences, Log = new GameLog(log) });
        GameScenes.AddTo(engine.Scenes, LevelDesigns.Load());
        engine.LoadSceneNow(GameScenes.PlaySceneName);
        return engine;
    }

    /// <summary>Knives thrown at frames 60, 100 and 140: clear of the knife already stuck, the target turning far enough between them.</summary>
    private static void ThrowThree(Engine game)
    {
        for (int frame = 0; frame < 180; frame++)
            game.RunFrame(1.0 / 60.0, new InputFrame { PrimaryDown = frame is 60 or 100 or 140 });
    }

    [Fact]
    public void TheGateCountsEachKnifeThrownThroughItAndItsLabelCountsTowardWhatItAsksFor()
    {
        var log = new StringWriter();
        var game = NewGame(log);
        ThrowThree(game);

        var trunk = game.Find("LevelSelect")!.Transform.GetChild(GateLevel).GetChild(0);
        Assert.Equal(3 + LevelDesigns.Load()[GateLevel].Obstacles.Count, trunk.ChildCount);
        var counts = log.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)
            .Where(line => !line.Contains('.', StringComparison.Ordinal)).ToArray();
        Assert.Equal(["0", "1", "2", "3"], counts.Distinct());
        Assert.Equal("3", counts[^1]);
        Assert.False(game.Find("Gate")!.GetComponent<OnTriggerEnterCounter>()!.wheelJointStart);
        Assert.Equal(LevelDesigns.Load()[GateLevel].GateCount, game.Find("Gate")!.GetComponent<OnTriggerEnterCounter>()!.requiredCounter);
        // The label counts toward the gate's number, in ink until the gate opens.
        var label = game.Find("Required")!.GetComponent<TextLabel>()!;
        Assert.Equal("3/12", label.Text);
        Assert.Equal(global::Thunk.Game.Content.Scenes.SceneKit.Ink, label.Colour);
    }

    [Fact]
    public void SteadyFramesOfAGateLevelAllocateNothingWhileItsCounterWritesTheLog()
    {
        using var file = new StreamWriter(Stream.Null);
        var game = NewGame(file);
        ThrowThree(game);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
            game.RunFrame(1.0 / 60.0, default);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
