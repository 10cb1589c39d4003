using Zorvane.Engine;

namespace Zorvane.Game.Catalogue;

/// <summary>The icons the spawn menu shows, loaded by the resource path "Icon/" and the catalogue's image name.</summary>
public static class SpawnMenuIcons
{
    public const string ICON_PATH = "Icon/";

    /// <summary>The registered icon, or a picture drawn for the name when the content has none.</summary>
    public static Sprite? Load(string? imageName)
    {
        if (string.IsNullOrEmpty(imageName))
        {
            return null;
        }

        return Resources.Load<Sprite>(ICON_PATH + imageName) ?? HudIcons.ForCatalogue(imageName);
    }
}
