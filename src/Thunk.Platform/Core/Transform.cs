using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, and the
/// ordered children. World values are kept from the last time they were read and worked out again from the
/// parent's only after this transform or one above it changed, so reading them costs a field read in the steady
/// state and allocates nothing.
/// <para>
/// A changed transform marks itself and everything below it stale, stopping at what is stale already: whatever is
/// stale has everything below it stale too. While a physics step runs, a change first lets the sprite renderers
/// about to move keep the pose they had (<see cref="SpriteRenderer"/>), so only what moved is drawn in between.
/// </para>
/// </summary>
public sealed class Transform
{
    private readonly FastList<Transform> children = new(4);
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private bool worldStale;
    private long keptForStep = -1;
    private SpriteRenderer? firstRenderer;
    private int basisVersion = -1;
    private FrameBasis basis;
    // Goes up each time a sprite renderer joins or leaves a transform below this one.
    private int renderersBelow;
    private RiderWalk? riders;

    /// <summary>A transform with at least this many children walks what lies below it from a flat list when it moves in a step.</summary>
    private const int FlatWalkChildren = 4;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Goes up by one each time the world pose goes stale: a reader that kept a value of it knows when to work it out again.</summary>
    internal int WorldVersion { get; private set; }

    /// <summary>Goes up by one each time this transform's own placement or parent changes (not when one above it moves).</summary>
    internal int LocalVersion { get; private set; }

    /// <summary>
    /// Goes up by one each time a transform below this one changes its own placement or parent: while it holds, every
    /// chain of placements from a transform below up to this one is as it was.
    /// </summary>
    internal int BelowVersion { get; private set; }

    /// <summary>The last UI layout placed a rectangle from this transform: a change here must lay the UI out again.</summary>
    internal bool PlacedByLayout { get; set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            WillMove();
            localPosition = value;
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            WillMove();
            localRotation = Quaternion.Normalize(value);
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            WillMove();
            localScale = value;
            SceneObject.Engine.Physics.ScaleChanged();
        }
    }

    /// <summary>Local rotation as Euler degrees (x, y, z), applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            if (worldStale)
                Refresh();
            return worldPosition;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (worldStale)
                Refresh();
            return worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>The angle about z in degrees, 0..360, as a 2D view of the world rotation.</summary>
    public float ZRotation => EulerAngles.Z;

    /// <summary>World scale as the product of the local scales up the chain (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (worldStale)
                Refresh();
            return worldScale;
        }
    }

    /// <summary>
    /// The angle of the world x axis in the xy plane, degrees, kept until the world pose goes stale: the sprites
    /// riding this transform turn by it. <see langword="false"/> when the rotation is not about z alone.
    /// </summary>
    internal bool TryPlanarAngle(out float degrees)
    {
        ref readonly var basis = ref Basis;
        degrees = basis.Angle;
        return basis.Planar;
    }

    /// <summary>
    /// The world position, rotation, scale and planar angle together, worked out once per world version: the sprites
    /// riding this transform read them all, each of them, after every step that turned it.
    /// </summary>
    internal ref readonly FrameBasis Basis
    {
        get
        {
            if (basisVersion != WorldVersion || worldStale)
                RefreshBasis();
            return ref basis;
        }
    }

    /// <summary>Sprites riding this transform have read its basis: its own sprites read their pose from it too.</summary>
    internal bool CarriesRiders { get; private set; }

    private void RefreshBasis()
    {
        CarriesRiders = true;
        if (worldStale)
            Refresh();
        basis.Position = worldPosition;
        basis.Rotation = worldRotation;
        basis.Scale = worldScale;
        var x = Vector3.Transform(Vector3.UnitX, worldRotation);
        basis.Angle = PortableTrig.Atan2(x.Y, x.X) * (180f / MathF.PI);
        basis.Planar = worldRotation.X == 0f && worldRotation.Y == 0f;
        basisVersion = WorldVersion;
    }

    internal struct FrameBasis
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
        public float Angle;
        public bool Planar;
    }

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(LossyScale * local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var unrotated = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(SafeDivide(unrotated.X, scale.X), SafeDivide(unrotated.Y, scale.Y), SafeDivide(unrotated.Z, scale.Z));
    }

    /// <summary>Turns by Euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * FromEuler(eulerDegrees);

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    /// <summary>Moves this object under a new parent (or to the root), as the last child.</summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent)
            return;
        SceneObject.Engine.EnsureNotDrawing("re-parent an object");
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant '{parent!.SceneObject.Name}'.");
        }

        var oldPosition = Position;
        var oldRotation = Rotation;
        var oldScale = LossyScale;

        WillMove();
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        MarkAboveChanged();
        SceneObject.Engine.HierarchyChanged();
        SceneObject.Engine.Physics.OwnersChanged();

        if (keepWorldPlacement)
        {
            localRotation = parent is null ? oldRotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * oldRotation);
            localPosition = parent is null ? oldPosition : parent.InverseTransformPoint(oldPosition);
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDivide(oldScale.X, parentScale.X), SafeDivide(oldScale.Y, parentScale.Y), SafeDivide(oldScale.Z, parentScale.Z));
        }
        SceneObject.OnParentChanged();
    }

    internal void DetachFromParentQuietly()
    {
        WillMove();
        Parent?.children.Remove(this);
        Parent = null;
        SceneObject.Engine.HierarchyChanged();
        SceneObject.Engine.Physics.OwnersChanged();
    }

    internal void AddRenderer(SpriteRenderer renderer)
    {
        renderer.NextOnObject = firstRenderer;
        firstRenderer = renderer;
        MarkRenderersChanged();
    }

    internal void RemoveRenderer(SpriteRenderer renderer)
    {
        MarkRenderersChanged();
        if (firstRenderer == renderer)
        {
            firstRenderer = renderer.NextOnObject;
            return;
        }
        for (var r = firstRenderer; r is not null; r = r.NextOnObject)
        {
            if (r.NextOnObject == renderer)
            {
                r.NextOnObject = renderer.NextOnObject;
                return;
            }
        }
    }

    private void MarkRenderersChanged()
    {
        for (var p = Parent; p is not null; p = p.Parent)
            p.renderersBelow++;
    }

    /// <summary>
    /// Called before any change of the local placement or the parent: inside a physics step the sprites below keep
    /// the pose they are leaving (once a step), then the world values here and below go stale.
    /// </summary>
    private void WillMove()
    {
        LocalVersion++;
        MarkAboveChanged();
        if (PlacedByLayout)
            SceneObject.Engine.Presentation.Ui.PlacedMoved();
        var presentation = SceneObject.Engine.Presentation;
        long step = presentation.RecordingStep;
        if (step >= 0 && keptForStep != step)
            KeepPosesAndMarkStale(step, this, presentation);
        else
            MarkStale();
    }

    /// <summary>
    /// One walk for both: the sprites here and below keep their poses, and each transform goes stale once its
    /// subtree's poses are kept (a pose read refreshes the transforms above it, which must not leave them fresh).
    /// Whatever joins this subtree later in the step keeps its own pose as it joins (a re-parenting is a change), so
    /// a subtree kept in this step needs no second walk for its poses.
    /// </summary>
    private void KeepPosesAndMarkStale(long step, Transform mover, Presentation presentation)
    {
        keptForStep = step;
        for (var r = firstRenderer; r is not null; r = r.NextOnObject)
            r.KeepPoseBeforeStep(step, mover, presentation);
        var below = children.AsSpan();
        if (below.Length >= FlatWalkChildren)
        {
            KeepPosesBelow(step, mover, presentation);
        }
        else
        {
            foreach (var child in below)
            {
                if (child.keptForStep != step)
                    child.KeepPosesAndMarkStale(step, mover, presentation);
                else
                    child.MarkStale();
            }
        }
        if (!worldStale)
        {
            worldStale = true;
            WorldVersion++;
        }
    }

    /// <summary>
    /// The walk below a transform that carries many (a target's stuck knives) from the flat list of what lies below
    /// it, in the order the walk down the children takes: the same poses kept in the same order, a subtree kept
    /// already in this step only marked stale, and each transform marked once every pose below it is kept, since
    /// no pose read goes below the transform it reads.
    /// </summary>
    private void KeepPosesBelow(long step, Transform mover, Presentation presentation)
    {
        var walk = riders ??= new RiderWalk();
        if (walk.BelowVersion != BelowVersion || walk.RenderersVersion != renderersBelow)
            walk.Build(this);
        int running = SceneObject.Engine.RunningVersion;
        if (walk.RunningVersion != running)
            walk.ReadLive(running);
        int frameVersion = mover.WorldVersion;
        int frameBelow = mover.BelowVersion;
        var below = walk.Below.AsSpan(0, walk.Count);
        var sprites = walk.Sprites;
        for (int i = 0; i < below.Length;)
        {
            ref readonly var entry = ref below[i];
            var t = entry.Transform;
            if (t.keptForStep == step)
            {
                t.MarkStale();
                i = entry.End;
                continue;
            }
            t.keptForStep = step;
            for (int k = entry.FirstSprite; k < entry.SpriteEnd; k++)
            {
                ref readonly var sprite = ref sprites[k];
                sprite.Renderer.KeepRidingPoseBeforeStep(step, mover, frameVersion, frameBelow, sprite.Live, presentation);
            }
            i++;
        }
        foreach (ref readonly var entry in below)
        {
            var t = entry.Transform;
            if (!t.worldStale)
            {
                t.worldStale = true;
                t.WorldVersion++;
            }
        }
    }

    /// <summary>
    /// What lies below a carrier, flattened: its transforms in the order of the walk down the children, each with the
    /// end of its subtree and its sprite renderers. Made again after a change of placement or parent below the
    /// carrier or a renderer's arrival or departure; which renderers are live is read again when what runs changed.
    /// </summary>
    private sealed class RiderWalk
    {
        public BelowEntry[] Below = new BelowEntry[16];
        public SpriteEntry[] Sprites = new SpriteEntry[16];
        public int Count;
        public int SpriteCount;
        public int BelowVersion = -1;
        public int RenderersVersion = -1;
        public int RunningVersion = -1;

        public void Build(Transform carrier)
        {
            int count = Count, sprites = SpriteCount;
            Count = 0;
            SpriteCount = 0;
            foreach (var child in carrier.children.AsSpan())
                Add(child);
            // What left the carrier is not held on to.
            if (Count < count)
                Array.Clear(Below, Count, count - Count);
            if (SpriteCount < sprites)
                Array.Clear(Sprites, SpriteCount, sprites - SpriteCount);
            BelowVersion = carrier.BelowVersion;
            RenderersVersion = carrier.renderersBelow;
            RunningVersion = -1;
        }

        private void Add(Transform t)
        {
            int at = Count++;
            if (at == Below.Length)
                Array.Resize(ref Below, at * 2);
            int first = SpriteCount;
            for (var r = t.firstRenderer; r is not null; r = r.NextOnObject)
            {
                if (SpriteCount == Sprites.Length)
                    Array.Resize(ref Sprites, SpriteCount * 2);
                Sprites[SpriteCount++] = new SpriteEntry { Renderer = r };
            }
            Below[at] = new BelowEntry { Transform = t, FirstSprite = first, SpriteEnd = SpriteCount };
            foreach (var child in t.children.AsSpan())
                Add(child);
            Below[at].End = Count;
        }

        public void ReadLive(int running)
        {
            foreach (ref var sprite in Sprites.AsSpan(0, SpriteCount))
                sprite.Live = sprite.Renderer.IsActiveAndEnabled;
            RunningVersion = running;
        }
    }

    private struct BelowEntry
    {
        public Transform Transform;
        public int End;
        public int FirstSprite;
        public int SpriteEnd;
    }

    private struct SpriteEntry
    {
        public SpriteRenderer Renderer;
        public bool Live;
    }

    private void MarkAboveChanged()
    {
        for (var p = Parent; p is not null; p = p.Parent)
            p.BelowVersion++;
    }

    private void MarkStale()
    {
        if (worldStale)
            return;
        worldStale = true;
        WorldVersion++;
        foreach (var child in children.AsSpan())
            child.MarkStale();
    }

    /// <summary>The world values from the parent's, by the same arithmetic as <see cref="TransformPoint"/>, so they do not depend on when they were read.</summary>
    private void Refresh()
    {
        var parent = Parent;
        if (parent is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            if (parent.worldStale)
                parent.Refresh();
            worldScale = parent.worldScale * localScale;
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldPosition = parent.worldPosition + Vector3.Transform(parent.worldScale * localPosition, parent.worldRotation);
        }
        worldStale = false;
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        var qx = PortableTrig.AxisAngle(Vector3.UnitX, degrees.X * toRad);
        var qy = PortableTrig.AxisAngle(Vector3.UnitY, degrees.Y * toRad);
        var qz = PortableTrig.AxisAngle(Vector3.UnitZ, degrees.Z * toRad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler degrees in 0..360 for the z-x-y order of <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        float r12 = 2f * (q.Y * q.Z - q.X * q.W);
        float r10 = 2f * (q.X * q.Y + q.Z * q.W);
        float r11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
        float r02 = 2f * (q.X * q.Z + q.Y * q.W);
        float r22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
        const float toDeg = 180f / MathF.PI;
        float x = PortableTrig.Asin(Math.Clamp(-r12, -1f, 1f)) * toDeg;
        float y = PortableTrig.Atan2(r02, r22) * toDeg;
        float z = PortableTrig.Atan2(r10, r11) * toDeg;
        return new Vector3(Wrap(x), Wrap(y), Wrap(z));
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees < 0f)
            degrees += 360f;
        return degrees >= 359.99995f ? 0f : degrees;
    }

    private static float SafeDivide(float a, float b) => b == 0f ? 0f : a / b;
}
