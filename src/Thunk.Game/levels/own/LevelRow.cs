namespace Thunk.Game;

/// <summary>One row of the level table: the knife stock, the level key and whether a tutorial holds play back.</summary>
public readonly record struct LevelRow(int KnifeCount, string Key, bool IsTutorial);
