using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Core;

/// <summary>Small process-wide operations: the storage root, folder creation, the push direction of hits and explosions, and the toast notice.</summary>
public static class GlobalCommand
{
    /// <summary>The custom id the timed currency grant logs in with; nothing in the game sets it.</summary>
    public static string email = string.Empty;

    /// <summary>The storage root for saves and screenshots: the per-user data folder, without a trailing separator.</summary>
    public static string GetStorageDirectory()
    {
        var root = UserPaths.DataDirectory;
        var trimmed = root.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        return trimmed.Length > 0 ? trimmed : root;
    }

    /// <summary>Creates <paramref name="folder"/> when it is missing and returns it; a folder that cannot be made is logged, and the caller's write then fails there.</summary>
    public static string CreateDirectoryIfNotExists(string folder)
    {
        if (string.IsNullOrEmpty(folder))
        {
            return folder;
        }

        try
        {
            if (!Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning($"The folder {folder} could not be created: {e.Message}");
        }

        return folder;
    }

    /// <summary>The unit vector from <paramref name="local_position"/> to <paramref name="player_position"/>; zero when they coincide.</summary>
    public static Vector3 PlayerRepulsion(Vector3 player_position, Vector3 local_position)
    {
        var direction = player_position - local_position;
        var length = direction.Length();
        // Two equal positions have no direction: no push rather than a NaN push.
        return float.IsFinite(length) && length > 1e-6f ? direction / length : Vector3.Zero;
    }

    /// <summary>The unit push direction plus <paramref name="additional_dir"/> (not normalised again).</summary>
    public static Vector3 PlayerRepulsion(Vector3 player_position, Vector3 local_position, Vector3 additional_dir)
        => PlayerRepulsion(player_position, local_position) + additional_dir;

    /// <summary>A short notice at the bottom of the screen that fades after a few seconds.</summary>
    public static void ShowMessageToast(string message) => ToastNotice.Show(message);
}
