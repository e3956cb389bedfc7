using System.Globalization;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// Marks a level button with what the player has done there, from the level progress: a tick on a level won, a double
/// chevron on one skipped and not won since; and a diamond on a boss level, won or not.
/// </summary>
internal sealed class LevelButtonMarks : Component
{
    public LevelButtonNew LevelButton = null!;

    public SceneObject WonMark = null!;

    public SceneObject SkippedMark = null!;

    public SceneObject BossMark = null!;

    /// <summary>By level index: whether the level is a boss.</summary>
    public IReadOnlyList<bool> Bosses = [];

    /// <summary>Which marks show, for checks: "won", "skipped", "boss", joined by '+', or "" for none.</summary>
    public string Shown { get; private set; } = "";

    protected override void OnFirstActivation()
    {
        bool won = false, skipped = false, boss = false;
        if (int.TryParse(LevelButton.LevelText.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level >= 1)
        {
            var progress = LevelProgress.For(Engine);
            won = progress.IsWon(level);
            skipped = progress.IsSkipped(level);
            boss = level <= Bosses.Count && Bosses[level - 1];
        }
        WonMark.SetActive(won);
        SkippedMark.SetActive(skipped);
        BossMark.SetActive(boss);
        Shown = string.Join('+', new[] { won ? "won" : "", skipped ? "skipped" : "", boss ? "boss" : "" }.Where(s => s.Length > 0));
    }
}
