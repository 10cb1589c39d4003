using Raylib_cs;
using EngineTexture = Zorvane.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Zorvane.Desktop.Rendering;

/// <summary>GPU copies of engine textures, uploaded again when a texture's version changes.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _unused = new();
    private long _frame;

    // rlgl's name for the anisotropy level parameter.
    private const int AnisotropicFilter = 0x3000;

    private sealed class Entry
    {
        public int Version;
        public RlTexture Texture;
        public long LastUsed;
    }

    public unsafe RlTexture Get(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var entry))
        {
            entry.LastUsed = _frame;
            if (entry.Version == texture.Version)
                return entry.Texture;
        }
        else
            entry = null;
        if (entry is not null)
            Raylib.UnloadTexture(entry.Texture);
        // Engine pixels run bottom row first, as OpenGL textures do: upload them as they are.
        RlTexture gpu;
        fixed (Zorvane.Engine.Color32* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        if (texture.FilterMode == Zorvane.Engine.FilterMode.Point)
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Point);
        }
        else
        {
            // Every smooth texture gets its mip chain and trilinear filtering, so a pattern seen from afar (a crate's
            // planks) averages out instead of shimmering; anisotropic filtering keeps ground seen at a slant sharp.
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
            if (GlCaps.MaxAnisotropy >= 2f)
                Rlgl.TextureParameters(gpu.Id, AnisotropicFilter, (int)MathF.Min(8f, GlCaps.MaxAnisotropy));
        }
        Raylib.SetTextureWrap(gpu, texture.WrapMode == Zorvane.Engine.TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        _textures[texture] = new Entry { Version = texture.Version, Texture = gpu, LastUsed = _frame };
        return gpu;
    }

    /// <summary>Counts a frame; every <paramref name="interval"/> frames frees textures not drawn during the last interval.</summary>
    public void EndFrame(int interval = 600)
    {
        _frame++;
        if (_frame % interval != 0)
            return;
        foreach (var (t, e) in _textures)
        {
            if (_frame - e.LastUsed > interval)
                _unused.Add(t);
        }
        foreach (var t in _unused)
        {
            Raylib.UnloadTexture(_textures[t].Texture);
            _textures.Remove(t);
        }
        _unused.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values)
            Raylib.UnloadTexture(e.Texture);
        _textures.Clear();
    }
}
