using System.Numerics;
using Raylib_cs;

namespace Zorvane.Desktop.Rendering;

/// <summary>The key that decides which objects can share one instanced draw call.</summary>
internal readonly record struct BatchKey(GpuMesh Mesh, uint TextureId, Vector4 UvTransform, Vector3 Emission, bool CastShadows);

/// <summary>Instances of one mesh with one texture: raylib-layout matrices with the colour in the fourth row.</summary>
internal sealed class Batch(BatchKey key, Texture2D texture)
{
    public BatchKey Key = key;
    public Texture2D Texture = texture;
    public Matrix4x4[] Transforms = new Matrix4x4[16];
    public int Count;
    public long LastUsed;

    public void Add(in Matrix4x4 world, Vector4 color)
    {
        if (Count == Transforms.Length)
            Array.Resize(ref Transforms, Count * 2);
        Transforms[Count++] = Pack(world, color);
    }

    /// <summary>Transposes to raylib's layout and stores the colour in the row an affine matrix leaves unused.</summary>
    public static Matrix4x4 Pack(in Matrix4x4 world, Vector4 color)
    {
        var t = Matrix4x4.Transpose(world);
        t.M41 = color.X;
        t.M42 = color.Y;
        t.M43 = color.Z;
        t.M44 = color.W;
        return t;
    }
}

/// <summary>A see-through object, drawn after the opaque ones from far to near.</summary>
internal struct TransparentItem
{
    public Batch Batch; // for mesh, texture and shading parameters
    public Matrix4x4 Packed;
    public float Distance;
}

/// <summary>A text label in the world.</summary>
internal struct LabelItem
{
    public string Text;
    public Vector3 Position;
    public Quaternion Rotation;
    public bool FaceCamera;
    public Vector4 Color;
    public float LineHeight; // world units
    public Vector2 Anchor; // 0..1 of the text block, (0.5, 0.5) = centred
}

/// <summary>One particle as a camera-facing square.</summary>
internal struct ParticleItem
{
    public Vector3 Position;
    public float Size;
    public Vector4 Color;
    public bool Glow;
}

/// <summary>
/// What to draw in one frame, gathered before drawing. Reused from frame to frame: after the first
/// frames of a scene nothing here allocates.
/// </summary>
internal sealed class RenderList
{
    private readonly Dictionary<BatchKey, Batch> _batches = new();
    private readonly List<Batch> _active = new();
    private readonly Stack<Batch> _spare = new();
    private readonly List<BatchKey> _stale = new();
    private long _frame;
    private TransparentItem[] _transparent = new TransparentItem[16];
    private LabelItem[] _labels = new LabelItem[16];
    private ParticleItem[] _particles = new ParticleItem[256];

    /// <summary>The opaque batches of this frame (a list, so walking it allocates nothing).</summary>
    public List<Batch> Batches => _active;
    public int TransparentCount { get; private set; }
    public int LabelCount { get; private set; }
    public int ParticleCount { get; private set; }
    public TransparentItem[] Transparent => _transparent;
    public LabelItem[] Labels => _labels;
    public ParticleItem[] Particles => _particles;

    public void Clear()
    {
        foreach (var b in _active)
            b.Count = 0;
        _active.Clear();
        _frame++;
        // Batches no longer drawn (a scrolling texture's offset moves its key every frame) go back to the spares.
        if (_batches.Count > 0)
        {
            foreach (var (key, b) in _batches)
            {
                if (b.LastUsed < _frame - 1)
                    _stale.Add(key);
            }
            foreach (var key in _stale)
            {
                if (_batches.Remove(key, out var b))
                    _spare.Push(b);
            }
            _stale.Clear();
        }
        TransparentCount = 0;
        Array.Clear(_labels, 0, LabelCount); // drop the old frame's text references
        LabelCount = 0;
        ParticleCount = 0;
    }

    public void AddMesh(GpuMesh mesh, Texture2D texture, Vector4 uvTransform, Vector3 emission, bool castShadows,
        in Matrix4x4 world, Vector4 color, Vector3 eye)
    {
        var key = new BatchKey(mesh, texture.Id, uvTransform, emission, castShadows);
        if (!_batches.TryGetValue(key, out var batch))
        {
            if (_spare.TryPop(out batch))
            {
                batch.Key = key;
                batch.Texture = texture;
                batch.Count = 0;
            }
            else
                batch = new Batch(key, texture);
            _batches.Add(key, batch);
        }
        batch.LastUsed = _frame;
        if (color.W < 0.999f)
        {
            if (TransparentCount == _transparent.Length)
                Array.Resize(ref _transparent, TransparentCount * 2);
            _transparent[TransparentCount++] = new TransparentItem
            {
                Batch = batch,
                Packed = Batch.Pack(world, color),
                Distance = Vector3.DistanceSquared(eye, world.Translation),
            };
            return;
        }
        if (batch.Count == 0)
            _active.Add(batch);
        batch.Add(world, color);
    }

    public void AddLabel(in LabelItem label)
    {
        if (LabelCount == _labels.Length)
            Array.Resize(ref _labels, LabelCount * 2);
        _labels[LabelCount++] = label;
    }

    public void AddParticle(Vector3 position, float size, Vector4 color, bool glow = false)
    {
        if (ParticleCount == _particles.Length)
            Array.Resize(ref _particles, ParticleCount * 2);
        _particles[ParticleCount++] = new ParticleItem { Position = position, Size = size, Color = color, Glow = glow };
    }

    /// <summary>Batches kept between frames (drawn last frame or this one).</summary>
    public int KeptBatches => _batches.Count;

    public void SortTransparent() =>
        Array.Sort(_transparent, 0, TransparentCount, FarToNear.Instance);

    private sealed class FarToNear : IComparer<TransparentItem>
    {
        public static readonly FarToNear Instance = new();

        public int Compare(TransparentItem a, TransparentItem b) => b.Distance.CompareTo(a.Distance);
    }
}
