using Thunk.Game.Content.Levels;
using Thunk.LevelTool;
using Xunit.Abstractions;

namespace Thunk.Game.Tests;

/// <summary>Every shipped level is proven winnable by the deterministic bot, which reports what each level asked of it.</summary>
public sealed class LevelBotTests(ITestOutputHelper output)
{
    [Fact]
    public void TheBotWinsEveryShippedLevel()
    {
        var results = LevelBot.PlayAll(LevelDesigns.Load());

        foreach (var result in results)
            output.WriteLine(result.ToString());
        Assert.Equal(LevelTable.Count, results.Count);
        var lost = results.Where(r => !r.Won).Select(r => r.ToString()).ToList();
        Assert.True(lost.Count == 0, string.Join("\n", lost));
        Assert.All(results, r => Assert.InRange(r.TimeShare, 0f, 1f));
    }

    [Fact]
    public void ALevelThatCannotBeWonFailsNamingIt()
    {
        // Level 30 hands out 16 knives: two seconds are not enough for them.
        var designs = LevelDesigns.Load().ToArray();
        designs[29] = designs[29] with { Countdown = 2f };

        var result = LevelBot.Play(designs, 29);

        Assert.False(result.Won);
        Assert.StartsWith("level  30: NOT WON: the countdown ran out", result.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The room a knife needs, measured: on a target turning steadily, a second knife is thrown about one turn after
    /// the first, a frame later each time, and the closest it sticks on either side of the first bounds the zone where
    /// it is lost. The start-up check must ask no more room than that, and the bot must keep clear of all of it.
    /// </summary>
    [Theory]
    [InlineData(1.2f)]
    [InlineData(-2.5f)]
    public void TheRoomAKnifeNeedsIsWhatPlayMeasures(float speed)
    {
        var designs = LevelDesigns.Load().ToArray();
        designs[0] = designs[0] with { Countdown = 60f, Rotation = new RotationDesign(RotationMode.Timed, 0, [new RotationStep(speed, 100f)]) };
        var scenes = GameScenes.BuildList(designs);
        float perFrame = MathF.Abs(speed) * 50f / 60f;
        int turn = (int)MathF.Round(360f / perFrame), span = (int)MathF.Ceiling(24f / perFrame);

        // Each throw later lands a little further round; a knife that bites right beside another now and then
        // sticks, so the zone runs from the last stick before the first loss to the first stick after the last one.
        var landings = new List<float?>();
        for (int later = turn - span; later <= turn + span; later++)
        {
            var game = LevelBot.Start(scenes, 0, out var trunk);
            for (int f = 0; f < 60 + later + 40 && game.Find("RestartButton") is null; f++)
                LevelBot.Advance(game, f, f == 40 || f == 40 + later);
            landings.Add(trunk.ChildCount < 2 ? null
                : LevelBot.Towards(trunk.GetChild(0).LocalEulerAngles.Z, trunk.GetChild(1).LocalEulerAngles.Z));
        }
        int first = landings.FindIndex(d => d is null), last = landings.FindLastIndex(d => d is null);
        Assert.True(first > 0 && last < landings.Count - 1, "the sweep reaches past the zone on both sides");
        float below = MathF.Min(landings[first - 1]!.Value, landings[last + 1]!.Value);
        float above = MathF.Max(landings[first - 1]!.Value, landings[last + 1]!.Value);
        output.WriteLine($"speed {speed}: a second knife sticks {below:0.0} or {above:0.0} degrees from the first, and is lost between");

        Assert.InRange(above - below, KnifeRoom.KnifeWidth, 40f);
        Assert.True(2f * KnifeRoom.Needed(speed) <= above - below + perFrame, "the start-up check asks more room than a knife needs");
        Assert.True(LevelBot.Meets(0.5f * below, 0f, speed) && LevelBot.Meets(0.5f * above, 0f, speed));
        Assert.True(LevelBot.Meets(below + perFrame, 0f, speed) && LevelBot.Meets(above - perFrame, 0f, speed), "the bot would throw into the zone");
    }

    /// <summary>
    /// A person throws from what it saw a reaction time ago: on a log that keeps its turn it wins every run, but a log
    /// that turns back every half second, which the frame-perfect bot still beats, catches it out in most runs.
    /// </summary>
    [Theory]
    [InlineData(100f, 20, 20)]
    [InlineData(0.5f, 0, 10)]
    public void APersonWinsASteadyLogAndIsCaughtOutByOneThatKeepsTurningBack(float stepSeconds, int fewestWins, int mostWins)
    {
        var designs = LevelDesigns.Load().ToArray();
        designs[2] = designs[2] with
        {
            Countdown = 60f,
            Rotation = new RotationDesign(RotationMode.Timed, 0, [new RotationStep(2.2f, stepSeconds), new RotationStep(-2.2f, stepSeconds)]),
        };

        var people = LevelBot.PlayAsPeople(designs, 2, 20);

        output.WriteLine($"steps of {stepSeconds} s: a person wins {people.Wins} of {people.Runs}; {people.FirstLoss}");
        Assert.True(LevelBot.Play(designs, 2).Won, "the frame-perfect bot wins it");
        Assert.InRange(people.Wins, fewestWins, mostWins);
        Assert.Equal(20, people.Runs);
    }

    [Fact]
    public void TheChartIsAPngWhosePixelsReadBack()
    {
        var designs = LevelDesigns.Load();
        var results = designs.Select(d => new BotResult(d.Level, d.Health, 20f, 1f, d.Countdown, null, [])).ToList();
        var people = designs.Select(d => new PeopleResult(d.Level, d.Level % 21, 20, null)).ToList();

        byte[] png = DifficultyChart.Draw(designs, results, people);

        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        Assert.Equal((1200, 1030), (width, height));
        int idat = png.AsSpan().IndexOf("IDAT"u8);
        int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 4));
        using var inflated = new MemoryStream();
        using (var zlib = new System.IO.Compression.ZLibStream(new MemoryStream(png, idat + 4, length), System.IO.Compression.CompressionMode.Decompress))
            zlib.CopyTo(inflated);
        // One filter byte and three bytes a pixel for every row.
        Assert.Equal(height * (1 + width * 3), inflated.Length);
    }
}
