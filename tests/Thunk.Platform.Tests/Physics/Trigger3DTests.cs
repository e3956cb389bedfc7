/*
 * Checks when two 3D colliders report an enter to the objects that own them. None of the objects
 * has a body: the tests place them through their transforms, run a few frames so that overlaps are
 * looked at, and read Enters3D from the ContactLog. An enter is expected when an overlap begins,
 * not while it lasts, so a second one needs frames in between in which the two are apart or
 * switched off.
 */
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Platform.Tests.Physics;

public sealed class Trigger3DTests
{
    /// <summary>
    /// Both shapes reach 0.5 from their centre along each axis, so two of a kind set apart along x
    /// touch at a distance of 1.
    /// </summary>
    private static Collider3D Make(bool sphere, bool trigger) =>
        sphere ? new SphereCollider3D { Radius = 0.5f, IsTrigger = trigger } : new BoxCollider3D { Size = Vector3.One, IsTrigger = trigger };

    /// <summary>
    /// Only the counter is a trigger, yet both sides must hear of the enter. The rows cover each
    /// pairing of sphere and box.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void EnterIsReportedToBothOncePerBeginningOfOverlap(bool counterSphere, bool knifeSphere)
    {
        var world = new TestWorld();
        var counter = world.Add("Counter", o =>
        {
            o.AddComponent(Make(counterSphere, trigger: true));
            o.AddComponent<ContactLog>();
        });
        var knife = world.Add("Knife", o =>
        {
            o.Tag = "Knife";
            o.Transform.Position = new Vector3(3f, 0f, 0f);
            o.AddComponent(Make(knifeSphere, trigger: false));
            o.AddComponent<ContactLog>();
        });
        var counterLog = counter.GetComponent<ContactLog>()!;
        var knifeLog = knife.GetComponent<ContactLog>()!;

        // An offset at which each pair of shapes overlaps.
        var near = counterSphere && knifeSphere ? new Vector3(0.9f, 0f, 0f) : new Vector3(0.9f, 0.5f, 0f);
        // Two spheres need their own offset: at (0.9, 0.5) their centres are about 1.03 apart,
        // more than the 1.0 of both radii. For a sphere and a box there, the box's nearest point
        // is 0.4 from the sphere's centre, inside its radius of 0.5.
        knife.Transform.Position = near;
        world.Frames(20);
        Assert.Same(knife.GetComponent<Collider3D>(), Assert.Single(counterLog.Enters3D));
        Assert.Same(counter.GetComponent<Collider3D>(), Assert.Single(knifeLog.Enters3D));

        knife.Transform.Position = new Vector3(3f, 0f, 0f);
        // These frames let the overlap be seen to end. Moving away and back without any frame
        // between would look like one lasting overlap.
        world.Frames(5);
        knife.Transform.Position = near;
        world.Frames(5);
        Assert.Equal(2, counterLog.Enters3D.Count);
        Assert.Equal(2, knifeLog.Enters3D.Count);
    }

    /// <summary>
    /// The rows at 1.05 have a trigger but lie just beyond the touching distance of 1. Those at 0.5
    /// overlap deeply but have no trigger on either side.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1.05f)]
    [InlineData(false, true, 1.05f)]
    [InlineData(true, false, 0.5f)]
    [InlineData(false, false, 0.5f)]
    public void NoEnterApartOrWithoutATrigger(bool sphere, bool counterTrigger, float x)
    {
        var world = new TestWorld();
        var counter = world.Add("Counter", o =>
        {
            o.AddComponent(Make(sphere, counterTrigger));
            o.AddComponent<ContactLog>();
        });
        world.Add("Knife", o =>
        {
            o.Transform.Position = new Vector3(x, 0f, 0f);
            o.AddComponent(Make(sphere, trigger: false));
        });
        world.Frames(10);

        Assert.Empty(counter.GetComponent<ContactLog>()!.Enters3D);
    }

    [Fact]
    public void CollidersOfOneObjectDoNotMeet()
    {
        var world = new TestWorld();
        var counter = world.Add("Counter", o =>
        {
            // Both colliders are triggers at the same place, so only their common object keeps
            // them from reporting each other.
            o.AddComponent(new SphereCollider3D { IsTrigger = true });
            o.AddComponent(new BoxCollider3D { IsTrigger = true });
            o.AddComponent<ContactLog>();
        });
        world.Frames(10);

        Assert.Empty(counter.GetComponent<ContactLog>()!.Enters3D);
    }

    [Fact]
    public void SwitchingAColliderOffEndsItsOverlap()
    {
        var world = new TestWorld();
        var counter = world.Add("Counter", o =>
        {
            o.AddComponent(new SphereCollider3D { IsTrigger = true });
            o.AddComponent<ContactLog>();
        });
        var knife = world.Add("Knife", o => o.AddComponent(new BoxCollider3D()));
        var log = counter.GetComponent<ContactLog>()!;
        world.Frames(5);
        Assert.Single(log.Enters3D);

        knife.GetComponent<Collider3D>()!.Enabled = false;
        world.Frames(5);
        knife.GetComponent<Collider3D>()!.Enabled = true;
        world.Frames(5);
        knife.SetActive(false);
        world.Frames(5);
        knife.SetActive(true);
        world.Frames(5);

        // One enter for the first overlap, one after the collider is enabled again and one after
        // the object is active again. Each time, the frames run while it was off had ended the
        // overlap before.
        Assert.Equal(3, log.Enters3D.Count);
    }

    /// <summary>
    /// The two boxes tell the possible mistakes apart. If the centre were ignored, the sphere would
    /// span −2 to 2 and meet the wrong box; if the centre were not scaled, it would span −1.5 to
    /// 2.5 and do the same.
    /// </summary>
    [Fact]
    public void ScaleAndCentreShapeTheVolume()
    {
        var world = new TestWorld();
        var counter = world.Add("Counter", o =>
        {
            o.Transform.LocalScale = new Vector3(4f, 4f, 4f);
            o.AddComponent(new SphereCollider3D { Center = new Vector3(0.5f, 0f, 0f), IsTrigger = true });
            o.AddComponent<ContactLog>();
        });
        // Centre at x 2, radius 2: a small box at x 3.9 is in, one at −0.2 is out.
        world.Add("In", o =>
        {
            o.Transform.Position = new Vector3(3.9f, 0f, 0f);
            o.AddComponent(new BoxCollider3D { Size = new Vector3(0.1f, 0.1f, 0.1f) });
        });
        world.Add("Out", o =>
        {
            o.Transform.Position = new Vector3(-0.2f, 0f, 0f);
            o.AddComponent(new BoxCollider3D { Size = new Vector3(0.1f, 0.1f, 0.1f) });
        });
        world.Frames(5);

        // Name is read from the collider that entered and gives its object's name, so this shows
        // which box was met as well as that there was only one.
        Assert.Equal("In", Assert.Single(counter.GetComponent<ContactLog>()!.Enters3D).Name);
    }
}
