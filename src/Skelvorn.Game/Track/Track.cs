using System.Numerics;
using System.Runtime.CompilerServices;
using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// One piece of coaster track. The object's world pose is the start; <see cref="endTransform"/> is the
/// end in local space, and a Hermite curve runs between. Pieces link into a network through
/// <see cref="PrevTrack"/> and <see cref="NextTrack"/>, and show and collide with a generated mesh.
/// </summary>
public class Track : Component
{
    /// <summary>Largest distance at which two poses count as aligned.</summary>
    public const float connectTolerance = 0.001f;
    /// <summary>Largest angle, in degrees, at which two poses count as aligned.</summary>
    public const float connectAngleTolerance = 0.1f;
    public const float DefaultCurveStrength = 1.4142135f;

    /// <summary>End pose in the piece's local space, before world scale. Owned by this piece alone (see <see cref="acceleration"/>).</summary>
    public SimpleTransform endTransform = new(new Vector3(0f, 0f, 5f), Quaternion.Identity);
    public CurveType curveType = CurveType.HermiteV2;
    public float curveStartStrength = DefaultCurveStrength;
    public float curveEndStrength = DefaultCurveStrength;
    internal Track? _prevTrack;
    internal Track? _nextTrack;
    /// <summary>What a cart does at an open end of this piece.</summary>
    public EndOfLineBehavior outOfTrack = EndOfLineBehavior.FallOffTrack;
    /// <summary>
    /// Drive a riding cart gets from this piece. Like <see cref="brakes"/> and <see cref="endTransform"/>
    /// it belongs to this piece alone: a level that gives one record to several pieces gets a warning
    /// as they wake, and each piece goes on with a copy of its own. To drive several pieces together,
    /// write each piece's record (as the speed slider does), or swap records in at run time (as a
    /// station does). A copied piece gets its own records with the original's values.
    /// </summary>
    public SpeedAndForce acceleration = new();
    /// <summary>Braking a riding cart gets from this piece; this piece's own, as <see cref="acceleration"/> says.</summary>
    public SpeedAndForce brakes = new();
    /// <summary>Rail cross-section template: one unit long along Z, from −0.5 to +0.5.</summary>
    public Mesh? railMesh;
    /// <summary>Tie or support template, copied along the piece.</summary>
    public Mesh? tieMesh;
    /// <summary>Arc length between ties.</summary>
    public float tieInterval = 2f;
    /// <summary>Rail segments per unit of length.</summary>
    public float resolution = 1f;
    /// <summary>Close the rails even where a neighbour is attached.</summary>
    public bool forceEndCaps;
    // [NonSerialized]: run-time state a copied piece must not inherit; a copy makes its own mesh and curve.
    /// <summary>The mesh this piece generates, shows and collides with.</summary>
    [NonSerialized] public Mesh? generatedMesh;
    /// <summary>Colliders this piece and its neighbours must not collide with: the carts riding it.</summary>
    [NonSerialized] public readonly List<Collider> ignoredColliders = new();
    [NonSerialized] public TrackMeshGenerator? meshGenerator;
    [NonSerialized] private TrackCurve? _curve;
    [NonSerialized] private bool _dirty = true;

    /// <summary>A cart started riding this piece.</summary>
    public event Action<TrackCart> onCartEnter = delegate { };
    /// <summary>A cart stopped riding this piece.</summary>
    public event Action<TrackCart> onCartLeave = delegate { };

    // ---- poses ----

    /// <summary>The local start: origin, no rotation.</summary>
    public SimpleTransform TrackStart => new(Vector3.Zero, Quaternion.Identity);

    /// <summary>The local end with world scale applied; a fresh copy on every read.</summary>
    public SimpleTransform TrackEnd
    {
        get => endTransform.Scaled(transform.lossyScale);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            endTransform = value;
            _curve = null;
            _dirty = true;
        }
    }

    /// <summary>The piece object's world pose. Writing it moves the start and keeps the world end in place.</summary>
    public SimpleTransform TrackAbsoluteStart
    {
        get => new(transform);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var end = TrackAbsoluteEnd;
            value.ApplyTo(transform);
            TrackAbsoluteEnd = end;
            _curve = null;
            _dirty = true;
        }
    }

    /// <summary>The end in world space.</summary>
    public SimpleTransform TrackAbsoluteEnd
    {
        get
        {
            var t = transform;
            return new SimpleTransform(AbsoluteEndPosition(t), t.rotation * endTransform.rotation);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var t = transform;
            Quaternion rot = t.rotation;
            Vector3 local = Vector3.Transform(value.position - t.position, Quaternion.Conjugate(rot));
            endTransform.position = DivideSafe(local, t.lossyScale);
            endTransform.rotation = Quat.Inverse(rot) * value.rotation;
            _curve = null;
            _dirty = true;
        }
    }

    /// <summary>The piece's curve, in its local space with world scale applied; built on first use.</summary>
    public TrackCurve Curve
    {
        get => _curve ??= BuildCurve();
        private set => _curve = value;
    }

    /// <summary>Arc length of the curve.</summary>
    public float Length => Curve.Length;

    /// <summary>Straight distance from start to end, before world scale.</summary>
    public float Distance => endTransform.position.Length();

    /// <summary>Midpoint of the world start and end.</summary>
    public Vector3 Centeroid => (transform.position + TrackAbsoluteEnd.position) * 0.5f;

    // ---- links ----

    /// <summary>The piece attached at this piece's start; none once that piece is destroyed.</summary>
    public Track? PrevTrack
    {
        get => _prevTrack.Exists() ? _prevTrack : null;
        set => Relink(ref _prevTrack, value);
    }

    /// <summary>The piece attached at this piece's end; none once that piece is destroyed.</summary>
    public Track? NextTrack
    {
        get => _nextTrack.Exists() ? _nextTrack : null;
        set => Relink(ref _nextTrack, value);
    }

    /// <summary>Mesh and collider are regenerated next frame. Setting it also drops the curve.</summary>
    public bool Dirty
    {
        get => _dirty;
        set
        {
            _dirty = value;
            if (value) _curve = null;
        }
    }

    public void ConnectTo(Track next) => SnapTogether(next, true, true);

    /// <summary>
    /// Links <paramref name="target"/> at this piece's end (<paramref name="snapEnd"/>) or start, moving
    /// this piece's matching pose onto the target's (<paramref name="snapMe"/>) or the other way round.
    /// </summary>
    public void SnapTogether(Track target, bool snapMe, bool snapEnd)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (snapEnd)
        {
            if (snapMe) TrackAbsoluteEnd = target.TrackAbsoluteStart;
            else target.TrackAbsoluteStart = TrackAbsoluteEnd;
            NextTrack = target;
            target.PrevTrack = this;
        }
        else
        {
            if (snapMe) TrackAbsoluteStart = target.TrackAbsoluteEnd;
            else target.TrackAbsoluteEnd = TrackAbsoluteStart;
            PrevTrack = target;
            target.NextTrack = this;
        }
    }

    /// <summary>The neighbour on the far side from <paramref name="prev"/>; none (with a warning) if prev is not a neighbour.</summary>
    public Track? GetNext(Track? prev)
    {
        if (!prev.Exists()) prev = null;
        var p = PrevTrack;
        var n = NextTrack;
        if (prev == p) return n;
        if (prev == n) return p;
        Debug.LogWarning("called Track.getNext with a previous track that's not connected - " + name, this);
        return null;
    }

    public static bool IsAligned(SimpleTransform a, SimpleTransform b) =>
        Vector3.Distance(a.position, b.position) <= connectTolerance
        && Quat.Angle(a.rotation, b.rotation) <= connectAngleTolerance;

    /// <summary>True when the world start is strictly nearer to the world point than the world end.</summary>
    public bool IsStartNearest(Vector3 point)
    {
        var t = transform;
        return Vector3.Distance(t.position, point) < Vector3.Distance(AbsoluteEndPosition(t), point);
    }

    /// <summary>World position of the end, without building a pose (carts ask on every change of piece).</summary>
    private Vector3 AbsoluteEndPosition(Transform t) =>
        t.position + Vector3.Transform(endTransform.position * t.lossyScale, t.rotation);

    /// <summary>The curve pose nearest a local point; points off either end give that end.</summary>
    public SimpleTransform NearestPoint(Vector3 point)
    {
        var curve = Curve;
        return curve.GetPointAt(Mathx.Clamp01(curve.GetFraction(point)));
    }

    public SimpleTransform NearestPointAbsolute(Vector3 point)
    {
        var world = TrackAbsoluteStart;
        return world * NearestPoint(world.InverseTransformPoint(point));
    }

    // ---- mesh and collider ----

    /// <summary>Regenerates mesh and collider now.</summary>
    public void UpdatePath()
    {
        GenerateMesh();
        GenerateCollider();
        _dirty = false;
    }

    /// <summary>Drops the generator (and its split templates) and the curve; both are rebuilt on the next regeneration.</summary>
    public void ResetMeshGenerator()
    {
        _dirty = true;
        meshGenerator = null;
        _curve = null;
    }

    internal void GenerateMesh()
    {
        var mesh = generatedMesh ??= NewMesh();
        if (railMesh is not null || tieMesh is not null)
        {
            meshGenerator ??= new TrackMeshGenerator();
            meshGenerator.SetMeshes(railMesh, tieMesh);
            meshGenerator.GenerateMesh(mesh, this);
        }
        else
        {
            mesh.Clear();
        }
    }

    internal void GenerateCollider()
    {
        var collider = GetComponent<MeshCollider>() ?? gameObject.AddComponent<MeshCollider>();
        if (!collider.enabled) return;
        collider.sharedMesh = generatedMesh;
        // A rebuilt collider has lost its ignore pairs.
        RefreshIgnoredColliders();
    }

    /// <summary>The mesh to keep generating into, or none when this piece's display shares its mesh with another.</summary>
    internal Mesh? TryToFindGeneratedMesh()
    {
        if (generatedMesh is not null) return generatedMesh;
        var shown = GetComponent<MeshFilter>()?.mesh;
        if (shown is null) return null;
        var own = GetComponent<MeshFilter>();
        foreach (var go in gameObject.scene.objects)
        {
            if (go.destroyed) continue;
            var filter = go.GetComponent<MeshFilter>();
            // A copied piece still shows its original's mesh; writing into it would change both.
            if (filter is not null && filter != own && ReferenceEquals(filter.mesh, shown)) return null;
        }
        return shown;
    }

    // ---- collision ignoring ----

    /// <summary>Stops this piece, and its neighbours, from colliding with <paramref name="collider"/>.</summary>
    public void IgnoreCollisionsWith(Collider collider)
    {
        ignoredColliders.Add(collider);
        __ignoreCollisions(collider, true);
        NextTrack?.RefreshIgnoredColliders();
        PrevTrack?.RefreshIgnoredColliders();
    }

    /// <summary>Lets <paramref name="collider"/> collide with this piece again, and with its neighbours.</summary>
    public void ResumeCollisionsWith(Collider collider)
    {
        // Neighbours ignore it only because it was listed here; clear their pairs too, while it still is.
        var next = NextTrack;
        var prev = PrevTrack;
        DisableIgnoredColliders();
        next?.DisableIgnoredColliders();
        prev?.DisableIgnoredColliders();
        ignoredColliders.Remove(collider);
        RefreshIgnoredColliders();
        next?.RefreshIgnoredColliders();
        prev?.RefreshIgnoredColliders();
    }

    /// <summary>Ignores everything listed on this piece and its neighbours.</summary>
    public void RefreshIgnoredColliders() => SetIgnoredColliders(true);

    /// <summary>Restores collision with everything listed on this piece and its neighbours.</summary>
    public void DisableIgnoredColliders() => SetIgnoredColliders(false);

    private void SetIgnoredColliders(bool ignore)
    {
        IgnoreAll(ignoredColliders, ignore);
        var next = NextTrack;
        if (next is not null) IgnoreAll(next.ignoredColliders, ignore);
        var prev = PrevTrack;
        if (prev is not null) IgnoreAll(prev.ignoredColliders, ignore);
    }

    private void IgnoreAll(List<Collider> colliders, bool ignore)
    {
        for (int i = 0; i < colliders.Count; i++) __ignoreCollisions(colliders[i], ignore);
    }

    private void __ignoreCollisions(Collider? other, bool ignore)
    {
        if (!other.Exists() || !other.enabled) return;
        _IgnoreCollisionIfAble(GetComponent<Collider>(), other, ignore);
    }

    /// <summary>Sets the ignore pair when both colliders are enabled and have a shape to pair.</summary>
    internal static void _IgnoreCollisionIfAble(Collider? own, Collider? other, bool ignore)
    {
        if (!IsPairable(own) || !IsPairable(other)) return;
        Physics.IgnoreCollision(own, other, ignore);
    }

    // A mesh collider without triangles is no shape yet; pairing it would mean nothing.
    private static bool IsPairable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Collider? c) =>
        c.Exists() && c.enabled && (c is not MeshCollider m || m.sharedMesh is { vertexCount: > 0 });

    // ---- cart events ----

    public virtual void FireCartEnter(TrackCart cart) => onCartEnter(cart);

    public virtual void FireCartLeave(TrackCart cart) => onCartLeave(cart);

    // ---- life cycle ----

    protected override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        if (GetComponent<MeshRenderer>() is null) gameObject.AddComponent<MeshRenderer>();
        var mesh = TryToFindGeneratedMesh();
        // Generating into a template would wipe the template itself.
        if (mesh is null || ReferenceEquals(mesh, railMesh) || ReferenceEquals(mesh, tieMesh)) mesh = NewMesh();
        generatedMesh = mesh;
        filter.mesh = mesh;
        acceleration ??= new SpeedAndForce();
        brakes ??= new SpeedAndForce();
        TakeOwnRecords();
    }

    // Which piece woke holding each end pose and speed record; weak, so records of gone pieces drop out.
    private static readonly ConditionalWeakTable<object, Track> RecordOwners = new();

    /// <summary>
    /// Each piece owns its end pose and speed records, or moving one end (or braking one piece) would
    /// move and brake another too. A copied piece already got its own when it was copied; a record a
    /// level hands to two pieces is split here, with a warning naming the piece.
    /// </summary>
    private void TakeOwnRecords()
    {
        endTransform = Own(endTransform, "end pose", static r => r.Clone());
        acceleration = Own(acceleration, "acceleration", static r => r.Clone());
        brakes = Own(brakes, "brakes", static r => r.Clone());
    }

    private T Own<T>(T record, string what, Func<T, T> copy) where T : class
    {
        if (record is null) return record!;
        if (RecordOwners.TryGetValue(record, out var owner) && owner != this && owner.Exists())
        {
            Debug.LogWarning($"Track shares its {what} record with '{owner.name}'; it takes a copy of its own. Give every piece its own record.", this);
            record = copy(record);
        }
        RecordOwners.AddOrUpdate(record, this);
        return record;
    }

    protected override void Start()
    {
        endTransform.MakeValid();
        UpdatePath();
    }

    protected override void Update()
    {
        if (_dirty) UpdatePath();
    }

    protected override void OnDestroy()
    {
        var next = NextTrack;
        if (next is not null) next.Dirty = true;
        var prev = PrevTrack;
        if (prev is not null) prev.Dirty = true;
    }

    // ---- helpers ----

    private TrackCurve BuildCurve()
    {
        try
        {
            return new TrackCurve(curveType, TrackEnd, curveStartStrength, curveEndStrength);
        }
        catch (ArgumentOutOfRangeException)
        {
            Debug.LogError("This track's end is coincident with the start.", this);
            Debug.LogWarning("Moving start and end apart.", this);
            TrackEnd = new SimpleTransform(new Vector3(0f, 0f, 1f), endTransform.rotation);
            var end = TrackEnd;
            // A piece scaled to nothing in Z stays degenerate; give it its one unit unscaled.
            if (end.position.Length() < TrackCurve.TooSmall) end = endTransform.Clone();
            return new TrackCurve(curveType, end, curveStartStrength, curveEndStrength);
        }
    }

    private Mesh NewMesh() => new() { name = name + " track" };

    private static Vector3 DivideSafe(Vector3 v, Vector3 s) => new(
        s.X == 0f ? 0f : v.X / s.X,
        s.Y == 0f ? 0f : v.Y / s.Y,
        s.Z == 0f ? 0f : v.Z / s.Z);

    private void Relink(ref Track? link, Track? value)
    {
        var old = link.Exists() ? link : null;
        DisableIgnoredColliders();
        link = value;
        RefreshIgnoredColliders();
        old?.RefreshIgnoredColliders();
        // End caps depend on whether a neighbour is there.
        if ((old is not null) != value.Exists())
        {
            _curve = null;
            _dirty = true;
        }
    }
}
