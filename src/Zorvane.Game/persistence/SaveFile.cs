using System.Globalization;
using System.Numerics;
using System.Text;
using System.Xml;

namespace Zorvane.Game.Persistence;

/// <summary>One object of a world save: its template name, pose, frozen state and, for vehicles, health.</summary>
public readonly record struct SavedObject(string Name, Vector3 Position, Vector3 Euler, bool Kinematic, float? Hp);

/// <summary>Why a save file could not be read.</summary>
public enum SaveReadError
{
    None,
    Missing,
    TooLarge,
    NotXml,
    Unreadable,
}

/// <summary>What reading a save file gave: its map (the root element), its objects in file order, and the nodes that were no object.</summary>
public sealed class SaveDocument
{
    public SaveReadError Error { get; init; }

    /// <summary>The reader's message when <see cref="Error"/> is set.</summary>
    public string Message { get; init; } = string.Empty;

    public string Map { get; init; } = string.Empty;

    public List<SavedObject> Objects { get; } = new();

    /// <summary>Child nodes of the root that name no object (comments, text, processing instructions).</summary>
    public int OtherNodes { get; set; }

    public bool Ok => Error == SaveReadError.None;
}

/// <summary>
/// The world save file: an indented UTF-8 XML document whose root is named after the map, with one element per
/// object carrying "Px", "Py", "Pz", "Rx", "Ry", "Rz", "Kinematic" and, for vehicles, "Hp".
/// </summary>
/// <remarks>
/// Numbers are written with "." whatever the machine's language, and read as such first, then in the comma form,
/// so a save moves between machines unchanged. A file is written beside its final name and renamed over it, so a
/// crash leaves the old save or the new one. Files with a document type or over <see cref="MAX_BYTES"/> are refused.
/// </remarks>
public static class SaveFile
{
    public const string EXTENSION = ".xml";

    /// <summary>Largest save file read: a full room (800 props, 100 vehicles) writes about 150 KB.</summary>
    public const long MAX_BYTES = 4L * 1024 * 1024;

    private static readonly Encoding Utf8 = new UTF8Encoding(false);

    /// <summary>Runs after a save's bytes are on disk and before the rename; tests stop the writer there, as a crash would.</summary>
    internal static Action<string>? BeforeReplace;

    /// <summary>Settings every save is read with: no document types, no outside entities, bounded size.</summary>
    public static XmlReaderSettings ReaderSettings { get; } = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MAX_BYTES,
        IgnoreWhitespace = true,
        CloseInput = true,
    };

    /// <summary>Writes the objects under a root named <paramref name="map"/> to <paramref name="path"/>, replacing the old file only once the new one is whole.</summary>
    public static void Write(string path, string map, IEnumerable<SavedObject> objects)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                WriteTo(stream, map, objects);
                stream.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The document itself, to any stream.</summary>
    public static void WriteTo(Stream stream, string map, IEnumerable<SavedObject> objects)
    {
        var settings = new XmlWriterSettings { Indent = true, Encoding = Utf8, CloseOutput = false };
        using var writer = XmlWriter.Create(stream, settings);
        writer.WriteStartDocument();
        writer.WriteStartElement(map);
        foreach (var o in objects)
        {
            writer.WriteStartElement(o.Name);
            writer.WriteAttributeString("Px", Number(o.Position.X));
            writer.WriteAttributeString("Py", Number(o.Position.Y));
            writer.WriteAttributeString("Pz", Number(o.Position.Z));
            writer.WriteAttributeString("Rx", Number(o.Euler.X));
            writer.WriteAttributeString("Ry", Number(o.Euler.Y));
            writer.WriteAttributeString("Rz", Number(o.Euler.Z));
            writer.WriteAttributeString("Kinematic", o.Kinematic ? "True" : "False");
            if (o.Hp is float hp)
            {
                writer.WriteAttributeString("Hp", Number(hp));
            }

            writer.WriteEndElement();
        }

        writer.WriteEndElement();
        writer.WriteEndDocument();
    }

    /// <summary>Reads a save file; a missing, oversized or malformed file comes back with its <see cref="SaveDocument.Error"/> and no objects.</summary>
    public static SaveDocument Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return new SaveDocument { Error = SaveReadError.Missing, Message = "Файла нет" };
            }

            if (info.Length > MAX_BYTES)
            {
                return new SaveDocument { Error = SaveReadError.TooLarge, Message = $"The save is {info.Length} bytes, more than the {MAX_BYTES} a save may have." };
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Read(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new SaveDocument { Error = SaveReadError.Unreadable, Message = e.Message };
        }
    }

    /// <summary>Reads a save document from a stream.</summary>
    public static SaveDocument Read(Stream stream)
    {
        string map;
        var objects = new List<SavedObject>();
        var other = 0;
        try
        {
            using var reader = XmlReader.Create(stream, ReaderSettings);
            reader.MoveToContent();
            map = reader.LocalName;
            if (reader.IsEmptyElement)
            {
                reader.Read();
            }
            else
            {
                reader.Read();
                while (reader.NodeType != XmlNodeType.EndElement && !reader.EOF)
                {
                    if (reader.NodeType == XmlNodeType.Element)
                    {
                        objects.Add(ReadObject(reader));
                        reader.Skip();
                    }
                    else
                    {
                        other++;
                        reader.Skip();
                    }
                }
            }

            // The rest of the document is read too, so a broken ending refuses the whole file.
            while (reader.Read())
            {
            }
        }
        catch (XmlException e)
        {
            return new SaveDocument { Error = SaveReadError.NotXml, Message = e.Message };
        }

        var document = new SaveDocument { Map = map, OtherNodes = other };
        document.Objects.AddRange(objects);
        return document;
    }

    /// <summary>The map a save was made on (its root element's name), or null when the file cannot be read as a save.</summary>
    public static string? ReadMap(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MAX_BYTES)
            {
                return null;
            }

            using var reader = XmlReader.Create(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read), ReaderSettings);
            reader.MoveToContent();
            var map = reader.LocalName;
            // A row is offered only for a whole document: a file cut short is listed as unreadable.
            while (reader.Read())
            {
            }

            return map;
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>A number as saves write it: up to seven significant digits, "." as the decimal point.</summary>
    public static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// A saved number: the "." form first, then the "," form older saves and other machines wrote; 0 when it is
    /// missing, does not parse, or is no finite number.
    /// </summary>
    public static float ParseNumber(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return 0f;
        }

        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            && !(text.Contains(',') && !text.Contains('.')
                 && float.TryParse(text.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out value)))
        {
            return 0f;
        }

        return float.IsFinite(value) ? value : 0f;
    }

    /// <summary>A saved boolean, any letter case; false when missing or unparsable.</summary>
    public static bool ParseBool(string? text) => bool.TryParse(text?.Trim(), out var value) && value;

    private static SavedObject ReadObject(XmlReader reader)
    {
        var name = reader.LocalName;
        var position = new Vector3(ParseNumber(reader.GetAttribute("Px")), ParseNumber(reader.GetAttribute("Py")), ParseNumber(reader.GetAttribute("Pz")));
        var euler = new Vector3(ParseNumber(reader.GetAttribute("Rx")), ParseNumber(reader.GetAttribute("Ry")), ParseNumber(reader.GetAttribute("Rz")));
        var kinematic = ParseBool(reader.GetAttribute("Kinematic"));
        var hpText = reader.GetAttribute("Hp");
        float? hp = hpText is null ? null : ParseNumber(hpText);
        return new SavedObject(name, position, euler, kinematic, hp);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
