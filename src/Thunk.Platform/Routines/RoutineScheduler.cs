namespace Thunk.Platform;

/// <summary>Runs timed routines: each resumes in the frame its wait is over, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    // Sub-microsecond slack so a wait of 0.5 s at 60 frames per second ends on frame 30, not 31, despite rounding.
    private const double Slack = 1e-7;

    private readonly FastList<Routine> routines = new(64);
    private readonly GameTime time;
    private bool anyDone;
    private int walkPosition = -1;

    internal RoutineScheduler(GameTime time) => this.time = time;

    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> body, string? name)
    {
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on {owner}: its object is inactive or destroyed.");
        var routine = new Routine(owner, body, name);
        routines.Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during the walk already took their first step.</summary>
    internal void ResumeDue()
    {
        int count = routines.Count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                walkPosition = i;
                var routine = routines[i];
                if (!routine.IsDone && IsDue(routine))
                    Step(routine);
            }
        }
        finally
        {
            walkPosition = -1;
        }
    }

    private bool IsDue(Routine routine) => routine.WaitKind switch
    {
        WaitKind.NextFrame => time.FrameCount > routine.YieldFrame,
        WaitKind.ScaledSeconds => time.ScaledTimeExact + Slack >= routine.WakeAt,
        WaitKind.RealSeconds => time.UnscaledTimeExact + Slack >= routine.WakeAt,
        WaitKind.Routine => routine.WaitingOn is null || routine.WaitingOn.IsDone,
        _ => true,
    };

    private void Step(Routine routine)
    {
        bool more;
        routine.Running = true;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch
        {
            routine.Running = false;
            routine.Finish();
            anyDone = true;
            throw;
        }
        routine.Running = false;
        if (routine.IsDone)
        {
            routine.Body.Dispose();
            return;
        }
        if (!more)
        {
            routine.Finish();
            anyDone = true;
            ResumeWaitersAlreadyPassed(routine);
            return;
        }
        routine.Hold(routine.Body.Current, time);
    }

    /// <summary>
    /// A routine waiting for one that just ended resumes in this frame. Waiters later in the walk are
    /// due anyway; those the walk has passed are stepped now, so the start order does not cost a frame.
    /// </summary>
    private void ResumeWaitersAlreadyPassed(Routine finished)
    {
        for (int i = 0; i < walkPosition; i++)
        {
            var waiter = routines[i];
            if (!waiter.IsDone && waiter.WaitKind == WaitKind.Routine && waiter.WaitingOn == finished)
                Step(waiter);
        }
    }

    internal void StopOwnedBy(Component owner)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            if (routines[i].Owner == owner && !routines[i].IsDone)
            {
                routines[i].Finish();
                anyDone = true;
            }
        }
    }

    internal void StopOwnedByObject(SceneObject sceneObject)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            if (routines[i].Owner.SceneObject == sceneObject && !routines[i].IsDone)
            {
                routines[i].Finish();
                anyDone = true;
            }
        }
    }

    public void Stop(Routine routine)
    {
        routine.Finish();
        anyDone = true;
    }

    /// <summary>A routine ended since the last compaction.</summary>
    internal bool AnyDone => anyDone;

    internal void Compact()
    {
        if (!anyDone)
            return;
        anyDone = false;
        routines.RemoveAll(static r => r.IsDone);
    }

    internal void Clear()
    {
        for (int i = 0; i < routines.Count; i++)
            routines[i].Finish();
        routines.Clear();
        anyDone = false;
    }
}
