using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// Counts the knives whose 3D colliders begin to overlap its object's, raises <see cref="wheelJointStart"/> in
/// the frame the count equals <see cref="requiredCounter"/>, and writes the count to the game log every frame.
/// </summary>
public sealed class OnTriggerEnterCounter : Component, IFrameHandler, ITriggerEnter3DHandler
{
    private const string KnifeTag = "Knife";

    private int counter;

    public int requiredCounter;

    /// <summary>The knives counted so far, for the gate's label.</summary>
    internal int Counted => counter;

    /// <summary>Raised from the first frame in which the count equals the required count; never cleared.</summary>
    public bool wheelJointStart;

    protected override void OnFirstActivation()
    {
        wheelJointStart = false;
        counter = 0;
    }

    public void OnTriggerEnter3D(Collider3D other)
    {
        if (other.SceneObject.Tag == KnifeTag)
            counter++;
    }

    public void OnFrame()
    {
        // Equality, once a frame: two entries in one frame can step over the required count.
        if (counter == requiredCounter)
            wheelJointStart = true;
        Engine.Log.Write(counter);
    }
}
