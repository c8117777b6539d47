using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Art;

/// <summary>
/// Short-lived bits (sparks, dust, smoke, debris) drawn together as one mesh that is rebuilt each frame
/// while any is alive: one draw for the lot, however many there are. Each bit is a small octahedron, so
/// it reads from any side without facing the camera. Bits fly under their own drag and gravity, grow or
/// shrink, and fade towards their end colour.
/// </summary>
public sealed class ParticleCloud : Component
{
    private struct Bit
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size, EndSize, Gravity, Drag;
        public Color Start, End;
    }

    /// <summary>The most bits alive at once; a burst past it drops the oldest.</summary>
    public int capacity = 160;
    /// <summary>The ground's height under x, z, where falling bits come to rest; none is flat at 0.</summary>
    public Func<float, float, float>? groundAt;

    private readonly List<Bit> _bits = new();
    private readonly Mesh _mesh = new() { name = "particles" };
    private MeshRenderer? _renderer;
    private Vector3[] _verts = [];
    private Color[] _colors = [];
    private Vector3[] _normals = [];
    private int[] _tris = [];

    public int alive => _bits.Count;

    /// <summary>A cloud under its own object; <paramref name="unlit"/> for bits that glow (sparks).</summary>
    public static ParticleCloud Create(string name, bool unlit, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        var cloud = go.AddComponent<ParticleCloud>();
        go.AddComponent<MeshFilter>(f => f.mesh = cloud._mesh);
        cloud._renderer = go.AddComponent<MeshRenderer>(r =>
        {
            r.castShadows = false;
            r.material = new Material(Color.white) { unlit = unlit };
        });
        cloud._renderer.enabled = false;
        return cloud;
    }

    public void Emit(Vector3 position, Vector3 velocity, float life, float size, float endSize, Color start, Color end, float gravity = 9.81f, float drag = 0.5f)
    {
        if (!WorldDetail.Effects || !(life > 0f)) return;
        if (_bits.Count >= capacity) _bits.RemoveAt(0);
        _bits.Add(new Bit { Position = position, Velocity = velocity, Life = life, Size = size, EndSize = endSize, Start = start, End = end, Gravity = gravity, Drag = drag });
    }

    public void Clear() => _bits.Clear();

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        for (int i = _bits.Count - 1; i >= 0; i--)
        {
            var b = _bits[i];
            b.Age += dt;
            if (b.Age >= b.Life)
            {
                _bits.RemoveAt(i);
                continue;
            }
            b.Velocity.Y -= b.Gravity * dt;
            b.Velocity *= MathF.Max(0f, 1f - b.Drag * dt);
            b.Position += b.Velocity * dt;
            // the ground stops what falls
            float floor = (groundAt?.Invoke(b.Position.X, b.Position.Z) ?? 0f) + 0.05f;
            if (b.Position.Y < floor && b.Velocity.Y < 0f)
            {
                b.Position.Y = floor;
                b.Velocity = new Vector3(b.Velocity.X * 0.4f, -b.Velocity.Y * 0.2f, b.Velocity.Z * 0.4f);
            }
            _bits[i] = b;
        }
        if (_renderer is null) return;
        _renderer.enabled = _bits.Count > 0;
        if (_bits.Count > 0) Rebuild();
    }

    private static readonly Vector3[] Corners = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
    // eight faces of the octahedron, clockwise seen from outside
    private static readonly int[] Faces = [0, 2, 4, 4, 2, 1, 1, 2, 5, 5, 2, 0, 0, 4, 3, 4, 1, 3, 1, 5, 3, 5, 0, 3];

    private void Rebuild()
    {
        int n = _bits.Count;
        if (_verts.Length != n * 6)
        {
            _verts = new Vector3[n * 6];
            _colors = new Color[n * 6];
            _normals = new Vector3[n * 6];
            _tris = new int[n * Faces.Length];
            for (int i = 0; i < n; i++)
                for (int k = 0; k < Faces.Length; k++) _tris[i * Faces.Length + k] = i * 6 + Faces[k];
        }
        for (int i = 0; i < n; i++)
        {
            var b = _bits[i];
            float t = b.Age / b.Life;
            float size = b.Size + (b.EndSize - b.Size) * t;
            var c = Color.Lerp(b.Start, b.End, t);
            for (int k = 0; k < 6; k++)
            {
                _verts[i * 6 + k] = b.Position + Corners[k] * size;
                _normals[i * 6 + k] = Corners[k];
                _colors[i * 6 + k] = c;
            }
        }
        // positions are in the world: the cloud's own object stays at the origin
        transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        _mesh.Set(_verts, _tris, _normals, null, _colors);
    }
}
