/*
 * Compares the cost of a game frame with that of a bare physics world copied from the same game,
 * for several numbers of stuck knives. Print builds and checks each pair, warms both sides up,
 * then fills two tables of times, one row per crowd and one column per round. TimeGame and
 * TimeAnchor fill the cells, while Row and Median reduce them to the printed figures. The games
 * are checked to be still in play before a result is written, so a run that left that state throws
 * instead of reporting.
 */
using System.Diagnostics;
using System.Globalization;
using Thunk.Platform;

namespace Thunk.Bench;

/// <summary>
/// The heavy play frame against its anchor (<see cref="FrameAnchor"/>), both timed in this process and interleaved:
/// each round times a block of frames of every crowd's game and its anchor, in turn (the order flips every round),
/// so noise from a shared machine falls on both alike. Prints per crowd the medians over the rounds of the game's frame,
/// the anchor's frame and their ratio (each round's ratio, then the median), the growth from 24 to 96 knives, and the
/// game's allocation per frame.
/// </summary>
public static class FrameRatio
{
    /// <summary>
    /// The growth line looks up 24 and 96 here by value; without either, IndexOf gives -1 and the
    /// indexing throws.
    /// </summary>
    public static readonly int[] Crowds = [0, 12, 24, 48, 96];

    /// <summary>
    /// Needs at least one round, because Median has no middle element to read in an empty row.
    /// </summary>
    public static int Print(int rounds, int frames, TextWriter output)
    {
        var games = new Engine[Crowds.Length];
        var anchors = new FrameAnchor[Crowds.Length];
        var design = HeavyPlayState.Design;
        for (int c = 0; c < Crowds.Length; c++)
        {
            games[c] = HeavyPlayState.Start(Crowds[c]);
            var trunk = HeavyPlayState.Trunk(games[c], HeavyPlayState.LevelIndex).GetComponent<Body2D>()!;
            // Copied before the game runs on, so both sides start from the same bodies, poses and
            // velocities.
            anchors[c] = new FrameAnchor(games[c], trunk, design);
            var source = trunk.Native!.World;
            int fixtures = 0;
            foreach (var body in source.BodyList)
                fixtures += body.FixtureList.Count;
            // A ratio means little if the two worlds differ in size, so a mismatch stops the run
            // before anything is timed.
            if (source.BodyList.Count != anchors[c].BodyCount || fixtures != anchors[c].FixtureCount)
                throw new InvalidOperationException($"The anchor of {Crowds[c]} knives does not hold the game's bodies and fixtures.");
        }
        // Warm both up: the JIT's tiers, the trees' shape.
        for (int c = 0; c < Crowds.Length; c++)
        {
            HeavyPlayState.Run(games[c], 1000);
            HeavyPlayState.WindClock(games[c]);
            for (int i = 0; i < 1000; i++)
                anchors[c].RunFrame(HeavyPlayState.Frame);
        }

        var game = new double[Crowds.Length, rounds];
        var anchor = new double[Crowds.Length, rounds];
        // Both totals run over all crowds and rounds, so the allocation printed at the end is one
        // average, not a figure per crowd.
        long allocated = 0;
        long timedFrames = 0;
        for (int r = 0; r < rounds; r++)
        {
            for (int c = 0; c < Crowds.Length; c++)
            {
                // Even rounds time the game first and odd rounds the anchor, so neither side
                // always gains from running second.
                if (r % 2 == 0)
                {
                    game[c, r] = TimeGame(games[c], frames, ref allocated);
                    anchor[c, r] = TimeAnchor(anchors[c], frames);
                }
                else
                {
                    anchor[c, r] = TimeAnchor(anchors[c], frames);
                    game[c, r] = TimeGame(games[c], frames, ref allocated);
                }
                timedFrames += frames;
            }
        }
        for (int c = 0; c < Crowds.Length; c++)
            HeavyPlayState.CheckInPlay(games[c], Crowds[c]);

        output.WriteLine($"Heavy play frame (level {HeavyPlayState.LevelIndex + 1}, 60 Hz frames, 50 Hz steps) against its bare Aether anchor:");
        output.WriteLine($"{rounds} interleaved rounds of {frames} frames each, medians");
        output.WriteLine();
        output.WriteLine("| Stuck knives | Game frame | Anchor | Ratio | Contacts (game / anchor) |");
        output.WriteLine("|---:|---:|---:|---:|---:|");
        var gameMedians = new double[Crowds.Length];
        var anchorMedians = new double[Crowds.Length];
        for (int c = 0; c < Crowds.Length; c++)
        {
            // Ratios are taken within a round, where both sides met similar conditions. With game
            // times 10, 20, 30 and anchor times 10, 10, 30 the ratios are 1, 2, 1 and their median
            // is 1, whereas dividing the medians would give 20 / 10 = 2.
            var ratios = new double[rounds];
            for (int r = 0; r < rounds; r++)
                ratios[r] = game[c, r] / anchor[c, r];
            gameMedians[c] = Median(Row(game, c));
            anchorMedians[c] = Median(Row(anchor, c));
            int contacts = HeavyPlayState.Trunk(games[c], HeavyPlayState.LevelIndex).GetComponent<Body2D>()!.Native!.World.ContactManager.ContactCount;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {Crowds[c]} | {gameMedians[c]:0.00} µs | {anchorMedians[c]:0.00} µs | {Median(ratios):0.00} × | {contacts} / {anchors[c].ContactCount} |"));
        }
        int at24 = Array.IndexOf(Crowds, 24);
        int at96 = Array.IndexOf(Crowds, 96);
        output.WriteLine();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Growth from 24 to 96 knives: game {gameMedians[at96] / gameMedians[at24]:0.00} ×, anchor {anchorMedians[at96] / anchorMedians[at24]:0.00} ×"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Game allocation: {(double)allocated / timedFrames:0.###} B per frame over {timedFrames} frames"));
        return 0;
    }

    private static double TimeGame(Engine engine, int frames, ref long allocated)
    {
        // Wound before the clock starts, so its cost is not timed. A block must stay under the 900
        // s countdown, which is 54,000 frames at 60 Hz.
        HeavyPlayState.WindClock(engine);
        // Counts this thread's allocations only; the anchor's are never added.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
            engine.RunFrame(HeavyPlayState.Frame, default);
        long end = Stopwatch.GetTimestamp();
        allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        // A mean over the block: 60 Hz frames feed 50 Hz steps, so six frames share five steps and
        // one frame alone may run none.
        return Stopwatch.GetElapsedTime(start, end).TotalMicroseconds / frames;
    }

    private static double TimeAnchor(FrameAnchor anchor, int frames)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
            anchor.RunFrame(HeavyPlayState.Frame);
        long end = Stopwatch.GetTimestamp();
        return Stopwatch.GetElapsedTime(start, end).TotalMicroseconds / frames;
    }

    /// <summary>
    /// Copies one crowd's times over all rounds out of the table.
    /// </summary>
    private static double[] Row(double[,] values, int row)
    {
        var r = new double[values.GetLength(1)];
        for (int i = 0; i < r.Length; i++)
            r[i] = values[row, i];
        return r;
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, so the caller's array keeps its round order.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int n = sorted.Length;
        // An even count averages the two middle values: for 4 values, indexes 1 and 2.
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
