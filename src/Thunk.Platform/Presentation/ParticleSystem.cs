using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// A burst of small particles from its object, simulated in world space: each flies off in a random
/// direction within <see cref="Spread"/> of <see cref="Direction"/>, falls with <see cref="Gravity"/> and
/// fades from <see cref="Colour"/> to <see cref="EndColour"/> over its lifetime. Particles live in a pool
/// that grows only when a burst needs more room, so a steady state allocates nothing. Its random numbers
/// are its own, so effects never change the game's random sequence.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] pool = [];
    private int alive;
    private uint randomState = 0x2545F491u;

    public int BurstCount { get; set; } = 12;

    public Colour Colour { get; set; } = Colour.White;

    /// <summary>The colour at the end of a particle's life; null fades <see cref="Colour"/> to transparent.</summary>
    public Colour? EndColour { get; set; }

    /// <summary>World units per second at launch.</summary>
    public float Speed { get; set; } = 3f;

    /// <summary>Each particle's speed is within this fraction of <see cref="Speed"/> either way.</summary>
    public float SpeedVariation { get; set; } = 0.4f;

    public float Lifetime { get; set; } = 0.5f;

    /// <summary>Edge length in world units.</summary>
    public float Size { get; set; } = 0.08f;

    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>The centre of the launch directions, degrees counter-clockwise from +x.</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>The full angle of the launch directions, degrees; 360 for all round.</summary>
    public float Spread { get; set; } = 360f;

    /// <summary>Simulate in real time rather than scaled game time.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Plays a burst on first activation (for spawned one-shot effects).</summary>
    public bool PlayOnFirstActivation { get; set; }

    public int ParticleCount => alive;

    /// <summary>On the presentation's list of systems with particles to move; it takes a system off once none are left.</summary>
    internal bool Busy { get; set; }

    /// <summary>Particle slots held by the pool.</summary>
    public int PoolCapacity => pool.Length;

    public ParticleView GetParticle(int index)
    {
        ref readonly var p = ref pool[index];
        float t = p.Lifetime > 0f ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
        var end = EndColour ?? Colour.WithAlpha(0f);
        var c = Colour;
        var colour = new Colour(c.R + (end.R - c.R) * t, c.G + (end.G - c.G) * t, c.B + (end.B - c.B) * t, c.A + (end.A - c.A) * t);
        return new ParticleView(p.Position, Size, colour);
    }

    /// <summary>Emits a burst of <see cref="BurstCount"/> particles at the object's world position.</summary>
    public void Play()
    {
        int count = Math.Max(BurstCount, 0);
        if (count == 0 || !(Lifetime > 0f))
            return;
        if (alive + count > pool.Length)
            Array.Resize(ref pool, Math.Max(alive + count, pool.Length * 2));
        var origin = Transform.Position;
        const float toRad = MathF.PI / 180f;
        for (int i = 0; i < count; i++)
        {
            float angle = (Direction + (NextUnit() - 0.5f) * Spread) * toRad;
            float speed = Speed * (1f + (NextUnit() * 2f - 1f) * SpeedVariation);
            pool[alive++] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Velocity = new Vector2(PortableTrig.Cos(angle), PortableTrig.Sin(angle)) * speed,
                Lifetime = Lifetime * (0.75f + 0.25f * NextUnit()),
            };
        }
        if (!Busy && Created)
            Engine.Presentation.ParticlesBusy(this);
    }

    /// <summary>Ends every live particle at once.</summary>
    public void Clear() => alive = 0;

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (alive == 0 || !SceneObject.ActiveInHierarchy)
            return;
        float dt = UnscaledTime ? unscaledDelta : scaledDelta;
        if (dt <= 0f)
            return;
        var g = Gravity * dt;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                pool[i--] = pool[--alive];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
        }
    }

    private float NextUnit()
    {
        uint x = randomState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        randomState = x;
        return (x >> 8) / 16777216f;
    }

    protected internal override void OnCreate()
    {
        randomState = Engine.Presentation.Register(this);
        if (alive > 0)
            Engine.Presentation.ParticlesBusy(this);
    }

    protected internal override void OnFirstActivation()
    {
        if (PlayOnFirstActivation)
            Play();
    }

    protected internal override void OnDestroyed() => Engine.Presentation.MarkRemoved();

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
    }
}
