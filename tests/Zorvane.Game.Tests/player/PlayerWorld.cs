using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Simulation;
using Zorvane.Engine.UI;
using Zorvane.Game.Tests.core;

namespace Zorvane.Game.Tests.player;

/// <summary>
/// A headless map for one character: a floor, the map centre, the room driver with its health bar, the
/// standard character template, and virtual input for the sticks, the look and the jump button.
/// </summary>
public abstract class PlayerWorld : GameTest
{
    protected const double Frame = 1.0 / 60.0;

    protected PlayerWorld()
    {
        PlayerRig.Register();
        foreach (var axis in (string[])[PlayerControllerRigidbody.HORIZONTAL, PlayerControllerRigidbody.VERTICAL, MouseLook.MOUSE_X, MouseLook.MOUSE_Y])
        {
            VirtualInput.RegisterAxis(axis);
        }

        VirtualInput.RegisterButton(PlayerControllerRigidbody.JUMP);
        Physics.Threading = PhysicsThreading.SingleThreaded;
    }

    protected GameManager Driver { get; private set; } = null!;

    protected GUIManager Hud { get; private set; } = null!;

    /// <summary>Builds the map with gravity <paramref name="gravity"/> (default: normal) and a floor whose top is at y = 0.</summary>
    protected void BuildMap(Vector3? gravity = null, bool floor = true)
    {
        var scene = new GameObject("Scene");
        new GameObject("Center", scene.Transform);
        var setup = new GameObject("MapSetup");
        setup.SetActive(false);
        setup.AddComponent<MapSetup>().gravity = gravity ?? new Vector3(0f, -9.81f, 0f);
        setup.SetActive(true);
        if (floor)
        {
            Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
        }

        var canvas = UIFactory.CreateCanvas("HUD");
        Hud = canvas.GameObject.AddComponent<GUIManager>();
        Hud.hp_slider = UIFactory.CreateSlider(canvas, 0f, 100f, 100f);
        Hud.hp_count_text = UIFactory.CreateText(canvas, "");
        Driver = new GameObject("GameManager").AddComponent<GameManager>();
        Driver.gui_manager = Hud;
    }

    /// <summary>A static box collider.</summary>
    protected static GameObject Box(string name, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var box = new GameObject(name);
        box.Transform.Position = center;
        box.Transform.Rotation = rotation ?? Quaternion.Identity;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }

    /// <summary>
    /// Puts the local character on the map as the room driver does (body hidden, wired to the driver and the
    /// HUD), its soles at <paramref name="feet"/>, and runs its first frame.
    /// </summary>
    protected PlayerManager Spawn(Vector3 feet, float yaw = 0f, float hp = PlayerManager.FULL_HP)
    {
        var template = Resources.Load<GameObject>(PlayerRig.DefaultTemplatePath)!;
        var go = EngineObject.Instantiate(template, feet + new Vector3(0f, PlayerRig.Height * 0.5f, 0f), Rotations.Euler(0f, yaw, 0f));
        var player = go.GetComponent<PlayerManager>()!;
        player.characterGraphic!.SetActive(false);
        player.hp = hp;
        player.game_manager = Driver;
        player.gui_manager = Hud;
        Driver.player = go;
        Driver.player_manager = player;
        Host.Step(Frame);
        return player;
    }

    protected static PlayerControllerRigidbody Controller(PlayerManager p) => p.GetComponent<PlayerControllerRigidbody>()!;

    protected static Rigidbody Body(PlayerManager p) => p.GetComponent<Rigidbody>()!;

    /// <summary>Runs frames at 60 per second for <paramref name="seconds"/> of game time.</summary>
    protected void Run(double seconds)
    {
        var frames = (int)Math.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            Host.Step(Frame);
        }
    }

    protected static void Stick(float x, float y)
    {
        VirtualInput.SetAxis(PlayerControllerRigidbody.HORIZONTAL, x);
        VirtualInput.SetAxis(PlayerControllerRigidbody.VERTICAL, y);
    }

    protected static void Look(float x, float y)
    {
        VirtualInput.SetAxis(MouseLook.MOUSE_X, x);
        VirtualInput.SetAxis(MouseLook.MOUSE_Y, y);
    }

    protected static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);
}
