/*
 * Checks which 2D contacts are reported, to whom and in what order, and whether the bodies are
 * stopped or let through. Most tests start from KnifeAndWall, push the knife upwards by velocity
 * or by a FrameMover, run a fixed number of 1/60 s frames and then read the ContactLog on each
 * side. The frame counts leave time to arrive and then keep pushing or pass beyond, so a repeated
 * report or a missed wall would show. The ordering and repeatability tests build their own scenes
 * and write to one shared list.
 */
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Platform.Tests.Physics;

public sealed class ContactTests
{
    /// <summary>
    /// Centre of the wall, whose box is 0.5 high and so spans y 1.75 to 2.25. With the knife's half
    /// height of 0.3, the knife's centre stops at 1.45 from below and at 2.55 from above.
    /// </summary>
    private const float WallY = 2f;

    /// <summary>A gravity-free knife below a wall box tagged "Log" (a static collider when wallType is null).</summary>
    private static (TestWorld World, SceneObject Knife, SceneObject Wall) KnifeAndWall(BodyType2D? wallType, bool knifeTrigger = false, bool wallTrigger = false)
    {
        var world = new TestWorld();
        var wall = world.Add("Wall", o =>
        {
            o.Tag = "Log";
            o.Transform.Position = new Vector3(0f, WallY, 0f);
            // With null no body is added, which leaves the wall as a bare collider.
            if (wallType is { } type)
                o.AddComponent(new Body2D { BodyType = type });
            o.AddComponent(new BoxCollider2D { Size = new Vector2(2f, 0.5f), IsTrigger = wallTrigger });
            o.AddComponent<ContactLog>();
        });
        var knife = world.Body("Knife", Vector2.Zero, BodyType2D.Dynamic, o =>
        {
            o.AddComponent(new BoxCollider2D { Size = new Vector2(0.2f, 0.6f), IsTrigger = knifeTrigger });
            o.AddComponent<ContactLog>();
        }, tag: "Knife");
        return (world, knife, wall);
    }

    /// <summary>
    /// FrameMover moves the body with MovePosition, so the rows cover both ways of driving a body
    /// into a wall with no body, a static one and a kinematic one.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(null, true)]
    [InlineData(BodyType2D.Static, false)]
    [InlineData(BodyType2D.Kinematic, true)]
    public void BodyMovedIntoWallReportsOneCollisionToBoth(BodyType2D? wallType, bool byVelocity)
    {
        var (world, knife, wall) = KnifeAndWall(wallType);
        if (byVelocity)
            knife.GetComponent<Body2D>()!.Velocity = new Vector2(0f, 5f);
        else
            knife.AddComponent(new FrameMover { Velocity = new Vector2(0f, 5f) });

        // At 5 units a second the knife needs about 0.3 s to cover the 1.45 to the wall, and it is
        // pushed on for the rest of the 1.5 s. The contact must still be reported only once.
        world.Frames(90);

        var knifeLog = knife.GetComponent<ContactLog>()!;
        var wallLog = wall.GetComponent<ContactLog>()!;
        var hit = Assert.Single(knifeLog.Collisions);
        Assert.Equal("Log", hit.OtherTag);
        Assert.Same(wall, hit.OtherObject);
        // Collider is the receiver's own collider, while OtherObject and OtherTag describe the far
        // side.
        Assert.Same(knife.GetComponent<BoxCollider2D>(), hit.Collider);
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal} should point from the knife to the wall");
        var seen = Assert.Single(wallLog.Collisions);
        Assert.Equal("Knife", seen.OtherTag);
        // Both sides share the contact point, but the normal is turned round for each receiver so
        // that it points away from it.
        Assert.True(seen.Normal.Y < -0.99f);
        Assert.Equal(hit.Point, seen.Point);
        Assert.Empty(knifeLog.Triggers);
        Assert.Empty(wallLog.Triggers);
        // Pushed against the wall for more than a second, the knife stays below it.
        Assert.InRange(knife.XY().Y, 1f, WallY - 0.25f - 0.3f + 0.02f);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TriggerReportsTriggerContactsAndLetsThrough(bool knifeTrigger, bool wallTrigger)
    {
        var (world, knife, wall) = KnifeAndWall(null, knifeTrigger, wallTrigger);
        // FrameMover looks up its body in OnCreate, so it can only be added to a knife that
        // already has one.
        knife.AddComponent(new FrameMover { Velocity = new Vector2(0f, 5f) });

        // One second at 5 units a second carries the knife to about y 5, clear of the wall's top
        // at 2.25, if nothing stops it.
        world.Frames(60);

        var knifeLog = knife.GetComponent<ContactLog>()!;
        var wallLog = wall.GetComponent<ContactLog>()!;
        Assert.Equal("Log", Assert.Single(knifeLog.Triggers).OtherTag);
        Assert.Equal("Knife", Assert.Single(wallLog.Triggers).OtherTag);
        Assert.Empty(knifeLog.Collisions);
        Assert.Empty(wallLog.Collisions);
        Assert.True(knife.XY().Y > WallY + 0.5f, "a trigger pushes nothing");
    }

    [Fact]
    public void ContactsReachDisabledComponents()
    {
        var (world, knife, wall) = KnifeAndWall(null);
        knife.GetComponent<Body2D>()!.Velocity = new Vector2(0f, 5f);
        var knifeLog = knife.GetComponent<ContactLog>()!;
        // Disabling the log must not silence it: contacts are delivered to components whether or
        // not they are enabled.
        knifeLog.Enabled = false;

        world.Frames(60);

        Assert.Single(knifeLog.Collisions);
        Assert.Single(wall.GetComponent<ContactLog>()!.Collisions);
    }

    public enum SwitchOff
    {
        WallObject,
        WallCollider,
        KnifeBody,
    }

    [Theory]
    [InlineData(SwitchOff.WallObject)]
    [InlineData(SwitchOff.WallCollider)]
    [InlineData(SwitchOff.KnifeBody)]
    public void SwitchedOffPartsLeaveTheWorldAndComeBack(SwitchOff what)
    {
        var (world, knife, wall) = KnifeAndWall(BodyType2D.Kinematic);
        var body = knife.GetComponent<Body2D>()!;
        var knifeLog = knife.GetComponent<ContactLog>()!;
        // Switches the chosen part off or on, so that the same steps serve an inactive object, a
        // disabled collider and a disabled body.
        void Set(bool on)
        {
            switch (what)
            {
                case SwitchOff.WallObject: wall.SetActive(on); break;
                case SwitchOff.WallCollider: wall.GetComponent<BoxCollider2D>()!.Enabled = on; break;
                default: body.Enabled = on; break;
            }
        }

        Set(false);
        if (what == SwitchOff.KnifeBody)
        {
            // A body out of the world stays where its transform is, and moving that transform moves it on return.
            knife.Transform.Position = new Vector3(0f, 3f, 0f);
            world.Frames(10);
            Assert.Equal(3f, knife.XY().Y);
        }
        else
        {
            // Velocity can only carry the knife while its body is enabled, which is why the
            // disabled body is tested by moving its transform instead.
            body.Velocity = new Vector2(0f, 5f);
            world.Frames(60);
            Assert.True(knife.XY().Y > WallY + 0.5f, "passed through the switched-off wall");
        }
        Assert.Empty(knifeLog.Collisions);

        // Back on, from above the wall, moving down into it.
        knife.Transform.Position = new Vector3(0f, 3f, 0f);
        // The knife is placed above the wall before the part returns, so nothing overlaps at that
        // moment. The velocity is set afterwards and replaces the upward one left from the first
        // half.
        Set(true);
        body.Velocity = new Vector2(0f, -5f);
        // The gap from 3 down to 2.55 takes about 0.09 s at this speed, so the knife spends most
        // of the half second pressed on the wall.
        world.Frames(30);
        Assert.Equal("Log", Assert.Single(knifeLog.Collisions).OtherTag);
        Assert.InRange(knife.XY().Y, WallY + 0.25f + 0.3f - 0.02f, 3f);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(BodyType2D.Kinematic)]
    public void KinematicBodyMeetingNoDynamicOneReportsNothing(BodyType2D? wallType)
    {
        var (world, knife, wall) = KnifeAndWall(wallType);
        // The helper makes a dynamic knife, so its type is changed here before the first frame.
        knife.GetComponent<Body2D>()!.BodyType = BodyType2D.Kinematic;
        knife.AddComponent(new FrameMover { Velocity = new Vector2(0f, 5f) });

        world.Frames(60);

        Assert.Empty(knife.GetComponent<ContactLog>()!.Collisions);
        Assert.Empty(wall.GetComponent<ContactLog>()!.Collisions);
        Assert.True(knife.XY().Y > WallY + 0.5f, "a kinematic body goes through");
    }

    /// <summary>
    /// Two knives at the same height and speed reach the wall in the same step, so position and
    /// arrival time cannot decide the order. Only the order in which they were added differs
    /// between the rows.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ContactsOfOneStepGoInTheOrderTheCollidersJoined(bool rightFirst)
    {
        var world = new TestWorld();
        var log = new List<string>();
        world.Add("Wall", o =>
        {
            o.Transform.Position = new Vector3(0f, WallY, 0f);
            o.AddComponent(new BoxCollider2D { Size = new Vector2(4f, 0.5f) });
            o.AddComponent(new ContactLog { Shared = log });
        });
        foreach (float x in rightFirst ? new[] { 1f, -1f } : new[] { -1f, 1f })
        {
            var knife = world.Body(x < 0 ? "Left" : "Right", new Vector2(x, 0f), BodyType2D.Dynamic, o =>
            {
                o.AddComponent(new BoxCollider2D { Size = new Vector2(0.2f, 0.6f) });
                o.AddComponent(new ContactLog { Shared = log });
            });
            knife.GetComponent<Body2D>()!.Velocity = new Vector2(0f, 5f);
        }

        world.Frames(60);

        string first = rightFirst ? "Right" : "Left";
        string second = rightFirst ? "Left" : "Right";
        // The wall was added first, so its side of each pair comes first, and the pairs follow the
        // order of the knives. With rightFirst the list reads Wall>Right, Right>Wall, Wall>Left,
        // Left>Wall.
        Assert.Equal(new[] { "Wall>" + first, first + ">Wall", "Wall>" + second, second + ">Wall" }, log);
    }

    /// <summary>
    /// Run builds a whole new world each time and shares nothing between calls, so a difference
    /// could come only from the simulation itself.
    /// </summary>
    [Fact]
    public void SameInputsGiveTheSameRun()
    {
        static (List<string> Log, List<Vector2> Poses) Run()
        {
            var world = new TestWorld();
            var log = new List<string>();
            world.Add("Floor", o =>
            {
                o.Tag = "Log";
                o.AddComponent(new BoxCollider2D { Size = new Vector2(10f, 1f) });
            });
            var boxes = new List<SceneObject>();
            for (int i = 0; i < 6; i++)
            {
                // A for loop's variable is shared by the lambdas made in it, so each box takes its
                // own copy of the number.
                int n = i;
                boxes.Add(world.Add("Box" + i, o =>
                {
                    // The boxes rise in a slanted, turned stack: box 0 is at (−1.5, 1) with no
                    // turn, box 5 at (1.25, 4.5) turned by 85 degrees. The bodies keep their
                    // default gravity scale, unlike those made by world.Body.
                    o.Transform.Position = new Vector3(-1.5f + n * 0.55f, 1f + n * 0.7f, 0f);
                    o.Transform.LocalEulerAngles = new Vector3(0f, 0f, n * 17f);
                    o.AddComponent<Body2D>();
                    if (n % 2 == 0)
                        o.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 0.5f) });
                    else
                        o.AddComponent(new CircleCollider2D { Radius = 0.3f });
                    o.AddComponent(new ContactLog { Shared = log });
                }));
            }
            world.Frames(150);
            return (log, boxes.Select(b => b.XY()).ToList());
        }

        var first = Run();
        var second = Run();
        // Without this, two runs with no contacts at all would count as equal.
        Assert.NotEmpty(first.Log);
        Assert.Equal(first.Log, second.Log);
        // Poses are compared without a tolerance, so even a rounding difference between the runs
        // fails.
        Assert.Equal(first.Poses, second.Poses);
    }
}
