using System.Numerics;

namespace Thunk.Platform;

/// <summary>The 2D physics world of the loaded scene, stepped at the fixed step by the engine.</summary>
public sealed class PhysicsWorld2D
{
    private readonly Engine engine;

    internal PhysicsWorld2D(Engine engine) => this.engine = engine;

    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Before the step handlers: bodies created or changed since the last step, and transforms of non-dynamic bodies.</summary>
    internal void BeginStep()
    {
        _ = engine;
    }

    /// <summary>After the step handlers: moves and forces, the world step, dynamic poses back to transforms, contacts dispatched.</summary>
    internal void Step(float dt)
    {
    }

    internal void Reset()
    {
    }
}
