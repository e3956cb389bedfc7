namespace Thunk.LevelTool;

/// <summary>
/// What every shipped level must keep: a person, with a reaction time and a jittery hand and no second try at a
/// throw, wins at least this share of its seeded runs. Three runs in four leaves a player who misjudges a throw now
/// and then a level won within a retry or two, the boss included, while still asking for care.
/// </summary>
public static class Margins
{
    public const int PersonWinPercent = 75;

    public static bool Keeps(PeopleResult people) => people.Wins * 100 >= PersonWinPercent * people.Runs;
}
