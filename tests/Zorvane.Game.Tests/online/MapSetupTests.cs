/*
 * Checks that a loaded map applies its gravity to Physics and that MapSetup.GetCenter gives the
 * point from which a player's bounds are measured. Scenes are registered as small builder
 * delegates and then loaded by name, so each test decides which objects MapSetup finds. The last
 * class takes the consuming side: it moves the centre and checks which player positions are
 * deadly.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Tests.core;

namespace Zorvane.Game.Tests.Online;

public sealed class MapSetupTests : GameTest
{
    [Fact]
    public void The_map_sets_its_gravity_and_its_centre_is_the_center_child_of_the_scene_object()
    {
        SceneManager.Register("Crater", () =>
        {
            var scene = new GameObject("Scene");
            // Decoy and the root-level Center at x = 99 trip up a lookup by bare name or by any
            // root object; the right answer is the Center under Scene, at x = 10.
            new GameObject("Decoy").Transform.Position = new Vector3(-5f, 0f, 0f);
            var center = new GameObject("Center", scene.Transform);
            center.Transform.Position = new Vector3(10f, 0f, 0f);
            new GameObject("Center").Transform.Position = new Vector3(99f, 0f, 0f);
            var setup = new GameObject("MapSetup").AddComponent<MapSetup>();
            Assert.Equal(new Vector3(0f, -9.81f, 0f), setup.gravity);
        });
        SceneManager.Register("Low gravity", () =>
        {
            new GameObject("Center", new GameObject("Scene").Transform).Transform.Position = new Vector3(0f, 3f, -7f);
            var go = new GameObject("MapSetup");
            // The object stays inactive while the component is added, so MapSetup starts up with
            // gravity already at -1.62 and not with its default of -9.81.
            go.SetActive(false);
            go.AddComponent<MapSetup>().gravity = new Vector3(0f, -1.62f, 0f);
            go.SetActive(true);
        });

        LoadScene("Crater");

        var found = MapSetup.GetCenter()!;
        Assert.Equal("Center", found.Name);
        Assert.Equal("Scene", found.Parent!.Name);
        Assert.Equal(new Vector3(10f, 0f, 0f), found.Position);
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.Gravity);
        // What the bounds checks measure: a body at the origin stands 10 units from this map's centre.
        Assert.Equal(10f, Vector3.Distance(Vector3.Zero, MapSetup.GetCenter()!.Position));

        // Loading a second map shows that both the centre and the gravity are replaced and not
        // kept from Crater.
        LoadScene("Low gravity");

        Assert.Equal(new Vector3(0f, 3f, -7f), MapSetup.GetCenter()!.Position);
        Assert.Equal(new Vector3(0f, -1.62f, 0f), Physics.Gravity);
    }

    [Fact]
    public void A_map_without_its_centre_object_measures_from_the_map_setup_and_says_so()
    {
        SceneManager.Register("Bare", () =>
        {
            // Scene exists but has no Center child, so MapSetup's own position (1, 2, 3) becomes
            // the centre and a warning names the missing path.
            new GameObject("Scene");
            new GameObject("MapSetup").Transform.Position = new Vector3(1f, 2f, 3f);
            GameObject.Find("MapSetup")!.AddComponent<MapSetup>();
        });

        LoadScene("Bare");

        Assert.Equal(new Vector3(1f, 2f, 3f), MapSetup.GetCenter()!.Position);
        Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("Scene/Center", StringComparison.Ordinal));
    }

    [Fact]
    public void The_centre_does_not_outlive_its_scene()
    {
        SceneManager.Register("Once", () =>
        {
            new GameObject("Center", new GameObject("Scene").Transform);
            new GameObject("MapSetup").AddComponent<MapSetup>();
        });
        LoadScene("Once");
        Assert.NotNull(MapSetup.GetCenter());

        // GetCenter is static, so a reference kept past the scene change would lead to an object
        // of the unloaded map; null is the required answer.
        LoadScene("MainMenu");

        Assert.Null(MapSetup.GetCenter());
    }
}

public sealed class MapCentreBoundsTests : Zorvane.Game.Tests.player.PlayerWorld
{
    /// <summary>
    /// Measured from the origin with radius 20, x = 29 would die and x = -11 would live, the
    /// reverse of what is expected, so those two rows expose a check that ignores the map centre.
    /// </summary>
    [Theory]
    [InlineData(29f, false)]
    [InlineData(-9f, false)]
    [InlineData(-11f, true)]
    [InlineData(31f, true)]
    public void The_players_bounds_check_measures_from_the_map_centre(float x, bool dies)
    {
        BuildMap();
        // Distances of 19 to 21 from (10, 0, 0), though -11 and -9 lie well inside 20 of the origin.
        MapSetup.GetCenter()!.Position = new Vector3(10f, 0f, 0f);
        var player = Spawn(Vector3.Zero);
        player.radius = 20f;

        player.Transform.Position = new Vector3(x, 0f, 0f);
        player.CheckPlayerBounds();

        Assert.Equal(dies, player.death);
    }
}
