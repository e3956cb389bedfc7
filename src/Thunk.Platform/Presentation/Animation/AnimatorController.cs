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
