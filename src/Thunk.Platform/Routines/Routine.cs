namespace Thunk.Platform;

/// <summary>A running timed routine: an iterator of waits owned by a component.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    public Component Owner { get; }

    /// <summary>The method name when started by name, for dumps and diagnostics.</summary>
    public string? Name { get; }

    public bool IsDone { get; private set; }

    internal IEnumerator<Wait> Body { get; }

    internal WaitKind WaitKind { get; private set; }

    internal double WakeAt { get; private set; }

    internal long YieldFrame { get; private set; }

    internal Routine? WaitingOn { get; private set; }

    internal void Hold(in Wait wait, GameTime time)
    {
        WaitKind = wait.Kind;
        WaitingOn = wait.Routine;
        YieldFrame = time.FrameCount;
        WakeAt = wait.Kind switch
        {
            WaitKind.ScaledSeconds => time.ScaledTimeExact + wait.Seconds,
            WaitKind.RealSeconds => time.UnscaledTimeExact + wait.Seconds,
            _ => 0d,
        };
    }

    internal bool Running { get; set; }

    internal void Finish()
    {
        if (IsDone)
            return;
        IsDone = true;
        WaitingOn = null;
        // A routine that ends itself (say, by deactivating its own object) is disposed once its step returns.
        if (!Running)
            Body.Dispose();
    }
}
