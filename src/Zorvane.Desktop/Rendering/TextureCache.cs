using Raylib_cs;
using EngineTexture = Zorvane.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Zorvane.Desktop.Rendering;

/// <summary>GPU copies of engine textures, uploaded again when a texture's version changes.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, (int Version, RlTexture Texture)> _textures = new(ReferenceEqualityComparer.Instance);

    public unsafe RlTexture Get(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
            return entry.Texture;
        if (entry.Texture.Id != 0)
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
        if (texture.MipChain || texture.FilterMode == Zorvane.Engine.FilterMode.Trilinear)
            Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureFilter(gpu, texture.FilterMode switch
        {
            Zorvane.Engine.FilterMode.Point => TextureFilter.Point,
            Zorvane.Engine.FilterMode.Bilinear when !texture.MipChain => TextureFilter.Bilinear,
            _ => TextureFilter.Trilinear,
        });
        Raylib.SetTextureWrap(gpu, texture.WrapMode == Zorvane.Engine.TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        _textures[texture] = (texture.Version, gpu);
        return gpu;
    }

    /// <summary>Frees textures no longer referenced by anything alive (call after a scene change).</summary>
    public void Forget(Func<EngineTexture, bool> keep)
    {
        List<EngineTexture>? drop = null;
        foreach (var (t, e) in _textures)
        {
            if (!keep(t))
                (drop ??= new()).Add(t);
        }
        if (drop is null)
            return;
        foreach (var t in drop)
        {
            Raylib.UnloadTexture(_textures[t].Texture);
            _textures.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var (_, e) in _textures)
            Raylib.UnloadTexture(e.Texture);
        _textures.Clear();
    }
}
