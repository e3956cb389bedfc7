namespace Thunk.Game.Content.Levels;

/// <summary>A row of a level feature's table, by the name a designs file gives it.</summary>
public interface INamedRow
{
    string Name { get; }
}

/// <summary>A row of a level feature's table: the value the game works with, and its name.</summary>
public interface IFeatureRow<TKey> : INamedRow
    where TKey : struct, Enum
{
    TKey Key { get; }
}

/// <summary>The look-ups every level feature's table offers (rotation modes, knife kinds), written once.</summary>
public static class FeatureTable
{
    public static TRow Of<TKey, TRow>(IReadOnlyList<TRow> all, TKey key)
        where TKey : struct, Enum
        where TRow : IFeatureRow<TKey>
    {
        foreach (var row in all)
        {
            if (EqualityComparer<TKey>.Default.Equals(row.Key, key))
                return row;
        }
        throw new ArgumentOutOfRangeException(nameof(key), key, $"a {typeof(TKey).Name} without a row in its table");
    }

    /// <summary>The row that a designs file names <paramref name="name"/>, if any.</summary>
    public static bool TryNamed<TRow>(IReadOnlyList<TRow> all, string? name, out TRow row)
        where TRow : INamedRow
    {
        foreach (var candidate in all)
        {
            if (string.Equals(candidate.Name, name, StringComparison.Ordinal))
            {
                row = candidate;
                return true;
            }
        }
        row = default!;
        return false;
    }

    /// <summary>Every row's name, quoted, as an error lists them.</summary>
    public static string QuotedNames<TRow>(IReadOnlyList<TRow> all)
        where TRow : INamedRow =>
        "\"" + string.Join("\", \"", all.Select(r => r.Name)) + "\"";
}
