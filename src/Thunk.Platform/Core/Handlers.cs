namespace Thunk.Platform;

/// <summary>Called once per frame while the component is enabled and its object active.</summary>
public interface IFrameHandler
{
    void OnFrame();
}

/// <summary>Called once per fixed physics step while the component is enabled and its object active.</summary>
public interface IPhysicsStepHandler
{
    void OnPhysicsStep();
}

/// <summary>
/// A 2D collision contact of one of the object's own colliders (neither collider a trigger), reported once when
/// it begins, after the physics step that found it. Contacts reach every component of the collider's object that
/// implements this, switched on or off, as long as it is not destroyed and its object is active. Contacts of one
/// step are delivered in the order in which their colliders first joined the world, to both parties.
/// </summary>
public interface ICollisionContactHandler
{
    void OnCollisionContact(in Contact2D contact);
}

/// <summary>
/// A 2D trigger contact of one of the object's own colliders (either collider a trigger), reported once when it
/// begins, after the physics step that found it; delivered as <see cref="ICollisionContactHandler"/> contacts are,
/// to switched-off components too.
/// </summary>
public interface ITriggerContactHandler
{
    void OnTriggerContact(in Contact2D contact);
}

/// <summary>
/// A 3D collider of another object began to overlap one of this object's, at least one of the two a trigger;
/// reported after the physics step, to both objects, to switched-off components too (see <see cref="Collider3D"/>).
/// </summary>
public interface ITriggerEnter3DHandler
{
    void OnTriggerEnter3D(Collider3D other);
}

/// <summary>A registration list of one handler kind: flat, appended at the end, compacted at end of frame.</summary>
internal sealed class HandlerList<T>
    where T : class
{
    private readonly FastList<Component> owners = new(64);
    private readonly FastList<T> handlers = new(64);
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

    /// <summary>Drops destroyed components; done only at the end of a frame, never during a walk.</summary>
    public void Compact()
    {
        if (!dirty)
            return;
        dirty = false;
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
        dirty = false;
    }
}
