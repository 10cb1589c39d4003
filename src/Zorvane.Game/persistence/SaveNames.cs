namespace Zorvane.Game.Persistence;

/// <summary>
/// Which save names may become files: a name is written only inside the saves folder, so path separators, "..",
/// control characters (NUL among them), characters other systems refuse in file names and the device names
/// Windows reserves are refused, each with a word for the player.
/// </summary>
public static class SaveNames
{
    /// <summary>Longest save name, in characters.</summary>
    public const int MAX_LENGTH = 64;

    private static readonly char[] Forbidden = ['/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    private static readonly HashSet<string> Reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>The word key of what is wrong with <paramref name="name"/> as a save name, or null when it may be saved.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return WordKeys.SaveNameEmpty;
        }

        if (name.Length > MAX_LENGTH)
        {
            return WordKeys.SaveNameTooLong;
        }

        foreach (var c in name)
        {
            if (char.IsControl(c) || Array.IndexOf(Forbidden, c) >= 0)
            {
                return WordKeys.SaveNameInvalid;
            }
        }

        if (name.Contains("..", StringComparison.Ordinal) || name[0] == '.' || name[^1] == '.' || name[^1] == ' ' || name[0] == ' ')
        {
            return WordKeys.SaveNameInvalid;
        }

        var stem = name.Split('.')[0].TrimEnd();
        return Reserved.Contains(stem) ? WordKeys.SaveNameInvalid : null;
    }

    /// <summary>Whether <paramref name="fileName"/> is a save's file name: an allowed name followed by ".xml".</summary>
    public static bool IsFileName(string? fileName) =>
        fileName is not null
        && fileName.EndsWith(SaveFile.EXTENSION, StringComparison.OrdinalIgnoreCase)
        && Problem(fileName[..^SaveFile.EXTENSION.Length]) is null;
}
