/*
 * Checks that a UI label with a UiWorldAnchor stands where the camera shows its target, and falls
 * back to its own anchored place when there is nothing to follow. The fixture builds one scene
 * with a camera, a coin and a label on a canvas hung from the coin. Tests change the camera, coin
 * or anchor, run a frame, and compare the label's laid-out centre with Camera.WorldToCanvas. The
 * comparison is made after the frame, because the label must already match the camera as it stood
 * at that frame's layout.
 */
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Platform.Tests.Presentation;

/// <summary>A label held over a world object: placed where the camera shows the object, wherever the camera goes.</summary>
public sealed class UiWorldAnchorTests
{
    private sealed class Fixture
    {
        public Fixture()
        {
            // The scene is built while the TestWorld is constructed, so the properties marked
            // null! are filled before a test can read them.
            World = new TestWorld(e =>
            {
                var eye = e.CreateObject("Camera");
                eye.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
                Camera = eye.AddComponent<Camera>();
                Coin = e.CreateObject("Coin");
                Coin.Transform.LocalPosition = new Vector3(1.5f, 1f, 0f);
                var canvas = e.CreateObject("Canvas", Coin.Transform);
                canvas.AddComponent<Canvas>();
                var label = e.CreateObject("Label", canvas.Transform);
                // Its own place, (20, 30) right of and above the canvas centre, is where it stands without a point to follow.
                Rect = label.AddComponent(new UiRect { AnchoredPosition = new Vector2(20f, 30f), Size = new Vector2(80f, 30f) });
                Anchor = label.AddComponent(new UiWorldAnchor { Target = Coin, WorldOffset = new Vector2(0f, -0.5f) });
            });
        }

        public TestWorld World { get; }

        public Camera Camera { get; private set; } = null!;

        public SceneObject Coin { get; private set; } = null!;

        public UiRect Rect { get; private set; } = null!;

        public UiWorldAnchor Anchor { get; private set; } = null!;

        /// <summary>The rectangle's centre as laid out, canvas units from the top.</summary>
        public Vector2 Centre
        {
            get
            {
                var (topLeft, size) = Rect.ScreenRect;
                return topLeft + size / 2f;
            }
        }

        /// <summary>
        /// Repeats the anchor's initial offset of -0.5 in y and leaves out any shake, so it fits
        /// only tests that keep that offset and do not shake the camera.
        /// </summary>
        public Vector2 Projected => Camera.WorldToCanvas(new Vector2(Coin.Transform.Position.X, Coin.Transform.Position.Y - 0.5f));
    }

    /// <summary>Moves the camera in its frame handler, as a camera effect does, before that frame's layout.</summary>
    private sealed class CameraMove : Component, IFrameHandler
    {
        /// <summary>
        /// Both values are written to the camera in each frame the component is enabled, so Size
        /// has to be given along with To, or the camera would get an orthographic size of 0.
        /// </summary>
        public Vector3 To;

        public float Size;

        public void OnFrame()
        {
            Transform.Position = To;
            GetComponent<Camera>()!.OrthographicSize = Size;
        }
    }

    /// <summary>
    /// The label's AnchoredPosition (20, 30) as Centre reports it: y is counted from the top there,
    /// so 30 up becomes -30, giving (290, 450).
    /// </summary>
    private static readonly Vector2 OwnPlace = Thunk.Platform.Presentation.CanvasSize / 2f + new Vector2(20f, -30f);

    [Theory]
    [InlineData("camera at rest", 0f, 0f, 5f)]
    [InlineData("camera moved in and zoomed", 0f, 1.7f, 2f)]
    [InlineData("camera off to the side", -3f, -1f, 5f)]
    public void TheLabelStandsWhereTheCameraShowsItsObjectInTheFrameTheCameraMoves(string situation, float x, float y, float size)
    {
        var f = new Fixture();
        f.World.Frames(1);
        // Worked out by hand so that the projection itself is pinned, not just compared with
        // itself. An orthographic size of 5 shows 10 world units over 960, or 96 a unit; the coin
        // at (1.5, 1) with offset -0.5 lands at (414, 432).
        Assert.Equal(new Vector2(270f + 1.5f * 96f, 480f - 0.5f * 96f), f.Centre);

        var move = f.Camera.SceneObject.AddComponent(new CameraMove { To = new Vector3(x, y, -10f), Size = size });
        f.World.Frames(1);
        Assert.True(Vector2.Distance(f.Projected, f.Centre) < 1e-3f, $"{situation}: at {f.Centre}, the coin shows at {f.Projected}");
        // The zoom moves the label but does not scale it.
        Assert.Equal(new Vector2(80f, 30f), f.Rect.CanvasSize);

        // The object moves: the label goes with it.
        move.Enabled = false;
        f.Coin.Transform.LocalPosition = new Vector3(-1f, 2f, 0f);
        f.World.Frames(1);
        Assert.True(Vector2.Distance(f.Projected, f.Centre) < 1e-3f, $"{situation}, moved coin: at {f.Centre}, the coin shows at {f.Projected}");
    }

    /// <summary>
    /// A label that has stood still for frames (its layout kept) goes along at once with any one thing it follows:
    /// the camera's zoom alone, the shake, its object moved by the one it hangs from, its offset, another object.
    /// </summary>
    [Theory]
    [InlineData("zoom alone")]
    [InlineData("shake")]
    [InlineData("object carried by its parent")]
    [InlineData("offset")]
    [InlineData("another object")]
    public void AfterStandingStillTheLabelFollowsWhatChanged(string change)
    {
        var f = new Fixture();
        var engine = f.World.Engine;
        var board = engine.CreateObject("Board");
        // The coin keeps its place but now hangs from the board, so a later case can move it
        // without touching its own transform.
        f.Coin.Transform.SetParent(board.Transform, keepWorldPlacement: true);
        var other = engine.CreateObject("Other coin");
        other.Transform.LocalPosition = new Vector3(-2f, -1f, 0f);
        f.World.Frames(3);
        var followed = f.Coin;
        var offset = new Vector2(0f, -0.5f);
        switch (change)
        {
            case "zoom alone":
                f.Camera.OrthographicSize = 3f;
                break;
            case "shake":
                engine.Vibrate();
                break;
            case "object carried by its parent":
                board.Transform.LocalPosition = new Vector3(0.5f, -1f, 0f);
                break;
            case "offset":
                // The expected offset changes together with the anchor's, since the check below
                // uses the local value.
                offset = new Vector2(0.25f, 1f);
                f.Anchor.WorldOffset = offset;
                break;
            default:
                // The label's canvas still hangs from the first coin, so only the anchor's target
                // can bring the label to the other one.
                followed = other;
                f.Anchor.Target = other;
                break;
        }
        // The first pass demands that the change shows at once, the later ones that the label
        // stays in step, as with a shake whose offset may differ from frame to frame.
        for (int frame = 0; frame < 3; frame++)
        {
            f.World.Frames(1);
            var at = followed.Transform.Position;
            var shows = f.Camera.WorldToCanvas(new Vector2(at.X, at.Y) + offset, engine.Presentation.ShakeOffset);
            Assert.True(Vector2.Distance(shows, f.Centre) < 1e-3f, $"{change}, frame {frame}: at {f.Centre}, the point shows at {shows}");
        }
    }

    [Theory]
    [InlineData("anchor switched off")]
    [InlineData("no target")]
    [InlineData("target destroyed")]
    [InlineData("no camera")]
    public void WithoutAPointToFollowTheLabelKeepsItsOwnPlace(string situation)
    {
        var f = new Fixture();
        f.World.Frames(1);
        // Taken before the coin is destroyed; the canvas is the coin's child and would otherwise
        // go with it, label included.
        var canvas = f.Rect.Transform.Parent!;
        switch (situation)
        {
            case "anchor switched off":
                f.Anchor.Enabled = false;
                break;
            case "no target":
                f.Anchor.Target = null;
                break;
            case "target destroyed":
                // The label's canvas leaves the coin first, so only the coin goes.
                canvas.SetParent(null, keepWorldPlacement: false);
                f.World.Engine.Destroy(f.Coin);
                break;
            default:
                f.World.Engine.Destroy(f.Camera.SceneObject);
                break;
        }
        f.World.Frames(2);
        Assert.Equal(OwnPlace, f.Centre);
    }

    [Fact]
    public void FollowingAllocatesNothingInSteadyFrames()
    {
        var f = new Fixture();
        var move = f.Camera.SceneObject.AddComponent(new CameraMove { To = new Vector3(0f, 1f, -10f), Size = 2f });
        // Lets first-use allocations happen before measuring. In the measured frames the camera
        // moves each time, so the label is placed anew and not simply kept.
        f.World.Frames(5);
        Assert.Equal(0, AllocationMeter.BytesAllocatedBy(() =>
        {
            for (int i = 0; i < 60; i++)
            {
                move.To = new Vector3(0f, i * 0.01f, -10f);
                f.World.Frames(1);
            }
        }));
    }
}
