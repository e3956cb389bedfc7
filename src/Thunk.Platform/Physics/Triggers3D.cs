namespace Thunk.Platform;

/// <summary>
/// The live 3D colliders and the overlap test of our own that runs after each physics step: every pair on
/// different objects, at least one a trigger, is tested; a pair that begins to overlap is reported to both
/// objects once, after every pair of the step has been tested.
/// </summary>
internal sealed class Triggers3D
{
    private readonly FastList<Collider3D> colliders = new(16);
    private (Collider3D A, Collider3D B)[] enters = new (Collider3D, Collider3D)[16];
    private int enterCount;

    public void Add(Collider3D collider)
    {
        if (collider.Registered)
            return;
        collider.Registered = true;
        colliders.Add(collider);
    }

    public void Remove(Collider3D collider)
    {
        if (!collider.Registered)
            return;
        collider.Registered = false;
        colliders.Remove(collider);
        for (int i = 0; i < collider.Overlapping.Count; i++)
            collider.Overlapping[i].Overlapping.Remove(collider);
        collider.Overlapping.Clear();
    }

    public void Clear()
    {
        colliders.Clear();
        Array.Clear(enters, 0, enterCount);
        enterCount = 0;
    }

    public void Step()
    {
        // Most scenes hold fewer than two: the check inlines where the step calls it.
        if (colliders.Count >= 2)
            StepPairs();
    }

    private void StepPairs()
    {
        int count = colliders.Count;
        for (int i = 0; i < count; i++)
            colliders[i].UpdateWorldShape();
        for (int i = 0; i < count; i++)
        {
            var a = colliders[i];
            for (int j = i + 1; j < count; j++)
            {
                var b = colliders[j];
                if (a.SceneObject == b.SceneObject || !(a.IsTrigger || b.IsTrigger))
                    continue;
                bool overlap = Collider3D.Overlap(a, b);
                int known = a.Overlapping.IndexOf(b);
                if (overlap && known < 0)
                {
                    a.Overlapping.Add(b);
                    b.Overlapping.Add(a);
                    if (enterCount == enters.Length)
                        Array.Resize(ref enters, enters.Length * 2);
                    enters[enterCount++] = (a, b);
                }
                else if (!overlap && known >= 0)
                {
                    a.Overlapping.RemoveAt(known);
                    b.Overlapping.Remove(a);
                }
            }
        }
        for (int i = 0; i < enterCount; i++)
        {
            var (a, b) = enters[i];
            DeliverEnter(a, b);
            DeliverEnter(b, a);
        }
        Array.Clear(enters, 0, enterCount);
        enterCount = 0;
    }

    private static void DeliverEnter(Collider3D self, Collider3D other)
    {
        var target = self.SceneObject;
        for (int k = 0; k < target.ComponentCount; k++)
        {
            if (target.IsDestroyed || !target.ActiveInHierarchy)
                return;
            var component = target.GetComponentAt(k);
            if (!component.IsDestroyed && component.Created && component is ITriggerEnter3DHandler handler)
                handler.OnTriggerEnter3D(other);
        }
    }
}
