using System.Numerics;
using Thunk.Platform;

namespace Thunk.Platform.Tests.Physics;

/// <summary>Writes down every contact its object hears of, in order.</summary>
internal sealed class ContactLog : Component, ICollisionContactHandler, ITriggerContactHandler, ITriggerEnter3DHandler
{
    public List<Contact2D> Collisions { get; } = new();

    public List<Contact2D> Triggers { get; } = new();

    public List<Collider3D> Enters3D { get; } = new();

    /// <summary>Where contacts of several objects are written down in the order they are delivered.</summary>
    public List<string>? Shared { get; set; }

    public void OnCollisionContact(in Contact2D contact)
    {
        Collisions.Add(contact);
        Shared?.Add(Name + ">" + contact.OtherObject.Name);
    }

    public void OnTriggerContact(in Contact2D contact) => Triggers.Add(contact);

    public void OnTriggerEnter3D(Collider3D other) => Enters3D.Add(other);
}

/// <summary>Turns its object about z by a speed in degrees per second, in each physics step.</summary>
internal sealed class StepTurner : Component, IPhysicsStepHandler
{
    public float Speed { get; set; }

    public int Steps { get; private set; }

    public void OnPhysicsStep()
    {
        Steps++;
        Transform.Rotate(0f, 0f, Speed * Time.DeltaTime);
    }
}

/// <summary>Moves its body by move-to-position each frame, at a velocity in world units per second.</summary>
internal sealed class FrameMover : Component, IFrameHandler
{
    public Vector2 Velocity { get; set; }

    private Body2D body = null!;

    protected internal override void OnCreate() => body = GetComponent<Body2D>()!;

    public void OnFrame() => body.MovePosition(body.Position + Velocity * Time.DeltaTime);
}

/// <summary>On a collision with tag "Log": stops, turns kinematic and becomes a child of what it hit.</summary>
internal sealed class StickOnContact : Component, ICollisionContactHandler
{
    public bool Stuck { get; private set; }

    public void OnCollisionContact(in Contact2D contact)
    {
        if (Stuck || contact.OtherTag != "Log")
            return;
        Stuck = true;
        var body = GetComponent<Body2D>()!;
        body.Velocity = Vector2.Zero;
        body.BodyType = BodyType2D.Kinematic;
        Transform.SetParent(contact.OtherObject.Transform, keepWorldPlacement: true);
    }
}

internal static class PhysicsScene
{
    /// <summary>Runs 1/60 s frames until the engine has run this many more physics steps.</summary>
    public static void Steps(this TestWorld world, StepTurner counter, int steps)
    {
        int target = counter.Steps + steps;
        while (counter.Steps < target)
            world.Frames(1);
    }

    public static SceneObject Body(this TestWorld world, string name, Vector2 position, BodyType2D type, Action<SceneObject>? more = null, string tag = SceneObject.Untagged) =>
        world.Add(name, o =>
        {
            o.Tag = tag;
            o.Transform.Position = new Vector3(position, 0f);
            o.AddComponent(new Body2D { BodyType = type, GravityScale = 0f });
            more?.Invoke(o);
        });

    public static Vector2 XY(this SceneObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);
}
