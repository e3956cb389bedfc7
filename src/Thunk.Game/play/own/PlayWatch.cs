using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// The one place the moments learn what happened in play. Once a frame it reads the play components (the controller's
/// stock, its won and lost states, the throws its UI took, the target's health, the countdown) and gives the edges of
/// that frame. It must run before the moments that read it: it is the first component of their object, and in a frame
/// with an edge it calls them (<see cref="IPlayMoment"/>), which the frame's walk then need not visit in every other frame.
/// </summary>
public sealed class PlayWatch : Component, IFrameHandler
{
    public GameController Controller = null!;

    public TrunkHealth Target = null!;

    public Timer Countdown = null!;

    private bool seen;
    private int knifeCount;
    private int throwTaps;
    private int health;
    private bool lost;
    private bool won;
    private bool waiting;

    /// <summary>A knife that waited took its throw; later taps on it while it flies throw nothing.</summary>
    public bool Thrown { get; private set; }

    /// <summary>A knife stuck in the target (also one that was already flying when the level was lost).</summary>
    public bool Stuck { get; private set; }

    /// <summary>The level was lost by a knife: it met a knife, or anything but the target.</summary>
    public bool LostByKnife { get; private set; }

    /// <summary>The level was lost by the countdown running out.</summary>
    public bool TimeUp { get; private set; }

    /// <summary>The target broke.</summary>
    public bool Broken { get; private set; }

    /// <summary>The level was won: the last knife of the stock stuck. Most wins break the target in the same hit.</summary>
    public bool Won { get; private set; }

    public void OnFrame()
    {
        var ui = Controller.GameUI;
        int nowCount = Controller.knifeCount;
        int nowTaps = ui.ThrowTaps;
        int nowHealth = Target.health;
        bool nowLost = Controller.Lost;
        bool nowWon = Controller.Won;
        if (!seen)
        {
            // The level runner sets the stock in its first frame, before this: nothing before it is an edge.
            seen = true;
            Remember(nowCount, nowTaps, nowHealth, nowLost, nowWon);
            return;
        }

        // In one frame's span a throw tap always comes before the spawn that a stuck knife brings, so a knife that
        // waited is thrown by the first tap, and a spawn leaves the next knife waiting.
        Thrown = waiting && nowTaps > throwTaps;
        if (Thrown)
            waiting = false;
        if (nowCount < knifeCount)
            waiting = true;

        Stuck = nowHealth < health;
        // The break needs the hit that leaves exactly 0 with time left; the countdown stands still from then on.
        Broken = Stuck && nowHealth == 0 && Countdown.timeLeft > 0f;

        bool newlyLost = nowLost && !lost;
        TimeUp = newlyLost && Countdown.Flag && Countdown.timeLeft <= 0f;
        LostByKnife = newlyLost && !TimeUp;
        Won = nowWon && !won;

        Remember(nowCount, nowTaps, nowHealth, nowLost, nowWon);
        if (Thrown || Stuck || Broken || TimeUp || LostByKnife || Won)
            RunMoments();
    }

    /// <summary>The moments after this on its object, in order, each that runs when its turn comes (see <see cref="IPlayMoment"/>).</summary>
    private void RunMoments()
    {
        var own = SceneObject;
        int i = 0;
        while (i < own.ComponentCount && own.GetComponentAt(i) != this)
            i++;
        for (i++; i < own.ComponentCount; i++)
        {
            var component = own.GetComponentAt(i);
            if (component is IPlayMoment moment && component.IsActiveAndEnabled && Engine.HasHadFirstActivation(component))
                moment.OnEdge();
        }
    }

    private void Remember(int count, int taps, int hits, bool wasLost, bool wasWon)
    {
        knifeCount = count;
        throwTaps = taps;
        health = hits;
        lost = wasLost;
        won = wasWon;
    }
}
