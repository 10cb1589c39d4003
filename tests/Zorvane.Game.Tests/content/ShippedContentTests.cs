/*
 * Checks the shipped catalogue, templates, maps, shop data and tuning numbers against each other.
 * Each test gets a fresh engine from GameTest, and the constructor then registers the game and
 * creates the catalogue component. Some tests compare that live catalogue, others read the
 * authored library text or the account service's catalogue directly, so a mismatch between two
 * sources shows up as a failure. Map tests load the real scene and probe its physics, and the
 * tuning tests compare the table with the components on the built templates.
 */
using System.Numerics;
using Module.Management.Item;
using Module.Management.Scene;
using Zorvane.Accounts;
using Zorvane.Engine;
using Zorvane.Game.Tests.core;
using Zorvane.Networking;

namespace Zorvane.Game.Tests.content;

/// <summary>The rules the shipped catalogue, templates and maps must keep for the rest of the game to work.</summary>
public sealed class ShippedContentTests : GameTest
{
    private readonly ItemManagement catalogue;

    public ShippedContentTests()
    {
        GameBoot.Register();
        catalogue = new GameObject("ItemManagement").AddComponent<ItemManagement>();
        // Runs one frame, so that whatever the component does on its first frame is done before a
        // test reads the catalogue.
        Host.Step(0.02);
    }

    /// <summary>
    /// Fails with the missing name instead of returning null, so callers can use the result without
    /// a check of their own.
    /// </summary>
    private static GameObject Template(string name) => Resources.Load<GameObject>(name) ?? throw new Xunit.Sdk.XunitException($"no template \"{name}\"");

    /// <summary>
    /// Theory data comes from a static member, without a test instance, so the names are read from
    /// the catalogue text and not from the catalogue field. An item name that several packs list
    /// gives one case.
    /// </summary>
    public static TheoryData<string> ItemNames()
    {
        var library = GamePackLibraryReader.Read(SandboxContent.CatalogueText());
        return new TheoryData<string>(library.data.SelectMany(p => p.items).Select(i => i.Name!).Distinct());
    }

    [Theory]
    [MemberData(nameof(ItemNames))]
    public void Every_item_spawns_a_networked_physical_template_whose_kind_matches_its_name(string name)
    {
        var template = Template(name);
        var prop = template.GetComponent<Prop>();
        Assert.NotNull(prop);
        Assert.NotNull(template.GetComponent<NetworkView>());
        Assert.NotNull(template.GetComponent<NetworkTransformSync>());
        Assert.NotNull(template.GetComponent<Rigidbody>());
        // Triggers do not stop bodies, so at least one collider has to be solid. Inactive children
        // are searched too.
        Assert.Contains(template.GetComponentsInChildren<Collider>(true), c => !c.IsTrigger);
        Assert.NotEmpty(template.GetComponentsInChildren<MeshRenderer>(true));
        // The spawn path counts by the "Prop" prefix, the removal by the type: the two must agree.
        Assert.Equal(name.StartsWith("Prop", StringComparison.Ordinal), prop!.type != Prop.PropType.Vehicle);

        // Both may be null here; the branches below decide which of them the prop's type calls
        // for.
        var vehicle = template.GetComponent<Vehicle>();
        var mechanism = template.GetComponent<MechanismBase>();
        if (prop.type == Prop.PropType.Vehicle)
        {
            Assert.Equal("Vehicle", template.Tag);
            Assert.NotNull(vehicle);
            Assert.NotEmpty(vehicle!.players);
            Assert.All(vehicle.players, seat => Assert.Equal(0, seat));
            // There is one name point for each seat: a vehicle with four entries in players needs
            // four points.
            Assert.Equal(vehicle.players.Count, vehicle.nickname_points.Length);
            // The equality works both ways: a chair must have a sit-down point and any other
            // vehicle type must have none.
            Assert.Equal(vehicle.type_vehicle == Vehicle.TypeVehicle.Chair, vehicle.sit_down_point is not null);
        }
        else
        {
            Assert.Null(vehicle);
            // A prop that is not a vehicle gets its tag from its components: with a MechanismBase
            // it is "Mechanism", without one "Prop".
            Assert.Equal(mechanism is null ? "Prop" : "Mechanism", template.Tag);
        }

        // Both exploding types need damage and radius above zero and a particle to show; one zero
        // value is enough to fail.
        if (prop.type is Prop.PropType.Explode or Prop.PropType.Mine)
        {
            Assert.True(prop.explode_setup.damage > 0f && prop.explode_setup.radius > 0f);
            Assert.NotNull(prop.explode_setup.explosion_particle);
        }

        // A trigger collider is the mark of a mine. A mine without one fails, and so does a crate
        // or a vehicle that carries one, even on an inactive child.
        Assert.Equal(prop.type == Prop.PropType.Mine, template.GetComponentsInChildren<Collider>(true).Any(c => c.IsTrigger));
    }

    [Fact]
    public void Every_category_an_item_names_is_a_sub_category_and_every_picture_exists()
    {
        // Gathers the sub category ids of all levels into one set. An item tagged with a main
        // category's id fails below unless that id is also listed as a sub category.
        var subs = catalogue.CategoryLevels.SelectMany(l => l.subCategoryIds!).ToHashSet();
        Assert.All(catalogue.items, item => Assert.All(item.CategoryTag!, id => Assert.Contains(id, subs)));
        // Pictures come from four places: items, categories, the main category of each level and
        // the packs. The pack pictures are read from the library text.
        var pictures = catalogue.items.Select(i => i.ItemImg)
            .Concat(catalogue.Categories.Select(c => c.Img))
            .Concat(catalogue.CategoryLevels.Select(l => catalogue.GetCategory(l.mainCategoryId).Img))
            .Concat(GamePackLibraryReader.Read(SandboxContent.CatalogueText()).data.Select(p => p.ImgName));
        // An icon passes only if it loads from the Icon folder, measures 128 by 128 and holds four
        // values per pixel, 65,536 in all. A missing sprite fails the same pattern, and the
        // message names the icon.
        Assert.All(pictures, img =>
        {
            var sprite = Resources.Load<Sprite>("Icon/" + img);
            Assert.True(sprite is { Width: 128, Height: 128, Rgba.Length: 128 * 128 * 4 }, $"icon {img}");
        });
        // Every sub category offers something.
        Assert.All(subs, id => Assert.NotEmpty(catalogue.GetAllItemBasedOnCategory(id)));
    }

    /// <summary>
    /// The flags are compared as a whole, so a map too many fails just as a missing one does. A
    /// category for SPACE alone must not also carry MOON.
    /// </summary>
    [Theory]
    [InlineData("spaceships", SceneFlag.SPACE)]
    [InlineData("aircraft", SceneFlag.DESERT | SceneFlag.GRIDSAND | SceneFlag.SNOW)]
    [InlineData("cars", SceneFlag.DESERT | SceneFlag.MOON | SceneFlag.GRIDSAND | SceneFlag.SNOW)]
    [InlineData("construction", SceneFlag.ALL)]
    public void Sub_categories_are_allowed_on_the_maps_that_suit_their_items(string id, SceneFlag maps) =>
        Assert.Equal(maps, catalogue.GetCategory(id).Flag);

    [Fact]
    public void Each_pack_sub_category_stands_at_the_position_of_its_pack_in_the_shop()
    {
        var backend = BackendCatalog.Load(BackendCatalog.DefaultPath);
        var packs = backend.Catalogs["Packs"];
        // Collects the pack positions found in any level. A set is used because two levels may
        // each have a pack sub category at the same position.
        var seen = new HashSet<int>();
        foreach (var level in catalogue.CategoryLevels)
        {
            for (var position = 0; position < level.subCategoryIds!.Length; position++)
            {
                var sub = catalogue.GetCategory(level.subCategoryIds[position]);
                // Other sub categories are skipped but still count as positions. In a level
                // [basic, packed] the pack stands at 1, so it must match the pack with PackNumber
                // 1, not 0.
                if (sub.Type != CategoryType.PACK)
                {
                    continue;
                }

                // The spawn menu unlocks it by the key "Pack" + its position; the shop writes the key for its pack of that number.
                var backendPack = Assert.Single(packs, p => p.PackNumber == position);
                // Each item under the sub category must list the pack's id among its own packs, or
                // buying the pack would not match what the menu shows. The ids are copied first,
                // so lookups inside the loop cannot disturb the list being walked.
                foreach (var item in catalogue.GetAllItemBasedOnCategory(sub.Id).ToArray())
                {
                    Assert.Contains(backendPack.ItemId, catalogue.GetItemInfo(item).packID!);
                }

                seen.Add(position);
            }
        }

        // The loop checks only packs that have a sub category. This comparison finds the opposite
        // gap: a shop pack whose number no level has a place for.
        Assert.Equal(packs.Select(p => p.PackNumber!.Value).Order(), seen.Order());
        // Without this, a catalogue with nothing but pack sub categories would pass the loop
        // above.
        Assert.Contains(catalogue.CategoryLevels, l => l.subCategoryIds!.Any(s => catalogue.GetCategory(s).Type != CategoryType.PACK));
    }

    [Fact]
    public void Twelve_characters_one_per_skin_number_agree_with_the_shops_catalogue_and_are_playable()
    {
        var backend = BackendCatalog.Load(BackendCatalog.DefaultPath);
        var library = GamePackLibraryReader.Read(SandboxContent.CatalogueText());
        var authored = library.data.SelectMany(p => p.characters).ToArray();
        // Sorted skin numbers must be exactly 0 to 11. A gap, a duplicate or a thirteenth
        // character each makes the sequences differ.
        Assert.Equal(Enumerable.Range(0, 12), catalogue.characters.Select(c => c.SkinNumber).Order());
        foreach (var c in authored)
        {
            var sold = backend.Find("Characters", c.Id!);
            // Only characters of type Buy may be in the backend's catalogue, and there price and
            // skin number must match. Any other type must be absent from it.
            if (c.CharacterType == Shop.CharacterType.Buy)
            {
                Assert.NotNull(sold);
                Assert.Equal(c.Price, sold!.Price);
                Assert.Equal(c.SkinNumber, sold.SkinNumber);
            }
            else
            {
                Assert.Null(sold);
            }

            var player = Template(c.PrefabName!);
            Assert.Equal("Player", player.Tag);
            Assert.NotNull(player.GetComponent<PlayerManager>());
            Assert.NotNull(player.GetComponent<NetworkView>());
            Assert.NotNull(player.GetComponentInChildren<BodyRig>(true));
            // The body is found by number, not by name: a character with skin number 3 needs a
            // template at BODY_FOLDER followed by 3.
            Assert.NotNull(Resources.Load<GameObject>(CharacterTemplates.BODY_FOLDER + c.SkinNumber));
        }

        // Checks the other direction: nothing may be sold that the library does not define.
        Assert.All(backend.Catalogs["Characters"], sold => Assert.Contains(authored, c => c.Id == sold.ItemId));
        // Two characters sharing one prefab would pass every check in the loop, so the prefab
        // names are counted separately.
        Assert.Equal(12, authored.Select(c => c.PrefabName).Distinct().Count());
    }

    [Fact]
    public void The_shops_offers_agree_with_the_account_service_and_a_new_account_can_buy_the_cheapest_pack()
    {
        var backend = BackendCatalog.Load(BackendCatalog.DefaultPath);
        var library = GamePackLibraryReader.Read(SandboxContent.CatalogueText());
        var characters = library.data.SelectMany(p => p.characters).ToArray();

        // Compares the sequences in order, so the shop's offers must follow the library's order as
        // well as its values. The cast only makes the tuple types of both sides agree.
        Assert.Equal(characters.Select(c => (c.Id, c.SkinNumber, c.CharacterType, c.Price)),
            ShopContent.Characters.Select(o => ((string?)o.ItemId, o.Skin, o.Type, o.Price)));
        // The index in ShopContent.Packs stands for the pack number. With the backend sorted by
        // number, the first offer must be pack 0, the next pack 1 and so on, without gaps.
        Assert.Equal(backend.Catalogs["Packs"].OrderBy(p => p.PackNumber).Select(p => (p.ItemId, p.PackNumber, p.Price)),
            ShopContent.Packs.Select((o, i) => (o.ItemId, (int?)i, o.Price)));
        // An offer also carries its number itself, which must equal its place in the list.
        Assert.All(ShopContent.Packs, o => Assert.Equal(ShopContent.Packs.ToList().IndexOf(o), o.Number));
        // A new account must be able to afford at least one pack, so the cheapest price is the
        // limit and an equal balance is enough.
        Assert.True(backend.InitialBalance >= backend.Catalogs["Packs"].Min(p => p.Price));
    }

    /// <summary>
    /// One row per map with its vertical gravity. Space has none at all, so nothing there may rely
    /// on falling.
    /// </summary>
    [Theory]
    [InlineData("Desert", -9.81f)]
    [InlineData("Moon", -1.62f)]
    [InlineData("Space", 0f)]
    [InlineData("Gridsand", -9.81f)]
    [InlineData("Snow", -9.81f)]
    public void Every_map_has_its_gravity_centre_spawn_point_overview_camera_and_room_driver(string map, float gravity)
    {
        // The scene is built at the end of this frame; its components have not started (no room is joined).
        SceneManager.LoadScene(map);
        Host.Step(0.02);
        Assert.Equal(map, SceneManager.ActiveSceneName);
        Assert.Equal(new Vector3(0f, gravity, 0f), Physics.Gravity);
        Assert.NotNull(GameObject.Find("Scene")?.Transform.Find("Center"));
        // MapSetup must hand out the very Center object of this scene, not an equal one or one
        // kept from elsewhere.
        Assert.Same(GameObject.Find("Scene")!.Transform.Find("Center"), MapSetup.GetCenter());

        // Exactly one GameManager may exist, and its network view must have id 1 on every map. The
        // room's other managers sit on the same object and are found through it.
        var driver = Assert.Single(EngineObject.FindObjectsOfType<GameManager>());
        Assert.Equal(1, driver.GetComponent<NetworkView>()!.ViewId);
        Assert.NotNull(driver.GetComponent<PropsManager>());
        Assert.NotNull(driver.GetComponent<ChatManager>());
        Assert.NotNull(driver.GetComponent<PlayerList>());
        Assert.NotNull(driver.GetComponent<VehicleManager>());
        Assert.NotNull(driver.GetComponent<SaveAndLoad>());
        Assert.NotNull(driver.gui_manager);
        // The references between the components must lead back to the same objects; a second GUI
        // manager or driver would pass a plain null check.
        Assert.Same(driver.gui_manager, driver.GetComponent<ChatManager>()!.gui_manager);
        Assert.Same(driver, driver.GetComponent<PropsManager>()!.game_manager);
        Assert.NotNull(driver.scene_camera?.GetComponent<Camera>());

        // The character stands on something at the spawn point, with room around it.
        Physics.SyncTransforms();
        // The ray goes straight down for at most 3 units, so a spawn point over a hole, or too
        // high up, finds no ground.
        var spawn = driver.spawn_point!.Position;
        Assert.True(Physics.Raycast(spawn, -Vector3.UnitY, out var ground, 3f), $"ground under the spawn point of {map}");
        // The point must hang a little above the ground: at height 1 over ground at 0 the distance
        // is 1 and passes, while at height 2 it fails.
        Assert.InRange(ground.Distance, 0.5f, 1.3f);
        // The sphere's lowest point is 0.4 below the spawn point (0.2 up, radius 0.6). Ground is
        // at least 0.5 below by the check above, so flat ground does not touch the sphere and any
        // hit is an obstacle.
        Assert.Empty(Physics.OverlapSphere(spawn + new Vector3(0f, 0.2f, 0f), 0.6f));
        // Building the map may log plain messages only; a single warning or error fails the test.
        Assert.DoesNotContain(Logs, l => l.Level != LogLevel.Log);
    }

    [Fact]
    public void The_tuning_table_has_sound_numbers_for_exactly_the_shipped_prop_and_vehicle_templates()
    {
        var tuning = ContentTuning.Shipped;
        // Checks the values first, so the comparisons below deal only with names and with what the
        // templates took over.
        Assert.Empty(tuning.Problems());

        // Each template reads its own section: the kind of template decides where its numbers live.
        var props = PropTemplates.All.Select(t => t.Name).ToArray();
        // Names are compared as sorted lists, not sets. A prop listed under both explosives and
        // mines appears twice and fails, as does a leftover entry without a template.
        var vehicles = VehicleTemplates.All.Select(t => t.Name).ToArray();
        Assert.Equal(props.Order(), tuning.Props.Keys.Concat(tuning.Explosives.Keys).Concat(tuning.Mines.Keys).Order());
        Assert.Equal(vehicles.Order(), tuning.Vehicles.Keys.Order());
        // Having a car controller decides whether a vehicle needs an entry in Cars; it needs its
        // Vehicles entry either way.
        Assert.Equal(vehicles.Where(n => Template(n).GetComponent<Vehicle>()!.car_setup.car_controller is not null).Order(), tuning.Cars.Keys.Order());
        // Weapons and projectiles are keyed by enum name, so a new or renamed enum value needs the
        // same change in the table.
        Assert.Equal(Enum.GetNames<Weapon.WeaponType>().Order(), tuning.Weapons.Keys.Order());
        Assert.Equal(Enum.GetNames<Zorvane.Game.Weapons.Rocket.RocketType>().Order(), tuning.Projectiles.Keys.Order());
        foreach (var name in props)
        {
            var prop = Template(name).GetComponent<Prop>()!;
            var body = Template(name).GetComponent<Rigidbody>()!;
            // The prop's type picks the section its numbers come from. Exploding types compare
            // their blast values as well, the others only mass and drag.
            switch (prop.type)
            {
                case Prop.PropType.Explode or Prop.PropType.Mine:
                    var blast = prop.type == Prop.PropType.Mine ? tuning.Mine(name) : tuning.Explosive(name);
                    Assert.Equal((blast.Mass, blast.Damage, blast.Radius, blast.ChainReaction, blast.Push),
                        (body.Mass, prop.explode_setup.damage, prop.explode_setup.radius, prop.explode_setup.chain_reaction, prop.explode_setup.repulsion_force_player));
                    break;
                default:
                    Assert.Equal((tuning.Prop(name).Mass, tuning.Prop(name).Drag), (body.Mass, body.Drag));
                    break;
            }
        }

        foreach (var name in vehicles)
        {
            var vehicle = Template(name).GetComponent<Vehicle>()!;
            var numbers = tuning.Vehicle(name);
            // Seats has no field of its own on the vehicle: it shows as the number of entries in
            // players.
            Assert.Equal((numbers.Mass, numbers.Health, numbers.Seats, numbers.ExplodesOnCrash, numbers.CrashSpeed),
                (Template(name).GetComponent<Rigidbody>()!.Mass, vehicle.max_hp, vehicle.players.Count, vehicle.explode_on_collision, vehicle.force_for_explode));
        }
    }

    /// <summary>
    /// Each row has one fault in an otherwise usable entry, because the test expects the list to
    /// hold exactly that one problem. The last row uses valid numbers but puts the same name in two
    /// sections.
    /// </summary>
    public static TheoryData<string, string> BadTuning => new()
    {
        { "{ \"props\": { \"PropA\": { \"mass\": 0 } } }", "props/PropA: mass must be above 0" },
        { "{ \"props\": { \"PropA\": { \"mass\": 1, \"drag\": -1 } } }", "props/PropA: drag must not be below 0" },
        { "{ \"mines\": { \"PropM\": { \"mass\": 1, \"damage\": 5, \"radius\": 0, \"chainReaction\": false, \"push\": 1 } } }", "mines/PropM: radius must be above 0" },
        { "{ \"vehicles\": { \"Cart\": { \"mass\": 1, \"health\": 5, \"seats\": 0, \"explodesOnCrash\": false, \"crashSpeed\": 40 } } }", "vehicles/Cart: a vehicle needs a seat" },
        { "{ \"weapons\": { \"Rifle\": { \"maxBullets\": 30, \"damage\": 12, \"distance\": 150, \"fireSpeed\": 0, \"weaponState\": 1, \"fieldOfView\": 60, \"repulsionForce\": 10, \"fireClip\": 0.1, \"reloadClip\": 1 } } }", "weapons/Rifle: fire speed must be above 0" },
        { "{ \"projectiles\": { \"Rocket\": { \"speed\": 40, \"damage\": 100, \"radius\": 8, \"lifeTime\": 0, \"repulsionForcePlayer\": 10 } } }", "projectiles/Rocket: life time must be above 0" },
        { "{ \"props\": { \"PropA\": { \"mass\": 1 } }, \"vehicles\": { \"PropA\": { \"mass\": 1, \"health\": 5, \"seats\": 1, \"explodesOnCrash\": false, \"crashSpeed\": 4 } } }", "PropA: listed in more than one section" },
    };

    [Theory]
    [MemberData(nameof(BadTuning))]
    public void Numbers_that_cannot_work_are_named_by_section_and_template(string json, string problem) =>
        Assert.Equal([problem], ContentTuning.Parse(json).Problems());

    /// <summary>
    /// The rows are an unknown key, a missing damage value, text in place of a number, text that
    /// breaks off and a bare null. Each must end in InvalidDataException while parsing, unlike the
    /// bad numbers above, which parse and are then reported by Problems.
    /// </summary>
    [Theory]
    [InlineData("{ \"props\": { \"PropA\": { \"mass\": 1, \"weight\": 2 } } }")]
    [InlineData("{ \"explosives\": { \"PropB\": { \"mass\": 1, \"radius\": 2, \"chainReaction\": true, \"push\": 1 } } }")]
    [InlineData("{ \"props\": { \"PropA\": { \"mass\": \"heavy\" } } }")]
    [InlineData("{ \"props\": ")]
    [InlineData("null")]
    public void A_malformed_tuning_file_is_refused_with_a_clear_error(string json) =>
        Assert.Throws<InvalidDataException>(() => ContentTuning.Parse(json));
}
