using Module.Management.Item;
using Zorvane.Engine;

namespace Zorvane.Game.Content;

/// <summary>
/// The sandbox's content registered as resources and scenes: the catalogue (a data file read at the catalogue's
/// <see cref="ItemManagement.Config"/> path), its icons, the prop, vehicle and character templates, the HUD and
/// the five map scenes.
/// </summary>
public static class SandboxContent
{
    private const string CatalogueResource = "Zorvane.Game.content.catalogue.json";

    public static void Register()
    {
        Resources.RegisterLazy(ItemManagement.DEFAULT_CONFIG, () => GamePackLibraryReader.Read(CatalogueText()));
        CatalogueIcons.Register();
        PropTemplates.Register();
        VehicleTemplates.Register();
        CharacterTemplates.Register();
        HudTemplate.Register();
        MapScene.Register();
    }

    /// <summary>The shipped catalogue's text.</summary>
    public static string CatalogueText()
    {
        using var stream = typeof(SandboxContent).Assembly.GetManifestResourceStream(CatalogueResource)
            ?? throw new InvalidOperationException($"The game assembly lacks its content {CatalogueResource}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
