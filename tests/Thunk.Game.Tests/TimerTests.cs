/*
 * Drives the level countdown through a play world or the shipped play scene and reads the outcome
 * from the timer, its label and the restart button. The countdown starts only after a delay of
 * about 0.9 s, so tests that need it running go through one helper that plays a full second first.
 * The others count frames on either side of that delay. Health, remaining time and time scale are
 * then changed directly to see when counting stops or the level is lost.
 */
using Thunk.Platform;

namespace Thunk.Game.Tests;

public sealed class TimerTests
{
    /// <summary>
    /// The second played here outlasts the start delay, so about 0.1 s is already gone from
    /// timeLeft on return.
    /// </summary>
    private static PlayWorld Counting(float timeLeft, int health = 100)
    {
        var play = new PlayWorld(new PlayOptions { TimeLeft = timeLeft, TrunkHealth = health });
        play.World.Seconds(1);
        Assert.True(play.Timer.Flag);
        return play;
    }

    [Fact]
    public void DisplayIsLeftAloneForPointNineSecondsThenFollowsTheCountdown()
    {
        var play = new PlayWorld(new PlayOptions { TimeLeft = 10f });
        // 54 frames of 1/60 s are exactly 0.9 s, the last moment at which nothing may have
        // changed.
        play.World.Frames(54);
        Assert.False(play.Timer.Flag);
        Assert.Equal("--", play.TimerLabel.Text);
        Assert.Equal(10f, play.Timer.timeLeft);
        play.World.Frames(2);
        Assert.Equal("10", play.TimerLabel.Text);
        Assert.True(play.Timer.timeLeft < 10f);
    }

    [Theory]
    // 14.5 s on level 1, 19.5 s on level 8: the start shows what the first count would, halves up.
    [InlineData(0, "15")]
    [InlineData(7, "20")]
    // A stored index past the levels shows no level, so no countdown either.
    [InlineData(144, "")]
    public void ThePlaySceneShowsTheLevelsCountdownFromItsFirstFrame(int levelIndex, string shown)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(PrefKeys.CharacterSelected, levelIndex);
        var game = new MenuGame(GameScenes.PlaySceneName, prefs);
        var label = game.Object("Timer").GetComponent<TextLabel>()!;
        Assert.Equal(shown, label.Text);
        // Fifty frames end before the delay does; the ten after the flag check carry past it.
        game.Frames(50);
        Assert.Equal(shown, label.Text);
        // Index 144 has no level child, so the timer lookup below would have nothing to find.
        if (shown.Length == 0)
            return;
        var timer = game.Object("LevelSelect").Transform.GetChild(levelIndex).GetChild(0).SceneObject.GetComponent<Timer>()!;
        Assert.False(timer.Flag);
        game.Frames(10);
        Assert.True(timer.Flag);
        Assert.Equal(Timer.TextOf(timer.timeLeft), label.Text);
    }

    [Theory]
    [InlineData(10f, "10")]
    [InlineData(9.5f, "10")]
    [InlineData(9.4999f, "9")]
    [InlineData(2.5f, "3")]
    [InlineData(1.5f, "2")]
    [InlineData(1.4999f, "1")]
    [InlineData(0.5f, "1")]
    [InlineData(0.49999997f, "0")]
    [InlineData(0.001f, "0")]
    [InlineData(12345.6f, "12346")]
    public void SecondsAreRoundedToTheNearestWholeNumberHalvesUp(float seconds, string shown)
    {
        var play = Counting(100f);
        play.Timer.timeLeft = seconds;
        // A frame of zero length redraws the label without taking time off, so exactly the given
        // value is rounded. Rounding halves to even would show 2.5 as 2, and adding 0.5 in single
        // precision would lift 0.49999997 to 1.
        play.Engine.RunFrame(0, default);
        Assert.Equal(shown, play.TimerLabel.Text);
    }

    [Fact]
    public void RunningOutBlanksTheDisplayAndStartsTheLoseSequenceEveryFrame()
    {
        // About 0.45 s is left after the helper's second, already under one half, so the label
        // reads 0 until time runs out.
        var play = Counting(0.55f);
        while (play.Timer.timeLeft > 0f)
        {
            Assert.Equal("0", play.TimerLabel.Text);
            Assert.False(play.RestartButton.ActiveSelf);
            play.World.Frames(1);
        }
        Assert.Equal("", play.TimerLabel.Text);
        Assert.True(play.RestartButton.ActiveSelf);

        float ranOut = play.Timer.timeLeft;
        // Hiding the button by hand shows whether the next frame brings it back, while the
        // unchanged timeLeft shows that nothing more is subtracted.
        play.RestartButton.SetActive(false);
        play.World.Frames(1);
        Assert.True(play.RestartButton.ActiveSelf);
        Assert.Equal(ranOut, play.Timer.timeLeft);
    }

    [Fact]
    public void ZeroFromTheSceneDataLosesOnceTheCountdownStarts()
    {
        var play = new PlayWorld(new PlayOptions { TimeLeft = 0f });
        play.World.Frames(54);
        Assert.False(play.RestartButton.ActiveSelf);
        play.World.Frames(2);
        Assert.True(play.RestartButton.ActiveSelf);
        Assert.Equal("", play.TimerLabel.Text);
    }

    [Fact]
    public void BreakingTheTargetBlanksAndStopsTheCountdownForGood()
    {
        var play = Counting(4.2f, health: 1);
        play.Health.Damage(1);
        float left = play.Timer.timeLeft;
        // Six seconds outlast the 4.2 s, so a countdown still running would have lost the level by
        // now.
        play.World.Seconds(6);
        Assert.Equal("", play.TimerLabel.Text);
        Assert.Equal(left, play.Timer.timeLeft);
        Assert.False(play.RestartButton.ActiveSelf);
    }

    [Fact]
    public void NegativeHealthNeitherCountsNorLoses()
    {
        var play = Counting(0.5f, health: 0);
        play.Health.health = -1;
        play.World.Frames(1);
        string shown = play.TimerLabel.Text;
        float left = play.Timer.timeLeft;
        // Two seconds are more than the 0.5 s the level began with, so any counting would show as
        // a change or a loss.
        play.World.Seconds(2);
        Assert.Equal(left, play.Timer.timeLeft);
        Assert.Equal(shown, play.TimerLabel.Text);
        Assert.False(play.RestartButton.ActiveSelf);
    }

    [Fact]
    public void TimeScaleZeroFreezesTheCountdown()
    {
        var play = Counting(10f);
        play.Engine.Time.TimeScale = 0f;
        float left = play.Timer.timeLeft;
        string shown = play.TimerLabel.Text;
        play.World.Seconds(3);
        Assert.Equal(left, play.Timer.timeLeft);
        Assert.Equal(shown, play.TimerLabel.Text);
    }
}
