namespace Zorvane.Engine;

/// <summary>
/// Assets by resource path ("Props/PropBox", "Data/UISettings"): object templates, text assets,
/// sprites, sound clips, settings assets. Paths use '/' and compare without regard to case.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, object> s_assets = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Func<object>> s_factories = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Registers <paramref name="asset"/> under <paramref name="path"/> (replacing what was there).
    /// A <see cref="GameObject"/> becomes a template (see <see cref="GameObject.MakeTemplate"/>).
    /// </summary>
    public static void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var key = Normalize(path);
        if (asset is GameObject go)
        {
            go.MakeTemplate();
        }

        if (asset is EngineObject eo && string.IsNullOrEmpty(eo.Name))
        {
            eo.Name = LastSegment(key);
        }

        s_factories.Remove(key);
        s_assets[key] = asset;
    }

    /// <summary>Registers a factory that builds the asset on its first load.</summary>
    public static void RegisterLazy(string path, Func<object> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        var key = Normalize(path);
        s_assets.Remove(key);
        s_factories[key] = factory;
    }

    /// <summary>Removes the asset at <paramref name="path"/>; false if there was none.</summary>
    public static bool Unregister(string path)
    {
        var key = Normalize(path);
        return s_assets.Remove(key) | s_factories.Remove(key);
    }

    /// <summary>Whether something is registered at <paramref name="path"/>.</summary>
    public static bool Exists(string path)
    {
        var key = Normalize(path);
        return s_assets.ContainsKey(key) || s_factories.ContainsKey(key);
    }

    /// <summary>The asset at <paramref name="path"/>, or null when missing or destroyed.</summary>
    public static object? Load(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        var key = Normalize(path);
        if (!s_assets.TryGetValue(key, out var asset))
        {
            if (!s_factories.Remove(key, out var factory))
            {
                return null;
            }

            try
            {
                asset = factory();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                return null;
            }

            Register(key, asset);
        }

        return asset is EngineObject eo && eo.IsDestroyed ? null : asset;
    }

    /// <summary>The asset at <paramref name="path"/> if it is a <typeparamref name="T"/>, else null.</summary>
    public static T? Load<T>(string path) where T : class => Load(path) as T;

    /// <summary>Every <typeparamref name="T"/> registered under <paramref name="folder"/> ("" for all), ordered by path.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder ?? string.Empty);
        if (prefix.Length > 0)
        {
            prefix += "/";
        }

        var keys = new List<string>();
        foreach (var k in s_assets.Keys)
        {
            if (k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            {
                keys.Add(k);
            }
        }

        foreach (var k in s_factories.Keys)
        {
            if (k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            {
                keys.Add(k);
            }
        }

        keys.Sort(StringComparer.OrdinalIgnoreCase);
        var result = new List<T>();
        foreach (var k in keys)
        {
            if (Load(k) is T t)
            {
                result.Add(t);
            }
        }

        return result.ToArray();
    }

    internal static void Reset()
    {
        s_assets.Clear();
        s_factories.Clear();
    }

    private static string Normalize(string path)
        => (path ?? string.Empty).Trim().Replace('\\', '/').Trim('/');

    private static string LastSegment(string key)
    {
        var slash = key.LastIndexOf('/');
        return slash < 0 ? key : key[(slash + 1)..];
    }
}

/// <summary>A text resource (word tables, catalogues in XML).</summary>
public sealed class TextAsset : EngineObject
{
    /// <summary>A text asset with the given text.</summary>
    public TextAsset(string text, string name = "")
    {
        Text = text ?? string.Empty;
        Name = name;
    }

    /// <summary>The whole text.</summary>
    public string Text { get; }

    /// <summary>The text as UTF-8 bytes.</summary>
    public byte[] Bytes => System.Text.Encoding.UTF8.GetBytes(Text);
}

/// <summary>An image for widgets and icons: a size and, optionally, RGBA pixels (row by row from the top) or a file to read them from.</summary>
public sealed class Sprite : EngineObject
{
    /// <summary>A sprite of the given size.</summary>
    public Sprite(string name, int width, int height, byte[]? rgba = null, string? sourcePath = null)
    {
        Name = name;
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        Rgba = rgba;
        SourcePath = sourcePath;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA bytes (4 per pixel, top row first), or null.</summary>
    public byte[]? Rgba { get; }

    /// <summary>An image file the drawing layer may load instead, or null.</summary>
    public string? SourcePath { get; }
}

/// <summary>A sound: a length and, optionally, samples (interleaved floats in -1..1) or a file to read them from.</summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>A clip of <paramref name="length"/> seconds.</summary>
    public AudioClip(string name, float length, float[]? samples = null, int frequency = 44100, int channels = 1, string? sourcePath = null)
    {
        Name = name;
        Length = float.IsFinite(length) && length > 0f ? length : 0f;
        Samples = samples;
        Frequency = frequency > 0 ? frequency : 44100;
        Channels = channels > 0 ? channels : 1;
        SourcePath = sourcePath;
    }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>Interleaved samples, or null.</summary>
    public float[]? Samples { get; }

    /// <summary>Samples per second per channel.</summary>
    public int Frequency { get; }

    /// <summary>Channel count.</summary>
    public int Channels { get; }

    /// <summary>A sound file the audio layer may load instead, or null.</summary>
    public string? SourcePath { get; }
}
