namespace Thunk.Platform;

/// <summary>
/// A registration list of one handler kind: flat, appended at the end, compacted at end of frame. Beside it, the
/// places of the components that run, worked out again only after a component started, went live or dormant, or was
/// destroyed (the engine's running version), so a walk passes over none of those that do not run.
/// </summary>
internal sealed class HandlerList<T>
    where T : class
{
    private readonly FastList<Component> owners = new(64);
    private readonly FastList<T> handlers = new(64);
    private readonly FastList<int> running = new(64);
    private int runningFor = -1;
    private bool dirty;

    public int Count => owners.Count;

    public Component OwnerAt(int i) => owners[i];

    public T HandlerAt(int i) => handlers[i];

    public void Add(Component owner)
    {
        if (owner is T handler)
        {
            owners.Add(owner);
            handlers.Add(handler);
        }
    }

    public void MarkDirty() => dirty = true;

    /// <summary>The places, in order, of the components that run as of this running version.</summary>
    public ReadOnlySpan<int> Running(int version)
    {
        if (version != runningFor)
        {
            runningFor = version;
            running.Clear();
            for (int i = 0; i < owners.Count; i++)
            {
                if (owners[i].IsRunning)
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
