/*
 * Yields an empty byte array whatever designs and results it is given.
 */
namespace Thunk.LevelTool;

public static class DifficultyChart
{
    public static byte[] Draw(IReadOnlyList<Thunk.Game.Content.Levels.LevelDesign> designs, List<BotResult> results) => [];
}
