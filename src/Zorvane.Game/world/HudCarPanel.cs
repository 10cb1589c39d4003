/*
 * Builds the car panel's controls in code and keeps its speed readout current. `Build` adds a
 * `CarControl` to the panel and wires the steering and pedal buttons to its press and release
 * methods, while the hand brake goes straight to `VirtualInput`. Icons come from `Picture`, which
 * paints each one on first request and shares it through a cache keyed by name. After that, the
 * nested `SpeedReadout` polls the current vehicle on each update.
 */
using System.Globalization;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using static Zorvane.Engine.UI.UIFactory;
using static Zorvane.Game.World.ShapePainter;

namespace Zorvane.Game.World;

/// <summary>
/// The driver's controls on the car panel: steering buttons bottom left, the pedals and the hand brake bottom
/// right, the camera switch and a speed readout; each with the key that does the same on the desktop.
/// </summary>
public static class HudCarPanel
{
    public const string HAND_BRAKE_BUTTON = "HandBrakeButton";

    private static readonly Vector2 Big = new(170f, 170f);

    /// <summary>Adds the car's controls to <paramref name="panel"/> (which already holds the leave button).</summary>
    public static void Build(GUIManager gui, RectTransform panel)
    {
        // Must exist before the buttons below, since their callbacks are bound to this instance.
        var control = panel.GameObject.AddComponent<CarControl>();
        control.horizontalAxisName = CarUserControl.HORIZONTAL;
        control.verticalAxisName = CarUserControl.VERTICAL;

        // Offsets include half a button, so they describe centres: x is 125 here and 315 for the
        // right button, which leaves a gap of 20 between two 170 wide buttons.
        Hold(panel, "LeftButton", Arrow(180f), "A", new Vector2(0f, 0f), new Vector2(40f + Big.X / 2f, 40f + Big.Y / 2f), control.DownLeft, control.UpLeft);
        Hold(panel, "RightButton", Arrow(0f), "D", new Vector2(0f, 0f), new Vector2(60f + Big.X * 1.5f, 40f + Big.Y / 2f), control.DownRight, control.UpRight);
        // Anchored to the right edge, so x is negative. The centres are at y 425 here and 235 for
        // the back button, again 20 apart.
        Hold(panel, "ForwardButton", Arrow(90f), "W", new Vector2(1f, 0f), new Vector2(-60f - Big.X / 2f, 170f + Big.Y * 1.5f), control.DownForward, control.UpForward);
        Hold(panel, "BackButton", Arrow(270f), "S", new Vector2(1f, 0f), new Vector2(-60f - Big.X / 2f, 150f + Big.Y / 2f), control.DownBack, control.UpBack);
        Hold(panel, HAND_BRAKE_BUTTON, Picture("handbrake"), "Space", new Vector2(1f, 0f), new Vector2(-80f - Big.X * 1.5f, 150f + Big.Y / 2f),
            static () => VirtualInput.SetButtonDown(CarUserControl.HAND_BRAKE), static () => VirtualInput.SetButtonUp(CarUserControl.HAND_BRAKE));

        var camera = Widgets.IconButton(panel, "CameraButton", Picture("camera"), new Vector2(110f, 110f), static () => VehicleManager.Instance?.SwitchCamera(), null, "C");
        Place(camera.RectTransform, new Vector2(1f, 1f), new Vector2(-90f, -190f));

        var speed = CreateText(panel, "0 km/h", 44, "Speed", new Vector2(320f, 70f), TextAnchor.MiddleCenter, HudTemplate.TextColor);
        speed.FontStyle = FontStyle.Bold;
        speed.RaycastTarget = false;
        Place(speed.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 70f));
        speed.GameObject.AddComponent<SpeedReadout>().text = speed;
    }

    // A button that acts while held: pressed and released by the pointer, as a finger on a pedal.
    internal static Button Hold(RectTransform parent, string name, Sprite icon, string key, Vector2 anchor, Vector2 offset, Action down, Action up)
    {
        // The click action is empty because the work hangs on press and release; a click alone
        // could not tell how long the button is held.
        var button = Widgets.IconButton(parent, name, icon, Big, static () => { }, null, key);
        Place(button.RectTransform, anchor, offset);
        button.OnPress.AddListener(() => down());
        button.OnRelease.AddListener(() => up());
        return button;
    }

    /// <summary>
    /// The angle travels inside the cache key: 90 gives "arrow90", which `Picture` parses back.
    /// Both sides use the invariant culture so the text reads the same under any locale.
    /// </summary>
    internal static Sprite Arrow(float degrees) => Picture("arrow" + degrees.ToString(CultureInfo.InvariantCulture));

    private static readonly Dictionary<string, Sprite> made = new();

    private static Sprite Picture(string name)
    {
        // Held through the painting too, so two callers asking for one name cannot both draw it.
        lock (made)
        {
            if (made.TryGetValue(name, out var sprite))
            {
                return sprite;
            }

            var p = new ShapePainter(96);
            var white = Color.White;
            if (name.StartsWith("arrow", StringComparison.Ordinal))
            {
                var degrees = float.Parse(name["arrow".Length..], CultureInfo.InvariantCulture);
                // Drawn pointing right, turned: 90 points up on screen.
                p.Fill(Turn(Polygon(0.28f, 0.22f, 0.8f, 0.5f, 0.28f, 0.78f), 0.5f, 0.5f, -degrees), white);
            }
            else if (name == "handbrake")
            {
                p.Fill(Ring(0.5f, 0.5f, 0.3f, 0.07f), white);
                p.Fill(Box(0.5f, 0.42f, 0.05f, 0.14f, 0.02f), white);
                p.Fill(Circle(0.5f, 0.66f, 0.05f), white);
            }
            else
            {
                // Any name not matched above gets the camera picture and is cached under that
                // name, so a new icon needs its own branch.
                p.Fill(Box(0.46f, 0.55f, 0.24f, 0.17f, 0.04f), white);
                p.Fill(Polygon(0.66f, 0.5f, 0.86f, 0.38f, 0.86f, 0.72f, 0.66f, 0.6f), white);
                p.Fill(Circle(0.4f, 0.3f, 0.09f), white);
                p.Fill(Circle(0.6f, 0.3f, 0.09f), white);
            }

            sprite = p.ToSprite("car:" + name);
            made[name] = sprite;
            return sprite;
        }
    }

    /// <summary>Shows the speed of the vehicle the local player sits in.</summary>
    public sealed class SpeedReadout : Behaviour
    {
        public Text? text;

        /// <summary>
        /// Speed is never negative, so -1 makes the first update write the text even at 0.
        /// </summary>
        [NonSerialized]
        private int shown = -1;

        protected override void Update()
        {
            base.Update();
            var vehicle = VehicleManager.Instance?.cur_vehicle;
            var body = vehicle ? vehicle!.rigidbody : null;
            // Metres per second to km/h: 10 becomes 36. The vector's length has no sign, so
            // reversing also reads positive, and having no vehicle or body reads 0.
            var kmh = body ? (int)MathF.Round(body!.Velocity.Length() * 3.6f) : 0;
            // The string is rebuilt only when the rounded number changes.
            if (kmh != shown && text)
            {
                shown = kmh;
                text!.Value = kmh.ToString(CultureInfo.InvariantCulture) + " km/h";
            }
        }
    }
}
