/*
 * Registers the word table and the two flags as factories, so Register itself reads nothing and a
 * missing table shows up only when its text is asked for.
 */
using System.Reflection;
using Zorvane.Engine;

namespace Zorvane.Game.Content;

/// <summary>The authored content shipped inside the game assembly, registered as resources: the word table and the language flags.</summary>
public static class GameContent
{
    public const string WordTablePath = "Localization";
    public const string FlagRuPath = "Icon/FlagRu";
    public const string FlagEnPath = "Icon/FlagEn";

    /// <summary>
    /// Must match the name the file is embedded under, letter for letter; a move or rename breaks
    /// it at run time, not at build time.
    /// </summary>
    private const string WordTableResource = "Zorvane.Game.content.Localization.xml";

    public static void Register()
    {
        Resources.RegisterLazy(WordTablePath, () => new TextAsset(ReadEmbedded(WordTableResource), WordTablePath));
        Resources.RegisterLazy(FlagRuPath, () => UISprites.FlagRu());
        Resources.RegisterLazy(FlagEnPath, () => UISprites.FlagEn());
    }

    /// <summary>The shipped word table's text.</summary>
    public static string WordTableText() => ReadEmbedded(WordTableResource);

    private static string ReadEmbedded(string name)
    {
        // GetManifestResourceStream returns null for an unknown name, which the throw turns into
        // an error naming the resource.
        using var stream = typeof(GameContent).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The game assembly lacks its content {name}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
