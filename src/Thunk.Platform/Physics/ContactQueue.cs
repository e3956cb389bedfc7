using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Vector2 = System.Numerics.Vector2;

namespace Thunk.Platform;

/// <summary>
/// The 2D contacts that began in a world step. Aether reports them inside the step, where the world is locked, so
/// they are only queued there; after the step they are delivered sorted by the order in which the two colliders
/// first joined the world, to each party's components, the party whose collider joined first before the other.
/// </summary>
internal sealed class ContactQueue
{
    private PendingContact[] contacts = new PendingContact[32];
    private int count;

    public int Count => count;

    /// <summary>Called inside the world step for each contact that begins: only queues it.</summary>
    public bool OnBeginContact(Contact contact)
    {
        var fixtureA = contact.FixtureA;
        var fixtureB = contact.FixtureB;
        if (fixtureA.Tag is not Collider2D a || fixtureB.Tag is not Collider2D b)
            return true;
        bool trigger = fixtureA.IsSensor || fixtureB.IsSensor;
        Vector2 point;
        Vector2 normal;
        if (trigger)
        {
            // Sensors make no manifold: report the middle between the shapes and the direction from one to the other.
            var centreA = ShapeCentre(fixtureA);
            var centreB = ShapeCentre(fixtureB);
            point = (centreA + centreB) * 0.5f;
            var d = centreB - centreA;
            normal = d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d);
        }
        else
        {
            contact.GetWorldManifold(out var n, out var points);
            normal = Pose2D.FromAether(n);
            point = contact.Manifold.PointCount > 1
                ? (Pose2D.FromAether(points[0]) + Pose2D.FromAether(points[1])) * 0.5f
                : Pose2D.FromAether(points[0]);
        }
        if (a.Serial > b.Serial)
        {
            (a, b) = (b, a);
            normal = -normal;
        }
        if (count == contacts.Length)
            Array.Resize(ref contacts, contacts.Length * 2);
        contacts[count++] = new PendingContact(a, b, point, normal, trigger);
        return true;
    }

    /// <summary>After the world step: tells both parties of every queued contact, then empties the queue.</summary>
    public void Dispatch()
    {
        // Most steps queue none: the check inlines where the step calls it.
        if (count > 0)
            DispatchQueued();
    }

    private void DispatchQueued()
    {
        Sort();
        for (int i = 0; i < count; i++)
        {
            ref readonly var c = ref contacts[i];
            Deliver(c.A, c.B, c.Point, c.Normal, c.Trigger);
            Deliver(c.B, c.A, c.Point, -c.Normal, c.Trigger);
        }
        Clear();
    }

    public void Clear()
    {
        Array.Clear(contacts, 0, count);
        count = 0;
    }

    private static Vector2 ShapeCentre(Fixture fixture)
    {
        fixture.Body.GetTransform(out AetherTransform xf);
        fixture.Shape.ComputeAABB(out var box, ref xf, 0);
        return Pose2D.FromAether(box.Center);
    }

    /// <summary>Insertion sort by the colliders' order of joining: stable, allocation-free, and the queue is short.</summary>
    private void Sort()
    {
        for (int i = 1; i < count; i++)
        {
            var item = contacts[i];
            int j = i - 1;
            while (j >= 0 && Compare(contacts[j], item) > 0)
            {
                contacts[j + 1] = contacts[j];
                j--;
            }
            contacts[j + 1] = item;
        }

        static int Compare(in PendingContact x, in PendingContact y)
        {
            int first = x.A.Serial.CompareTo(y.A.Serial);
            return first != 0 ? first : x.B.Serial.CompareTo(y.B.Serial);
        }
    }

    private static void Deliver(Collider2D self, Collider2D other, Vector2 point, Vector2 normal, bool trigger)
    {
        var target = self.SceneObject;
        var contact = new Contact2D(self, other, point, normal);
        for (int k = 0; k < target.ComponentCount; k++)
        {
            if (target.IsDestroyed || !target.ActiveInHierarchy)
                return;
            var component = target.GetComponentAt(k);
            if (component.IsDestroyed || !component.Created)
                continue;
            if (trigger)
            {
                if (component is ITriggerContactHandler handler)
                    handler.OnTriggerContact(in contact);
            }
            else if (component is ICollisionContactHandler handler)
            {
                handler.OnCollisionContact(in contact);
            }
        }
    }

    private readonly record struct PendingContact(Collider2D A, Collider2D B, Vector2 Point, Vector2 Normal, bool Trigger);
}
