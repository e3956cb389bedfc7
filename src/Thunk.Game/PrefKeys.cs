using System.Globalization;

namespace Thunk.Game;

/// <summary>The keys of the stored preferences, so every writer and reader uses one text.</summary>
public static class PrefKeys
{
    /// <summary>The level index to play (0-based).</summary>
    public const string CharacterSelected = "CharacterSelected";

    /// <summary>Sound switch: 1 off, 2 on, 0 never written.</summary>
    public const string AudioMode = "AudioMode";

    /// <summary>Vibration switch: 1 off, 2 on, 0 never written.</summary>
    public const string VibrationMode = "VibrationMode";

    public const string TotalCoin = "TotalCoin";

    private static readonly string[] LevelKeys = BuildLevelKeys();

    /// <summary>
    /// The key that marks a level as started: the decimal text of its index + 1, which is also the label of its
    /// button in the level menu. The keys of the level table are built once, so the frame never builds one.
    /// </summary>
    public static string LevelKey(int levelIndex) =>
        (uint)levelIndex < (uint)LevelKeys.Length
            ? LevelKeys[levelIndex]
            : ((long)levelIndex + 1).ToString(CultureInfo.InvariantCulture);

    private static string[] BuildLevelKeys()
    {
        var keys = new string[LevelTable.Count];
        for (int i = 0; i < keys.Length; i++)
            keys[i] = (i + 1).ToString(CultureInfo.InvariantCulture);
        return keys;
    }
}
