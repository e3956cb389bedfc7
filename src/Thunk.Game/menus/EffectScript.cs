using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// Time-scale effects: slow and fast motion by <see cref="factor"/>, pause and resume. Slow and fast motion also
/// multiply the fixed physics step by the new scale, in its current value, so the changes compound and are never
/// undone; the engine clamps a step that would leave its bounds.
/// </summary>
public sealed class EffectScript : Component
{
    private float slowMoTimeScale;

    private float fastMoTimeScale;

    private readonly float factor = 10f;

    /// <summary>The two scales, fixed at first activation: what dumps and checks look at.</summary>
    public float SlowMoTimeScale => slowMoTimeScale;

    public float FastMoTimeScale => fastMoTimeScale;

    protected override void OnFirstActivation()
    {
        // Relative to the scale at this moment: a start while paused gives two scales of 0.
        float scale = Time.TimeScale;
        slowMoTimeScale = scale / factor;
        fastMoTimeScale = scale * factor;
        reduced = PlayerSettings.For(Engine).ReducedMotion;
        if (reduced)
            Calm();
    }

    /// <summary>The player asked for less motion: no slow moment, and the pieces of a burst fly out half as fast.</summary>
    private bool reduced;

    private void Calm()
    {
        var particles = GetComponent<ParticleSystem>();
        if (particles is not null)
            particles.Speed *= 0.5f;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).SceneObject.GetComponent<ChunkFlight>() is { } chunk)
            {
                chunk.Velocity *= 0.5f;
                chunk.Spin *= 0.5f;
            }
        }
    }

    public void unPauseGame()
    {
        Time.TimeScale = 1f;
        Time.FixedStep *= Time.TimeScale;
    }

    public void slowMo()
    {
        if (reduced)
            return;
        Time.TimeScale = slowMoTimeScale;
        Time.FixedStep *= Time.TimeScale;
    }

    public void fastMo()
    {
        if (reduced)
            return;
        Time.TimeScale = fastMoTimeScale;
        Time.FixedStep *= Time.TimeScale;
    }

    /// <summary>Pauses a running game, resumes a paused one. Not bound to any control; internal for tests.</summary>
    internal void CheckPaused()
    {
        if (Time.TimeScale > 0f)
            Time.TimeScale = 0f;
        else
            unPauseGame();
    }

    internal void pauseGame() => Time.TimeScale = 0f;
}
