using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// The presentation models of the loaded scene: cameras, sprite renderers, the user interface, animators,
/// particles and the camera shake. Components register on creation and leave on destruction; a scene load
/// resets everything. <see cref="Update"/> runs once a frame after the timed routines (animators, shake, UI
/// layout, particles, draw order), and the backend then draws what this holds.
/// </summary>
public sealed class Presentation
{
    /// <summary>The portrait logical canvas every window shows, letterboxed; canvas units are its pixels.</summary>
    public static readonly Vector2 CanvasSize = new(CanvasWidth, CanvasHeight);

    public const int CanvasWidth = 540;

    public const int CanvasHeight = 960;

    private readonly Engine engine;
    private readonly FastList<Camera> cameras = new(4);
    private readonly FastList<SpriteRenderer> sprites = new(128);
    private readonly FastList<Animator> animators = new(32);
    private readonly FastList<int> liveAnimators = new(32);
    private int liveAnimatorsFor = -1;
    private readonly FastList<ParticleSystem> particleSystems = new(16);
    private readonly FastList<ParticleSystem> busyParticleSystems = new(16);
    // The sprites that kept a pose in the step running or last run: filled once per moving sprite a step, so kept
    // as a bare array whose add inlines.
    private SpriteRenderer[] movedInStep = new SpriteRenderer[64];
    private int movedCount;
    // What ran as the step began: while it holds, every sprite that kept a pose in the step is still live.
    private int movedRunning;
    private bool anyRemoved;
    private bool unsorted;
    private int spriteSequence;
    private uint particleSeed = 0x9E3779B9u;
    private float shakeElapsed;
    private bool shaking;

    internal Presentation(Engine engine)
    {
        this.engine = engine;
        Ui = new UiSystem(engine);
    }

    public UiSystem Ui { get; }

    /// <summary>The camera that draws the scene: the first active, enabled one in creation order.</summary>
    public Camera? MainCamera { get; private set; }

    /// <summary>The camera's current shake offset in world units (subtracted from the camera position when drawing).</summary>
    public Vector2 ShakeOffset { get; private set; }

    /// <summary>Real seconds a shake lasts.</summary>
    public float ShakeDuration { get; set; } = 0.25f;

    /// <summary>The shake's starting amplitude as a fraction of the main camera's orthographic size.</summary>
    public float ShakeStrength { get; set; } = 0.03f;

    public bool IsShaking => shaking;

    /// <summary>The number of the last physics step whose poses the sprite renderers recorded.</summary>
    internal long LastStep { get; private set; }

    /// <summary>The step whose moves the sprites keep poses for, while it runs; −1 between steps.</summary>
    internal long RecordingStep { get; private set; } = -1;

    /// <summary>Sprite renderers in draw order (sorting order, then creation), as of the last update.</summary>
    public int SpriteCount => sprites.Count;

    public SpriteRenderer SpriteAt(int index) => sprites[index];

    public int ParticleSystemCount => particleSystems.Count;

    public ParticleSystem ParticleSystemAt(int index) => particleSystems[index];

    /// <summary>Lays the UI out and sorts the sprites: for a scene just loaded, or objects built between frames, before they are drawn.</summary>
    internal void LayOut()
    {
        Ui.Layout();
        SortSprites();
    }

    internal void Update()
    {
        if (anyRemoved)
        {
            anyRemoved = false;
            sprites.RemoveAll(static s => s.IsDestroyed);
            animators.RemoveAll(static a => a.IsDestroyed);
            liveAnimatorsFor = -1;
            particleSystems.RemoveAll(static p => p.IsDestroyed);
        }
        float scaled = engine.Time.FrameDelta;
        float unscaled = engine.Time.UnscaledDeltaTime;
        AdvanceAnimators(scaled, unscaled);
        // The shake first: a rectangle held over a world point is placed as the world is drawn in this frame.
        AdvanceShake(unscaled);
        Ui.Layout();
        AdvanceParticles(scaled, unscaled);
        SortSprites();
    }

    /// <summary>
    /// Advances, in registration order, every animator that is live when its turn comes. A scene holds many more
    /// animators than run (every level's, one level live), so the walk goes through the places of those live as of
    /// the engine's running version; once an animator's event changes what is live, the rest of the walk checks
    /// each animator, as a walk of the whole list would.
    /// </summary>
    private void AdvanceAnimators(float scaled, float unscaled)
    {
        int version = engine.RunningVersion;
        if (version != liveAnimatorsFor)
        {
            liveAnimatorsFor = version;
            liveAnimators.Clear();
            for (int i = 0; i < animators.Count; i++)
            {
                if (animators[i].IsActiveAndEnabled)
                    liveAnimators.Add(i);
            }
        }
        int last = -1;
        for (int k = 0; k < liveAnimators.Count && engine.RunningVersion == version; k++)
        {
            last = liveAnimators[k];
            var a = animators[last];
            if (a.IsActiveAndEnabled)
                a.Advance(scaled, unscaled);
        }
        if (engine.RunningVersion == version)
            return;
        for (int i = last + 1; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.IsActiveAndEnabled)
                a.Advance(scaled, unscaled);
        }
    }

    /// <summary>
    /// Moves the particles of the systems that have any: most systems of a scene are idle most of the time. Each
    /// system's particles are its own, so the order they are moved in does not matter; a system with none left, or
    /// destroyed, leaves the list.
    /// </summary>
    private void AdvanceParticles(float scaled, float unscaled)
    {
        var busy = busyParticleSystems.AsSpan();
        int kept = 0;
        for (int i = 0; i < busy.Length; i++)
        {
            var p = busy[i];
            if (!p.IsDestroyed)
                p.Advance(scaled, unscaled);
            if (p.IsDestroyed || p.ParticleCount == 0)
            {
                p.Busy = false;
                continue;
            }
            busy[kept++] = p;
        }
        for (int i = busyParticleSystems.Count - 1; i >= kept; i--)
            busyParticleSystems.RemoveAt(i);
    }

    /// <summary>A registered system has particles to move from the next update on.</summary>
    internal void ParticlesBusy(ParticleSystem system)
    {
        system.Busy = true;
        busyParticleSystems.Add(system);
    }

    /// <summary>Starts a short decaying camera shake in real time: the desktop's stand-in for a phone's vibration.</summary>
    internal void Shake()
    {
        shaking = true;
        shakeElapsed = 0f;
    }

    private void AdvanceShake(float unscaled)
    {
        if (!shaking)
            return;
        shakeElapsed += unscaled;
        float duration = Math.Max(ShakeDuration, 0.001f);
        if (shakeElapsed >= duration)
        {
            shaking = false;
            ShakeOffset = Vector2.Zero;
            return;
        }
        float fade = 1f - shakeElapsed / duration;
        float amplitude = ShakeStrength * (MainCamera?.OrthographicSize ?? 5f) * fade * fade;
        const float tau = MathF.PI * 2f;
        ShakeOffset = new Vector2(
            PortableTrig.Sin(shakeElapsed * tau * 23f) * amplitude,
            PortableTrig.Cos(shakeElapsed * tau * 31f + 0.7f) * amplitude);
    }

    internal void MarkUnsorted() => unsorted = true;

    /// <summary>Stable insertion sort, only after a sprite came or changed its order: nearly sorted from the last time, so close to one pass.</summary>
    private void SortSprites()
    {
        if (!unsorted)
            return;
        unsorted = false;
        var span = sprites.AsSpan();
        for (int i = 1; i < span.Length; i++)
        {
            var item = span[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(span[j], item))
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    private static bool DrawsAfter(SpriteRenderer a, SpriteRenderer b) =>
        a.SortingOrder > b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.Sequence > b.Sequence);

    /// <summary>
    /// Before each physics step: from here to the step's end, a sprite whose transform changes keeps the pose it
    /// leaves (<see cref="Transform"/>), so only the sprites that move are walked.
    /// </summary>
    internal void BeforePhysicsStep()
    {
        LastStep++;
        RecordingStep = LastStep;
        movedCount = 0;
        movedRunning = engine.RunningVersion;
    }

    /// <summary>The step ran (or stopped on an error): later changes are no step's moves.</summary>
    internal void StepEnded() => RecordingStep = -1;

    /// <summary>After the frame's physics steps: the poses the sprites that moved in the last one are drawn towards.</summary>
    internal void AfterPhysicsSteps()
    {
        // A sprite keeps a pose only while live; unless something went live or dormant since, it still is.
        bool allLive = engine.RunningVersion == movedRunning;
        long step = LastStep;
        foreach (var s in movedInStep.AsSpan(0, movedCount))
        {
            if (allLive || s.IsActiveAndEnabled)
                s.RecordAfterSteps(step);
        }
    }

    internal void MovedInStep(SpriteRenderer renderer)
    {
        if (movedCount == movedInStep.Length)
            Array.Resize(ref movedInStep, movedCount * 2);
        movedInStep[movedCount++] = renderer;
    }

    internal void Register(Camera camera)
    {
        cameras.Add(camera);
        RefreshMainCamera(null);
    }

    internal void Unregister(Camera camera)
    {
        cameras.Remove(camera);
        RefreshMainCamera(camera);
    }

    /// <summary>Picks the first active camera, leaving out one that is on its way out.</summary>
    internal void RefreshMainCamera(Camera? leaving)
    {
        Camera? main = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c != leaving && c.IsActiveAndEnabled)
            {
                main = c;
                break;
            }
        }
        MainCamera = main;
    }

    internal void Register(SpriteRenderer renderer)
    {
        renderer.Sequence = spriteSequence++;
        sprites.Add(renderer);
        unsorted = true;
    }

    internal void Register(Animator animator) => animators.Add(animator);

    /// <summary>Registers a particle system and hands it a seed of its own.</summary>
    internal uint Register(ParticleSystem system)
    {
        particleSystems.Add(system);
        particleSeed = particleSeed * 747796405u + 2891336453u;
        return particleSeed | 1u;
    }

    internal void MarkRemoved() => anyRemoved = true;

    internal void Reset()
    {
        cameras.Clear();
        sprites.Clear();
        animators.Clear();
        liveAnimators.Clear();
        liveAnimatorsFor = -1;
        particleSystems.Clear();
        for (int i = 0; i < busyParticleSystems.Count; i++)
            busyParticleSystems[i].Busy = false;
        busyParticleSystems.Clear();
        Array.Clear(movedInStep);
        movedCount = 0;
        anyRemoved = false;
        spriteSequence = 0;
        MainCamera = null;
        ShakeOffset = Vector2.Zero;
        shaking = false;
        Ui.Reset();
    }
}
