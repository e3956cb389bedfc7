using System.Numerics;
using BenchmarkDotNet.Attributes;
using Thunk.Platform;

namespace Thunk.Bench;

/// <summary>
/// What the heavy play state (<see cref="HeavyPlayState"/>) pays for world transforms and the drawn poses: reading the
/// world placement of every stuck knife's art when nothing moved, after the target turned, and the draw poses of
/// every sprite, as the renderer reads them each frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PoseBenchmark
{
    private Engine engine = null!;
    private Transform trunk = null!;
    private readonly List<Transform> arts = new();

    [GlobalSetup]
    public void Setup()
    {
        engine = HeavyPlayState.Start();
        trunk = HeavyPlayState.Trunk(engine, HeavyPlayState.LevelIndex).Transform;
        for (int i = 0; i < trunk.ChildCount; i++)
            arts.Add(trunk.GetChild(i).GetChild(0));
    }

    [Benchmark]
    public float ReadStuckKnivesUnchanged()
    {
        float sum = 0f;
        for (int i = 0; i < arts.Count; i++)
            sum += arts[i].Position.X + arts[i].Rotation.Z;
        return sum;
    }

    [Benchmark]
    public float TurnTargetThenReadStuckKnives()
    {
        trunk.Rotate(0f, 0f, 1f);
        return ReadStuckKnivesUnchanged();
    }

    [Benchmark]
    public Vector2 DrawPosesOfEverySprite()
    {
        var presentation = engine.Presentation;
        var sum = Vector2.Zero;
        for (int i = 0; i < presentation.SpriteCount; i++)
        {
            var sprite = presentation.SpriteAt(i);
            if (sprite.IsActiveAndEnabled)
                sum += sprite.DrawPose.Position;
        }
        return sum;
    }
}
