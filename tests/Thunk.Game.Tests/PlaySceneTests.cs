/*
 * Plays the shipped play scene without a display and checks stored progress, scene contents and
 * memory use. Some tests run a script through the command line and judge the exit code and the
 * preference file; others drive an engine in process through FreeMomentPlayer. There, WinningTaps
 * searches for tap frames by calling Replay again and again, and a test then replays the finished
 * list to get an engine to inspect. This works only while equal taps give equal games. Level
 * indexes count from 0, while level numbers in names and design data count from 1.
 */
using System.Text.Json;
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using Thunk.Platform.Hosting;

namespace Thunk.Game.Tests;

/// <summary>The shipped play scene, played headless: through the command line with the scripts in Scripts/, and in process.</summary>
public sealed class PlaySceneTests
{
    [Theory]
    [InlineData("win1.thunk")]
    [InlineData("knife-on-knife.thunk")]
    [InlineData("time-out.thunk")]
    [InlineData("tutorial.thunk")]
    [InlineData("vibration.thunk")]
    [InlineData("pause.thunk")]
    [InlineData("win-trigger.thunk")]
    [InlineData("win-impulse.thunk")]
    [InlineData("win-spawner.thunk")]
    [InlineData("knife-on-knife-trigger.thunk")]
    [InlineData("keys-restart.thunk")]
    [InlineData("keys-tutorial.thunk")]
    [InlineData("joint-win.thunk")]
    [InlineData("joint-knife-on-knife.thunk")]
    [InlineData("joint-tap.thunk")]
    [InlineData("coin-win.thunk")]
    public void ScriptPlaysThroughWithEveryExpectationMet(string script)
    {
        // A folder of its own gives the run empty preferences, so progress stored by another
        // script cannot change which level opens.
        using var dataDir = new TempFolder();
        var (code, stderr) = RunScript(script, dataDir.Path);
        Assert.True(code == 0, $"exit {code}: {stderr}");
    }

    /// <summary>
    /// Reads the preference file the run leaves behind. The selected index moves from 0 to 1, which
    /// is the second level, and the key "1" holds 1 for the level just won.
    /// </summary>
    [Fact]
    public void WinningLevelOneStoresTheNextLevelAndMarksTheFirstStarted()
    {
        using var dataDir = new TempFolder();
        var (code, stderr) = RunScript("win1.thunk", dataDir.Path);
        Assert.True(code == 0, stderr);
        using var stored = JsonDocument.Parse(File.ReadAllText(System.IO.Path.Combine(dataDir.Path, PreferenceStore.FileName)));
        Assert.Equal(1, stored.RootElement.GetProperty(PrefKeys.CharacterSelected).GetInt32());
        Assert.Equal(1, stored.RootElement.GetProperty("1").GetInt32());
    }

    /// <summary>
    /// The table has no row after the last level, so the win has to store index 0. The 40 frames
    /// after the replay give the game time to move on before the new scene is looked up by name.
    /// </summary>
    [Fact]
    public void WinningTheLastLevelGoesBackToTheFirst()
    {
        var taps = FreeMomentPlayer.WinningTaps(LevelTable.Count - 1);
        var game = FreeMomentPlayer.Replay(LevelTable.Count - 1, taps, out _);
        FreeMomentPlayer.Frames(game, 40);
        Assert.Equal(0, game.Preferences.GetInt(PrefKeys.CharacterSelected));
        Assert.Equal(0, game.Find("LevelSelect")!.GetComponent<LevelSelect>()!.index);
        Assert.NotNull(game.Find("Level 1"));
    }

    /// <summary>The levels whose knives are not the straight kind or come from a spawner.</summary>
    public static TheoryData<int> LevelsWithOtherKnives()
    {
        var levels = new TheoryData<int>();
        foreach (var design in LevelDesigns.Load())
        {
            // A design counts levels from 1 and the tests take an index, so level 12 is passed on
            // as 11.
            if (design.Knife != KnifeKind.Straight || design.Spawner)
                levels.Add(design.Level - 1);
        }
        return levels;
    }

    [Theory]
    [MemberData(nameof(LevelsWithOtherKnives))]
    public void ALevelWithAnotherKnifeOrASpawnerIsWonByTapsAtFreeMoments(int levelIndex)
    {
        var design = LevelDesigns.Load()[levelIndex];
        var taps = FreeMomentPlayer.WinningTaps(levelIndex);
        var game = FreeMomentPlayer.Replay(levelIndex, taps, out _);

        // The knife count comes from the level table while the knife kind and spawner come from
        // the design, so the two sources must agree on the level for the counts below to match.
        LevelTable.TryGet(levelIndex, out var row);
        var knife = design.Knife switch
        {
            KnifeKind.Trigger => typeof(Knife),
            KnifeKind.Impulse => typeof(KnifeScript1),
            _ => typeof(KnifeScript),
        };
        // Counted before the extra frames below, while the thrown knives are still in the scene.
        // The total equals the stock, so no knife of this kind was left out or spawned in excess.
        Assert.Equal(row.KnifeCount, CountComponents(game, knife));
        Assert.Equal(design.Spawner ? row.KnifeCount : 0, CountComponents(game, typeof(SpawnController)));

        FreeMomentPlayer.Frames(game, 40);
        // One higher holds for a level that has a successor; the last level stores 0 instead, so
        // it could not be used with this check.
        Assert.Equal(levelIndex + 1, game.Preferences.GetInt(PrefKeys.CharacterSelected));
    }

    [Fact]
    public void SteadyFramesOfTheShippedSceneAllocateNothing()
    {
        // Three knives in a turning target, the fourth waiting, the countdown running.
        var taps = FreeMomentPlayer.WinningTaps(0).Take(3).ToList();
        // Replay ends 45 frames after the third tap, and 30 more frames follow before measuring,
        // so one-time work from the throws and the spawn stays out of the count.
        var game = FreeMomentPlayer.Replay(0, taps, out int stuck);
        Assert.Equal(3, stuck);
        FreeMomentPlayer.Frames(game, 30);
        Assert.Equal(0, AllocationMeter.BytesAllocatedBy(() => FreeMomentPlayer.Frames(game, 120)));
    }

    /// <summary>Level 56 holds 25 knives on a target turned by its transform; level 10 turns its target by a joint motor.</summary>
    [Theory]
    [InlineData(55, false)]
    [InlineData(55, true)]
    [InlineData(9, false)]
    public void SteadyFramesWithATargetFullOfKnivesAllocateNothing(int levelIndex, bool flying)
    {
        // Searching winning taps for this many knives would mean a great many replays, so the
        // knives are placed by hand and only their contact is reported.
        var game = FreeMomentPlayer.NewGame(levelIndex);
        var trunk = game.Find("LevelSelect")!.Transform.GetChild(levelIndex).GetChild(0);
        LevelTable.TryGet(levelIndex, out var row);
        FreeMomentPlayer.Frames(game, 40);
        // Stuck round the target by the contact the step would report, spread evenly, all but the last knife.
        for (int k = 0; k < row.KnifeCount - 1; k++)
        {
            var knife = WaitingKnife(game);
            // Spreads the knives over a full circle. With 25 knives, 24 are placed 15 degrees
            // apart: k = 0 gives the lowest point (0, -1.75), and k = 6 gives 90 degrees and the
            // point (1.75, 0).
            float turn = k * 360f / (row.KnifeCount - 1) * MathF.PI / 180f;
            var local = new System.Numerics.Vector3(MathF.Sin(turn) * 1.75f, -MathF.Cos(turn) * 1.75f, 0f);
            knife.Transform.Position = trunk.TransformPoint(local);
            // The knife turns by the same angle as its place on the rim, so it keeps pointing at
            // the centre. The trunk's rotation is included because the trunk has already turned.
            knife.Transform.Rotation = trunk.Rotation * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, turn);
            knife.GetComponent<KnifeScript>()!.OnCollisionContact(new Contact2D(knife.GetComponent<BoxCollider2D>()!,
                trunk.SceneObject.GetComponent<CircleCollider2D>()!, System.Numerics.Vector2.Zero, System.Numerics.Vector2.UnitY));
            // The next knife must be waiting after these two frames, or WaitingKnife throws in the
            // next round.
            FreeMomentPlayer.Frames(game, 2);
        }
        Assert.Equal(row.KnifeCount - 1, trunk.ChildCount);
        FreeMomentPlayer.Frames(game, 30);
        // The tap frame and the two after it run before measuring, so the cost of starting the
        // throw is not counted. Only six frames are measured, to stay close to the throw.
        if (flying)
            game.RunFrame(TestWorld.Frame, new InputFrame { PrimaryDown = true });
        FreeMomentPlayer.Frames(game, 2);
        Assert.Equal(0, AllocationMeter.BytesAllocatedBy(() => FreeMomentPlayer.Frames(game, 6)));
    }

    private static SceneObject WaitingKnife(Engine game)
    {
        // Searches from the highest index down. A stuck knife has the trunk as parent and a
        // destroyed one may still be listed, so both are passed over.
        for (int i = game.ObjectCount - 1; i >= 0; i--)
        {
            var o = game.ObjectAt(i);
            if (o.Name == "Knife" && o.Transform.Parent is null && !o.IsDestroyed)
                return o;
        }
        throw new InvalidOperationException("No knife waits.");
    }

    [Fact]
    public void EveryLevelObjectCarriesWhatPlayNeeds()
    {
        var game = FreeMomentPlayer.NewGame(0);
        var runner = game.Find("LevelSelect")!.Transform;
        Assert.Equal(LevelTable.Count, runner.ChildCount);
        var designs = LevelDesigns.Load();
        // The levels are inactive at this point, so they are reached as children of the runner, in
        // the same order as the designs.
        for (int i = 0; i < runner.ChildCount; i++)
        {
            var level = runner.GetChild(i).SceneObject;
            Assert.False(level.ActiveSelf);
            var trunk = level.Transform.GetChild(0).SceneObject;
            Assert.Equal(("Trunk", "Log"), (trunk.Name, trunk.Tag));
            Assert.Equal(designs[i].Health, trunk.GetComponent<TrunkHealth>()!.health);
            Assert.Equal(designs[i].Countdown, trunk.GetComponent<Timer>()!.timeLeft);
            Assert.NotNull(trunk.GetComponent<Animator>());
            Assert.NotNull(trunk.GetComponent<CircleCollider2D>());
            var mode = designs[i].Rotation.Mode;
            // Each turning component is compared with the mode in both directions, so a level that
            // carries a second one fails as well as a level that lacks its own.
            Assert.Equal(mode == RotationMode.Timed, trunk.GetComponent<TrunkRotate>() is not null);
            Assert.Equal(mode == RotationMode.Tap, trunk.GetComponent<TrunkRotate2>() is not null);
            Assert.Equal(mode == RotationMode.Motor, trunk.GetComponent<LogRotation>() is not null);
            Assert.Equal(mode == RotationMode.MotorTap, trunk.GetComponent<LogRotation2>() is not null);
            Assert.Equal(designs[i].Rotation.ByMotor, trunk.GetComponent<WheelJoint2D>() is not null);
            Assert.Equal(designs[i].Rotation.ByMotor ? BodyType2D.Dynamic : BodyType2D.Kinematic, trunk.GetComponent<Body2D>()!.BodyType);
            Assert.Equal(designs[i].Rotation.HeldAtStart, trunk.GetComponent<StartScene>() is not null);

            int coins = 0;
            for (int c = 0; c < level.Transform.ChildCount; c++)
            {
                var child = level.Transform.GetChild(c).SceneObject;
                if (child.GetComponent<CoinSystem>() is null)
                    continue;
                coins++;
                Assert.True(child.GetComponent<Body2D>() is { BodyType: BodyType2D.Dynamic, PassThrough: true, GravityScale: 0f });
                Assert.NotNull(child.GetComponent<CircleCollider2D>());
                Assert.NotNull(child.GetComponent<SpriteRenderer>());
            }
            Assert.Equal(designs[i].Coins.Count, coins);
            // Without a gate the left-out component gives null, which must match a design whose
            // gate count is null.
            var gate = level.GetComponentInChildren<OnTriggerEnterCounter>();
            Assert.Equal(designs[i].GateCount, gate?.requiredCounter);
        }
    }

    [Fact]
    public void ABadLevelFileIsRefusedAtStartUpNamingLevelAndField()
    {
        using var folder = new TempFolder();
        string shipped = File.ReadAllText(System.IO.Path.Combine(AppContext.BaseDirectory, "levels.json"));
        string broken = shipped.Replace("{ \"level\": 12, \"look\"", "{ \"level\": 12, \"lok\"", StringComparison.Ordinal);
        // Replace returns the text unchanged when the pattern is missing, for example after
        // reformatting the level file. This check shows that the field name was really damaged.
        Assert.NotEqual(shipped, broken);
        string path = System.IO.Path.Combine(folder.Path, "levels.json");
        File.WriteAllText(path, broken);
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--frames", "1", "--levels", path], TextReader.Null, new StringWriter(), stderr);
        Assert.Equal(2, code);
        Assert.Contains("level 12", stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("lok", stderr.ToString(), StringComparison.Ordinal);
    }

    private static int CountComponents(Engine engine, Type type)
    {
        // Compares exact types, so a component of a derived class is not counted.
        int count = 0;
        for (int i = 0; i < engine.ObjectCount; i++)
        {
            var o = engine.ObjectAt(i);
            for (int c = 0; c < o.ComponentCount; c++)
                count += o.GetComponentAt(c).GetType() == type ? 1 : 0;
        }
        return count;
    }

    private static (int Code, string Stderr) RunScript(string script, string dataDir)
    {
        string path = System.IO.Path.Combine(AppContext.BaseDirectory, "Scripts", script);
        var run = InProcessRun.Script(Program.Run, path, "--scene", "Tamsel", "--data-dir", dataDir);
        return (run.Exit, run.Err);
    }
}

/// <summary>
/// Finds taps that win a level whatever its turning pattern: the game is deterministic, so each knife's tap is
/// tried at successive moments, replaying from the start, until that knife sticks without meeting another.
/// </summary>
internal static class FreeMomentPlayer
{
    private const double Frame = TestWorld.Frame;
    private const int Settle = 45;

    /// <summary>
    /// The level index must be in the preferences before the scene loads, since the scene opens the
    /// level stored there. The store is new, so nothing carries over between games.
    /// </summary>
    public static Engine NewGame(int levelIndex)
    {
        var preferences = new PreferenceStore();
        preferences.SetInt(PrefKeys.CharacterSelected, levelIndex);
        var engine = new Engine(new EngineServices { Preferences = preferences });
        GameScenes.AddTo(engine.Scenes, LevelDesigns.Load());
        engine.LoadSceneNow(GameScenes.PlaySceneName);
        return engine;
    }

    public static void Frames(Engine engine, int count)
    {
        for (int i = 0; i < count; i++)
            engine.RunFrame(Frame, default);
    }

    /// <summary>Plays the level with taps at these frames, up to a little after the last; returns how many knives stuck.</summary>
    public static Engine Replay(int levelIndex, IReadOnlyList<int> tapFrames, out int stuck)
    {
        var engine = NewGame(levelIndex);
        var trunk = engine.Find("LevelSelect")!.Transform.GetChild(levelIndex).GetChild(0);
        // Runs on after the last tap so that its knife can land: taps at 40 and 70 give frames 0
        // to 114. An empty list runs no frame at all.
        int end = tapFrames.Count == 0 ? 0 : tapFrames[^1] + Settle;
        // Knives already stuck in the target at the start are no throws of the player's.
        int obstacles = trunk.ChildCount;
        int next = 0;
        stuck = 0;
        for (int frame = 0; frame < end; frame++)
        {
            // Tap frames must rise strictly. A repeated or earlier frame would never match again,
            // and the taps after it would be held back too.
            bool tap = next < tapFrames.Count && tapFrames[next] == frame;
            if (tap)
                next++;
            engine.RunFrame(Frame, new InputFrame { PrimaryDown = tap });
            // Keeps the highest count seen, so knives leaving the trunk later, as when it breaks,
            // do not lower the result.
            stuck = Math.Max(stuck, trunk.ChildCount - obstacles);
            // The restart button being found counts as a lost game, so the remaining frames are
            // skipped.
            if (engine.Find("RestartButton") is not null)
                return engine;
        }
        return engine;
    }

    /// <summary>
    /// Builds the list knife by knife and keeps the moments already found. Each try replays the
    /// whole game from the start, so the cost grows with the number of knives and with the tries.
    /// </summary>
    public static List<int> WinningTaps(int levelIndex)
    {
        LevelTable.TryGet(levelIndex, out var row);
        var taps = new List<int>();
        int from = 40;
        for (int knife = 1; knife <= row.KnifeCount; knife++)
        {
            for (int at = from; ; at += 3)
            {
                // Tries every third frame, 200 at most: from 40 that is 40, 43 and so on up to
                // 637, and at 640 the test fails instead of looping on.
                Assert.True(at < from + 600, $"no free moment found for knife {knife} of level {levelIndex + 1}");
                taps.Add(at);
                var engine = Replay(levelIndex, taps, out int stuck);
                bool lost = engine.Find("RestartButton") is not null;
                // A knife before the last must raise the stuck count. The last may also pass by
                // the win message, because the trunk may no longer hold its knives once the level
                // is won.
                if (!lost && (stuck >= knife || knife == row.KnifeCount && engine.Find("TextMessage")!.GetComponent<TextLabel>()!.Text.Length > 0))
                    break;
                taps.RemoveAt(taps.Count - 1);
            }
            // The next search starts 30 frames after the accepted tap, so a tap accepted at 46
            // makes 76 the first try for the following knife.
            from = taps[^1] + 30;
        }
        return taps;
    }
}
