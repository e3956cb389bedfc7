using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// Plays animation states of its <see cref="Controller"/> on its own object; a trigger moves to the
/// state bound to it. It advances in <see cref="Presentation"/>'s update, in scaled game time or, with
/// <see cref="UnscaledTime"/>, in real time; switched off, it neither advances nor writes. Playing a
/// state writes its first frame in the next presentation update. A finished state stops writing, so
/// what it last wrote stays until something else changes it.
/// </summary>
public sealed class Animator : Component
{
    private AnimationState? state;
    private float stateTime;
    private bool freshStart;
    private bool finished;
    private int nextEvent;
    private bool resolved;
    private UiRect? uiRect;
    private SpriteRenderer? spriteRenderer;
    private Image? image;
    private TextLabel? label;
    private Vector3 addedPosition;
    private float addedRotation;
    private Vector3 addedScale;

    public AnimatorController? Controller { get; set; }

    /// <summary>The state playing or last played; "" before any.</summary>
    public string CurrentState { get; private set; } = "";

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => stateTime;

    /// <summary>A state is playing and has not reached its end.</summary>
    public bool IsPlaying => state is not null && !finished;

    /// <summary>Advance in real time rather than scaled game time.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>The last trigger set, and how many were set: what tests and tools look at.</summary>
    public string LastTrigger { get; private set; } = "";

    public int TriggerCount { get; private set; }

    /// <summary>The last state asked for by <see cref="Play"/>, and how many times it was called: what tests and tools look at.</summary>
    public string LastPlayed { get; private set; } = "";

    public int PlayCount { get; private set; }

    /// <summary>Plays a state from its start. Without a controller only the name is kept; an unknown state is reported and ignored.</summary>
    public void Play(string stateName)
    {
        LastPlayed = stateName;
        PlayCount++;
        if (Controller is null)
        {
            CurrentState = stateName;
            return;
        }
        var found = Controller.FindState(stateName);
        if (found is null)
        {
            Console.Error.WriteLine($"Animator on '{Name}': controller '{Controller.Name}' has no state \"{stateName}\".");
            return;
        }
        Enter(found);
    }

    /// <summary>Moves to the state bound to the trigger and plays it from its start.</summary>
    public void SetTrigger(string trigger)
    {
        LastTrigger = trigger;
        TriggerCount++;
        if (Controller is null)
            return;
        var found = Controller.FindTriggerState(trigger);
        if (found is null)
        {
            Console.Error.WriteLine($"Animator on '{Name}': controller '{Controller.Name}' has no trigger \"{trigger}\".");
            return;
        }
        Enter(found);
    }

    private void Enter(AnimationState next)
    {
        ResolveTargets();
        ClearAdditions(next);
        state = next;
        CurrentState = next.Name;
        stateTime = 0f;
        freshStart = true;
        finished = false;
        nextEvent = 0;
    }

    /// <summary>Takes back additive offsets the next state will not keep writing, so they do not stick.</summary>
    private void ClearAdditions(AnimationState next)
    {
        bool keeps = next.Additive;
        var t = Transform;
        if (addedPosition != Vector3.Zero && !(keeps && !next.PositionTrack.IsEmpty))
        {
            WritePosition(ReadPosition() - addedPosition);
            addedPosition = Vector3.Zero;
        }
        if (addedRotation != 0f && !(keeps && !next.RotationTrack.IsEmpty))
        {
            t.LocalRotation *= RotationZ(-addedRotation);
            addedRotation = 0f;
        }
        if (addedScale != Vector3.Zero && !(keeps && !next.ScaleTrack.IsEmpty))
        {
            t.LocalScale -= addedScale;
            addedScale = Vector3.Zero;
        }
    }

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (state is null || finished)
            return;
        if (freshStart)
            freshStart = false;
        else
            stateTime += UnscaledTime ? unscaledDelta : scaledDelta;

        float length = state.Length;
        if (stateTime >= length)
        {
            if (state.Loop && length > 0f)
            {
                if (!FireEvents(length))
                    return;
                nextEvent = 0;
                stateTime %= length;
            }
            else
            {
                stateTime = length;
                Apply(state, length);
                if (!FireEvents(length))
                    return;
                var next = NextOf(state);
                if (next is null)
                {
                    finished = true;
                    return;
                }
                Enter(next);
                freshStart = false;
                Apply(next, 0f);
                FireEvents(0f);
                return;
            }
        }
        Apply(state, stateTime);
        FireEvents(stateTime);
    }

    /// <summary>Fires the events due up to this time; false when a handler played another state (or this one again).</summary>
    private bool FireEvents(float upTo)
    {
        var playing = state!;
        while (nextEvent < playing.EventCount && playing.EventTime(nextEvent) <= upTo)
        {
            playing.FireEvent(nextEvent++, this);
            if (state != playing || freshStart || finished)
                return false;
        }
        return true;
    }

    private AnimationState? NextOf(AnimationState current)
    {
        if (current.ThenPlay is null || Controller is null)
            return null;
        if (current.Next is null || current.Next.Name != current.ThenPlay)
            current.Next = Controller.FindState(current.ThenPlay);
        return current.Next;
    }

    private void Apply(AnimationState s, float time)
    {
        var t = Transform;
        if (!s.PositionTrack.IsEmpty)
        {
            var v = s.PositionTrack.Sample(time);
            var value = new Vector3(v.X, v.Y, v.Z);
            if (s.Additive)
            {
                WritePosition(ReadPosition() - addedPosition + value);
                addedPosition = value;
            }
            else
            {
                WritePosition(value);
                addedPosition = Vector3.Zero;
            }
        }
        if (!s.RotationTrack.IsEmpty)
        {
            float degrees = s.RotationTrack.Sample(time).X;
            if (s.Additive)
            {
                t.LocalRotation *= RotationZ(degrees - addedRotation);
                addedRotation = degrees;
            }
            else
            {
                t.LocalRotation = RotationZ(degrees);
                addedRotation = 0f;
            }
        }
        if (!s.ScaleTrack.IsEmpty)
        {
            var v = s.ScaleTrack.Sample(time);
            var value = new Vector3(v.X, v.Y, v.Z);
            if (s.Additive)
            {
                t.LocalScale = t.LocalScale - addedScale + value;
                addedScale = value;
            }
            else
            {
                t.LocalScale = value;
                addedScale = Vector3.Zero;
            }
        }
        if (!s.ColourTrack.IsEmpty)
        {
            var c = s.ColourTrack.Sample(time);
            var colour = new Colour(c.X, c.Y, c.Z, c.W);
            if (spriteRenderer is not null)
                spriteRenderer.Colour = colour;
            if (image is not null)
                image.Colour = colour;
            if (label is not null)
                label.Colour = colour;
        }
    }

    private Vector3 ReadPosition()
    {
        if (uiRect is not null)
            return new Vector3(uiRect.AnchoredPosition, 0f);
        return Transform.LocalPosition;
    }

    private void WritePosition(Vector3 value)
    {
        if (uiRect is not null)
            uiRect.AnchoredPosition = new Vector2(value.X, value.Y);
        else
            Transform.LocalPosition = value;
    }

    private static Quaternion RotationZ(float degrees) => PortableTrig.AxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    private void ResolveTargets()
    {
        if (resolved)
            return;
        resolved = true;
        uiRect = GetComponent<UiRect>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        image = GetComponent<Image>();
        label = GetComponent<TextLabel>();
    }

    protected internal override void OnCreate() => Engine.Presentation.Register(this);

    protected internal override void OnFirstActivation()
    {
        ResolveTargets();
        if (state is null && Controller?.DefaultState is { } initial)
            Play(initial);
    }

    protected internal override void OnDestroyed() => Engine.Presentation.MarkRemoved();
}
