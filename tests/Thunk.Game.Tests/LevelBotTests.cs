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

    [Fact]
    public void TheChartIsAPngWhosePixelsReadBack()
    {
        var designs = LevelDesigns.Load();
        var results = designs.Select(d => new BotResult(d.Level, d.Health, 20f, 1f, d.Countdown, null, [])).ToList();

        byte[] png = DifficultyChart.Draw(designs, results);

        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        Assert.Equal((1200, 790), (width, height));
        int idat = png.AsSpan().IndexOf("IDAT"u8);
        int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 4));
        using var inflated = new MemoryStream();
        using (var zlib = new System.IO.Compression.ZLibStream(new MemoryStream(png, idat + 4, length), System.IO.Compression.CompressionMode.Decompress))
            zlib.CopyTo(inflated);
        // One filter byte and three bytes a pixel for every row.
        Assert.Equal(height * (1 + width * 3), inflated.Length);
    }
}
