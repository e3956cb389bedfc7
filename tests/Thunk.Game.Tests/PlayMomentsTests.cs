using Thunk.Game.Content.Levels;
using Thunk.LevelTool;
using Thunk.Platform;
using Thunk.Platform.Headless;

namespace Thunk.Game.Tests;

/// <summary>What a player sees and hears at the moments of the shipped play scene: time up, the win, throws, the ending.</summary>
public sealed class PlayMomentsTests
{
    private static readonly IReadOnlyList<LevelDesign> Shipped = LevelDesigns.Load();

    /// <summary>
    /// The watcher's edges over scripted plays, each written "frame:edge" in the order seen. A straight or impulse knife
    /// takes its tap in its frame handler, after the watcher has read the frame, so its throw shows a frame later; a
    /// trigger knife takes it in the frame's first physics step.
    /// </summary>
    public static TheoryData<string, int, int[], int, string> WatchedPlays => new()
    {
        // Four straight knives win level 1: each throw, each knife stuck, the last one breaking the log and winning.
        { "won", 0, [40, 80, 120, 160], 240, "41:thrown 56:stuck 81:thrown 97:stuck 121:thrown 136:stuck 161:thrown 176:stuck+broken+won" },
        // A tap on a knife in flight greys an icon but throws nothing.
        { "tap in flight", 0, [40, 45], 80, "41:thrown 56:stuck" },
        { "trigger knife", 1, [40], 80, "40:thrown 56:stuck" },
        // No throw: the countdown runs out, and only once.
        { "time up", 0, [], 60 * 17, "TIME" },
        // The first throw meets the obstacle at the log's bottom; the countdown running out later loses nothing more.
        { "knife on knife", -1, [40], 60 * 17, "41:thrown KNIFE" },
    };

    [Theory]
    [MemberData(nameof(WatchedPlays))]
    public void TheWatcherGivesEachEdgeOnceInTheFrameItHappens(string play, int index, int[] taps, int frames, string expected)
    {
        var designs = Shipped.ToArray();
        if (index < 0)
        {
            designs[0] = designs[0] with
            {
                Rotation = new RotationDesign(RotationMode.Timed, 0, [new RotationStep(0f, 5f)]),
                Obstacles = [0f],
            };
            index = 0;
        }
        var replay = new Replay(designs, index, taps);
        var watch = replay.Object("Moments").GetComponent<PlayWatch>()!;
        var timer = replay.Trunk.SceneObject.GetComponent<Timer>()!;
        var restart = replay.Object("RestartButton");
        var seen = new List<string>();
        for (int frame = 0; frame < frames; frame++)
        {
            int before = replay.Trunk.ChildCount;
            replay.Run(1);
            // A knife stuck is one more child of the log, unless it broke the log and every child went.
            bool stuck = replay.Trunk.ChildCount > before || (watch.Broken && replay.Trunk.ChildCount == 0);
            if (stuck != watch.Stuck)
                seen.Add($"{frame}:stuck out of step");
            var edges = new List<string>();
            if (watch.Thrown)
                edges.Add("thrown");
            if (watch.Stuck)
                edges.Add("stuck");
            if (watch.Broken)
                edges.Add("broken");
            if (watch.Won)
                edges.Add("won");
            if (edges.Count > 0)
                seen.Add($"{frame}:{string.Join('+', edges)}");
            // A loss is pinned to what the play components show in that frame: the restart button, and the countdown.
            if (watch.TimeUp)
                seen.Add(restart.ActiveSelf && timer.timeLeft <= 0f && !seenLoss(seen) ? "TIME" : $"{frame}:time up out of step");
            if (watch.LostByKnife)
                seen.Add(restart.ActiveSelf && timer.timeLeft > 0f && !seenLoss(seen) ? "KNIFE" : $"{frame}:lost out of step");
        }

        Assert.Equal(expected, string.Join(' ', seen));

        static bool seenLoss(List<string> seen) => seen.Contains("TIME") || seen.Contains("KNIFE");
    }

    [Fact]
    public void RunningOutOfTimeShowsTimesUpAndPlaysTheFailureSoundOnce()
    {
        var play = new Replay(Shipped, 0);
        play.Run(60 * 10);
        Assert.False(play.Object("TimeUp").ActiveSelf);

        play.Run(60 * 6);

        Assert.True(play.Object("TimeUp").ActiveSelf);
        Assert.Equal("TIME'S UP!", play.Object("TimeUpText").GetComponent<TextLabel>()!.Text);
        Assert.True(play.Object("RestartButton").ActiveSelf);
        Assert.False(play.Object("Restart").ActiveSelf);
        Assert.False(play.Object("ThrowHint").ActiveSelf);
        Assert.Equal(1, play.Plays("Moments", "Fail"));
    }

    [Fact]
    public void AnObstacleLosesLikeAStuckKnifeAndTheTimeRunningOutAfterwardsShowsNoSecondMessage()
    {
        // A still target with a knife already stuck at its bottom: the first throw meets it.
        var designs = Shipped.ToArray();
        designs[0] = designs[0] with
        {
            Rotation = new RotationDesign(RotationMode.Timed, 0, [new RotationStep(0f, 5f)]),
            Obstacles = [0f],
        };
        var play = new Replay(designs, 0);
        play.Run(40);
        play.Tap();
        play.Run(40);

        Assert.True(play.Object("Restart").ActiveSelf);
        Assert.True(play.Object("RestartButton").ActiveSelf);
        Assert.Equal(1, play.Trunk.ChildCount);

        play.Run(60 * 16);
        Assert.False(play.Object("TimeUp").ActiveSelf);
        Assert.Equal(0, play.Plays("Moments", "Fail"));
    }

    [Fact]
    public void TheWinBurstsTheLogSendsTheKnivesFallingAndSoundsOnce()
    {
        var taps = LevelBot.Play(Shipped, 0).Taps;
        var play = new Replay(Shipped, 0, taps);
        var message = play.Object("TextMessage").GetComponent<TextLabel>()!;
        play.RunUntil(() => message.Text.Length > 0, 60 * 15);
        var at = play.Trunk.Position;

        Assert.Equal("   YOU WIN!", message.Text);
        var burst = play.Object(WinBurst.BurstName);
        Assert.Equal(7, CountChildrenWith<ChunkFlight>(burst.Transform));
        Assert.False(play.Trunk.SceneObject.GetComponent<SpriteRenderer>()!.Enabled);
        // The winning hit leaves the indicators as the throw left them; the moment only draws them out of sight.
        Assert.Equal((true, false), (play.Object("StraightLine").ActiveSelf, play.Object("BentLine").ActiveSelf));
        Assert.All(new[] { "StraightLine", "BentLine" }, name => Assert.Equal(0f, play.Object(name).GetComponent<SpriteRenderer>()!.Colour.A));
        Assert.Equal(1, play.Plays("WinSound", "Win"));
        Assert.Equal(taps.Count, play.Plays("ThrowSound", "Throw"));
        var knives = play.Game.FindAllWithTag("Knife");
        Assert.Equal(4, knives.Length);
        Assert.All(knives, k => Assert.Equal((BodyType2D.Dynamic, 1f), (k.GetComponent<Body2D>()!.BodyType, k.GetComponent<Body2D>()!.GravityScale)));

        var start = Enumerable.Range(0, burst.Transform.ChildCount).Select(i => burst.Transform.GetChild(i).Position).ToList();
        // The break plays in slow motion for a moment (0.6 s of real time), then at full speed until the burst goes.
        play.Run(45);
        for (int i = 0; i < start.Count; i++)
            Assert.True(Vector3Distance(burst.Transform.GetChild(i).Position, start[i]) > 0.3f, "every chunk flies off");
        Assert.Equal(at, play.Trunk.Position);
        Assert.Equal(1, play.Plays("WinSound", "Win"));
    }

    [Fact]
    public void ASpawnerLevelIsWonWithAMomentOfItsOwnAndStaysWonWhenTheTimeRunsOutJustAfter()
    {
        int index = Shipped.First(d => d.Spawner).Level - 1;
        var taps = LevelBot.Play(Shipped, index).Taps;
        var first = new Replay(Shipped, index, taps);
        var health = first.Trunk.SceneObject.GetComponent<TrunkHealth>()!;
        first.RunUntil(() => health.health == 1, 60 * 20);
        float left = first.Trunk.SceneObject.GetComponent<Timer>()!.timeLeft;

        // The same throws, with a countdown that runs out a tenth of a second after the winning hit: well inside the
        // half second before the next level.
        var designs = Shipped.ToArray();
        designs[index] = designs[index] with { Countdown = designs[index].Countdown - left + 0.1f };
        var play = new Replay(designs, index, taps);
        health = play.Trunk.SceneObject.GetComponent<TrunkHealth>()!;
        var timer = play.Trunk.SceneObject.GetComponent<Timer>()!;
        play.RunUntil(() => health.health == 1, 60 * 20);
        int stuck = play.Trunk.ChildCount;
        float atWin = timer.timeLeft;
        Assert.InRange(atWin, 0.05f, 0.15f);

        // No break: the knives stay in the log; but the fanfare, the message and the slow moment are there.
        play.Run(2);
        Assert.Equal(stuck, play.Trunk.ChildCount);
        Assert.Equal("   YOU WIN!", play.Object("TextMessage").GetComponent<TextLabel>()!.Text);
        Assert.Equal(1, play.Plays("WinSound", "Win"));
        Assert.True(play.Game.Time.TimeScale < 1f, "the win plays in slow motion for a moment");

        var restart = play.Object("RestartButton");
        var timeUp = play.Object("TimeUp");
        play.RunUntil(() =>
        {
            Assert.False(restart.ActiveSelf || timeUp.ActiveSelf, "a won level is never lost");
            return play.Game.Preferences.GetInt(PrefKeys.CharacterSelected) == index + 1;
        }, 60 * 3);
        Assert.Equal(atWin, timer.timeLeft);
        Assert.Equal("", timer.timer.Text);
        play.Run(2);
        Assert.NotNull(play.Game.Find("Level " + (index + 2)));
        Assert.Equal(1, play.Plays("WinSound", "Win"));
    }

    [Fact]
    public void AFailedTriggerKnifeFallsWhileTheWaitingOneStaysWhereItWasSpawned()
    {
        int index = Shipped.First(d => d.Knife == KnifeKind.Trigger && !d.Spawner).Level - 1;
        var designs = Shipped.ToArray();
        designs[index] = designs[index] with
        {
            Rotation = new RotationDesign(RotationMode.Timed, 0, [new RotationStep(0f, 5f)]),
            Obstacles = [0f],
        };
        var play = new Replay(designs, index);
        play.Run(40);
        var knife = play.Game.FindAllWithTag("Knife").Single(k => k.GetComponent<Knife>() is not null);
        float spawnedAt = knife.Transform.Position.Y;
        play.Run(120);
        Assert.Equal(spawnedAt, knife.Transform.Position.Y);

        play.Tap();
        var restart = play.Object("RestartButton");
        play.RunUntil(() => restart.ActiveSelf, 60);
        float failedAt = knife.Transform.Position.Y;
        play.Run(30);
        Assert.True(knife.Transform.Position.Y < failedAt - 0.5f, $"the failed knife hangs at {knife.Transform.Position.Y} (failed at {failedAt})");
    }

    [Fact]
    public void EachThrowIsHeardOnceAndTheFirstLevelsHintGoesWithTheFirstThrow()
    {
        var play = new Replay(Shipped, 0);
        play.Run(40);
        Assert.True(play.Object("ThrowHint").ActiveInHierarchy);

        play.Tap();
        play.Run(3);
        Assert.False(play.Object("ThrowHint").ActiveInHierarchy);
        Assert.Equal(1, play.Plays("ThrowSound", "Throw"));

        // A tap while the knife is in flight throws nothing more.
        play.Tap();
        play.Run(30);
        Assert.Equal(1, play.Plays("ThrowSound", "Throw"));

        // A moment switched off gets no edge: a throw is not heard until it is on again.
        var sound = play.Object("Moments").GetComponent<ThrowSound>()!;
        sound.Enabled = false;
        play.Run(20);
        int stuck = play.Trunk.ChildCount;
        play.Tap();
        play.Run(40);
        Assert.Equal(stuck + 1, play.Trunk.ChildCount);
        Assert.Equal(1, play.Plays("ThrowSound", "Throw"));
        sound.Enabled = true;
        play.Tap();
        play.Run(40);
        Assert.Equal(2, play.Plays("ThrowSound", "Throw"));

        Assert.Null(new Replay(Shipped, 1).Game.Find("ThrowHint"));
    }

    [Fact]
    public void WinningTheLastLevelShowsTheEndingOverTheFirstLevelForAFewSeconds()
    {
        var last = new Replay(Shipped, LevelTable.Count - 1, LevelBot.Play(Shipped, LevelTable.Count - 1).Taps);
        last.RunUntil(() => last.Game.Preferences.GetInt(PrefKeys.CharacterSelected) == 0, 60 * 15);
        last.Run(2);

        Assert.NotNull(last.Game.Find("Level 1"));
        Assert.True(last.Object("EndingCard").ActiveSelf);
        Assert.Equal("ALL 144 DONE!", last.Object("EndingCard").Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<TextLabel>()!.Text);
        last.Run(60 * 5);
        Assert.Null(last.Game.Find("EndingCard"));

        var before = new Replay(Shipped, LevelTable.Count - 2, LevelBot.Play(Shipped, LevelTable.Count - 2).Taps);
        before.RunUntil(() => before.Game.Preferences.GetInt(PrefKeys.CharacterSelected) == LevelTable.Count - 1, 60 * 60);
        before.Run(2);
        Assert.NotNull(before.Game.Find("Level 144"));
        Assert.Null(before.Game.Find("EndingCard"));
    }

    [Fact]
    public void EveryLevelCarriesItsObstaclesAsStuckKnivesAndBossesWearTheirBadge()
    {
        var play = new Replay(Shipped, 11);
        Assert.True(play.Object("BossBadge").ActiveInHierarchy);
        Assert.Null(new Replay(Shipped, 12).Game.Find("BossBadge"));

        var runner = play.Object("LevelSelect").Transform;
        int boss = 0;
        for (int i = 0; i < Shipped.Count; i++)
        {
            var trunk = runner.GetChild(i).GetChild(0);
            Assert.Equal(Shipped[i].Obstacles.Count, trunk.ChildCount);
            for (int k = 0; k < trunk.ChildCount; k++)
            {
                var obstacle = trunk.GetChild(k).SceneObject;
                Assert.Equal(("Obstacle", "Knife"), (obstacle.Name, obstacle.Tag));
                Assert.Equal(Shipped[i].Obstacles[k], LevelBot.Wrap(obstacle.Transform.LocalEulerAngles.Z), 2);
                Assert.Equal(BodyType2D.Kinematic, obstacle.GetComponent<Body2D>()!.BodyType);
                Assert.NotNull(obstacle.GetComponent<BoxCollider2D>());
            }
            boss += Shipped[i].Boss ? 1 : 0;
            Assert.Equal(Shipped[i].Boss, Shipped[i].Look == Thunk.Game.Content.Art.TargetLook.Boss);
        }
        Assert.Equal(12, boss);
        Assert.True(Shipped.Count(d => d.Obstacles.Count > 0) > Shipped.Count / 3);
    }

    [Fact]
    public void AnObstacleHasTheColliderOfAKnifeThatStuckAndIsKnockedLooseByTheBreak()
    {
        int index = Shipped.First(d => d.Obstacles.Count > 0 && !d.Spawner && d.Knife == KnifeKind.Straight).Level - 1;
        var taps = LevelBot.Play(Shipped, index).Taps;
        var play = new Replay(Shipped, index, taps);
        int obstacles = Shipped[index].Obstacles.Count;
        play.RunUntil(() => play.Trunk.ChildCount > obstacles, 60 * 10);

        var stuck = play.Trunk.GetChild(obstacles).SceneObject.GetComponent<BoxCollider2D>()!;
        var obstacle = play.Trunk.GetChild(0).SceneObject.GetComponent<BoxCollider2D>()!;
        Assert.Equal((stuck.Offset, stuck.Size), (obstacle.Offset, obstacle.Size));
        // As deep in the wood as a thrown knife comes to rest.
        Assert.Equal(stuck.Transform.LocalPosition.Length(), obstacle.Transform.LocalPosition.Length(), 0.05f);

        play.RunUntil(() => play.Trunk.ChildCount == 0, 60 * 30);
        Assert.Null(obstacle.Transform.Parent);
        Assert.Equal(BodyType2D.Dynamic, obstacle.SceneObject.GetComponent<Body2D>()!.BodyType);
    }

    [Fact]
    public void SteadyFramesOfALevelWithObstaclesAllocateNothing()
    {
        int index = Shipped.First(d => d.Obstacles.Count >= 2 && d.Health >= 6 && !d.Spawner && d.Knife == KnifeKind.Straight).Level - 1;
        var taps = LevelBot.Play(Shipped, index).Taps;
        var play = new Replay(Shipped, index, taps.Take(2).ToList());
        play.Run(taps[1] + 60);
        Assert.Equal(Shipped[index].Obstacles.Count + 2, play.Trunk.ChildCount);

        long bytes = AllocationMeter.BytesAllocatedBy(() => play.Run(120));

        Assert.Equal(0, bytes);
        Assert.True(play.Object("BentLine").ActiveSelf, "a knife waits");
    }

    private static int CountChildrenWith<T>(Transform parent)
        where T : class
    {
        int n = 0;
        for (int i = 0; i < parent.ChildCount; i++)
            n += parent.GetChild(i).SceneObject.GetComponent<T>() is null ? 0 : 1;
        return n;
    }

    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);

    /// <summary>The shipped play scene at one level, run frame by frame as the bot runs it, with taps at given frames.</summary>
    private sealed class Replay
    {
        private readonly HashSet<int> taps;
        private readonly Action runFrame;
        private int frame;
        private bool tapNext;

        public Replay(IReadOnlyList<LevelDesign> designs, int index, IReadOnlyList<int>? taps = null)
        {
            Game = LevelBot.Start(GameScenes.BuildList(designs), index, out var trunk);
            Trunk = trunk;
            this.taps = new HashSet<int>(taps ?? []);
            runFrame = Step;
        }

        public Engine Game { get; }

        public Transform Trunk { get; }

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
                runFrame();
        }

        public void RunUntil(Func<bool> done, int most)
        {
            for (int i = 0; i < most && !done(); i++)
                runFrame();
            Assert.True(done(), $"not reached within {most} frames");
        }

        public void Tap()
        {
            tapNext = true;
            runFrame();
        }

        /// <summary>An object of the running scene, found even while it is inactive.</summary>
        public SceneObject Object(string name)
        {
            for (int i = 0; i < Game.ObjectCount; i++)
            {
                if (Game.ObjectAt(i).Name == name)
                    return Game.ObjectAt(i);
            }
            throw new InvalidOperationException($"no object named {name}");
        }

        public int Plays(string source, string clip) => ((HeadlessAudio)Game.Audio).Played.Count(p => p.Source == source && p.Clip == clip);

        private void Step()
        {
            bool tap = tapNext || taps.Contains(frame);
            tapNext = false;
            LevelBot.Advance(Game, frame++, tap);
        }
    }
}
