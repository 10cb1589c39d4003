/*
 * Plays through the saves list as a user would, first in the menu and then on the pause screen of
 * a room. The constructor registers a small "Moon" scene and fills the saves folder with one
 * usable save and three files that must not load. The single test is one long sequence in which
 * each stage depends on the files and the scene left by the one before. The helpers search for the
 * active panel and its rows on each call, because the list changes after saving and deleting.
 */
using System.Numerics;
using System.Xml.Linq;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Game.Tests.Online;
using Zorvane.Networking;

namespace Zorvane.Game.Tests.persistence;

/// <summary>The saves list on both screens, through its widgets: the menu makes a room from a save, the pause screen saves, overwrites and deletes.</summary>
public sealed class SavesListTests : IDisposable
{
    /// <summary>
    /// Holds three crates, one more than the limit of 2 typed into the form, so the load has to
    /// stop early. The count later tells an untouched file (3) from an overwritten one (2).
    /// </summary>
    private const string Crates = """
        <?xml version="1.0" encoding="utf-8"?>
        <Moon>
          <PropCrate Px="-4" Py="0.5" Pz="6" Rx="0" Ry="0" Rz="0" Kinematic="True" />
          <PropCrate Px="0" Py="0.5" Pz="6" Rx="0" Ry="0" Rz="0" Kinematic="True" />
          <PropCrate Px="4" Py="0.5" Pz="6" Rx="0" Ry="0" Rz="0" Kinematic="True" />
        </Moon>
        """;

    private readonly MenuHarness menu = new();

    /// <summary>
    /// The harness field is initialised before this body runs, so it already exists when the scene
    /// is registered and the folder is asked for. The files cover a valid save, XML cut off midway,
    /// well-formed XML whose root is not a room map, and a wrong extension that must not be listed.
    /// </summary>
    public SavesListTests()
    {
        // A map with a room driver on a plain floor, under a name the saves list accepts.
        SceneManager.Register("Moon", static () =>
        {
            var scene = MapScene.Frame("Moon", MapScene.EarthGravity, Vector3.Zero, 0f, new Vector3(0f, 20f, -30f), Vector3.Zero);
            MapScene.Solid(scene, "Floor", new Vector3(200f, 1f, 200f), Looks.Paint(Color.Gray), new Vector3(0f, -0.5f, 0f));
        });
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, "base.xml"), Crates);
        File.WriteAllText(Path.Combine(Folder, "broken.xml"), "<Moon><PropCrate");
        File.WriteAllText(Path.Combine(Folder, "elsewhere.xml"), "<MainMenu />");
        File.WriteAllText(Path.Combine(Folder, "notes.txt"), "not a save");
    }

    private static string Folder => SaveAndLoad.SavesFolder();

    public void Dispose() => menu.Dispose();

    /// <summary>
    /// Single throws when no panel or more than one is active, so a screen left open by mistake
    /// fails here.
    /// </summary>
    private static SavesList Panel() => EngineObject.FindObjectsOfType<SavesList>().Single(l => l.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Describes a row as "name | map" with " | locked" added when it cannot be clicked, for
    /// example "broken | unknown map | locked". Destroyed buttons still held in the list are
    /// skipped.
    /// </summary>
    private static string[] Rows() => Panel().buttons.Where(b => b && !b.GameObject.IsDestroyed)
        .Select(b =>
        {
            var texts = b.GetComponentsInChildren<Text>();
            return $"{texts[0].Value} | {texts[1].Value}" + (b.Interactable ? string.Empty : " | locked");
        })
        .ToArray();

    private static Button Row(string name) => Panel().buttons.Single(b => b && !b.GameObject.IsDestroyed && b.GetComponentsInChildren<Text>()[0].Value == name);

    /// <summary>
    /// The delete button is nested inside the row, which is a Button itself, so the name is needed
    /// to tell them apart.
    /// </summary>
    private static Button DeleteOf(string name) => Row(name).GetComponentsInChildren<Button>().Single(b => b.Name == LoadButton.DELETE_BUTTON);

    /// <summary>
    /// Counts only props with a network id, leaving out any that are not spawned in the room.
    /// </summary>
    private static Prop[] Spawned() => EngineObject.FindObjectsOfType<Prop>().Where(p => p.View is { ViewId: not 0 }).ToArray();

    [Fact]
    public void A_save_picked_in_the_menu_makes_a_room_on_its_map_with_the_forms_values_and_the_pause_screen_saves_overwrites_and_deletes()
    {
        menu.OpenServerList();
        MenuHarness.Retype(MenuHarness.FieldNamed("MaxPropsField"), "2");
        MenuHarness.Click(MenuHarness.Button(WordKeys.Saves + "Button"));
        menu.Step();
        Assert.Equal(["base | Moon", "broken | unknown map | locked", "elsewhere | unknown map | locked"], Rows());

        // A damaged file is not picked, only deleted.
        MenuHarness.Click(Row("broken"));
        // Gives a wrongly accepted click time to change the scene before the check that the menu
        // is still showing.
        menu.Run(0.3);
        Assert.Equal(GameManager.MAIN_MENU, menu.ActiveScene);
        MenuHarness.Click(DeleteOf("broken"));
        menu.Step();
        Assert.Equal(["base | Moon", "elsewhere | unknown map | locked"], Rows());
        Assert.False(File.Exists(Path.Combine(Folder, "broken.xml")));

        MenuHarness.Click(Row("base"));
        // Waits for the end of the load as well as for two props, because a third crate could
        // still appear while loading goes on.
        menu.WaitFor(() => menu.ActiveScene == "Moon" && Spawned().Length == 2 && EngineObject.FindObjectOfType<SaveAndLoad>() is { IsLoading: false },
            "the room made from the save, loaded within the form's limit", 20);
        Assert.Equal(2, RoomProperties.GetMaxProps());
        Assert.Equal(2, RoomProperties.GetPropsCount());
        Assert.All(Spawned(), p => Assert.True(p.is_kinematic));
        // The picked file name must be cleared once used, or it would still be set for the next
        // room.
        Assert.Equal(string.Empty, PlayerPrefs.GetString(SaveAndLoad.SAVE_FILE_PREF));

        // In the room: pause, open the saves, save under a new name.
        var hud = EngineObject.FindObjectOfType<GUIManager>()!;
        hud.PauseGame();
        menu.Step();
        MenuHarness.Click(MenuHarness.Button("SavesButton"));
        menu.Step();
        var field = MenuHarness.FieldNamed("SaveNameField");
        // The name is typed without submitting, so the refusal comes from the button. The same
        // field is submitted directly further down, which covers both ways to save.
        MenuHarness.Retype(field, "../outside", submit: false);
        MenuHarness.Click(MenuHarness.Button("SaveButton"));
        menu.Step();
        Assert.Equal("That save name has characters a file name can't have", Panel().message_text!.Value);
        Assert.Equal(["base.xml", "elsewhere.xml", "notes.txt"], Directory.GetFiles(Folder).Select(Path.GetFileName).Order());
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(Folder.TrimEnd('/'))!, "outside.xml")));

        MenuHarness.Retype(field, "second");
        menu.Step();
        Assert.Equal("World saved", Panel().message_text!.Value);
        Assert.Equal(["base | Moon", "elsewhere | unknown map | locked", "second | Moon"], Rows());
        // The room holds two props, so the new save has two elements although it came from a file
        // with three.
        Assert.Equal(2, XDocument.Load(Path.Combine(Folder, "second.xml")).Root!.Elements().Count());

        // Picking a row asks first; yes overwrites that very file.
        MenuHarness.Click(Row("base"));
        menu.Step();
        Assert.True(Panel().confirm_panel!.ActiveSelf);
        // Still three elements while the question is open: picking the row alone must not write.
        Assert.Equal(3, XDocument.Load(Path.Combine(Folder, "base.xml")).Root!.Elements().Count());
        MenuHarness.Click(MenuHarness.Button("YesButton"));
        menu.Step();
        Assert.False(Panel().confirm_panel!.ActiveSelf);
        Assert.Equal(2, XDocument.Load(Path.Combine(Folder, "base.xml")).Root!.Elements().Count());

        MenuHarness.Click(DeleteOf("second"));
        menu.Step();
        Assert.Equal(["base | Moon", "elsewhere | unknown map | locked"], Rows());
    }
}
