using System.Numerics;

namespace Thunk.Platform;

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
