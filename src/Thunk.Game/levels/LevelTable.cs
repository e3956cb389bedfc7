namespace Thunk.Game;

/// <summary>The 144 levels' knife counts. Level indices 72 to 143 repeat 0 to 71.</summary>
public static class LevelTable
{
    public const int Count = 144;

    /// <summary>Level indices of the two tutorial rows (levels 5 and 23 as the player sees them).</summary>
    public const int FirstTutorialIndex = 4;
    public const int SecondTutorialIndex = 22;

    private static readonly int[] KnifeCounts =
    [
        4, 4, 4, 4, 6, 9, 6, 6, 6, 8,
        6, 19, 12, 14, 13, 13, 8, 6, 8, 12,
        12, 13, 7, 6, 10, 11, 10, 5, 8, 16,
        17, 17, 12, 18, 5, 15, 19, 17, 11, 4,
        2, 24, 2, 8, 10, 20, 10, 16, 18, 10,
        10, 10, 3, 15, 20, 25, 12, 18, 13, 12,
        10, 23, 12, 10, 12, 5, 14, 12, 22, 10,
        25, 4, 4, 4, 4, 4, 6, 9, 6, 6,
        6, 8, 6, 19, 12, 14, 13, 13, 8, 6,
        8, 12, 12, 13, 7, 6, 10, 11, 10, 5,
        8, 16, 17, 17, 12, 18, 5, 15, 19, 17,
        11, 4, 2, 24, 2, 8, 10, 20, 10, 16,
        18, 10, 10, 10, 3, 15, 20, 25, 12, 18,
        13, 12, 10, 23, 12, 10, 12, 5, 14, 12,
        22, 10, 25, 4,
    ];

    private static readonly LevelRow[] Rows = BuildRows();

    /// <summary>The row of a level index; false for an index without a row (negative, or 144 and up).</summary>
    public static bool TryGet(int levelIndex, out LevelRow row)
    {
        if ((uint)levelIndex < (uint)Rows.Length)
        {
            row = Rows[levelIndex];
            return true;
        }
        row = default;
        return false;
    }

    private static LevelRow[] BuildRows()
    {
        var rows = new LevelRow[KnifeCounts.Length];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = new LevelRow(KnifeCounts[i], PrefKeys.LevelKey(i), i is FirstTutorialIndex or SecondTutorialIndex);
        return rows;
    }
}
