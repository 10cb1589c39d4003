/*
 * Checks how scene loading decides which objects live on, and how lookups treat dead, inactive and
 * template objects. A scene here is a name registered with a callback that creates its objects.
 * LoadScene only requests the change and Host.Step carries it out, so the scene tests step a frame
 * before they look at the result. Static members such as Probe.Calls, SceneManager and
 * GameObject.Find carry the state between these calls.
 */
namespace Zorvane.Engine.Tests.Core;

public sealed class SceneTests : EngineTest
{
    public SceneTests()
    {
        // Probe.Calls is static, and xUnit constructs the class anew for each test, so entries
        // from an earlier test cannot satisfy a later Contains check.
        Probe.Calls.Clear();
    }

    /// <summary>
    /// Nothing is created at this point; the lambda makes one root object per name when the scene
    /// is built. With no names it registers an empty scene.
    /// </summary>
    private static void Build(string name, params string[] objects)
        => SceneManager.Register(name, () =>
        {
            foreach (var o in objects)
            {
                new GameObject(o);
            }
        });

    [Fact]
    public void Loading_a_scene_keeps_survivors_and_drops_the_rest_at_the_end_of_the_frame()
    {
        Build("MainMenu", "menu-camera", "menu-canvas");
        Build("Desert", "terrain", "spawn");
        var loaded = new List<string>();
        SceneManager.SceneLoaded += loaded.Add;

        SceneManager.LoadScene("MainMenu");
        Host.Step(0.02);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);

        var keeper = new GameObject("catalogue");
        var keeperChild = new GameObject("catalogue-child", keeper.Transform);
        EngineObject.DontDestroyOnLoad(keeper);
        var dropped = GameObject.Find("menu-canvas")!;
        // The label is set before AddComponent so that this probe logs as "menu:OnDestroy"; it is
        // put back to "p" afterwards.
        Probe.NextLabel = "menu";
        dropped.AddComponent<Probe>();
        Probe.NextLabel = "p";

        SceneManager.LoadScene("Desert");
        // Before the step the request has changed nothing: the old object lives and the old name
        // still stands.
        Assert.True(dropped);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        Host.Step(0.02);

        Assert.Equal("Desert", SceneManager.ActiveSceneName);
        Assert.False(dropped);
        Assert.Null(GameObject.Find("menu-camera"));
        Assert.NotNull(GameObject.Find("terrain"));
        Assert.True(keeper);
        // Only the parent was passed to DontDestroyOnLoad, so the child survives through its place
        // under it.
        Assert.True(keeperChild);
        Assert.Contains("menu:OnDestroy", Probe.Calls);
        Assert.Equal(new[] { "MainMenu", "Desert" }, loaded);

        // Loading the same scene again rebuilds it: one terrain, not two.
        SceneManager.LoadScene("Desert");
        Host.Step(0.02);
        Assert.Single(EngineObject.FindObjectsOfType<Transform>(), t => t.Name == "terrain");
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_an_error_and_nothing_is_lost()
    {
        Build("MainMenu", "menu-camera");
        SceneManager.LoadScene("MainMenu");
        Host.Step(0.02);

        SceneManager.LoadScene("Atlantis");
        Host.Step(0.02);

        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.Find("menu-camera"));
        Assert.Contains(Problems, l => l.Message.Contains("Atlantis", StringComparison.Ordinal));
    }

    [Fact]
    public void A_child_released_from_a_survivor_belongs_to_the_scene_again()
    {
        Build("A");
        Build("B");
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        // The child hangs under the survivor only briefly. Protection follows the current parent,
        // so after SetParent(null) the load destroys it.
        var child = new GameObject("child", keeper.Transform);
        child.Transform.SetParent(null);
        SceneManager.LoadScene("B");
        Host.Step(0.02);
        Assert.True(keeper);
        Assert.False(child);
    }

    [Fact]
    public void Alive_answers_as_the_bool_check_does_for_null_live_and_destroyed_objects()
    {
        // Alive can be called on a null reference, which works only because it is an extension
        // method.
        GameObject? none = null;
        var live = new GameObject("live");
        var gone = new GameObject("gone");
        var part = gone.AddComponent<Light>();
        EngineObject.DestroyImmediate(gone);

        Assert.Equal((false, true, false, false), (none.Alive(), live.Alive(), gone.Alive(), part.Alive()));
        Assert.Equal(((bool)none, (bool)live, (bool)gone, (bool)part), (none.Alive(), live.Alive(), gone.Alive(), part.Alive()));
    }

    [Fact]
    public void Finds_skip_inactive_objects_templates_and_destroyed_ones()
    {
        var a = new GameObject("thing") { Tag = "Prop" };
        var b = new GameObject("thing") { Tag = "Prop" };
        var off = new GameObject("off") { Tag = "Prop" };
        off.SetActive(false);
        var template = GameObject.CreateTemplate("PropTemplate");
        template.Tag = "Prop";
        Resources.Register("Props/PropTemplate", template);
        var root = new GameObject("root");
        var deep = new GameObject("deep", root.Transform);
        new GameObject("leaf", deep.Transform);

        // Two live objects share this name, and the one created first wins until it is destroyed.
        Assert.Same(a, GameObject.Find("thing"));
        Assert.Null(GameObject.Find("off"));
        Assert.Null(GameObject.Find("PropTemplate"));
        Assert.Same(deep, GameObject.Find("root/deep"));
        Assert.Equal("leaf", GameObject.Find("/root/deep/leaf")!.Name);
        Assert.Equal(new[] { a, b }, GameObject.FindGameObjectsWithTag("Prop"));
        Assert.Same(a, GameObject.FindWithTag("Prop"));

        EngineObject.DestroyImmediate(a);
        Assert.Same(b, GameObject.Find("thing"));
        // With "a" destroyed, the five are b, off, root, deep and leaf; the template is not
        // counted. Leaving out the inactive "off" gives four.
        Assert.Equal(5, EngineObject.FindObjectsOfType<Transform>(includeInactive: true).Length);
        Assert.Equal(4, EngineObject.FindObjectsOfType<Transform>().Length);
        Assert.Null(GameObject.FindWithTag("Nothing"));
    }
}
