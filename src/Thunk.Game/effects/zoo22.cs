using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// A camera move: the secondary button toggles a move of the camera's object towards <see cref="targetobject"/>,
/// x held at 0, with the orthographic size set to 2, until the camera is within
/// <see cref="minimumDistanceFromTarget"/> of it. <see cref="ResetCamera"/> puts the camera back where it was
/// created; the size stays.
/// </summary>
public sealed class zoo22 : Component, IFrameHandler
{
    private const float CloseSize = 2f;

    public float movespeed = 35f;

    public float minimumDistanceFromTarget = 2f;

    public SceneObject targetobject = null!;

    private bool movingtowardstarget;

    public Camera cam = null!;

    private Vector3 storedposition;

    private Vector3 Cameraposition;

    private float storedSize;

    /// <summary>The move is on: what dumps and checks look at.</summary>
    public bool Moving => movingtowardstarget;

    protected override void OnCreate()
    {
        cam = GetComponent<Camera>()!;
        storedposition = cam.Transform.Position;
        storedSize = cam.OrthographicSize;
    }

    public void OnFrame()
    {
        if (Input.SecondaryWentDown)
            movingtowardstarget = !movingtowardstarget;
        if (movingtowardstarget)
        {
            movetowardstarget(targetobject);
            cam.OrthographicSize = CloseSize;
        }
        // Still, the camera moves again only on the secondary button.
        if (!movingtowardstarget)
            WaitForInput();
    }

    public void movetowardstarget(SceneObject target)
    {
        var own = Transform.Position;
        var goal = target.Transform.Position;
        if (Vec.Distance(own, goal) <= minimumDistanceFromTarget)
        {
            movingtowardstarget = false;
            return;
        }
        var p = Vec.MoveTowards(own, goal, movespeed * Time.DeltaTime);
        Cameraposition = new Vector3(0f, p.Y, p.Z);
        Transform.Position = Cameraposition;
    }

    public void ResetCamera() => Transform.Position = storedposition;

    /// <summary>Back to the whole view: the place, the size and no move under way, so a stray secondary press is undone whole.</summary>
    public void LeaveCloseUp()
    {
        ResetCamera();
        movingtowardstarget = false;
        cam.OrthographicSize = storedSize;
    }
}
