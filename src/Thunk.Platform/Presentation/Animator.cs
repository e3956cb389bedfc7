using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// The states and triggers an <see cref="Animator"/> plays, defined in code and shared by any number of
/// animators. A trigger moves to its state from whatever state is playing.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimationState> states = new();
    private readonly List<(string Trigger, string State)> triggers = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }

    /// <summary>The state an animator enters on its first activation; null for none.</summary>
    public string? DefaultState { get; set; }

    public int StateCount => states.Count;

    /// <summary>Adds a state and returns it for its keyframes.</summary>
    public AnimationState AddState(string name, bool loop = false)
    {
        if (FindState(name) is not null)
            throw new ArgumentException($"Animator controller '{Name}' already has a state \"{name}\".", nameof(name));
        var state = new AnimationState(name) { Loop = loop };
        states.Add(state);
        return state;
    }

    /// <summary>Binds a trigger to the state it plays.</summary>
    public AnimatorController AddTrigger(string trigger, string state)
    {
        triggers.Add((trigger, state));
        return this;
    }

    public AnimationState? FindState(string name)
    {
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].Name == name)
                return states[i];
        }
        return null;
    }

    public AnimationState? FindTriggerState(string trigger)
    {
        for (int i = 0; i < triggers.Count; i++)
        {
            if (triggers[i].Trigger == trigger)
                return FindState(triggers[i].State);
        }
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>
/// One animation state: keyframe tracks of local position, local rotation about z (degrees), local scale
/// and colour, interpolated linearly. Absolute by default; an additive state adds its position, rotation
/// and scale values to what the object has otherwise (a punch on a turning target), colour is always set.
/// A state that does not loop holds its last frame, or goes on to <see cref="ThenPlay"/>. Events call their
/// handler once each time the state's time reaches theirs, in time order (in the order added at one time).
/// </summary>
public sealed class AnimationState
{
    private readonly List<float> eventTimes = new();
    private readonly List<Action<Animator>> eventHandlers = new();

    internal AnimationState(string name) => Name = name;

    public string Name { get; }

    public bool Loop { get; set; }

    public bool Additive { get; set; }

    /// <summary>The state to play when this one, not looping, has played to its end.</summary>
    public string? ThenPlay { get; set; }

    internal AnimationTrack PositionTrack { get; } = new();

    internal AnimationTrack RotationTrack { get; } = new();

    internal AnimationTrack ScaleTrack { get; } = new();

    internal AnimationTrack ColourTrack { get; } = new();

    internal AnimationState? Next { get; set; }

    /// <summary>The time of the last keyframe of any track, seconds.</summary>
    public float Length { get; private set; }

    /// <summary>A position keyframe: local position, or the anchored position of a UI rectangle.</summary>
    public AnimationState Position(float time, Vector3 value) => Key(PositionTrack, time, new Vector4(value, 0f));

    public AnimationState Position(float time, float x, float y) => Position(time, new Vector3(x, y, 0f));

    public AnimationState RotationZ(float time, float degrees) => Key(RotationTrack, time, new Vector4(degrees, 0f, 0f, 0f));

    public AnimationState Scale(float time, Vector3 value) => Key(ScaleTrack, time, new Vector4(value, 0f));

    public AnimationState Scale(float time, float uniform) => Scale(time, new Vector3(uniform, uniform, uniform));

    /// <summary>A colour keyframe for the sprite renderer, image or text label on the animated object.</summary>
    public AnimationState Colour(float time, Colour value) => Key(ColourTrack, time, new Vector4(value.R, value.G, value.B, value.A));

    /// <summary>
    /// An animation event: the handler gets the animator that plays the state. Handlers are shared by every
    /// animator of the controller, so they reach what they call through that animator's object.
    /// </summary>
    public AnimationState Event(float time, Action<Animator> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!(time >= 0f))
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Event times of state \"{Name}\" start at 0.");
        int at = eventTimes.Count;
        while (at > 0 && eventTimes[at - 1] > time)
            at--;
        eventTimes.Insert(at, time);
        eventHandlers.Insert(at, handler);
        Length = Math.Max(Length, time);
        return this;
    }

    internal int EventCount => eventTimes.Count;

    internal float EventTime(int index) => eventTimes[index];

    internal void FireEvent(int index, Animator animator) => eventHandlers[index](animator);

    private AnimationState Key(AnimationTrack track, float time, Vector4 value)
    {
        if (!(time >= 0f))
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Keyframe times of state \"{Name}\" start at 0.");
        track.Add(time, value);
        Length = Math.Max(Length, time);
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>Keyframes of one property in time order; values between them are linear.</summary>
internal sealed class AnimationTrack
{
    private readonly List<float> times = new();
    private readonly List<Vector4> values = new();

    public bool IsEmpty => times.Count == 0;

    public void Add(float time, Vector4 value)
    {
        int at = times.Count;
        while (at > 0 && times[at - 1] > time)
            at--;
        times.Insert(at, time);
        values.Insert(at, value);
    }

    public Vector4 Sample(float time)
    {
        int n = times.Count;
        if (time <= times[0])
            return values[0];
        for (int i = 1; i < n; i++)
        {
            if (time < times[i])
            {
                float span = times[i] - times[i - 1];
                float t = span > 0f ? (time - times[i - 1]) / span : 1f;
                return Vector4.Lerp(values[i - 1], values[i], t);
            }
        }
        return values[n - 1];
    }
}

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

    /// <summary>Plays a state from its start. Without a controller only the name is kept; an unknown state is reported and ignored.</summary>
    public void Play(string stateName)
    {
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

    private static Quaternion RotationZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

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
