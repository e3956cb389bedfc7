namespace Thunk.Platform;

/// <summary>Called once per fixed physics step while the component is enabled and its object active.</summary>
public interface IPhysicsStepHandler
{
    void OnPhysicsStep();
}
