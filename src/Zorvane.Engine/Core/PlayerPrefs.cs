using System.Globalization;
using System.Text.Json;

namespace Zorvane.Engine;

/// <summary>
/// The preference store: ints, floats and texts by key, kept in prefs.json in
/// <see cref="UserPaths.ConfigDirectory"/>. Changes are written at <see cref="Save"/>, on quit, and at
/// the end of a frame at most once a second, always atomically (temp file, then rename). An
/// unreadable file is moved aside (prefs.json.corrupt-TIMESTAMP), a warning is logged and the store
/// starts empty. Main thread only.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>The store's file name inside the config folder.</summary>
    public const string FileName = "prefs.json";

    private const double SaveInterval = 1.0;

    private static readonly Dictionary<string, Entry> s_entries = new(StringComparer.Ordinal);
    private static bool s_loaded;
    private static bool s_dirty;
    private static bool s_saveBlocked;
    private static double s_lastSave = double.NegativeInfinity;
    private static string? s_path;

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>The file the store reads and writes.</summary>
    public static string FilePath => s_path ??= Path.Combine(UserPaths.ConfigDirectory, FileName);

    /// <summary>Whether the key holds a value of any type.</summary>
    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return key is not null && s_entries.ContainsKey(key);
    }

    /// <summary>The int at <paramref name="key"/>, or <paramref name="defaultValue"/> when missing or of another type.</summary>
    public static int GetInt(string key, int defaultValue = 0)
        => TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    /// <summary>The float at <paramref name="key"/>, or <paramref name="defaultValue"/> when missing or of another type.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
        => TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    /// <summary>The text at <paramref name="key"/>, or <paramref name="defaultValue"/> when missing or of another type.</summary>
    public static string GetString(string key, string defaultValue = "")
        => TryGet(key, Kind.String, out var e) ? e.Text! : defaultValue;

    /// <summary>Stores an int.</summary>
    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    /// <summary>Stores a float.</summary>
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>Stores a text.</summary>
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? string.Empty));

    /// <summary>Removes a key.</summary>
    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (key is not null && s_entries.Remove(key))
        {
            s_dirty = true;
        }
    }

    /// <summary>Removes every key.</summary>
    public static void DeleteAll()
    {
        EnsureLoaded();
        if (s_entries.Count > 0)
        {
            s_entries.Clear();
            s_dirty = true;
        }
    }

    /// <summary>Writes pending changes to disk now (atomically). Failures are logged and retried later.</summary>
    public static void Save()
    {
        if (!s_loaded || !s_dirty)
        {
            return;
        }

        if (s_saveBlocked)
        {
            return;
        }

        try
        {
            AtomicFile.WriteAllText(FilePath, Serialize());
            s_dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Preferences could not be saved to {FilePath}: {e.Message}");
        }
        finally
        {
            s_lastSave = Time.RealtimeAsDouble;
        }
    }

    internal static void FlushIfDue()
    {
        if (s_dirty && Time.RealtimeAsDouble - s_lastSave >= SaveInterval)
        {
            Save();
        }
    }

    internal static void Reset()
    {
        s_entries.Clear();
        s_loaded = false;
        s_dirty = false;
        s_saveBlocked = false;
        s_lastSave = double.NegativeInfinity;
        s_path = null;
    }

    private static bool TryGet(string key, Kind kind, out Entry entry)
    {
        EnsureLoaded();
        if (key is not null && s_entries.TryGetValue(key, out entry) && entry.Kind == kind)
        {
            return true;
        }

        entry = default;
        return false;
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (s_entries.TryGetValue(key, out var old) && old.Equals(entry))
        {
            return;
        }

        s_entries[key] = entry;
        s_dirty = true;
    }

    private static void EnsureLoaded()
    {
        if (s_loaded)
        {
            return;
        }

        s_loaded = true;
        string path;
        try
        {
            path = FilePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The config folder is not usable ({e.Message}); preferences last this run only.");
            s_saveBlocked = true;
            return;
        }

        // A temp file left by a save that never reached its rename; the main file is the truth.
        TryDelete(path + ".tmp");
        if (!File.Exists(path))
        {
            return;
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside(path, $"could not be read ({e.Message})");
            return;
        }

        if (!TryParse(text, s_entries))
        {
            s_entries.Clear();
            MoveAside(path, "is not a valid preference file");
        }
    }

    private static void MoveAside(string path, string why)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
        try
        {
            File.Move(path, aside);
            Debug.LogWarning($"The preference file {path} {why}; it was kept as {aside} and defaults are used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never overwrite a file we could neither read nor move: the player may still recover it.
            s_saveBlocked = true;
            Debug.LogWarning($"The preference file {path} {why} and could not be moved aside ({e.Message}); defaults are used and preferences will not be saved this run.");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            WriteSection(w, "ints", Kind.Int);
            WriteSection(w, "floats", Kind.Float);
            WriteSection(w, "strings", Kind.String);
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteSection(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, e) in s_entries)
        {
            if (e.Kind != kind)
            {
                continue;
            }

            switch (kind)
            {
                case Kind.Int:
                    w.WriteNumber(key, e.Int);
                    break;
                case Kind.Float when float.IsFinite(e.Float):
                    w.WriteNumber(key, e.Float);
                    break;
                case Kind.Float:
                    // JSON has no NaN or infinity; keep them as their invariant names.
                    w.WriteString(key, e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    w.WriteString(key, e.Text);
                    break;
            }
        }

        w.WriteEndObject();
    }

    private static bool TryParse(string text, Dictionary<string, Entry> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            foreach (var section in root.EnumerateObject())
            {
                var kind = section.Name switch
                {
                    "ints" => Kind.Int,
                    "floats" => Kind.Float,
                    "strings" => Kind.String,
                    _ => (Kind?)null,
                };
                if (kind is null)
                {
                    continue;
                }

                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    return false;
                }

                foreach (var p in section.Value.EnumerateObject())
                {
                    switch (kind)
                    {
                        case Kind.Int when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i):
                            into[p.Name] = new Entry(Kind.Int, i, 0f, null);
                            break;
                        case Kind.Float when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f):
                            into[p.Name] = new Entry(Kind.Float, 0, f, null);
                            break;
                        case Kind.Float when p.Value.ValueKind == JsonValueKind.String
                            && float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var named):
                            into[p.Name] = new Entry(Kind.Float, 0, named, null);
                            break;
                        case Kind.String when p.Value.ValueKind == JsonValueKind.String:
                            into[p.Name] = new Entry(Kind.String, 0, 0f, p.Value.GetString());
                            break;
                        default:
                            return false;
                    }
                }
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
