using System.Globalization;
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Bench;

/// <summary>
/// How evenly things move on screen at a display rate: the change of the drawn pose from one rendered frame to the
/// next, as a coefficient of variation (standard deviation ÷ mean), for a flying knife of level 1 and its target.
/// Frames are exactly 1/rate long, as a display at that rate gives them.
/// </summary>
public static class FlightEvenness
{
    public static readonly int[] Rates = [60, 75, 120, 144];

    public static void Print(TextWriter output)
    {
        output.WriteLine("rate  knife CV  target CV  knife frames");
        foreach (int rate in Rates)
        {
            var (knife, target, frames) = Measure(rate);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{rate,4}  {knife,7:P2}  {target,8:P2}  {frames,5}"));
        }
    }

    /// <summary>The knife's CV over its flight (from the first frame it moves to the last before it sticks) and the target's over one second.</summary>
    public static (double Knife, double Target, int KnifeFrames) Measure(int rate)
    {
        double frame = 1.0 / rate;
        var engine = HeavyPlayState.NewGame(0);
        var trunk = HeavyPlayState.Trunk(engine, 0);
        var trunkSprite = trunk.GetComponent<SpriteRenderer>()!;
        Frames(engine, frame, rate);

        var angles = new List<float>();
        for (int i = 0; i <= rate; i++)
        {
            engine.RunFrame(frame, default);
            angles.Add(trunkSprite.DrawPose.Angle);
        }

        var knife = HeavyPlayState.WaitingKnife(engine) ?? throw new InvalidOperationException("No knife waits a second into level 1.");
        var art = knife.Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>()!;
        engine.RunFrame(frame, new InputFrame { PrimaryDown = true });
        var positions = new List<Vector2> { art.DrawPose.Position };
        while (knife.Transform.Parent != trunk.Transform && positions.Count < 10 * rate)
        {
            engine.RunFrame(frame, default);
            positions.Add(art.DrawPose.Position);
        }
        // The last frame holds the stop at the contact, not flight.
        var steps = new List<double>();
        for (int i = 1; i < positions.Count - 1; i++)
        {
            double d = Vector2.Distance(positions[i], positions[i - 1]);
            if (steps.Count > 0 || d > 0)
                steps.Add(d);
        }
        var turns = new List<double>();
        for (int i = 1; i < angles.Count; i++)
            turns.Add(Math.Abs(Wrap(angles[i] - angles[i - 1])));
        return (Cv(steps), Cv(turns), steps.Count);
    }

    private static void Frames(Engine engine, double frame, int count)
    {
        for (int i = 0; i < count; i++)
            engine.RunFrame(frame, default);
    }

    private static double Wrap(double degrees)
    {
        degrees %= 360.0;
        return degrees > 180.0 ? degrees - 360.0 : degrees < -180.0 ? degrees + 360.0 : degrees;
    }

    private static double Cv(List<double> values)
    {
        if (values.Count < 2)
            return double.NaN;
        double mean = values.Average();
        double variance = values.Sum(v => (v - mean) * (v - mean)) / values.Count;
        return mean == 0 ? double.NaN : Math.Sqrt(variance) / mean;
    }
}
