using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// Holds the wheel joint of its own scene object off for the first seconds after first activation, then
/// switches it on, and keeps switching it on at the same interval.
/// </summary>
public sealed class StartScene : Component
{
    private const float HoldSeconds = 5f;

    /// <summary>The joints to switch; every entry becomes this object's own joint, so only the length comes from the scene.</summary>
    public WheelJoint2D[] WheelJoints = [];

    protected override void OnFirstActivation()
    {
        var own = GetComponent<WheelJoint2D>()!;
        for (int i = 0; i < WheelJoints.Length; i++)
            WheelJoints[i] = own;
        StartRoutine(WaitAndRestartWheelJoint(HoldSeconds));
        for (int i = 0; i < WheelJoints.Length; i++)
            WheelJoints[i].SceneObject.GetComponent<WheelJoint2D>()!.Enabled = false;
    }

    private IEnumerator<Wait> WaitAndRestartWheelJoint(float waitTime)
    {
        while (true)
        {
            yield return Wait.ForSeconds(waitTime);
            for (int i = 0; i < WheelJoints.Length; i++)
                WheelJoints[i].SceneObject.GetComponent<WheelJoint2D>()!.Enabled = true;
        }
    }
}
