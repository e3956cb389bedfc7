/*
 * Holds one level's outcome as a value-equal record, the input DifficultyChart.Draw takes.
 */
namespace Thunk.LevelTool;

public static class LevelBot
{
    public static List<BotResult> PlayAll(IReadOnlyList<Thunk.Game.Content.LevelDesign> designs) => throw new NotImplementedException();
}

public sealed record BotResult(int Level, bool Won);
