namespace Thunk.Platform;

/// <summary>
/// A registration list of one handler kind: flat, appended at the end, compacted at end of frame. Beside it, the
/// places of the components that run, worked out again only after a component started, went live or dormant, or was
/// destroyed (the engine's running version), so a walk passes over none of those that do not run.
/// <para>
/// Each handler is kept as a delegate bound to its component's own method: the walks call many component classes
/// from one place, where a call through the interface would be looked up on every call.
/// </para>
/// </summary>
internal sealed class HandlerList<T>(Func<T, Action> bind, bool frameCalls)
    where T : class
{
    private readonly FastList<Component> owners = new(64);
    private readonly FastList<Action> handlers = new(64);
    private readonly FastList<int> running = new(64);
    private int runningFor = -1;
    private bool dirty;

    public int Count => owners.Count;

    public Component OwnerAt(int i) => owners[i];

    public Action HandlerAt(int i) => handlers[i];

    /// <summary>Whether the walk calls this component now: it runs, and, in the frame walk, has neither ended its frame calls nor waits for input.</summary>
    public bool Calls(int i)
    {
        var owner = owners[i];
        return owner.IsRunning && !(frameCalls && (owner.FrameCallsEnded || owner.WaitingForInput));
    }

    public void Add(Component owner)
    {
        if (owner is T handler)
        {
            owners.Add(owner);
            handlers.Add(bind(handler));
        }
    }

    public void MarkDirty() => dirty = true;

    /// <summary>A component left the walk without a change of the running version: the places are worked out again at the next walk.</summary>
    public void Invalidate() => runningFor = -1;

    /// <summary>The places, in order, of the components that run as of this running version.</summary>
    public ReadOnlySpan<int> Running(int version)
    {
        if (version != runningFor)
        {
            runningFor = version;
            running.Clear();
            for (int i = 0; i < owners.Count; i++)
            {
                if (Calls(i))
                    running.Add(i);
            }
        }
        return running.AsSpan();
    }

    /// <summary>Drops destroyed components; done only at the end of a frame, never during a walk.</summary>
    public void Compact()
    {
        if (!dirty)
            return;
        dirty = false;
        runningFor = -1;
        int kept = 0;
        var o = owners.AsSpan();
        var h = handlers.AsSpan();
        for (int i = 0; i < o.Length; i++)
        {
            if (o[i].IsDestroyed)
                continue;
            o[kept] = o[i];
            h[kept] = h[i];
            kept++;
        }
        for (int i = owners.Count - 1; i >= kept; i--)
        {
            owners.RemoveAt(i);
            handlers.RemoveAt(i);
        }
    }

    public void Clear()
    {
        owners.Clear();
        handlers.Clear();
        running.Clear();
        runningFor = -1;
        dirty = false;
    }
}
