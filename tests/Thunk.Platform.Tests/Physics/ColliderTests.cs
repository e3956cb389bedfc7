/*
 * Checks that a 2D collider's shape, and the body it counts towards, are right after its size,
 * offset, scale, parent or bodies change. Each test builds its own TestWorld, runs it, and reads
 * the outcome from a ContactLog or from AttachedBody. Where exact steps matter, a StepTurner is
 * added with its speed left at zero, so it turns nothing and only counts physics steps.
 * world.Steps then runs frames until that count has grown by the number asked, so the counter has
 * to be on an object in the world first.
 */
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Platform.Tests.Physics;

public sealed class ColliderTests
{
    public enum Reshape
    {
        BoxSize,
        BoxOffset,
        CircleRadius,
        ObjectScale,
        ParentScale,
    }

    /// <summary>A resting body whose collider is then changed to reach a static trigger 1 unit above it.</summary>
    [Theory]
    [InlineData(Reshape.BoxSize)]
    [InlineData(Reshape.BoxOffset)]
    [InlineData(Reshape.CircleRadius)]
    [InlineData(Reshape.ObjectScale)]
    [InlineData(Reshape.ParentScale)]
    public void ColliderChangeTakesEffectAtTheNextStep(Reshape change)
    {
        // Every collider belongs to a body, so the step's check of the colliders can find them all settled.
        var world = new TestWorld();
        // The sensor spans y 0.9 to 1.1, while the knife's first shape reaches only y 0.1, so a
        // gap of 0.8 has to be closed by the change alone.
        world.Body("Sensor", new Vector2(0f, 1f), BodyType2D.Static, o =>
            o.AddComponent(new BoxCollider2D { Size = new Vector2(0.2f, 0.2f), IsTrigger = true }), tag: "Log");
        StepTurner steps = null!;
        Collider2D collider = null!;
        var knife = world.Body("Knife", Vector2.Zero, BodyType2D.Dynamic, o =>
        {
            collider = change == Reshape.CircleRadius
                ? o.AddComponent(new CircleCollider2D { Radius = 0.1f })
                : o.AddComponent(new BoxCollider2D { Size = new Vector2(0.2f, 0.2f) });
            o.AddComponent<ContactLog>();
            steps = o.AddComponent<StepTurner>();
        });
        var log = knife.GetComponent<ContactLog>()!;
        var holder = world.Add("Holder", _ => { });
        // The holder has no body and sits above the knife in this case only, so its scale reaches
        // the collider purely through the transform chain.
        if (change == Reshape.ParentScale)
            knife.Transform.SetParent(holder.Transform);
        // A long rest first, so that the change meets colliders the world already knows and not
        // ones it is still adding.
        world.Steps(steps, 40);
        Assert.Empty(log.Triggers);

        // Each case brings the knife's top edge to about y 1, past the sensor's lower edge at 0.9.
        // Height 2 gives 2 / 2 = 1; offset 0.9 gives 0.9 + 0.1 = 1; radius 1 gives 1; and a y
        // scale of 10 on the knife or its holder turns the height 0.2 into 2, so again 1.
        switch (change)
        {
            case Reshape.BoxSize: ((BoxCollider2D)collider).Size = new Vector2(0.2f, 2f); break;
            case Reshape.BoxOffset: collider.Offset = new Vector2(0f, 0.9f); break;
            case Reshape.CircleRadius: ((CircleCollider2D)collider).Radius = 1f; break;
            case Reshape.ObjectScale: knife.Transform.LocalScale = new Vector3(1f, 10f, 1f); break;
            default: holder.Transform.LocalScale = new Vector3(1f, 10f, 1f); break;
        }
        // A single step is allowed, so a shape refreshed one step late fails the test.
        world.Steps(steps, 1);

        Assert.Equal("Log", Assert.Single(log.Triggers).OtherTag);
        // The comparison is exact: reshaping a collider, or scaling the parent, must not shift the
        // body.
        Assert.Equal(Vector2.Zero, knife.XY());
    }

    /// <summary>
    /// The trigger count is what tells the shapes apart. An overlap that goes on adds nothing, so
    /// the count can reach 2 only if the first overlap ended when the box shrank and a new one
    /// began inside the smaller box.
    /// </summary>
    [Fact]
    public void KnifeReshapedAfterSticking()
    {
        // Sticking shortens the knife's box to its lower part in local units: offset y −0.4, size y 1.2.
        var world = new TestWorld();
        StepTurner steps = null!;
        var stuck = world.Body("Stuck", Vector2.Zero, BodyType2D.Kinematic, o =>
        {
            o.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            // Scaled by 0.5, the height 4 becomes 2, so the box spans y −1 to 1 and the probe at
            // 0.8 starts inside it.
            o.AddComponent(new BoxCollider2D { Size = new Vector2(0.4f, 4f) });
            steps = o.AddComponent<StepTurner>();
        }, tag: "Knife");
        var probe = world.Body("Probe", new Vector2(0f, 0.8f), BodyType2D.Dynamic, o =>
        {
            o.AddComponent(new BoxCollider2D { Size = new Vector2(0.1f, 0.1f), IsTrigger = true });
            o.AddComponent<ContactLog>();
        });
        var log = probe.GetComponent<ContactLog>()!;
        world.Steps(steps, 2);
        Assert.Single(log.Triggers);

        var box = stuck.GetComponent<BoxCollider2D>()!;
        // X is read back and kept, so only the vertical extent changes.
        box.Offset = new Vector2(box.Offset.X, -0.4f);
        box.Size = new Vector2(box.Size.X, 1.2f);
        // Scaled by 0.5 the box now spans y −0.5..0.1: a probe at 0.5 is outside it, one at −0.3 inside.
        probe.Transform.Position = new Vector3(0f, 0.5f, 0f);
        world.Steps(steps, 2);
        Assert.Single(log.Triggers);
        probe.Transform.Position = new Vector3(0f, -0.3f, 0f);
        world.Steps(steps, 2);
        Assert.Equal(2, log.Triggers.Count);
    }

    /// <summary>
    /// The body's object has no collider and no tag of its own. Contacts must therefore be reported
    /// to the child that owns the collider, and the wall must see the child's tag.
    /// </summary>
    [Fact]
    public void ChildColliderBelongsToTheNearestBodyUpItsParents()
    {
        var world = new TestWorld();
        SceneObject child = null!;
        var knife = world.Body("Knife", Vector2.Zero, BodyType2D.Dynamic, o =>
        {
            child = world.Engine.CreateObject("Blade", o.Transform);
            // The blade spans 0.3 to 0.7 above the body's origin, which is where the 0.7 in the
            // last check comes from.
            child.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            child.Tag = "Knife";
            child.AddComponent(new BoxCollider2D { Size = new Vector2(0.2f, 0.4f) });
            child.AddComponent<ContactLog>();
        });
        var wall = world.Add("Wall", o =>
        {
            o.Tag = "Log";
            o.Transform.Position = new Vector3(0f, 2f, 0f);
            o.AddComponent(new BoxCollider2D { Size = new Vector2(2f, 0.5f) });
            o.AddComponent<ContactLog>();
        });
        knife.GetComponent<Body2D>()!.Velocity = new Vector2(0f, 3f);
        // Sixty frames are one second, in which a free knife would rise 3 units, well past the
        // 1.05 where the wall stops it.
        world.Frames(60);

        Assert.Same(knife.GetComponent<Body2D>(), child.GetComponent<BoxCollider2D>()!.AttachedBody);
        var hit = Assert.Single(child.GetComponent<ContactLog>()!.Collisions);
        Assert.Equal("Log", hit.OtherTag);
        Assert.Equal("Knife", Assert.Single(wall.GetComponent<ContactLog>()!.Collisions).OtherTag);
        // The blade's top stops at the wall's underside, 1.75: the body is 0.7 below that.
        Assert.Equal(1.75f - 0.7f, knife.XY().Y, 0.03f);
    }

    public enum OwnerChange
    {
        MovedUnderABody,
        BodyAddedToItsParent,
        MovedToTheRoot,
    }

    /// <summary>The body a collider belongs to is looked up again when the hierarchy or the bodies change, and only then.</summary>
    [Theory]
    [InlineData(OwnerChange.MovedUnderABody, "Carrier")]
    [InlineData(OwnerChange.BodyAddedToItsParent, "Holder")]
    [InlineData(OwnerChange.MovedToTheRoot, null)]
    public void ColliderFollowsTheBodyItComesUnder(OwnerChange change, string? expectedBody)
    {
        var world = new TestWorld();
        StepTurner steps = null!;
        var carrier = world.Body("Carrier", new Vector2(3f, 0f), BodyType2D.Kinematic, o => steps = o.AddComponent<StepTurner>());
        var holder = world.Add("Holder", _ => { });
        var carried = world.Body("Carried", new Vector2(-3f, 0f), BodyType2D.Kinematic);
        SceneObject blade = null!;
        world.Add("Blade", o =>
        {
            blade = o;
            o.AddComponent(new BoxCollider2D { Size = new Vector2(0.2f, 0.2f) });
        });
        // The blade starts under a parent with a body, or, when a body is to be added later, under
        // the bare holder, where AttachedBody has to be null.
        blade.Transform.SetParent(change == OwnerChange.BodyAddedToItsParent ? holder.Transform : carried.Transform);
        world.Steps(steps, 2);
        var collider = blade.GetComponent<BoxCollider2D>()!;
        Assert.Same(change == OwnerChange.BodyAddedToItsParent ? null : carried.GetComponent<Body2D>(), collider.AttachedBody);

        switch (change)
        {
            case OwnerChange.MovedUnderABody: blade.Transform.SetParent(carrier.Transform); break;
            case OwnerChange.BodyAddedToItsParent: holder.AddComponent(new Body2D { BodyType = BodyType2D.Kinematic }); break;
            default: blade.Transform.SetParent(null); break;
        }
        // The same collider instance is asked again after these steps, so a body remembered from
        // before the change would show up here.
        world.Steps(steps, 2);

        Assert.Equal(expectedBody, collider.AttachedBody?.Name);
    }
}
