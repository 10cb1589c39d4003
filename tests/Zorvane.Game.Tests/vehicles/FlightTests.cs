/*
 * Builds each aircraft from bare game objects over a flat floor, steps the host by hand at 60
 * frames a second, and checks how the controllers answer sticks, buttons, keys and the mouse.
 * Helicopter, Aeroplane and Ship each return a craft that has already run one frame; Run then
 * advances time and can set input or take samples before each frame. Input, gravity and the
 * physics threading mode are static state shared between tests, so the constructor sets them
 * again. Much of the file checks numbers that follow from per-frame rates or from the mapping in
 * AeroplaneUserControl.Demand.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Simulation;
using Zorvane.Engine.UI;
using Zorvane.Game.Tests.core;

namespace Zorvane.Game.Tests.vehicles;

/// <summary>The three flight models on a manual clock: a floor, a body, the pilot's virtual sticks.</summary>
public sealed class FlightTests : GameTest
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before every one. Gravity has
    /// to be set here because Ship switches it off and the setting is static.
    /// </summary>
    public FlightTests()
    {
        Physics.Threading = PhysicsThreading.SingleThreaded;
        Physics.Gravity = new Vector3(0f, -9.81f, 0f);
        // Sticks centred and keys up, whatever an earlier test left behind.
        foreach (var axis in (string[])[HelicopterController.HORIZONTAL, HelicopterController.VERTICAL, FreeLookCamera.MOUSE_X, FreeLookCamera.MOUSE_Y])
        {
            // THROTTLE is not in this list: Aeroplane registers it itself, and the helicopter
            // tests touch it only after Helicopter has created the HelicopterControl.
            VirtualInput.RegisterAxis(axis);
            VirtualInput.SetAxis(axis, 0f);
        }

        foreach (var key in (KeyCode[])[KeyCode.LeftShift, KeyCode.LeftControl, KeyCode.Space, KeyCode.B, KeyCode.D])
        {
            InputFeed.SetKey(key, false);
        }

        foreach (var button in (string[])[SpaceShipController.SPEED_UP, SpaceShipController.SPEED_DOWN, SpaceShipController.ROLL_LEFT, SpaceShipController.ROLL_RIGHT])
        {
            VirtualInput.RegisterButton(button);
        }

        var floor = new GameObject("Floor");
        // The box is 1 m thick and centred half a metre down, so its top lies at y = 0 and heights
        // in the tests read as metres above the floor.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(4000f, 1f, 4000f);
    }

    private void Run(double seconds, Action? everyFrame = null)
    {
        // Rounding matters because seconds / Frame can land just under a whole number, and a plain
        // cast would then drop a frame. Run(10 * Frame) gives 10 frames and Run(1.5) gives 90.
        var frames = (int)Math.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            // The callback runs before the step, so input it sets is seen by that same frame, and
            // values it samples are those left by the frame before.
            everyFrame?.Invoke();
            Host.Step(Frame);
        }
    }

    /// <summary>
    /// Writes both axes at once, so pushing one direction also centres the other.
    /// </summary>
    private static void Stick(float x, float y)
    {
        VirtualInput.SetAxis(HelicopterController.HORIZONTAL, x);
        VirtualInput.SetAxis(HelicopterController.VERTICAL, y);
    }

    // ---- helicopter ----------------------------------------------------------------------------

    private (HelicopterController Heli, Rigidbody Body, HelicopterControl Throttle) Helicopter()
    {
        var go = new GameObject("Helicopter");
        // The object stays inactive until the rotors and tuning are assigned, so the components do
        // not start up half wired.
        go.SetActive(false);
        // Half of the 2.2 m box height, which puts the underside on the floor so that the
        // helicopter starts out landed.
        go.Transform.Position = new Vector3(0f, 1.1f, 0f);
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 2.2f, 3.4f);
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 1400f;
        // The shipped helicopter's tuning.
        body.Drag = 1.2f;
        body.AngularDrag = 2f;
        var rotor = new GameObject("Rotor", go.Transform).AddComponent<RotorAnimator>();
        var tail = new GameObject("TailRotor", go.Transform).AddComponent<RotorAnimator>();
        tail.axis = RotorAnimator.Axis.X;
        var heli = go.AddComponent<HelicopterController>();
        heli.ForwardForce = 25f;
        heli.MainRotorController = rotor;
        heli.SubRotorController = tail;
        go.SetActive(true);
        var hud = new GameObject("HelicopterHud").AddComponent<HelicopterControl>();
        // The driver flag is set before Sit, and the frame that follows lets the seated state take
        // effect before a test touches the controls.
        heli.isDriver = true;
        heli.Sit();
        Host.Step(Frame);
        return (heli, body, hud);
    }

    [Fact]
    public void At_full_throttle_a_helicopter_leaves_the_ground_and_levels_off_below_its_effective_height()
    {
        var (heli, body, _) = Helicopter();
        VirtualInput.SetAxis(HelicopterController.THROTTLE, 1f);
        var highest = 0f;
        // The peak is tracked on every frame because the final height alone would hide an
        // overshoot past the effective height. The 90 seconds leave time to climb and then settle.
        Run(90, () => highest = Math.Max(highest, body.Transform.Position.Y));

        Assert.True(highest > 20f, $"never climbed: highest {highest:F1}");
        Assert.True(highest < heli.EffectiveHeight, $"rose to {highest:F1}, past the height where lift ends");
        Assert.InRange(body.Transform.Position.Y, 60f, heli.EffectiveHeight);
        // Height within bounds is not enough to show levelling off; a vertical speed within 2 m/s
        // shows that the climb has ended.
        Assert.InRange(body.Velocity.Y, -2f, 2f);
        // Rotor speed is 80 times the engine force up to 3000, so a force of 20 gives 1600 and
        // anything from 37.5 up gives the cap.
        Assert.Equal(Math.Clamp(heli.EngineForce * 80f, 0f, 3000f), heli.MainRotorController!.RotarSpeed, 3);
    }

    [Fact]
    public void Sticks_act_only_in_the_air_and_a_released_stick_springs_back_and_levels_the_helicopter()
    {
        var (heli, body, _) = Helicopter();
        Stick(1f, 1f);
        Run(1);
        // The stick has been held in the corner for a second, yet hMove is still exactly zero
        // because the helicopter stands on the ground.
        Assert.Equal(Vector2.Zero, heli.hMove);

        Assert.True(heli.IsOnGround);
        VirtualInput.SetAxis(HelicopterController.THROTTLE, 1f);
        // The stick is centred on each frame of the climb so that the tilt measured later comes
        // only from the push that follows.
        Run(25, () => Stick(0f, 0f));
        Assert.False(heli.IsOnGround);

        Run(1.5, () => Stick(1f, 1f));
        Assert.True(heli.hMove.X > 0.5f && heli.hMove.Y > 0.5f, $"stick {heli.hMove}");
        // Compares the rotation with one that has the same heading but no pitch or bank, so a turn
        // adds nothing to the angle. A nose 10° down reads 10° whichever way the helicopter
        // points.
        var tilted = Rotations.Angle(body.Transform.Rotation, Rotations.Euler(0f, body.Transform.EulerAngles.Y, 0f));
        Assert.True(tilted > 3f, $"tilt {tilted:F1}°");

        Stick(0f, 0f);
        Run(2);
        // hMove returns to exactly zero within two seconds, while the body needs longer to swing
        // level, hence the further 20 seconds before the tilt is measured.
        Assert.Equal(Vector2.Zero, heli.hMove);
        Run(20);
        var level = Rotations.Angle(body.Transform.Rotation, Rotations.Euler(0f, body.Transform.EulerAngles.Y, 0f));
        Assert.True(level < 1.5f, $"still tilted {level:F1}° after the stick was let go");
    }

    [Fact]
    public void The_throttle_buttons_move_the_axis_per_frame_and_a_shown_again_hud_starts_the_axis_at_zero()
    {
        var (_, _, hud) = Helicopter();
        hud.UpPressed();
        Run(10 * Frame);
        // Ten frames give 0.05, so the button adds 0.005 a frame.
        Assert.Equal(0.05f, Input.GetAxis(HelicopterController.THROTTLE), 4);
        hud.UpNoPressed();
        hud.DownPressed();
        Run(2 * Frame);
        // Lowering is faster than raising: two frames take 0.05 to 0.026, which is 0.012 a frame.
        Assert.Equal(0.026f, Input.GetAxis(HelicopterController.THROTTLE), 4);
        Run(10 * Frame);
        // Ten more frames would take off 0.12 with only 0.026 left, so this checks that power
        // stops at zero.
        Assert.Equal(0f, hud.power);
        hud.DownNoPressed();

        hud.UpPressed();
        // Twenty frames bring power to 0.1, a value that the hide and show below must not lose.
        Run(20 * Frame);
        hud.UpNoPressed();
        hud.GameObject.SetActive(false);
        hud.GameObject.SetActive(true);
        Assert.Equal(0f, Input.GetAxis(HelicopterController.THROTTLE));
        hud.UpPressed();
        Run(Frame);
        // Showing the HUD again zeroes the axis but keeps the power. The next frame adds 0.005 to
        // the stored 0.1 and writes 0.105, where a cleared power would give 0.005.
        Assert.Equal(0.105f, Input.GetAxis(HelicopterController.THROTTLE), 4);
    }

    [Fact]
    public void Shift_raises_and_ctrl_lowers_the_helicopter_throttle_like_its_buttons()
    {
        var (_, _, hud) = Helicopter();
        InputFeed.SetKey(KeyCode.LeftShift, true);
        Run(10 * Frame);
        InputFeed.SetKey(KeyCode.LeftShift, false);
        Assert.Equal(0.05f, Input.GetAxis(HelicopterController.THROTTLE), 4);
        InputFeed.SetKey(KeyCode.LeftControl, true);
        // Ten frames at 0.012 would remove 0.12 from 0.05, so the key reaches the lower limit just
        // as the button does.
        Run(10 * Frame);
        InputFeed.SetKey(KeyCode.LeftControl, false);
        Assert.Equal(0f, hud.power);
    }

    [Fact]
    public void The_aeroplane_lever_starts_fully_back_every_time_it_shows_and_feeds_the_throttle_axis()
    {
        var canvas = UIFactory.CreateCanvas("AeroplaneHud");
        var slider = UIFactory.CreateSlider(canvas, -1f, 1f, 0.5f);
        // The handle is added while the slider is hidden, so the activation below is the first
        // time it shows.
        slider.GameObject.SetActive(false);
        var handle = slider.GameObject.AddComponent<AeroplaneHandle>();
        slider.GameObject.SetActive(true);
        Assert.Equal((-1f, -1f), (slider.Value, Input.GetAxis(HelicopterController.THROTTLE)));

        slider.Value = 0.25f;
        // The axis follows the slider at once; no frame is run between the two lines.
        Assert.Equal(0.25f, Input.GetAxis(HelicopterController.THROTTLE));
        InputFeed.SetKey(KeyCode.LeftShift, true);
        Run(0.5);
        InputFeed.SetKey(KeyCode.LeftShift, false);
        // Half a second of Shift adds between 0.35 and 0.45 to the 0.25 set above. The range
        // leaves room for small differences in frame timing.
        Assert.InRange(Input.GetAxis(HelicopterController.THROTTLE), 0.6f, 0.7f);

        InputFeed.SetKey(KeyCode.B, true);
        // A single frame with B held is enough to throw the lever fully back.
        Run(Frame);
        InputFeed.SetKey(KeyCode.B, false);
        Assert.Equal(-1f, Input.GetAxis(HelicopterController.THROTTLE));

        // The lever is pushed to the far end before hiding, so the -1 read after showing it must
        // come from a reset and not from the old position.
        slider.Value = 1f;
        handle.GameObject.SetActive(false);
        // Hiding the lever removes the axis altogether, so code that needs THROTTLE must register
        // it again or show a lever first.
        Assert.False(VirtualInput.AxisExists(HelicopterController.THROTTLE));
        handle.GameObject.SetActive(true);
        Assert.Equal((-1f, -1f), (slider.Value, Input.GetAxis(HelicopterController.THROTTLE)));
    }

    [Fact]
    public void Leaving_the_helicopter_stops_the_engine()
    {
        var (heli, _, _) = Helicopter();
        VirtualInput.SetAxis(HelicopterController.THROTTLE, 1f);
        Run(5);
        Assert.True(heli.EngineForce > 5f);
        // The flag is cleared before Exit, the reverse of the boarding order in Helicopter.
        heli.isDriver = false;
        heli.Exit();
        // Read without another frame: Exit itself must zero the force and the rotor speed, not let
        // them run down.
        Assert.Equal(0f, heli.EngineForce);
        Assert.Equal(0f, heli.MainRotorController!.RotarSpeed);
    }

    [Fact]
    public void A_rotor_spins_about_its_own_axis_and_keeps_its_other_angles()
    {
        var go = new GameObject("Rotor");
        go.Transform.LocalRotation = Rotations.Euler(0f, 0f, 20f);
        var rotor = go.AddComponent<RotorAnimator>();
        rotor.axis = RotorAnimator.Axis.X;
        rotor.RotarSpeed = 5000f;
        // The setter limits the speed to 3000, which is also the cap on the helicopter's main
        // rotor speed.
        Assert.Equal(3000f, rotor.RotarSpeed);
        rotor.RotarSpeed = 45f;
        Run(1);
        // The speed is in degrees per second, so 45 for one second turns the rotor by about 45°,
        // while the 20° set about Z must survive the spin about X.
        Assert.InRange(rotor.Angle, 44f, 46f);
        Assert.InRange(go.Transform.LocalEulerAngles.Z, 19.5f, 20.5f);
    }

    // ---- aeroplane -----------------------------------------------------------------------------

    [Theory]
    // stick x, stick y, lever, roll, pitch, throttle now -> roll, pitch, throttle, brakes
    [InlineData(0f, 0f, -1f, 0f, 0f, 0.5f, 0f, 0f, -1f, true)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0.2f, 0f, 0f, 0.3f, false)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f, 1f, false)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 0f, false)]
    [InlineData(0f, 0f, -0.999f, 0f, 0f, 0.5f, 0f, 0f, -0.4995f, false)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 0.5f, 1f, 0f, 0f, false)]
    [InlineData(1f, -1f, 0f, 1.3962634f, -1.3962634f, 0.5f, 0f, 0f, 0f, false)]
    [InlineData(0.5f, 0f, 0f, 0.5f, 0f, 0.5f, 0.1981317f, 0f, 0f, false)]
    [InlineData(0f, 0f, 0f, 0.3f, -0.2f, 0.5f, -0.3f, 0.2f, 0f, false)]
    [InlineData(-1f, 1f, 0f, 0f, 0f, 0.5f, -1f, 1f, 0f, false)]
    public void The_pilots_input_asks_for_bank_and_pitch_angles_and_a_throttle_position(float x, float y, float lever, float roll, float pitch,
        float throttle, float wantRoll, float wantPitch, float wantThrottle, bool wantBrakes)
    {
        // Roll and pitch demands are the stick times 80° (1.3962634 rad) minus the current angle,
        // limited to ±1: a half stick at 0.5 rad asks for 0.698 - 0.5 = 0.198. The lever maps from
        // -1..1 to 0..1 before the current throttle is subtracted, so lever 0 at throttle 0.2 asks
        // for 0.3. Only a lever at exactly -1 is special: it asks for -1 and sets the brakes,
        // whereas -0.999 gives an ordinary -0.4995.
        var demand = AeroplaneUserControl.Demand(x, y, lever, roll, pitch, throttle);
        Assert.Equal(wantRoll, demand.Roll, 4);
        Assert.Equal(wantPitch, demand.Pitch, 4);
        Assert.Equal(wantThrottle, demand.Throttle, 4);
        Assert.Equal(wantBrakes, demand.AirBrakes);
    }

    private (AeroplaneController Plane, Rigidbody Body) Aeroplane(float maxEnginePower = 9f)
    {
        var go = new GameObject("Aeroplane");
        go.SetActive(false);
        // Starting far back on the Z axis leaves about 2900 m of floor ahead for the take-off
        // runs. The height is a little more than the gear needs, so the aeroplane settles first.
        go.Transform.Position = new Vector3(0f, 1.2f, -900f);
        go.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.2f, 6.4f);
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 900f;
        body.AngularDrag = 1f;
        // Two wheels side by side ahead of the centre and a single one at the tail.
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-1.1f, 1.3f), (1.1f, 1.3f), (0f, -2.8f)])
        {
            var w = new GameObject("Wheel", go.Transform);
            w.Transform.LocalPosition = new Vector3(x, -0.3f, z);
            var wheel = w.AddComponent<WheelCollider>();
            wheel.Radius = 0.3f;
            wheel.SuspensionDistance = 0.3f;
        }

        var plane = go.AddComponent<AeroplaneController>();
        // The power is a parameter so that one test can build an aeroplane too weak to take off.
        plane.MaxEnginePower = maxEnginePower;
        go.AddComponent<AeroplaneUserControl>();
        go.SetActive(true);
        VirtualInput.Unregister(HelicopterController.THROTTLE);
        VirtualInput.RegisterAxis(HelicopterController.THROTTLE);
        // The lever must be fully back before the first frame. A freshly registered axis left at 0
        // would ask for half throttle, and the aeroplane would begin to roll.
        VirtualInput.SetAxis(HelicopterController.THROTTLE, -1f);
        Host.Step(Frame);
        return (plane, body);
    }

    [Fact]
    public void An_aeroplane_rolls_to_take_off_speed_lifts_off_when_pulled_up_and_climbs()
    {
        var (plane, body) = Aeroplane();
        Run(2);
        Assert.True(plane.Grounded);
        // With the lever back the brakes hold, so after two seconds of settling the aeroplane must
        // be almost still.
        Assert.InRange(body.Velocity.Length(), 0f, 0.3f);

        var start = body.Transform.Position;
        VirtualInput.SetAxis(HelicopterController.THROTTLE, 1f);
        // The stick is eased back only once take-off speed is passed. A stick of -0.15 asks for
        // 0.15 × 80 = 12° of pitch, a steady climb.
        Run(40, () => Stick(0f, plane.ForwardSpeed > plane.TakeOffSpeed ? -0.15f : 0f));
        var climbed = body.Transform.Position.Y - start.Y;
        Assert.True(climbed > 30f, $"climbed {climbed:F1} m at {plane.ForwardSpeed:F1} m/s");
        Assert.False(plane.Grounded);
        Assert.True(plane.ForwardSpeed > plane.TakeOffSpeed, $"speed {plane.ForwardSpeed:F1}");
    }

    [Fact]
    public void Below_take_off_speed_a_pulled_up_aeroplane_stays_on_the_ground()
    {
        // Engine too weak to reach take-off speed.
        var (plane, body) = Aeroplane(maxEnginePower: 1.2f);
        VirtualInput.SetAxis(HelicopterController.THROTTLE, 1f);
        var highest = 0f;
        Run(40, () =>
        {
            // Full back stick from 10 m/s on, so the low speed is what keeps the aeroplane down
            // and not a lack of stick.
            Stick(0f, plane.ForwardSpeed > 10f ? -1f : 0f);
            highest = Math.Max(highest, body.Transform.Position.Y);
        });
        // The lower bound proves that the stick really was pulled during the run.
        Assert.True(plane.ForwardSpeed is > 10f and < 24f, $"speed {plane.ForwardSpeed:F1}");
        // The height is absolute and starts at 1.2 m, so the limit leaves room for bumps but not
        // for flight.
        Assert.True(highest < 4f, $"rose to {highest:F1} m below take-off speed");
    }

    [Fact]
    public void A_released_stick_brings_a_banked_aeroplane_back_to_level_flight()
    {
        var (plane, body) = Aeroplane();
        VirtualInput.SetAxis(HelicopterController.THROTTLE, 1f);
        Run(30, () => Stick(0f, plane.ForwardSpeed > plane.TakeOffSpeed ? -0.15f : 0f));
        Run(4, () => Stick(1f, 0f));
        // 0.6 rad is about 34°, well short of the 80° that a full stick asks for.
        Assert.True(plane.RollAngle > 0.6f, $"bank {plane.RollAngle:F2} rad");
        // The heading is taken once the bank is established, so the next three seconds show the
        // turn that the bank causes.
        var heading = body.Transform.Forward;
        Run(3, () => Stick(1f, 0f));
        // A dot product under 0.99 means that the nose has swung by more than about 8°.
        Assert.True(Vector3.Dot(heading, body.Transform.Forward) < 0.99f, "a banked plane should turn");
        Run(6, () => Stick(0f, 0f));
        // The limit of 0.1 rad is just under 6°, reached within six seconds of centring the stick.
        Assert.InRange(plane.RollAngle, -0.1f, 0.1f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void On_the_ground_the_roll_stick_steers_a_taxiing_aeroplane(float stick)
    {
        var (plane, body) = Aeroplane();
        // A lever of -0.2 maps to a throttle of 0.4, enough to roll without leaving the ground.
        VirtualInput.SetAxis(HelicopterController.THROTTLE, -0.2f);
        Run(4);
        Assert.True(plane.Grounded && plane.ForwardSpeed > 3f, $"taxiing at {plane.ForwardSpeed:F1} m/s");
        var heading = body.Transform.Forward;
        Run(1.5, () => Stick(stick, 0f));
        // Rounding can push the dot product just past 1, where Acos returns NaN, so it is clamped
        // first. The angle has no sign, so the last assertion checks the side separately.
        var turned = MathF.Acos(Math.Clamp(Vector3.Dot(heading, body.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(turned is > 20f and < 150f, $"turned {turned:F0} degrees");
        // Right stick turns right (towards local +X).
        Assert.Equal(MathF.Sign(stick), MathF.Sign(Vector3.Dot(body.Transform.Forward - heading, Vector3.Cross(Vector3.UnitY, heading))));
    }

    [Fact]
    public void The_engine_reset_parks_the_aeroplane()
    {
        var (plane, _) = Aeroplane();
        VirtualInput.SetAxis(HelicopterController.THROTTLE, 1f);
        Run(5);
        Assert.True(plane.EnginePower > 0f);
        plane.Immobilize();
        // No frame runs after Immobilize, so all four values must change inside the call.
        Assert.Equal((0f, 0f, 0f, true), (plane.Throttle, plane.EnginePower, plane.ForwardSpeed, plane.AirBrakes));
    }

    // ---- spaceship -----------------------------------------------------------------------------

    private SpaceShipController Ship(float minSpeed = 0f, float maxSpeed = 3000f)
    {
        // Without gravity the ship's motion comes from its controller alone; the floor lies 50 m
        // below and plays no part.
        Physics.Gravity = Vector3.Zero;
        var go = new GameObject("SpaceShip");
        go.SetActive(false);
        go.Transform.Position = new Vector3(0f, 50f, 0f);
        go.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 6f);
        go.AddComponent<Rigidbody>().Mass = 2000f;
        var ship = go.AddComponent<SpaceShipController>();
        ship.MinSpeed = minSpeed;
        ship.MaxSpeed = maxSpeed;
        go.SetActive(true);
        // The flag is set directly because Sit also checks the map and would blow the ship up
        // anywhere but on the space map.
        ship.isDriver = true;
        Host.Step(Frame);
        return ship;
    }

    [Fact]
    public void A_spaceship_keeps_its_speed_between_its_bounds_and_flies_along_its_nose()
    {
        var ship = Ship(minSpeed: 200f, maxSpeed: 1000f);
        VirtualInput.SetButtonDown(SpaceShipController.SPEED_UP);
        VirtualInput.SetButtonDown(SpaceShipController.SPEED_DOWN);
        Run(3);
        // CurrentSpeed may pass the maximum by what one fixed step of thrust adds, so the upper
        // bound allows for that step. With both buttons held the ship still ends up at its top
        // speed.
        Assert.InRange(ship.CurrentSpeed, 1000f, 1000f + ship.Thrust * Time.FixedDeltaTime);
        // The body's velocity is the speed times the fixed time step, not the speed itself, and it
        // is held to the maximum even when CurrentSpeed runs slightly over.
        Assert.Equal(1000f * Time.FixedDeltaTime, ship.rb!.Velocity.Length(), 2);

        VirtualInput.SetButtonUp(SpaceShipController.SPEED_UP);
        Run(3);
        VirtualInput.SetButtonUp(SpaceShipController.SPEED_DOWN);
        // A few frames with neither button held show that the ship stays at its minimum speed and
        // does not drift to a stop.
        Run(Frame * 3);
        Assert.Equal(200f * Time.FixedDeltaTime, ship.rb.Velocity.Length(), 2);
        Assert.True(Vector3.Dot(Vector3.Normalize(ship.rb.Velocity), ship.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void A_spaceship_rolls_only_with_the_roll_buttons_and_cannot_turn_at_rest()
    {
        var ship = Ship();
        Stick(1f, 0f);
        Run(1);
        // Minimum speed is 0 here, so the ship is at rest and a full stick must leave its heading
        // exactly unchanged.
        Assert.Equal(Vector3.UnitZ, ship.Transform.Forward);

        ship.CurrentSpeed = 800f;
        Run(2, () => Stick(1f, 0f));
        Assert.True(Vector3.Dot(ship.Transform.Forward, Vector3.UnitZ) < 0.95f, "the stick should yaw a moving ship");
        // The right wing stays level, which shows that the sideways stick yaws the ship without
        // banking it.
        Assert.InRange(ship.Transform.Right.Y, -0.01f, 0.01f);
        Run(2, () => Stick(0f, 1f));
        // UnitY × Forward is the level right-hand direction for the present heading, so a dot
        // product near 1 means that pitching has added no bank either.
        Assert.InRange(Vector3.Dot(ship.Transform.Right, Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ship.Transform.Forward))), 0.99f, 1.01f);

        Stick(0f, 0f);
        VirtualInput.SetButtonDown(SpaceShipController.ROLL_RIGHT);
        Run(1);
        VirtualInput.SetButtonUp(SpaceShipController.ROLL_RIGHT);
        // The absolute value accepts either sign, so this checks that the button rolls the ship,
        // not the direction of the roll.
        Assert.True(Math.Abs(ship.Transform.Right.Y) > 0.3f, $"right wing at {ship.Transform.Right.Y:F2}");
    }

    [Theory]
    [InlineData("Desert", true)]
    [InlineData("Space", false)]
    public void Boarding_a_spaceship_off_the_space_map_blows_it_up(string map, bool blowsUp)
    {
        // The scene is the same bare object in both cases, so the map's name alone decides the
        // outcome.
        SceneManager.Register(map, () => new GameObject("scene"));
        LoadScene(map);
        var ship = Ship();
        var vehicle = ship.GameObject.AddComponent<Vehicle>();
        vehicle.max_hp = 400f;
        ship.Sit();
        // Off the space map Sit takes all the hit points at once, with no frame in between; on it
        // the vehicle keeps its full 400.
        Assert.Equal(blowsUp ? 0f : 400f, vehicle.current_hp);
    }

    [Fact]
    public void The_ship_sound_follows_its_speed()
    {
        var ship = Ship();
        Run(Frame);
        // 0.4 is the idle level of a ship at rest.
        Assert.Equal(0.4f, ship.sound_force);
        ship.CurrentSpeed = ship.MaxSpeed / 2f;
        // With no speed button held the ship keeps the half speed set above, so the expected level
        // is exact.
        Run(Frame * 2);
        Assert.Equal(1.9f, ship.sound_force, 3);
        ship.Exit();
        Run(Frame);
        // CurrentSpeed is not touched here, so the drop back to idle comes from Exit.
        Assert.Equal(0.4f, ship.sound_force);
    }

    // ---- mouse steering ------------------------------------------------------------------------

    private static void Mouse(float x, float y)
    {
        VirtualInput.SetAxis(FreeLookCamera.MOUSE_X, x);
        VirtualInput.SetAxis(FreeLookCamera.MOUSE_Y, y);
    }

    [Theory]
    [InlineData("Aeroplane")]
    [InlineData("SpaceShip")]
    public void A_captured_mouse_steers_an_aircraft_with_its_panel_and_a_resting_mouse_lets_the_stick_go(string craft)
    {
        Transform nose;
        // Each craft measures a right turn in its own way: the aeroplane by its bank angle, the
        // ship by how far its nose has moved towards its starting right side.
        Func<float> rightward;
        var panel = UIFactory.CreatePanel(UIFactory.CreateCanvas("Hud"), "FlightPanel").RectTransform;
        if (craft == "Aeroplane")
        {
            var (plane, body) = Aeroplane();
            VirtualInput.SetAxis(HelicopterController.THROTTLE, 1f);
            Run(30, () => Stick(0f, plane.ForwardSpeed > plane.TakeOffSpeed ? -0.15f : 0f));
            Run(3, () => Stick(0f, 0f));
            Assert.False(plane.Grounded);
            Zorvane.Game.World.HudFlightPanels.Aeroplane(panel);
            // The panel brings its own throttle lever, and levers start fully back, so it is
            // pushed forward at once to keep the aeroplane flying under power.
            panel.GetComponentsInChildren<Slider>().Single(s => s.Name == "ThrottleLever").Value = 1f;
            nose = body.Transform;
            rightward = () => plane.RollAngle;
        }
        else
        {
            var ship = Ship();
            ship.CurrentSpeed = 800f;
            Zorvane.Game.World.HudFlightPanels.SpaceShip(panel);
            nose = ship.Transform;
            var right = ship.Transform.Right;
            rightward = () => Vector3.Dot(ship.Transform.Forward, right);
        }

        // A free cursor is for the panel's buttons: moving it steers nothing.
        Run(0.5, () => Mouse(2f, 2f));
        Assert.Equal((0f, 0f), (Input.GetAxis(HelicopterController.HORIZONTAL), Input.GetAxis(HelicopterController.VERTICAL)));

        // Locking the cursor is what turns mouse movement into stick movement.
        Cursor.LockState = CursorLockMode.Locked;
        var climb = nose.Forward.Y;
        Run(1, () => Mouse(0f, 2f));
        // Forward.Y is the sine of the climb angle, so a gain of 0.05 is about 3° for a nose near
        // level.
        Assert.True(nose.Forward.Y > climb + 0.05f, $"mouse up should lift the nose: {climb:F2} -> {nose.Forward.Y:F2}");
        Run(1.5, () => Mouse(0f, 0f));
        // A resting mouse must bring the axis back to exactly zero, or the craft would go on
        // pitching.
        Assert.Equal(0f, Input.GetAxis(HelicopterController.VERTICAL));

        // Taken after the pitch input has died away, so only the sideways movement counts.
        var before = rightward();
        Run(0.6, () => Mouse(2f, 0f));
        Assert.True(rightward() > before + 0.05f, $"mouse right should bank or turn right: {before:F2} -> {rightward():F2}");
        Run(1.5, () => Mouse(0f, 0f));
        Assert.Equal(0f, Input.GetAxis(HelicopterController.HORIZONTAL));

        // The keys keep working with the mouse captured.
        InputFeed.SetKey(KeyCode.D, true);
        Run(0.3);
        InputFeed.SetKey(KeyCode.D, false);
        // Read before another frame runs, so the axis still holds what the key gave it although
        // the key is already up.
        Assert.Equal(1f, Input.GetAxis(HelicopterController.HORIZONTAL));
    }
}
