namespace Zorvane.Game.Online;

/// <summary>
/// The two outside web pages the menu opens. Authored settings: loaded once from the resource
/// "Data/MenuLinks" when a host registers one, else these defaults.
/// </summary>
public sealed record MenuLinks(string VkUrl, string PrivacyPolicyUrl)
{
    public const string ResourcePath = "Data/MenuLinks";

    public static readonly MenuLinks Default = new(
        "https://vk.com/zorvane",
        "https://zorvane.github.io/privacy-policy");

    /// <summary>The registered links, or <see cref="Default"/>.</summary>
    public static MenuLinks Load() => Zorvane.Engine.Resources.Load<MenuLinks>(ResourcePath) ?? Default;
}
