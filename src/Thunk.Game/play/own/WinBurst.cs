using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// Makes the win a moment worth seeing. Most wins break the target: its picture gives way to the chunks of the break
/// burst (<see cref="ChunkFlight"/>, cut from the unturned target, so turned here to the target's turn) and the knives
/// knocked loose fall away spinning. A win that breaks nothing has a moment of its own. Either way a win sound plays
/// and the aim indicators fade from sight (their objects stay as the rules leave them). The break itself, its burst
/// and the win sequence's timing are the target's and the play controller's; this only shows and sounds them.
/// </summary>
public sealed class WinBurst : Component, IPlayMoment
{
    public PlayWatch Watch = null!;

    public TrunkHealth Target = null!;

    /// <summary>The target's own picture, hidden when it bursts.</summary>
    public SpriteRenderer TargetArt = null!;

    public SceneObject StraightLine = null!;

    public SceneObject BentLine = null!;

    public AudioSource WinSound = null!;

    /// <summary>What a win that breaks nothing shows at the target: its sparks and its slow moment.</summary>
    public ObjectTemplate WinMoment = null!;

    /// <summary>The message the break writes; a win without a break writes the same.</summary>
    public TextLabel Message = null!;

    /// <summary>The level is the last one: winning it finishes the game.</summary>
    public bool LastLevel;

    /// <summary>World units per second upward added to every chunk's flight, so the burst goes up before it falls.</summary>
    private static readonly Vector2 Lift = new(0f, 2f);

    /// <summary>The name of the object the break creates.</summary>
    public const string BurstName = "BreakBurst";

    private const string WinMessage = "   YOU WIN!";

    void IPlayMoment.OnEdge()
    {
        bool broken = Watch.Broken;
        if (!broken && !Watch.Won)
            return;

        if (broken)
            Burst();
        else
            OwnMoment();
        // The win leaves the indicators as the rules leave them, on or off; the moment only draws them out of sight.
        Hide(StraightLine);
        Hide(BentLine);
        WinSound.Play();
        if (LastLevel)
            EndingCard.MarkFinished(Engine);
    }

    private void Burst()
    {
        TargetArt.Enabled = false;
        if (FindObject(BurstName) is { } pieces)
            TurnChunks(pieces.Transform, Target.Transform.ZRotation);

        foreach (var knife in FindObjectsWithTag("Knife"))
        {
            if (knife.GetComponent<Body2D>() is { BodyType: BodyType2D.Dynamic } body)
                body.GravityScale = 1f;
        }
    }

    /// <summary>
    /// A win that breaks nothing (a spawner's level is won with a hit to spare): the log keeps its knives, a shower of
    /// sparks and the slow moment mark the win instead, and the message says it as the break would.
    /// </summary>
    private void OwnMoment()
    {
        Instantiate(WinMoment, Target.Transform.Position, Quaternion.Identity);
        Message.Text = WinMessage;
    }

    private static void Hide(SceneObject indicator)
    {
        if (indicator.GetComponent<SpriteRenderer>() is { } art)
            art.Colour = art.Colour.WithAlpha(0f);
    }

    /// <summary>The chunks are cut from the unturned target: turn their places and flights to the target's turn.</summary>
    private static void TurnChunks(Transform burst, float degrees)
    {
        var (sin, cos) = PortableTrig.SinCos(degrees * MathF.PI / 180f);
        var rotation = new Matrix3x2(cos, sin, -sin, cos, 0f, 0f);
        for (int i = 0; i < burst.ChildCount; i++)
        {
            var chunk = burst.GetChild(i);
            if (chunk.SceneObject.GetComponent<ChunkFlight>() is not { } flight)
                continue;
            var local = chunk.LocalPosition;
            var turned = Vector2.Transform(new Vector2(local.X, local.Y), rotation);
            chunk.LocalPosition = new Vector3(turned, local.Z);
            chunk.LocalEulerAngles = new Vector3(0f, 0f, degrees);
            flight.Velocity = Vector2.TransformNormal(flight.Velocity, rotation) + Lift;
        }
    }
}
