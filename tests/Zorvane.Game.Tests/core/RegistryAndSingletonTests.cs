/*
 * Checks the Managers registry, the two singleton bases and DontDestroy. The registry tests store
 * objects under type keys and read them back singly with Find or together with GetAllManagers. The
 * singleton tests compare Instance across scene loads and count initialisations. Registry and
 * singletons are reached through static members, so what one engine run leaves behind matters to
 * the next; one test shows that creating a host empties the registry.
 */
using Core;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.core;

/// <summary>
/// Has no members because only its type is needed, as a registry key.
/// </summary>
public interface IItemService
{
}

public interface IShop
{
}

/// <summary>
/// Implements both interfaces so that one object can be stored under two keys and collected into a
/// list of either type.
/// </summary>
public sealed class ItemService : IItemService, IShop
{
}

/// <summary>
/// Counts the Initialize calls and exposes the inherited flag, so a test can tell a singleton that
/// merely exists from one that has been initialised.
/// </summary>
public sealed class AdController : SingletonBehaviour<AdController>
{
    public int Initializations;

    public bool Initialized => initialized;

    protected override void Initialize() => Initializations++;
}

/// <summary>
/// The type name is part of the resource path the singleton loads from, Data/UISettings, so
/// renaming the class changes where its asset must be registered.
/// </summary>
public sealed class UISettings : ScriptableObjectSingleton<UISettings>
{
    public string popUp = "";
}

public sealed class RegistryAndSingletonTests : GameTest
{
    [Fact]
    public void The_first_registration_under_a_key_wins()
    {
        var a = new ItemService();
        var b = new ItemService();
        Managers.RegisterAs<IItemService>(a);
        // The second registration is ignored without an exception, and b does not show up in the
        // full list either.
        Managers.RegisterAs<IItemService>(b);

        Assert.True(Managers.Find<IItemService>(out var found));
        Assert.Same(a, found);
        var all = new List<object>();
        Managers.GetAllManagers(all);
        Assert.Equal(new object[] { a }, all);
        Assert.True(Managers.ContainsManager<IItemService>());
#pragma warning disable CA2263 // the Type overload is the one under test
        Assert.True(Managers.ContainsManager(typeof(IItemService)));
#pragma warning restore CA2263
    }

    [Fact]
    public void Unregistering_removes_an_object_under_every_key()
    {
        var a = new ItemService();
        var other = new ItemService();
        Managers.RegisterAs<IItemService>(a);
#pragma warning disable CA2263 // the Type overload is the one under test
        Managers.RegisterAs(typeof(IShop), a);
#pragma warning restore CA2263
        Managers.Register(other);
        Managers.Unregister(a);
        // Removing an object that was never registered does nothing. It has the same type as
        // other, which must stay, so removal goes by the object and not by its type.
        Managers.Unregister(new ItemService());

        Assert.False(Managers.Find<IItemService>(out var none));
        Assert.Null(none);
        Assert.False(Managers.ContainsManager<IShop>());
        var all = new List<ItemService>();
        Managers.GetAllManagers(all);
        Assert.Equal(new[] { other }, all);
    }

    [Fact]
    public void GetAllManagers_appends_in_registration_order_and_keeps_what_the_list_held()
    {
        var first = new ItemService();
        var second = new ItemService();
        Managers.RegisterAs<IShop>(first);
        Managers.Register(second);
        Managers.RegisterAs<IItemService>(first);
        var seed = new ItemService();
        var list = new List<IShop> { seed };

        Managers.GetAllManagers(list);

        // first is stored under two keys but listed once, at its earlier place. second was
        // registered without naming IShop and is still found, because the list's element type
        // picks the objects.
        Assert.Equal(new IShop[] { seed, first, second }, list);
    }

    [Fact]
    public void A_stored_object_of_the_wrong_type_is_a_programming_error()
    {
        // Registering does not check the object against the key; the mismatch surfaces only when
        // Find casts it.
        Managers.RegisterAs<IShop>("not a shop");
        Assert.Throws<InvalidCastException>(() => Managers.Find<IShop>(out _));
    }

    [Fact]
    public void A_new_engine_run_starts_with_an_empty_registry()
    {
        Managers.Register(new ItemService());
        // Creating the host is enough to clear the registry; no scene is loaded and no frame runs.
        using var next = EngineHost.CreateHeadless();
        Assert.False(Managers.ContainsManager<ItemService>());
    }

    [Fact]
    public void A_singleton_no_scene_holds_is_created_once_initialised_once_and_kept_across_scenes()
    {
        var first = AdController.Instance;
        Assert.Equal("AdController", first.GameObject.Name);
        Assert.Equal(1, first.Initializations);
        Assert.True(first.Initialized);

        LoadScene("Desert");
        LoadScene("MainMenu");

        Assert.Same(first, AdController.Instance);
        Assert.True(first);
        Assert.Equal(1, first.Initializations);
        Assert.Single(EngineObject.FindObjectsOfType<AdController>());
    }

    [Fact]
    public void A_singleton_found_in_a_scene_is_initialised_on_first_access()
    {
        var authored = new GameObject("ads").AddComponent<AdController>();
        // Being in the scene does not initialise it; the first read of Instance finds it and does
        // so.
        Assert.Equal(0, authored.Initializations);
        Assert.Same(authored, AdController.Instance);
        Assert.Equal(1, authored.Initializations);
        LoadScene("Desert");
        // An authored singleton outlives its scene just as a created one does.
        Assert.Same(authored, AdController.Instance);
    }

    [Fact]
    public void A_later_copy_of_a_set_singleton_removes_its_object_at_the_end_of_the_frame()
    {
        var first = AdController.Instance;
        var duplicate = new GameObject("ads again");
        duplicate.AddComponent<AdController>();
        // Removal is deferred: the duplicate still exists here and goes during the next step.
        Assert.True(duplicate);
        Host.Step(0.02);
        Assert.False(duplicate);
        Assert.Same(first, AdController.Instance);
    }

    [Fact]
    public void A_settings_asset_loads_from_Data_by_type_name_and_is_retried_while_missing()
    {
        Assert.Null(UISettings.Instance);
        Resources.Register("Data/UISettings", new ItemService());
        // An object of the wrong type counts as missing. Neither failed read is remembered, so the
        // asset registered below is picked up.
        Assert.Null(UISettings.Instance);

        var asset = ScriptableObject.CreateInstance<UISettings>();
        asset.popUp = "PopUpWindow";
        Resources.Register("Data/UISettings", asset);
        Assert.Same(asset, UISettings.Instance);

        Resources.Unregister("Data/UISettings");
        // Once found, the asset is kept, so removing the resource no longer matters.
        Assert.Same(asset, UISettings.Instance);
    }

    [Fact]
    public void The_second_DontDestroy_object_is_destroyed_at_once_and_the_first_survives_every_load()
    {
        var first = new GameObject("keeper");
        first.AddComponent<DontDestroy>();
        var second = new GameObject("keeper 2");
        second.AddComponent<DontDestroy>();
        // No frame has run, so the second object was destroyed while its component was being
        // added.
        Assert.False(second);

        LoadScene("Desert");
        LoadScene("MainMenu");
        LoadScene("Desert");
        Assert.True(first);

        // A keeper authored in the menu scene comes back with the scene and removes itself.
        SceneManager.Register("MenuWithKeeper", () => new GameObject("authored keeper").AddComponent<DontDestroy>());
        LoadScene("MenuWithKeeper");
        Assert.Null(GameObject.Find("authored keeper"));
        Assert.True(first);
    }
}
