namespace Zorvane.Desktop;

/// <summary>
/// The scenes <c>--scene</c> starts in, with what each shows; <c>--scene list</c> prints them with the developer's
/// switches for looking at them (<see cref="DevLook.Switches"/>).
/// </summary>
public static class SceneGallery
{
    /// <summary>The word <c>--scene</c> takes to print the gallery instead of starting.</summary>
    public const string ListWord = "list";

    /// <summary>Scene names with a line on each, in the order a developer meets them.</summary>
    public static IReadOnlyList<(string Name, string Shows)> Scenes { get; } =
    [
        (Zorvane.Game.GameBoot.StartSceneName, "the normal start: the loading screen, then the menu once the services are chosen"),
        (Zorvane.Game.Core.StartScene.MENU_SCENE, "the menu (ZORVANE_MENU_PAGE opens a page, ZORVANE_LANGUAGE picks the language)"),
        ("Desert", "the desert map, joining its default room (--spawn, --detonate, --toggle, ZORVANE_HUD_*)"),
        ("Moon", "the moon map, low gravity, joining its default room"),
        ("Space", "the space station's deck, joining its default room"),
        ("Gridsand", "the grid-and-sand map, joining its default room"),
        ("Snow", "the snow map, joining its default room"),
        (Zorvane.Game.Players.PlayerPreviewScene.FIRST_PERSON, "the own character in first person, no room (ZORVANE_PREVIEW_ROOM plays it online)"),
        (Zorvane.Game.Players.PlayerPreviewScene.OUTSIDE, "both character bodies seen from beside them"),
        (Zorvane.Game.Players.PlayerPreviewScene.DEATH, "the own character's death and respawn"),
        (DemoScene.Name, "the renderer's own check: lit ground, shadows, smoke, a world label, Latin and Cyrillic text"),
    ];

    /// <summary>The gallery as the command line prints it: the scenes, then the look switches.</summary>
    public static string Text() =>
        "Scenes for --scene:\n" + string.Join('\n', Scenes.Select(s => $"  {s.Name,-22}{s.Shows}"))
        + "\n\nSwitches for looking at them (options, then environment variables):\n"
        + string.Join('\n', DevLook.Switches.Select(s => $"  {s.Switch,-30}{s.Meaning}"));
}
