/*
 * Pins down the level data, 144 rows reached by a zero-based index, and the preference keys made
 * from such indexes. Row fails the test when TryGet finds nothing, so the data checks can read
 * rows directly, while the range check calls TryGet itself.
 */
namespace Thunk.Game.Tests;

public sealed class LevelTableTests
{
    private static LevelRow Row(int index)
    {
        Assert.True(LevelTable.TryGet(index, out var row));
        return row;
    }

    [Fact]
    public void SecondHalfRepeatsTheFirstAndTheExtremesSitWhereTheyShould()
    {
        for (int i = 0; i < 72; i++)
            Assert.Equal(Row(i).KnifeCount, Row(i + 72).KnifeCount);
        var counts = Enumerable.Range(0, LevelTable.Count).Select(i => Row(i).KnifeCount).ToArray();
        // The halves repeat, so positions pair up 72 apart: 40 + 72 = 112 and 42 + 72 = 114.
        Assert.Equal(new[] { 40, 42, 112, 114 }, counts.Select((c, i) => (c, i)).Where(p => p.c == 2).Select(p => p.i));
        Assert.Equal(new[] { 55, 70, 127, 142 }, counts.Select((c, i) => (c, i)).Where(p => p.c == 25).Select(p => p.i));
        Assert.All(counts, c => Assert.InRange(c, 2, 25));
        Assert.Equal(1636, counts.Sum());
    }

    [Fact]
    public void OnlyLevelsFiveAndTwentyThreeAreTutorials()
    {
        var tutorials = Enumerable.Range(0, LevelTable.Count).Where(i => Row(i).IsTutorial).ToArray();
        // Rows 76 and 94 repeat these knife counts without being tutorials: the flag does not
        // follow the repetition.
        Assert.Equal(new[] { 4, 22 }, tutorials);
        Assert.Equal(6, Row(4).KnifeCount);
        Assert.Equal(7, Row(22).KnifeCount);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(144)]
    [InlineData(int.MaxValue)]
    public void NoRowOutsideTheTable(int index) => Assert.False(LevelTable.TryGet(index, out _));

    [Theory]
    [InlineData(0, "1")]
    [InlineData(12, "13")]
    [InlineData(143, "144")]
    [InlineData(144, "145")]
    [InlineData(int.MaxValue, "2147483648")]
    public void LevelKeyIsTheLevelNumberAsTheMenuLabelsIt(int index, string key)
    {
        // For int.MaxValue the key is 2147483648, so adding one must not overflow an int.
        Assert.Equal(key, PrefKeys.LevelKey(index));
        if (index < LevelTable.Count)
        {
            // Within the table, repeated calls return one string instance, the same one the row
            // holds.
            Assert.Same(PrefKeys.LevelKey(index), PrefKeys.LevelKey(index));
            Assert.Same(PrefKeys.LevelKey(index), Row(index).Key);
        }
    }
}
