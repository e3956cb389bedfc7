using System.Numerics;
using BenchmarkDotNet.Attributes;
using Thunk.Game;
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using Thunk.Platform.Replays;

namespace Thunk.Bench;

/// <summary>
/// What recording costs a frame, against the frame it records: <see cref="PlayFrame"/> is one frame of level 1 with
/// knives stuck in its target; <see cref="RecordFrame"/> writes one frame's line as a window run does at worst — a
/// time that differs from the last frame's, a pointer that moved, a press — to a file through its buffer.
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmark
{
    private const double Frame = 1.0 / 60.0;

    private static readonly IReadOnlyList<LevelDesign> Designs = LevelDesigns.Load();

    private Engine engine = null!;
    private ReplayWriter writer = null!;
    private string path = "";
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        GameScenes.AddTo(engine.Scenes, Designs);
        engine.LoadSceneNow(GameScenes.PlaySceneName);
        for (int i = 0; i < 60; i++)
            engine.RunFrame(Frame, default);
        for (int knife = 0; knife < 3; knife++)
        {
            engine.RunFrame(Frame, new InputFrame { PrimaryDown = true, Pointer = new Vector2(270f, 600f) });
            for (int i = 0; i < 50; i++)
                engine.RunFrame(Frame, default);
        }

        path = Path.Combine(Path.GetTempPath(), $"thunk-bench-{Environment.ProcessId}.replay");
        var header = new ReplayHeader { GameVersion = "bench", Seed = 1, Designs = "sha256:00", DesignsSource = "levels.json", Scene = GameScenes.PlaySceneName, Preferences = [] };
        writer = new ReplayWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024), header);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        writer.Dispose();
        File.Delete(path);
    }

    [Benchmark]
    public void PlayFrame() => engine.RunFrame(Frame, default);

    [Benchmark]
    public void RecordFrame()
    {
        frame++;
        var input = new InputFrame { PrimaryDown = (frame & 7) == 0, Pointer = new Vector2(100.25f + (frame & 255), 480.5f + (frame & 127)) };
        writer.FrameStarting(Frame + (frame & 15) * 1e-6, input);
        writer.FrameEnded(engine);
    }
}
