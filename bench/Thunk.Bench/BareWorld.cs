using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Thunk.Platform;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Thunk.Bench;

/// <summary>
/// A bare Aether world holding copies of the bodies and fixtures of an engine's physics world, stepped with nothing
/// of the engine around it: the floor a frame's physics step can be held to. The target turns by its angular
/// velocity, and the bodies riding on it are carried round it the same way.
/// </summary>
public sealed class BareWorld
{
    private readonly World world = new(new Vector2(0f, -9.81f));
    private readonly AetherBody target;
    private readonly List<AetherBody> riders = new();
    private readonly float turn;

    /// <param name="source">The engine's world, read through the target's body.</param>
    /// <param name="oneMovingBody">Carry the fixtures of the bodies riding on the target on the target's own body.</param>
    public BareWorld(Body2D targetBody, float degreesPerSecond, bool oneMovingBody)
    {
        var source = targetBody.Native!.World;
        // As the engine does: a pass-through body's contacts are found but never solved.
        world.ContactManager.PreSolve = static (contact, ref _) =>
        {
            if (contact.FixtureA.Body.Tag is true || contact.FixtureB.Body.Tag is true)
                contact.Enabled = false;
        };
        turn = degreesPerSecond * MathF.PI / 180f;
        target = Copy(targetBody.Native!);
        target.AngularVelocity = turn;
        foreach (var body in source.BodyList)
        {
            if (body == targetBody.Native || !body.Enabled)
                continue;
            bool rides = body.Tag is Body2D b && b.Transform.Parent == targetBody.Transform;
            if (rides && oneMovingBody)
            {
                foreach (var fixture in body.FixtureList)
                    AddInFrame(fixture, body, target);
                continue;
            }
            var copy = Copy(body);
            if (rides)
                riders.Add(copy);
        }
    }

    public int BodyCount => world.BodyList.Count;

    public void Step(float dt)
    {
        var centre = target.Position;
        for (int i = 0; i < riders.Count; i++)
        {
            var r = riders[i].Position - centre;
            riders[i].LinearVelocity = new Vector2(-r.Y * turn, r.X * turn);
            riders[i].AngularVelocity = turn;
        }
        world.Step(dt);
    }

    private AetherBody Copy(AetherBody body)
    {
        var copy = world.CreateBody(body.Position, body.Rotation, body.BodyType);
        copy.SleepingAllowed = false;
        copy.IgnoreGravity = body.IgnoreGravity;
        copy.IgnoreCCD = body.IgnoreCCD;
        copy.IsBullet = body.IsBullet;
        copy.LinearVelocity = body.LinearVelocity;
        copy.AngularVelocity = body.AngularVelocity;
        copy.Tag = body.Tag is Body2D { PassThrough: true };
        foreach (var fixture in body.FixtureList)
        {
            var f = copy.CreateFixture(fixture.Shape.Clone());
            f.IsSensor = fixture.IsSensor;
        }
        return copy;
    }

    private static void AddInFrame(Fixture fixture, AetherBody from, AetherBody onto)
    {
        if (fixture.Shape is not nkast.Aether.Physics2D.Collision.Shapes.PolygonShape polygon)
        {
            onto.CreateFixture(fixture.Shape.Clone()).IsSensor = fixture.IsSensor;
            return;
        }
        var vertices = new Vertices(polygon.Vertices.Count);
        foreach (var v in polygon.Vertices)
            vertices.Add(onto.GetLocalPoint(from.GetWorldPoint(v)));
        var f = onto.CreateFixture(new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(vertices, polygon.Density));
        f.IsSensor = fixture.IsSensor;
    }
}
