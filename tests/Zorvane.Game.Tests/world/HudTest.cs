using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Simulation;
using Zorvane.Engine.UI;
using Zorvane.Game.Tests.core;

namespace Zorvane.Game.Tests.world;

/// <summary>A headless engine with the game's content registered and the HUD made from its template, as the room driver makes it.</summary>
public abstract class HudTest : GameTest
{
    protected HudTest()
    {
        GameBoot.Register();
        // Bare scenes under the map names: the HUD alone, without the room driver the real maps bring.
        foreach (var map in (string[])["Desert", "Moon", "Space", "Gridsand", "Snow", "Lobby"])
        {
            SceneManager.Register(map, () => new GameObject("terrain"));
        }
    }

    /// <summary>Loads <paramref name="scene"/> and makes the HUD in it, in the walking state.</summary>
    protected GUIManager MakeHud(string scene = "Desert")
    {
        LoadScene(scene);
        var hud = EngineObject.Instantiate(Resources.Load<GameObject>(HudTemplate.PATH)!).GetComponent<GUIManager>()!;
        hud.SetGuiState(GUIManager.GuiState.Main);
        Host.Step(0.02);
        return hud;
    }

    /// <summary>The room driver's object with the chat and the player list, wired to the HUD as the driver wires them.</summary>
    protected (GameManager Driver, ChatManager Chat, PlayerList List) MakeDriver(GUIManager hud)
    {
        var go = new GameObject("GameManager");
        go.SetActive(false);
        var driver = go.AddComponent<GameManager>();
        var chat = go.AddComponent<ChatManager>();
        var list = go.AddComponent<PlayerList>();
        go.SetActive(true);
        driver.gui_manager = hud;
        hud.game_manager = driver;
        hud.player_list = list;
        chat.gui_manager = hud;
        list.gui_manager = hud;
        return (driver, chat, list);
    }

    /// <summary>A floor and the standard character spawned through the room driver at the origin, facing +Z.</summary>
    protected PlayerManager SpawnCharacter(GameManager driver)
    {
        Physics.Threading = PhysicsThreading.SingleThreaded;
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        driver.SpawnPlayer(new Vector3(0f, PlayerRig.Height * 0.5f, 0f), Quaternion.Identity, false);
        Host.Step(0.02);
        return driver.player_manager!;
    }

    /// <summary>Visible chat lines, oldest first on screen, as "line colour: text".</summary>
    protected static string[] ChatLines(GUIManager hud) =>
        hud.chat!.GetComponentsInChildren<Text>().Select(t => $"{t.Color.ToHex()}: {t.DisplayText}").ToArray();

    /// <summary>Presses a key for one frame, then lets it go.</summary>
    protected void Tap(KeyCode key)
    {
        InputFeed.SetKey(key, true);
        Host.Step(0.02);
        InputFeed.SetKey(key, false);
        Host.Step(0.02);
    }

    /// <summary>Clicks a widget through the event system and runs a frame.</summary>
    protected GameObject? Click(Component widget)
    {
        var hit = UITestDriver.Click(widget);
        Host.Step(0.02);
        return hit;
    }

    protected static T Find<T>(GUIManager hud, string name) where T : class =>
        hud.GetComponentsInChildren<RectTransform>(true).First(r => r.GameObject.Name == name).GetComponent<T>()
            ?? throw new InvalidOperationException($"{name} has no {typeof(T).Name}");

    protected static bool Shown(GameObject? go) => go is not null && go.ActiveInHierarchy;
}
