/*
 * Fills the three flight panels with on-screen controls and a text readout; each builder takes a
 * panel's rect and adds children and components to it. The builders begin with Stick, which puts a
 * FlightStick on the panel and binds four hold buttons to it, then add their own throttle and end
 * with Readout. The helicopter's buttons call a HelicopterControl component, the aeroplane has a
 * slider with an AeroplaneHandle, and the spaceship's buttons set named VirtualInput buttons
 * through Press and Ensure. At run time FlightReadout asks VehicleManager for the current vehicle
 * on each update and composes the label from that vehicle's components.
 */
using System.Globalization;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Game.Vehicles;
using static Zorvane.Engine.UI.UIFactory;

namespace Zorvane.Game.World;

/// <summary>
/// The pilot's controls on the helicopter, aeroplane and spaceship panels: the stick (buttons bottom left, WASD or
/// the arrows), and each craft's own throttle — the helicopter's up/down buttons, the aeroplane's lever, the
/// spaceship's speed and roll buttons — each with the key that does the same on the desktop.
/// </summary>
public static class HudFlightPanels
{
    /// <summary>
    /// Enters only the position sums here and is not passed to HudCarPanel.Hold, so changing it
    /// moves the buttons without resizing them through these calls.
    /// </summary>
    private static readonly Vector2 Big = new(150f, 150f);

    public static void Helicopter(RectTransform panel)
    {
        // The mouse stays the camera's: a mouse-tilted rotor drifts the craft about at low height.
        Stick(panel).mouse_steers = false;
        // Has to exist before the two Hold calls, which take its methods as their press and
        // release callbacks.
        var throttle = panel.GameObject.AddComponent<HelicopterControl>();
        // The offset works out to (-135, 395) from the bottom right corner and the down button's
        // to (-135, 225): 170 apart, a gap of 20 between buttons 150 high.
        HudCarPanel.Hold(panel, "UpButton", HudCarPanel.Arrow(90f), "Shift", new Vector2(1f, 0f), new Vector2(-60f - Big.X / 2f, 170f + Big.Y * 1.5f),
            throttle.UpPressed, throttle.UpNoPressed);
        HudCarPanel.Hold(panel, "DownButton", HudCarPanel.Arrow(270f), "Ctrl", new Vector2(1f, 0f), new Vector2(-60f - Big.X / 2f, 150f + Big.Y / 2f),
            throttle.DownPressed, throttle.DownNoPressed);
        Readout(panel, FlightReadout.Kind.Helicopter);
    }

    public static void Aeroplane(RectTransform panel)
    {
        // The returned stick is left alone, so its mouse settings stay at FlightStick's own
        // defaults, unlike on the other two panels.
        Stick(panel);
        // Runs from -1 to 1 and starts at -1, so a new lever rests at its low end, not in the
        // middle.
        var lever = CreateSlider(panel, -1f, 1f, -1f, name: "ThrottleLever", size: new Vector2(460f, 90f));
        Place(lever.RectTransform, new Vector2(1f, 0f), new Vector2(-300f, 200f));
        Widgets.KeyChip(lever.RectTransform, "Shift / Ctrl");
        lever.GameObject.AddComponent<AeroplaneHandle>();
        var brakes = CreateText(lever.RectTransform, "B", 26, "BrakesKey", new Vector2(60f, 40f), TextAnchor.MiddleLeft, HudTemplate.Muted);
        // The letter is only a hint; with raycasts off it cannot take a touch meant for the
        // control beneath it.
        brakes.RaycastTarget = false;
        Place(brakes.RectTransform, new Vector2(0f, 1f), new Vector2(30f, 10f));
        Readout(panel, FlightReadout.Kind.Aeroplane);
    }

    public static void SpaceShip(RectTransform panel)
    {
        // The ship's forward stick lifts its nose, so the mouse moving up pushes it forward.
        Stick(panel).mouse_pitch = 1f;
        panel.GameObject.AddComponent<SpaceShipKeys>();
        // Kept in a variable because the lock picture and SpaceButton are attached to this button
        // further down.
        var faster = Press(panel, "SpeedUpButton", HudCarPanel.Arrow(90f), "Shift", new Vector2(-60f - Big.X / 2f, 170f + Big.Y * 1.5f), SpaceShipController.SPEED_UP);
        Press(panel, "SpeedDownButton", HudCarPanel.Arrow(270f), "Ctrl", new Vector2(-60f - Big.X / 2f, 150f + Big.Y / 2f), SpaceShipController.SPEED_DOWN);
        // The lower row shares y = 225, with x at -475 for roll left, -305 for roll right and -135
        // for speed down, again 170 apart.
        Press(panel, "RollLeftButton", HudCarPanel.Arrow(135f), "Q", new Vector2(-100f - Big.X * 2.5f, 150f + Big.Y / 2f), SpaceShipController.ROLL_LEFT);
        Press(panel, "RollRightButton", HudCarPanel.Arrow(45f), "E", new Vector2(-80f - Big.X * 1.5f, 150f + Big.Y / 2f), SpaceShipController.ROLL_RIGHT);

        // Off the space map the ship's controls are shown locked.
        var lockIcon = CreateImage(faster.RectTransform, "Lock", new Vector2(64f, 64f), Color.White, HudIcons.Get("lock"));
        lockIcon.RaycastTarget = false;
        var space = faster.GameObject.AddComponent<SpaceButton>();
        space.lock_icon = lockIcon;
        Readout(panel, FlightReadout.Kind.SpaceShip);
    }

    // The stick: on-screen buttons bottom left, WASD/arrows and the captured mouse, feeding the axes the flight models read.
    private static FlightStick Stick(RectTransform panel)
    {
        var stick = panel.GameObject.AddComponent<FlightStick>();
        // The axis names are CarUserControl's constants, so this stick and the car controls
        // address the same axes; renaming one side alone would part them.
        stick.horizontalAxisName = CarUserControl.HORIZONTAL;
        stick.verticalAxisName = CarUserControl.VERTICAL;
        // The four offsets form an upturned T: left (115, 115), back (285, 115), right (455, 115)
        // and forward (285, 285).
        HudCarPanel.Hold(panel, "StickLeft", HudCarPanel.Arrow(180f), "A", Vector2.Zero, new Vector2(40f + Big.X / 2f, 40f + Big.Y / 2f), stick.DownLeft, stick.UpLeft);
        HudCarPanel.Hold(panel, "StickRight", HudCarPanel.Arrow(0f), "D", Vector2.Zero, new Vector2(80f + Big.X * 2.5f, 40f + Big.Y / 2f), stick.DownRight, stick.UpRight);
        HudCarPanel.Hold(panel, "StickForward", HudCarPanel.Arrow(90f), "W", Vector2.Zero, new Vector2(60f + Big.X * 1.5f, 60f + Big.Y * 1.5f), stick.DownForward, stick.UpForward);
        HudCarPanel.Hold(panel, "StickBack", HudCarPanel.Arrow(270f), "S", Vector2.Zero, new Vector2(60f + Big.X * 1.5f, 40f + Big.Y / 2f), stick.DownBack, stick.UpBack);
        return stick;
    }

    private static Button Press(RectTransform panel, string name, Sprite icon, string key, Vector2 offset, string button)
    {
        return HudCarPanel.Hold(panel, name, icon, key, new Vector2(1f, 0f), offset,
            () => Ensure(button, down: true), () => Ensure(button, down: false));
    }

    /// <summary>
    /// Registers the button on its first use, whether that is a press or a release, so a release
    /// that comes first still finds a known name.
    /// </summary>
    private static void Ensure(string button, bool down)
    {
        if (!VirtualInput.ButtonExists(button))
        {
            VirtualInput.RegisterButton(button);
        }

        if (down)
        {
            VirtualInput.SetButtonDown(button);
        }
        else
        {
            VirtualInput.SetButtonUp(button);
        }
    }

    private static void Readout(RectTransform panel, FlightReadout.Kind kind)
    {
        var label = CreateText(panel, string.Empty, 40, "Readout", new Vector2(640f, 70f), TextAnchor.MiddleCenter, HudTemplate.TextColor);
        label.FontStyle = FontStyle.Bold;
        label.RaycastTarget = false;
        Place(label.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 70f));
        var readout = label.GameObject.AddComponent<FlightReadout>();
        // The fields are filled after the component is added; Update does nothing while text is
        // unset, and kind must be given because its default value is Helicopter.
        readout.text = label;
        readout.kind = kind;
    }

    /// <summary>
    /// Gives whole percent without the sign, which callers append: 0.756 becomes "76" and -0.5
    /// becomes "-50". Nothing is clamped, and exact halves round to the even number.
    /// </summary>
    private static string Percent(float fraction) => ((int)MathF.Round(fraction * 100f)).ToString(CultureInfo.InvariantCulture);

    /// <summary>What the pilot reads at the bottom of the panel; rewritten only when it changes.</summary>
    public sealed class FlightReadout : Behaviour
    {
        public enum Kind
        {
            Helicopter,
            Aeroplane,
            SpaceShip,
        }

        public Text? text;
        public Kind kind;

        protected override void Update()
        {
            base.Update();
            if (!text)
            {
                return;
            }

            var value = Compose();
            if (value != text!.Value)
            {
                text.Value = value;
            }
        }

        /// <summary>
        /// Returns an empty string without a vehicle, which clears what the label showed before.
        /// </summary>
        private string Compose()
        {
            var vehicle = VehicleManager.Instance?.cur_vehicle;
            if (!vehicle)
            {
                return string.Empty;
            }

            var body = vehicle!.GetComponent<Rigidbody>();
            // 3.6 turns metres per second into km/h, so a velocity of length 20 reads 72; a
            // vehicle without a Rigidbody reads 0.
            var kmh = body ? (int)MathF.Round(body!.Velocity.Length() * 3.6f) : 0;
            var speed = kmh.ToString(CultureInfo.InvariantCulture) + " km/h";
            // This is the body's world Y, not its distance above the ground below it.
            var height = body ? ((int)MathF.Round(body!.Position.Y)).ToString(CultureInfo.InvariantCulture) + " m" : string.Empty;
            switch (kind)
            {
                case Kind.Helicopter:
                    var heli = vehicle.GetComponent<HelicopterController>();
                    // Power is the engine force as a share of EffectiveHeight, so 30 against 60
                    // reads 50 %; without a controller it reads 0 %.
                    var power = heli ? heli!.EngineForce / heli.EffectiveHeight : 0f;
                    return $"{speed}   {height}   {Percent(power)} %";
                case Kind.Aeroplane:
                    var plane = vehicle.GetComponent<AeroplaneController>();
                    if (!plane)
                    {
                        return speed;
                    }

                    var brakes = plane!.AirBrakes ? "   [B]" : string.Empty;
                    return $"{speed}   {height}   {Percent(plane.Throttle)} %{brakes}";
                // The spaceship comes here and shows speed alone, leaving out the height composed
                // above.
                default:
                    return speed;
            }
        }
    }
}
