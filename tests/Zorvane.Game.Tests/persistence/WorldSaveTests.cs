/*
 * Tests saving a world to XML and building a room from such a file, using test clients that join
 * real rooms. Clients share one group, whose Advance and WaitFor move time forward until the
 * expected state is seen. A save to load must be written and picked before Enter creates the room,
 * because the load belongs to entering it. Results are read from the client's object lines,
 * counts, load report and log, so a test sees both what spawned and what was reported.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Xml.Linq;
using Zorvane.Game.Tests.world;
using Zorvane.Testing;
using Zorvane.Testing.World;

namespace Zorvane.Game.Tests.persistence;

/// <summary>World saves through real rooms: players build and save on one game, a fresh game makes a room from the file.</summary>
public sealed class WorldSaveTests : RoomTest
{
    /// <summary>
    /// Ten distinct props. Only one is a ramp, which lets the test below find it with Single and
    /// use it as the one frozen object.
    /// </summary>
    private static readonly string[] Props =
        ["PropCrate", "PropBarrel", "PropRamp", "PropBeam", "PropPallet", "PropCone", "PropTyre", "PropBench", "PropCardboardBox", "PropConcreteBlock"];

    [Theory]
    [InlineData(FREE)]
    [InlineData(PRIVATE)]
    public void A_saved_world_comes_back_in_a_new_room_with_its_order_frozen_props_and_damage(int mode)
    {
        using var clients = TestClients.Start<ISaveClient>(2, Port);
        var (a, b) = (clients[0], clients[1]);
        clients.Gather(c => c.CreateRoom(RoomGathering.Room, mode), c => c.HasCharacter);

        // Vehicles first in spawn order, so the file's order comes from the save and not from the spawns.
        a.SpawnAt("Car", new Vector3(-20f, 0.5f, 20f));
        // Time passes between spawns so that they arrive one by one; the test later takes the
        // first id for this car.
        clients.Advance(0.5);
        for (var i = 0; i < Props.Length; i++)
        {
            // Places the row from x = -18 to x = 18, 4 units apart.
            a.SpawnAt(Props[i], new Vector3(-18f + 4f * i, 1f, 10f));
            clients.Advance(0.5);
        }

        a.SpawnAt("Car", new Vector3(20f, 0.5f, 20f));
        clients.Advance(0.5);
        b.SpawnAt("PropCrate", new Vector3(0f, 1f, -10f));
        // Two cars, ten props and B's crate make 13.
        clients.WaitFor(() => a.ViewIds().Length == 13 && b.ViewIds().Length == 13, "13 objects on both", 20);
        clients.Advance(1.5);

        var ids = a.ViewIds();
        // ViewIds and Objects are in the same order, so an id's index finds its line. The space
        // after the name keeps longer names that begin the same from matching.
        var rampId = ids.Single(id => a.Objects().ElementAt(Array.IndexOf(ids, id)).StartsWith("PropRamp ", StringComparison.Ordinal));
        a.Freeze(rampId);
        var firstCar = ids[0];
        // A car starts at 300, so 120 damage leaves the 180 looked for below, while the second car
        // stays at 300.
        a.Damage(firstCar, 120f);
        clients.WaitFor(() => b.Objects().Any(o => o.StartsWith("PropRamp ", StringComparison.Ordinal) && o.Contains(" True ", StringComparison.Ordinal)), "B sees the ramp frozen", 10);
        // The damage comes back to its owner through the room like any other call, so the save waits for it.
        clients.WaitFor(() => a.Objects().Any(o => o.StartsWith("Car ", StringComparison.Ordinal) && o.EndsWith(" 180", StringComparison.Ordinal)), "A sees its car damaged", 10);

        // Save returns null on success and something else when it refuses.
        Assert.Null(a.Save("world"));
        var text = a.ReadSave("world.xml")!;
        var doc = XDocument.Parse(text);
        Assert.Equal(RoomGameClient.TEST_MAP, doc.Root!.Name.LocalName);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", text, StringComparison.Ordinal);
        Assert.Contains("\n  <PropCrate ", text, StringComparison.Ordinal);
        var elements = doc.Root.Elements().ToList();
        // In a private room only the saver's own objects: B's crate stays out.
        Assert.Equal(mode == PRIVATE ? 12 : 13, elements.Count);
        var names = elements.Select(e => e.Name.LocalName).ToList();
        // The first car was spawned before the props, yet both cars must come last: the save
        // writes props first, then vehicles.
        Assert.Equal(["Car", "Car"], names.TakeLast(2));
        Assert.All(names.SkipLast(2), n => Assert.StartsWith("Prop", n, StringComparison.Ordinal));
        foreach (var e in elements)
        {
            // Order counts as well as names, and only vehicles carry Hp.
            string[] expected = e.Name.LocalName == "Car"
                ? ["Px", "Py", "Pz", "Rx", "Ry", "Rz", "Kinematic", "Hp"]
                : ["Px", "Py", "Pz", "Rx", "Ry", "Rz", "Kinematic"];
            Assert.Equal(expected, e.Attributes().Select(x => x.Name.LocalName));
            Assert.Equal(e.Name.LocalName == "PropRamp" ? "True" : "False", e.Attribute("Kinematic")!.Value);
        }

        // Sorted before comparing, so it does not matter which car comes first in the file.
        Assert.Equal(["180", "300"], elements.Where(e => e.Name.LocalName == "Car").Select(e => e.Attribute("Hp")!.Value).Order());

        // A fresh game with the file makes a new room from it.
        var c = clients.Add();
        // The third client gets the file as text, so nothing but the XML carries the world over to
        // its room.
        c.WriteSave("world.xml", text);
        c.PickSave("world.xml");
        Enter(clients, c, "R2", mode);
        clients.WaitFor(() => c.LoadReport.Length > 0, "the load finished", 20);
        // The two cars are counted apart, leaving 11 props in the free room and 10 in the private
        // one.
        Assert.Contains($"{elements.Count - 2} props and 2 vehicles spawned, 0 nodes skipped.", c.LoadReport, StringComparison.Ordinal);
        Assert.Equal((elements.Count - 2, 2), c.Counts);
        var loaded = c.Objects();
        Assert.Equal(names.Order(), loaded.Select(o => o.Split(' ')[0]).Order());
        // An object line splits into name, x, y, z, frozen flag and health, so index 4 is the flag
        // and index 5 the health.
        Assert.Equal(["PropRamp True"], loaded.Where(o => o.Contains(" True ", StringComparison.Ordinal)).Select(o => string.Join(' ', o.Split(' ')[0], o.Split(' ')[4])));
        Assert.Equal(["180", "300"], loaded.Where(o => o.StartsWith("Car ", StringComparison.Ordinal)).Select(o => o.Split(' ')[5]).Order());
        foreach (var e in elements.Where(e => e.Name.LocalName == "PropRamp"))
        {
            var ramp = loaded.Single(o => o.StartsWith("PropRamp ", StringComparison.Ordinal)).Split(' ');
            // Object lines show one decimal, so rounding alone can move a value by 0.05; the
            // tolerance covers that.
            Assert.Equal(float.Parse(e.Attribute("Px")!.Value, CultureInfo.InvariantCulture), float.Parse(ramp[1], CultureInfo.InvariantCulture), 0.11f);
            Assert.Equal(float.Parse(e.Attribute("Pz")!.Value, CultureInfo.InvariantCulture), float.Parse(ramp[3], CultureInfo.InvariantCulture), 0.11f);
        }

        // The pick is used once: the next room starts empty.
        Assert.Equal(string.Empty, c.PickedSave);
    }

    [Fact]
    public void A_save_larger_than_the_room_stops_at_the_first_object_over_its_limit()
    {
        using var clients = TestClients.Start<ISaveClient>(1, Port);
        var a = clients[0];
        var xml = new StringBuilder("<TestMap>");
        // Lays 500 frozen crates in 20 rows of 25, 4 units apart, with x from -48 to 48 and z from
        // -40 to 36.
        for (var i = 0; i < 500; i++)
        {
            xml.Append(CultureInfo.InvariantCulture, $"<PropCrate Px=\"{-48 + 4 * (i % 25)}\" Py=\"0.6\" Pz=\"{-40 + 4 * (i / 25)}\" Rx=\"0\" Ry=\"0\" Rz=\"0\" Kinematic=\"True\" />");
        }

        // A vehicle after the props is not loaded either: loading stops altogether.
        xml.Append("<Car Px=\"0\" Py=\"1\" Pz=\"60\" Rx=\"0\" Ry=\"0\" Rz=\"0\" Kinematic=\"False\" Hp=\"100\" /></TestMap>");
        a.WriteSave("big.xml", xml.ToString());
        a.PickSave("big.xml");
        Enter(clients, a, "R", FREE, maxProps: 400);
        clients.WaitFor(() => a.LoadReport.Length > 0, "the load finished", 40);
        // 400 of the 500 crates fit; the 100 others and the car make the 101 left.
        Assert.Contains("400 props and 0 vehicles spawned, 0 nodes skipped, stopped at the room's limit with 101 objects left.", a.LoadReport, StringComparison.Ordinal);
        // Lets more time pass to show that nothing else spawns after the report.
        clients.Advance(0.5);
        Assert.Equal((400, 0), a.Counts);
        Assert.Equal(400, a.ViewIds().Length);
    }

    /// <summary>
    /// Each row holds a label, the file's text and the expected object lines: name, x, y, z, frozen
    /// flag, health or "-". Comma decimals are read, so "-2,25" shows as -2.3. Missing or unusable
    /// coordinates become 0, and a flag that is missing or not a boolean becomes False, while
    /// "TRUE" counts as true. Health of 0, 301 or NaN falls back to 300, but 299,5 is kept. An
    /// unknown element is skipped and the load goes on, whereas a malformed file or one with a
    /// document type spawns nothing, not even the valid crate before the break.
    /// </summary>
    public static TheoryData<string, string, string[]> Files => new()
    {
        // A save from a machine whose language writes decimal commas.
        { "comma decimals", "<TestMap><PropCrate Px=\"1,5\" Py=\"0,5\" Pz=\"-2,25\" Rx=\"0\" Ry=\"90\" Rz=\"0\" Kinematic=\"true\" /></TestMap>", ["PropCrate 1.5 0.5 -2.3 True -"] },
        { "missing attributes", "<TestMap><PropCrate Px=\"3\" Kinematic=\"TRUE\" /><PropBarrel Px=\"-6\" Py=\"1\" /></TestMap>", ["PropCrate 3.0 0.0 0.0 True -", "PropBarrel * * * False -"] },
        { "unknown template and comment", "<TestMap><!-- x --><NoSuchThing Px=\"1\" /><Players Px=\"1\"/><PropCrate Px=\"2\" Kinematic=\"True\" /></TestMap>", ["PropCrate 2.0 0.0 0.0 True -"] },
        { "health out of range", "<TestMap><Car Kinematic=\"True\" Hp=\"0\" /><Car Px=\"8\" Kinematic=\"True\" Hp=\"301\" /><Car Px=\"16\" Kinematic=\"True\" Hp=\"NaN\" /><Car Px=\"24\" Kinematic=\"True\" Hp=\"299,5\" /></TestMap>", ["Car 0.0 0.0 0.0 True 300", "Car 8.0 0.0 0.0 True 300", "Car 16.0 0.0 0.0 True 300", "Car 24.0 0.0 0.0 True 299.5"] },
        { "not well-formed", "<TestMap><PropCrate Px=\"1\" /><PropCrate", [] },
        { "document type", "<?xml version=\"1.0\"?><!DOCTYPE TestMap [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><TestMap><PropCrate Px=\"&x;\" /></TestMap>", [] },
        { "not a number", "<TestMap><PropCrate Px=\"Infinity\" Py=\"1e40\" Pz=\"abc\" Kinematic=\"True\" /><PropBarrel Px=\"-6\" Py=\"1\" Kinematic=\"yes\" /></TestMap>", ["PropCrate 0.0 0.0 0.0 True -", "PropBarrel * * * False -"] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_picked_save_loads_what_it_can_and_refuses_what_is_unsafe(string what, string text, string[] expected)
    {
        using var clients = TestClients.Start<ISaveClient>(1, Port);
        var a = clients[0];
        a.WriteSave("file.xml", text);
        a.PickSave("file.xml");
        Enter(clients, a, "R", FREE);
        // Time passes first, because a wait for Loading to be false could succeed before the load
        // has begun.
        clients.Advance(1.0);
        clients.WaitFor(() => !a.Loading, "the load over", 10);
        var objects = a.Objects();
        // "*" stands for a value of an object that is free to settle.
        Assert.True(
            expected.Length == objects.Length && expected.Zip(objects).All(p => p.First.Split(' ').Zip(p.Second.Split(' ')).All(w => w.First == "*" || w.First == w.Second)),
            $"{what}: [{string.Join(", ", objects)}]");
        // An empty expectation means the whole file is refused, which must be logged as well as
        // leave the room empty.
        if (expected.Length == 0)
        {
            Assert.Contains(a.Log, l => l.StartsWith("The save \"file.xml\" was not loaded", StringComparison.Ordinal));
            Assert.Equal((0, 0), a.Counts);
        }
    }

    [Fact]
    public void A_missing_save_is_logged_and_nothing_spawns()
    {
        using var clients = TestClients.Start<ISaveClient>(1, Port);
        var a = clients[0];
        // This file was never written, so the pick points at nothing.
        a.PickSave("gone.xml");
        Enter(clients, a, "R", FREE);
        clients.Advance(0.5);
        Assert.Contains("Файла нет", a.Log);
        Assert.Empty(a.ViewIds());
    }

    /// <summary>
    /// The names cover parent folders, both separators, device names with and without an extension,
    /// a null character, blanks and a trailing dot.
    /// </summary>
    [Theory]
    [InlineData("../evil")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("CON")]
    [InlineData("nul.world")]
    [InlineData("a\0b")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("ends with a dot.")]
    public void Save_names_that_could_leave_the_folder_are_refused_and_nothing_is_written(string name)
    {
        using var clients = TestClients.Start<ISaveClient>(1, Port);
        var a = clients[0];
        Enter(clients, a, "R", FREE);
        a.SpawnAt("PropCrate", new Vector3(0f, 1f, 5f));
        // A crate is in the room before saving, so a refusal cannot come from having nothing to
        // save.
        clients.WaitFor(() => a.ViewIds().Length == 1, "a crate", 10);
        Assert.NotNull(a.Save(name));
        Assert.Empty(a.SaveFolderFiles());
        // A good name then works in the same room, which shows that the name alone caused the
        // refusal. Inner spaces and dots are allowed, and ".xml" is added after them.
        Assert.Null(a.Save("fine name.v2"));
        Assert.Equal(["fine name.v2.xml"], a.SaveFolderFiles());
    }

    /// <summary>
    /// Takes a client from unconnected to standing in its own new room. Each wait guards the next
    /// step: the room is created only from the lobby, and callers may spawn or save once the
    /// character exists.
    /// </summary>
    private static void Enter(TestClientGroup<ISaveClient> clients, ISaveClient client, string room, int mode, int maxProps = 400)
    {
        client.Connect();
        clients.WaitFor(() => client.InLobby, "the client in the lobby", 20);
        client.CreateRoom(room, mode, maxProps);
        clients.WaitFor(() => client.HasCharacter, "the client in the map", 30);
    }
}
