/*
 * Builds the vehicle templates in code, together with the camera rigs used while riding. Register
 * only hands factories to Resources. A factory creates its root, hangs the drawn parts and
 * collision boxes on it, calls Vehicle for the shared component and Seats for the labels, and ends
 * with what its kind needs: CarParts, FlightKit or SitPoint. That order matters, because Seats
 * checks its labels against the seat list that Vehicle sized, and CarParts stores its setup on
 * that same component. Shapes and positions are literals here, while mass, health, seats and
 * suspension come from ContentTuning, so the two must be kept in step.
 */
using System.Numerics;
using Zorvane.Engine;
using static Zorvane.Game.Content.Kit.Build;

namespace Zorvane.Game.Content;

/// <summary>
/// The vehicle templates: cars, aircraft, spaceships and chairs. Each carries the tag "Vehicle", a Prop of type
/// Vehicle and a Vehicle of its kind with one seat entry and one nickname anchor per seat. Origins are at the
/// middle of the base, facing +Z.
/// </summary>
public static class VehicleTemplates
{
    private static readonly Color Rubber = new(0.08f, 0.08f, 0.09f);
    private static readonly Color Chrome = new(0.78f, 0.8f, 0.84f);
    /// <summary>
    /// The fourth component is alpha: at 0.55 the cabin and the seats stay visible through the
    /// pane.
    /// </summary>
    private static readonly Color Glass = new(0.35f, 0.55f, 0.7f, 0.55f);
    private static readonly Color Headlight = new(1f, 0.95f, 0.75f);
    private static readonly Color Taillight = new(1f, 0.1f, 0.05f);

    /// <summary>
    /// Pairs a resource name with its maker. The entries are method references, so building the
    /// list creates no template. Each maker repeats its name as a literal for CreateTemplate and
    /// for its row in the tuning table, so a rename has to change all of them together.
    /// </summary>
    public static IReadOnlyList<(string Name, Func<GameObject> Make)> All { get; } =
    [
        ("Car", Car),
        ("Jeep", Jeep),
        ("Rover", Rover),
        ("Helicopter", Helicopter),
        ("Aeroplane", Aeroplane),
        ("SpaceShip", SpaceShip),
        ("Shuttle", Shuttle),
        ("Chair", Chair),
        ("Armchair", Armchair),
    ];

    /// <summary>
    /// Hands over factories instead of finished objects, so what a maker needs, such as its tuning
    /// row or the explosion effect, has to be available when the template is built and not yet when
    /// this runs.
    /// </summary>
    public static void Register()
    {
        foreach (var (name, make) in All)
        {
            Resources.RegisterLazy(name, make);
        }

        // The type is spelled with its namespace because, in an expression, the bare name Vehicle
        // would bind to this class's own method of that name. The kinds passed by the makers are
        // spelled out for the same reason.
        Resources.RegisterLazy(Zorvane.Game.World.Vehicle.NICKNAME_PATH, Nickname);
    }

    /// <summary>
    /// The room scene's five vehicle cameras, inactive until a player sits down: the car's chase camera, the
    /// aeroplane's rig, the free look, the helicopter's follow rig and the spaceship's rig.
    /// </summary>
    public static void Cameras(VehicleManager manager)
    {
        // The simplest rig: the camera and the component that steers it share one object, so there
        // is no pivot to wire up.
        manager.car_camera = ViewCamera("CarCamera").AddComponent<RCCCarCamera>();

        // The root carries the steering component and the child carries the camera, so the rig can
        // be placed and turned as a whole while the view keeps its own local pose.
        var planeRig = ViewCamera("AeroplaneCamera", withCamera: false);
        var planeView = ViewCamera("Pivot", parent: planeRig);
        var plane = planeRig.AddComponent<CarCamera>();
        plane.pivot = planeView.Transform;
        // After each frame, so it follows the drawn aeroplane without judder.
        plane.m_UpdateType = CarCamera.UpdateType.LateUpdate;
        manager.aeroplane_camera = plane;

        // Three levels: the root, a pivot below it and the camera below that. The component is
        // given the pivot and the camera separately, so both references must be set along with the
        // hierarchy.
        var lookRig = ViewCamera("FreeLookCamera", withCamera: false);
        var pivot = ViewCamera("Pivot", parent: lookRig, withCamera: false);
        var eye = ViewCamera("Camera", parent: pivot);
        var look = lookRig.AddComponent<FreeLookCamera>();
        look.pivot = pivot.Transform;
        look.m_Camera = eye.Transform;
        look.maxY = 70f;
        look.min_dist = -1.5f;
        manager.free_look_camera = look;

        var heliRig = ViewCamera("HelicopterCamera", withCamera: false);
        var heliView = ViewCamera("Camera", parent: heliRig);
        var heli = heliRig.AddComponent<FollowTargetCamera>();
        heli.view = heliView.Transform;
        heli.view_offset = new Vector3(0f, 5f, -14f);
        // The view starts at the same offset the component is given, 5 up and 14 back, so the
        // rig's first pose already agrees with its setting. Change the offset through the field
        // above and this line follows.
        heliView.Transform.LocalPosition = heli.view_offset;
        heli.position_follow_force = 4f;
        heli.rotation_follow_force = 2.5f;
        manager.helicopter_camera = heli;

        var shipRig = ViewCamera("SpaceShipCamera", withCamera: false);
        var shipView = ViewCamera("Camera", parent: shipRig);
        shipView.Transform.LocalPosition = new Vector3(0f, 3.2f, -11f);
        // A pitch of 8 degrees turns the view slightly down towards the ship, since the camera
        // sits 3.2 above the rig's origin and 11 behind it.
        shipView.Transform.LocalRotation = Euler(8f, 0f, 0f);
        manager.space_ship_camera = shipRig.AddComponent<SpaceShipCamera>();

        // The cast gives the mixed component types a common element type, which the collection
        // needs. Switching off happens last, after the manager holds its references. Left on, the
        // five rigs would give the scene five objects tagged as main camera, each with its own
        // audio listener.
        foreach (var rig in (Behaviour[])[manager.car_camera, plane, look, heli, manager.space_ship_camera])
        {
            rig.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Makes one node of a rig. With withCamera false it is a bare transform for a root or pivot.
    /// Otherwise it also gets the main camera tag, the lens settings and a listener, so a rig
    /// should ask for a camera on exactly one of its nodes.
    /// </summary>
    private static GameObject ViewCamera(string name, GameObject? parent = null, bool withCamera = true)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent.Transform);
        if (withCamera)
        {
            go.Tag = Camera.MainCameraTag;
            var camera = go.AddComponent<Camera>();
            camera.FieldOfView = 60f;
            camera.NearClipPlane = 0.1f;
            // Read once, when the rig is made: the far plane starts from whatever the global
            // setting holds at that moment.
            camera.FarClipPlane = GlobalSettings.far;
            go.AddComponent<FarHelper>();
            go.AddComponent<AudioListener>();
        }

        return go;
    }

    /// <summary>The label over a taken seat: the seated player's nickname, always facing the camera.</summary>
    private static GameObject Nickname()
    {
        var root = GameObject.CreateTemplate(Zorvane.Game.World.Vehicle.NICKNAME_PATH);
        var text = root.AddComponent<TextMesh>();
        text.CharacterSize = 0.26f;
        text.Color = new Color(1f, 0.78f, 0.1f);
        root.AddComponent<LookAtCamera>();
        return root;
    }

    // ---- ground ----------------------------------------------------------------------------------

    private static GameObject Car()
    {
        var root = GameObject.CreateTemplate("Car");
        var paint = Looks.Paint(new Color(0.8f, 0.1f, 0.12f));
        Bevel(root, "Body", new Vector3(1.8f, 0.62f, 4.2f), 0.16f, paint, new Vector3(0f, 0.68f, 0f));
        Bevel(root, "Cabin", new Vector3(1.58f, 0.56f, 2.1f), 0.2f, paint, new Vector3(0f, 1.22f, -0.2f));
        Box(root, "Windscreen", new Vector3(1.5f, 0.46f, 0.06f), Looks.Glass(Glass), new Vector3(0f, 1.24f, 0.86f), Euler(-30f, 0f, 0f));
        Box(root, "RearWindow", new Vector3(1.5f, 0.44f, 0.06f), Looks.Glass(Glass), new Vector3(0f, 1.24f, -1.26f), Euler(28f, 0f, 0f));
        foreach (var x in (ReadOnlySpan<float>)[-0.8f, 0.8f])
        {
            // The cabin is 1.58 wide, so its side lies at 0.79. A pane 0.04 thick centred on 0.8
            // reaches 0.82 and stands 0.03 clear of the paint instead of sharing its plane.
            Box(root, "SideWindow", new Vector3(0.04f, 0.36f, 1.6f), Looks.Glass(Glass), new Vector3(x, 1.26f, -0.2f));
        }

        Lights(root, 0.66f, 0.72f, 2.1f);
        Box(root, "Grille", new Vector3(0.9f, 0.16f, 0.04f), Looks.Paint(Rubber), new Vector3(0f, 0.56f, 2.1f));
        Box(root, "BumperFront", new Vector3(1.84f, 0.16f, 0.14f), Looks.Paint(Chrome), new Vector3(0f, 0.42f, 2.14f));
        Box(root, "BumperRear", new Vector3(1.84f, 0.16f, 0.14f), Looks.Paint(Chrome), new Vector3(0f, 0.42f, -2.14f));
        // The arguments are radius 0.36, width 0.26, half track 0.86 and the two axle distances.
        // The last three numbers are repeated in the CarParts call below, and a change to one call
        // alone would part the drawn wheels from their colliders.
        var models = Wheels(root, 0.36f, 0.26f, 0.86f, 1.35f, 1.35f);
        // The body rides on its wheels: the box starts above the ground.
        BoxShape(root, new Vector3(1.8f, 1.15f, 4.3f), new Vector3(0f, 0.975f, 0f));
        var vehicle = Vehicle(root, "Car", Zorvane.Game.World.Vehicle.TypeVehicle.Car);
        // Seat order is the order of this list: the front pair, then the rear pair. Each label is
        // 0.3 higher than the one before, from 1.9 to 2.8, which keeps the names apart when the
        // car is seen from the side.
        Seats(vehicle, root, [new(-0.6f, 1.9f, 0.2f), new(0.6f, 2.2f, 0.2f), new(-0.6f, 2.5f, -0.8f), new(0.6f, 2.8f, -0.8f)]);
        CarParts(vehicle, root, ContentTuning.Shipped.Car("Car"), 0.86f, 1.35f, 1.35f, models);
        return root;
    }

    private static GameObject Jeep()
    {
        var root = GameObject.CreateTemplate("Jeep");
        var paint = Looks.Paint(new Color(0.32f, 0.42f, 0.2f));
        var dark = Looks.Paint(new Color(0.12f, 0.13f, 0.12f));
        Bevel(root, "Body", new Vector3(1.9f, 0.75f, 3.8f), 0.08f, paint, new Vector3(0f, 0.95f, 0f));
        Bevel(root, "Hood", new Vector3(1.7f, 0.2f, 1.3f), 0.05f, paint, new Vector3(0f, 1.4f, 1.2f));
        Box(root, "Windscreen", new Vector3(1.7f, 0.55f, 0.06f), Looks.Glass(Glass), new Vector3(0f, 1.62f, 0.5f), Euler(-12f, 0f, 0f));
        Box(root, "Frame", new Vector3(1.8f, 0.06f, 0.08f), dark, new Vector3(0f, 1.92f, 0.46f));
        // The roll bar over the back seats.
        Box(root, "Bar", new Vector3(0.08f, 0.8f, 0.08f), dark, new Vector3(-0.85f, 1.72f, -0.9f));
        Box(root, "Bar", new Vector3(0.08f, 0.8f, 0.08f), dark, new Vector3(0.85f, 1.72f, -0.9f));
        // The posts stand at 0.85 to either side and are 0.08 thick, so their outer faces are 1.78
        // apart, the length of this bar. Their tops are at 1.72 + 0.4 = 2.12, the height of its
        // centre.
        Box(root, "Bar", new Vector3(1.78f, 0.08f, 0.08f), dark, new Vector3(0f, 2.12f, -0.9f));
        Box(root, "Seat", new Vector3(1.5f, 0.2f, 0.6f), Looks.Paint(new Color(0.35f, 0.22f, 0.12f)), new Vector3(0f, 1.42f, -0.6f));
        Part(root, "Spare", ShapeMeshes.Torus("JeepSpare", 0.34f, 0.14f, 1.2f), Looks.Paint(Rubber), new Vector3(0f, 1.1f, -2.05f), Euler(90f, 0f, 0f));
        Lights(root, 0.75f, 1.1f, 1.9f);
        // The rear wheels sit on one solid axle: three wheel models.
        var front = Wheels(root, 0.46f, 0.34f, 0.95f, 1.25f, null);
        // The axle node sits at wheel radius height and at the rear axle distance, and both rear
        // wheels are its children at 0.95 to either side. Turning this one node therefore turns
        // the tube and both wheels about their common centre line.
        var axle = Point(root, "RearAxle", new Vector3(0f, 0.46f, -1.25f));
        Tube(axle, "Axle", 0.06f, 1.8f, dark, Vector3.Zero, Euler(0f, 0f, 90f));
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            WheelLook(axle, 0.46f, 0.34f, new Vector3(side * 0.95f, 0f, 0f));
        }

        BoxShape(root, new Vector3(1.95f, 1.45f, 3.9f), new Vector3(0f, 1.275f, 0f));
        var vehicle = Vehicle(root, "Jeep", Zorvane.Game.World.Vehicle.TypeVehicle.Car);
        Seats(vehicle, root, [new(-0.6f, 2.4f, 0f), new(0.6f, 2.7f, 0f)]);
        // The third entry stands for both rear wheels, while CarParts still makes four colliders.
        // The models therefore do not pair one to one with the colliders, and the flag set on the
        // next line goes with this shorter array.
        var car = CarParts(vehicle, root, ContentTuning.Shipped.Car("Jeep"), 0.95f, 1.25f, 1.25f, [front[0], front[1], axle]);
        car.back_two_wheel = true;
        return root;
    }

    private static GameObject Rover()
    {
        var root = GameObject.CreateTemplate("Rover");
        var frame = Looks.Paint(new Color(0.75f, 0.77f, 0.8f));
        var gold = Looks.Paint(new Color(0.85f, 0.65f, 0.2f));
        Box(root, "Deck", new Vector3(1.8f, 0.12f, 3f), frame, new Vector3(0f, 0.75f, 0f));
        Bevel(root, "Battery", new Vector3(1.2f, 0.3f, 0.6f), 0.04f, gold, new Vector3(0f, 0.96f, -1.1f));
        Box(root, "Console", new Vector3(0.8f, 0.4f, 0.2f), frame, new Vector3(0f, 1.05f, 0.9f));
        // The console's rear face is at 0.9 - 0.1 = 0.8. The screen is 0.02 thick around 0.79, so
        // it lies on that face and looks back at the seats.
        Box(root, "Screen", new Vector3(0.5f, 0.22f, 0.02f), Looks.Glow(new Color(0.3f, 0.9f, 0.4f)), new Vector3(0f, 1.12f, 0.79f));
        Box(root, "Seats", new Vector3(1.4f, 0.12f, 0.6f), Looks.Paint(new Color(0.2f, 0.22f, 0.25f)), new Vector3(0f, 0.9f, 0.1f));
        // The mast is 1.3 long around 1.45, so it runs from 0.8, just inside the deck whose top is
        // at 0.81, up to 2.1, where the dish is mounted.
        Tube(root, "Mast", 0.03f, 1.3f, frame, new Vector3(0.6f, 1.45f, -0.6f));
        Part(root, "Dish", ShapeMeshes.Lathe("RoverDish", [new(0f, 0f), new(0.25f, 0.04f), new(0.42f, 0.14f)]), Looks.Paint(Color.White), new Vector3(0.6f, 2.1f, -0.6f), Euler(-60f, 0f, 0f));
        // Mesh wheels that do not turn: their tread texture scrolls with the speed instead.
        var tread = Looks.Textured("grid", new Color(0.6f, 0.62f, 0.66f), new Vector2(1f, 4f));
        // Six wheels are drawn but the controller takes four models, so only the front and rear
        // pairs go in here. The list below collects the scrolling tread of all six, the middle
        // pair included.
        var models = new GameObject[4];
        var fakes = new List<WheelFakeRotation>();
        foreach (var z in (ReadOnlySpan<float>)[1.1f, -1.1f, 0f])
        {
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var wheel = Point(root, "Wheel", new Vector3(side * 1.05f, 0.38f, z));
                // The profile is a straight line at radius 0.38 from -0.14 to 0.14, which gives an
                // open band with 12 flat sides. It is made around the y axis, and the 90 degree
                // roll lays that axis along x like an axle.
                var rim = Part(wheel, "Tread", ShapeMeshes.Lathe("RoverWheel", [new(0.38f, -0.14f), new(0.38f, 0.14f)], 12, smooth: false), tread, Vector3.Zero, Euler(0f, 0f, 90f));
                Tube(wheel, "Hub", 0.1f, 0.32f, gold, Vector3.Zero, Euler(0f, 0f, 90f));
                var fake = rim.AddComponent<WheelFakeRotation>();
                fake.scale_speed = 40f;
                fakes.Add(fake);
                if (z != 0f)
                {
                    // Places the wheel by its position, not by loop order: front left 0, front
                    // right 1, rear left 2, rear right 3. The rear right wheel, with z -1.1 and
                    // side 1, gives 2 + 1 = 3. This is the order in which CarParts numbers its
                    // colliders.
                    models[(z > 0f ? 0 : 2) + (side > 0f ? 1 : 0)] = wheel;
                }
            }
        }

        BoxShape(root, new Vector3(2f, 0.75f, 3.1f), new Vector3(0f, 0.925f, 0f));
        var vehicle = Vehicle(root, "Rover", Zorvane.Game.World.Vehicle.TypeVehicle.Car);
        Seats(vehicle, root, [new(-0.6f, 1.9f, 0.1f), new(0.6f, 2.2f, 0.1f)]);
        var car = CarParts(vehicle, root, ContentTuning.Shipped.Car("Rover"), 1.05f, 1.1f, 1.1f, models);
        // Goes with the scrolling treads: the wheel nodes are not to be spun, and the controller
        // gets the six tread components on the next line to show the speed instead.
        car.lock_rotation = true;
        car.m_WheelFakes = fakes.ToArray();
        return root;
    }

    // ---- aircraft --------------------------------------------------------------------------------

    private static GameObject Helicopter()
    {
        var root = GameObject.CreateTemplate("Helicopter");
        var paint = Looks.Paint(new Color(0.95f, 0.72f, 0.1f));
        var dark = Looks.Paint(new Color(0.15f, 0.16f, 0.18f));
        Ball(root, "Cabin", 1f, paint, new Vector3(0f, 1.45f, 0.2f), new Vector3(1.7f, 1.5f, 3.2f));
        Ball(root, "Bubble", 0.9f, Looks.Glass(Glass), new Vector3(0f, 1.6f, 1.05f), new Vector3(1.5f, 1.25f, 1.4f));
        // The profile runs along y and the -90 degree pitch points it backwards: from z -1.1 it
        // reaches -1.1 - 3.62 = -4.72, just past the tail rotor at -4.55.
        Part(root, "Boom", ShapeMeshes.Lathe("HeliBoom", [new(0.32f, 0f), new(0.12f, 3.6f), new(0f, 3.62f)]), paint, new Vector3(0f, 1.55f, -1.1f), Euler(-90f, 0f, 0f));
        Box(root, "Fin", new Vector3(0.08f, 0.9f, 0.6f), paint, new Vector3(0f, 2f, -4.5f), Euler(-20f, 0f, 0f));
        // An empty node at the hub with the blades centred on it, so turning the node spins them
        // in place. It is 0.14 to the side, clear of the fin, whose half thickness is 0.04. The
        // main rotor below is built the same way.
        var tailRotor = Point(root, "TailRotor", new Vector3(0.14f, 1.95f, -4.55f));
        Box(tailRotor, "Blade", new Vector3(0.03f, 1f, 0.1f), dark, Vector3.Zero);
        Box(tailRotor, "Blade", new Vector3(0.03f, 0.1f, 1f), dark, Vector3.Zero);
        Tube(root, "Mast", 0.09f, 0.45f, dark, new Vector3(0f, 2.35f, 0.1f));
        var rotor = Point(root, "Rotor", new Vector3(0f, 2.6f, 0.1f));
        Box(rotor, "Blade", new Vector3(8.5f, 0.04f, 0.28f), dark, Vector3.Zero);
        Box(rotor, "Blade", new Vector3(0.28f, 0.04f, 8.5f), dark, Vector3.Zero);
        Tube(rotor, "Hub", 0.2f, 0.12f, Looks.Paint(Chrome), Vector3.Zero);
        foreach (var x in (ReadOnlySpan<float>)[-0.75f, 0.75f])
        {
            Pill(root, "Skid", 0.06f, 3f, Looks.Paint(Chrome), new Vector3(x, 0.06f, 0.2f), Euler(90f, 0f, 0f));
            // The sign of the tilt follows the side, so both struts lean inwards at the top. On
            // the right the centre is at 0.675 and the foot swings out by 0.3 * sin 20, about 0.1,
            // to roughly 0.78, close to the skid at 0.75.
            Box(root, "Strut", new Vector3(0.06f, 0.6f, 0.06f), Looks.Paint(Chrome), new Vector3(x * 0.9f, 0.36f, 0.9f), Euler(0f, 0f, x > 0 ? 20f : -20f));
            Box(root, "Strut", new Vector3(0.06f, 0.6f, 0.06f), Looks.Paint(Chrome), new Vector3(x * 0.9f, 0.36f, -0.6f), Euler(0f, 0f, x > 0 ? 20f : -20f));
        }

        BoxShape(root, new Vector3(1.8f, 2.2f, 3.4f), new Vector3(0f, 1.1f, 0.2f));
        // A second box for the tail, from z -1.3 back to -4.5 and only 0.4 wide. Stretching the
        // cabin box that far instead would make the empty space beside the boom solid.
        ChildShape<BoxCollider>(root, "BoomShape", new Vector3(0f, 1.6f, -2.9f), Quaternion.Identity).Size = new Vector3(0.4f, 0.5f, 3.2f);
        Seats(Vehicle(root, "Helicopter", Zorvane.Game.World.Vehicle.TypeVehicle.Helicopter), root, [new(-0.4f, 3.1f, 0.6f), new(0.4f, 3.1f, 0.6f), new(-0.4f, 3.1f, -0.4f), new(0.4f, 3.1f, -0.4f)]);
        FlightKit.Helicopter(root, rotor, tailRotor);
        return root;
    }

    private static GameObject Aeroplane()
    {
        var root = GameObject.CreateTemplate("Aeroplane");
        var white = Looks.Paint(new Color(0.94f, 0.95f, 0.97f));
        var blue = Looks.Paint(new Color(0.12f, 0.35f, 0.8f));
        Part(root, "Fuselage", ShapeMeshes.Lathe("PlaneBody", [new(0.1f, 0f), new(0.45f, 1.2f), new(0.55f, 2.6f), new(0.5f, 4.2f), new(0.36f, 5.4f), new(0.12f, 6.1f), new(0f, 6.15f)]), white, new Vector3(0f, 1.15f, 2.8f), Euler(-90f, 0f, 0f));
        Part(root, "Cowl", ShapeMeshes.Lathe("PlaneCowl", [new(0.5f, 0f), new(0.42f, 0.5f), new(0.12f, 0.75f), new(0f, 0.78f)]), blue, new Vector3(0f, 1.15f, 2.6f), Euler(90f, 0f, 0f));
        Ball(root, "Canopy", 0.45f, Looks.Glass(Glass), new Vector3(0f, 1.62f, 1f), new Vector3(0.9f, 0.8f, 2.2f));
        Vector2[] wing = [new(-4.5f, -0.3f), new(4.5f, -0.3f), new(4.5f, 0.5f), new(-4.5f, 0.5f)];
        Part(root, "Wing", ShapeMeshes.Extrude("PlaneWing", wing, 0.14f), white, new Vector3(0f, 1f, 1.1f), Euler(90f, 0f, 0f));
        // The cap is centred at 4.25 and 0.6 long, so it reaches 4.55 where the wing ends at 4.5.
        // It is also 0.15 thick against the wing's 0.14, which keeps its blue faces just outside
        // the white ones.
        Box(root, "WingTip", new Vector3(0.6f, 0.15f, 0.82f), blue, new Vector3(-4.25f, 1f, 1f));
        Box(root, "WingTip", new Vector3(0.6f, 0.15f, 0.82f), blue, new Vector3(4.25f, 1f, 1f));
        Box(root, "Stabiliser", new Vector3(3.2f, 0.08f, 0.7f), white, new Vector3(0f, 1.25f, -2.9f));
        Part(root, "Fin", ShapeMeshes.Extrude("PlaneFin", [new(-0.5f, 0f), new(0.35f, 0f), new(-0.35f, 1.1f), new(-0.6f, 1.1f)], 0.08f), blue, new Vector3(0f, 1.35f, -2.85f), Euler(0f, 90f, 0f));
        // The cowl's tip is at 2.6 + 0.78 = 3.38, and the propeller node sits exactly there.
        // Lengthening the cowl means moving this node too, or the blade ends up inside it.
        var propeller = Point(root, "Propeller", new Vector3(0f, 1.15f, 3.38f));
        Box(propeller, "Blade", new Vector3(0.12f, 2.2f, 0.04f), Looks.Paint(new Color(0.2f, 0.2f, 0.22f)), Vector3.Zero);
        Box(root, "Stripe", new Vector3(1.12f, 0.12f, 3.6f), blue, new Vector3(0f, 1.05f, 0.2f));
        foreach (var x in (ReadOnlySpan<float>)[-1.1f, 1.1f])
        {
            Box(root, "Leg", new Vector3(0.06f, 0.7f, 0.06f), Looks.Paint(Chrome), new Vector3(x, 0.58f, 1.3f));
            Tube(root, "Wheel", 0.24f, 0.14f, Looks.Paint(Rubber), new Vector3(x, 0.24f, 1.3f), Euler(0f, 0f, 90f));
        }

        Tube(root, "TailWheel", 0.1f, 0.06f, Looks.Paint(Rubber), new Vector3(0f, 0.5f, -2.8f), Euler(0f, 0f, 90f));
        // The body box stops above the legs: on the ground the plane stands on its wheels, not on its belly.
        BoxShape(root, new Vector3(1.2f, 1.1f, 6.4f), new Vector3(0f, 1.15f, 0.2f));
        ChildShape<BoxCollider>(root, "WingShape", new Vector3(0f, 1f, 1.1f), Quaternion.Identity).Size = new Vector3(9f, 0.16f, 0.8f);
        Seats(Vehicle(root, "Aeroplane", Zorvane.Game.World.Vehicle.TypeVehicle.Aeroplane), root, [new(0f, 2.5f, 1.2f), new(0f, 2.5f, 0.3f)]);
        // The three points share x and z with the drawn legs and the tail wheel, and 0.24 is the
        // radius of the drawn main wheels. Nothing ties them together in code, so moving a wheel
        // means editing both places.
        FlightKit.Aeroplane(root, propeller, [new(-1.1f, 0.62f, 1.3f), new(1.1f, 0.62f, 1.3f), new(0f, 0.62f, -2.8f)], 0.24f);
        return root;
    }

    // ---- spaceships ------------------------------------------------------------------------------

    private static GameObject SpaceShip()
    {
        var root = GameObject.CreateTemplate("SpaceShip");
        var hull = Looks.Paint(new Color(0.82f, 0.84f, 0.9f));
        var accent = Looks.Paint(new Color(0.9f, 0.3f, 0.15f));
        var engine = Looks.Glow(new Color(0.3f, 0.75f, 1f), 2f);
        // Eight flat sides without smoothed normals give the faceted look. The 90 degree pitch
        // points the profile forwards, so the hull runs from z -2.2 to a closed tip at -2.2 + 5.2
        // = 3.
        Part(root, "Hull", ShapeMeshes.Lathe("ShipHull", [new(0.55f, 0f), new(0.7f, 1f), new(0.62f, 3f), new(0.3f, 4.6f), new(0f, 5.2f)], 8, smooth: false), hull, new Vector3(0f, 1.1f, -2.2f), Euler(90f, 0f, 0f));
        Ball(root, "Cockpit", 0.5f, Looks.Glass(new Color(0.2f, 0.8f, 0.9f, 0.6f)), new Vector3(0f, 1.6f, 0.9f), new Vector3(0.9f, 0.7f, 1.8f));
        Vector2[] wing = [new(0f, 0f), new(3.2f, -1.6f), new(3.4f, -2.3f), new(0f, -1.2f)];
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The outline's y becomes z after the 90 degree pitch: a point at y -2.3 lands at 0.8
            // - 2.3 = -1.5, behind the root. The tip lies at 0.4 + 3.4 = 3.8 from the middle, half
            // the width of the wing box below.
            Part(root, "Wing", Wing("ShipWing", wing, 0.12f, side), hull, new Vector3(side * 0.4f, 1f, 0.8f), Euler(90f, 0f, 0f));
            Box(root, "Stripe", new Vector3(0.4f, 0.14f, 0.9f), accent, new Vector3(side * 2.8f, 1f, -1f), Euler(0f, side * -30f, 0f));
            Box(root, "Fin", new Vector3(0.06f, 0.9f, 0.8f), accent, new Vector3(side * 3.5f, 1.35f, -1.4f));
            Pill(root, "Gun", 0.06f, 1.4f, Looks.Paint(new Color(0.2f, 0.2f, 0.24f)), new Vector3(side * 3.5f, 0.95f, -0.7f), Euler(90f, 0f, 0f));
        }

        Tube(root, "Nozzle", 0.45f, 0.4f, Looks.Paint(new Color(0.25f, 0.26f, 0.3f)), new Vector3(0f, 1.1f, -2.35f), Euler(90f, 0f, 0f));
        // The nozzle ends at -2.35 - 0.2 = -2.55. This thin disc is centred 0.02 behind that, so
        // the glow shows at the opening and is not hidden inside the tube.
        Tube(root, "Flame", 0.36f, 0.05f, engine, new Vector3(0f, 1.1f, -2.57f), Euler(90f, 0f, 0f));
        var glow = Point(root, "EngineLight", new Vector3(0f, 1.1f, -3f)).AddComponent<Light>();
        glow.Type = LightType.Point;
        glow.Color = new Color(0.3f, 0.75f, 1f);
        glow.Range = 6f;
        foreach (var x in (ReadOnlySpan<float>)[-0.8f, 0.8f])
        {
            Box(root, "Skid", new Vector3(0.1f, 0.5f, 0.1f), Looks.Paint(new Color(0.3f, 0.3f, 0.33f)), new Vector3(x, 0.35f, 0f));
            Box(root, "Pad", new Vector3(0.3f, 0.08f, 0.6f), Looks.Paint(new Color(0.3f, 0.3f, 0.33f)), new Vector3(x, 0.06f, 0f));
        }

        BoxShape(root, new Vector3(1.6f, 1.6f, 5.4f), new Vector3(0f, 0.9f, 0.4f));
        // The wing box spans the drawn wings root to tip and leading to trailing edge, so no wing passes through what the ship rests against.
        ChildShape<BoxCollider>(root, "WingShape", new Vector3(0f, 1f, -0.35f), Quaternion.Identity).Size = new Vector3(7.6f, 0.16f, 2.3f);
        Seats(Vehicle(root, "SpaceShip", Zorvane.Game.World.Vehicle.TypeVehicle.SpaceShip), root, [new(0f, 2.4f, 0.9f)]);
        FlightKit.SpaceShip(root);
        return root;
    }

    private static GameObject Shuttle()
    {
        var root = GameObject.CreateTemplate("Shuttle");
        var hull = Looks.Paint(new Color(0.93f, 0.93f, 0.95f));
        var black = Looks.Paint(new Color(0.12f, 0.12f, 0.14f));
        Part(root, "Hull", ShapeMeshes.Lathe("ShuttleHull", [new(0.9f, 0f), new(1f, 2.5f), new(0.95f, 5f), new(0.6f, 6.3f), new(0.2f, 6.9f), new(0f, 7f)]), hull, new Vector3(0f, 1.4f, -3.2f), Euler(90f, 0f, 0f));
        Part(root, "Nose", ShapeMeshes.Lathe("ShuttleNose", [new(0.62f, 0f), new(0.2f, 0.62f), new(0f, 0.72f)]), black, new Vector3(0f, 1.4f, 2.95f), Euler(90f, 0f, 0f));
        Box(root, "Windows", new Vector3(1.1f, 0.22f, 0.5f), Looks.Glass(new Color(0.1f, 0.15f, 0.25f, 0.8f)), new Vector3(0f, 2.15f, 2.2f), Euler(-25f, 0f, 0f));
        Vector2[] wing = [new(0f, 1.8f), new(3.2f, -1.6f), new(3.2f, -2.4f), new(0f, -2.4f)];
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Part(root, "Wing", Wing("ShuttleWing", wing, 0.2f, side), hull, new Vector3(side * 0.6f, 0.9f, -0.6f), Euler(90f, 0f, 0f));
            // The black edge stands clear of the wing's faces on every side so the two never share a plane.
            Box(root, "WingEdge", new Vector3(3.3f, 0.24f, 0.54f), black, new Vector3(side * 2.35f, 0.9f, -2.76f));
            Tube(root, "Engine", 0.32f, 0.8f, Looks.Paint(new Color(0.3f, 0.3f, 0.33f)), new Vector3(side * 0.5f, 1.5f, -3.5f), Euler(90f, 0f, 0f));
            Tube(root, "Flame", 0.26f, 0.05f, Looks.Glow(new Color(1f, 0.6f, 0.25f), 2f), new Vector3(side * 0.5f, 1.5f, -3.92f), Euler(90f, 0f, 0f));
        }

        Part(root, "Tail", ShapeMeshes.Extrude("ShuttleTail", [new(-1.3f, 0f), new(0.4f, 0f), new(-0.4f, 1.8f), new(-1.2f, 1.8f)], 0.16f), hull, new Vector3(0f, 2.2f, -2.3f), Euler(0f, 90f, 0f));
        Box(root, "Belly", new Vector3(1.5f, 0.2f, 5.5f), black, new Vector3(0f, 0.55f, -0.2f));
        foreach (var z in (ReadOnlySpan<float>)[-2f, 1.8f])
        {
            Box(root, "Gear", new Vector3(1.6f, 0.4f, 0.2f), Looks.Paint(new Color(0.3f, 0.3f, 0.33f)), new Vector3(0f, 0.2f, z));
        }

        BoxShape(root, new Vector3(2f, 2.4f, 7.4f), new Vector3(0f, 1.2f, -0.2f));
        // Spans 4 to either side and z from about -3 to 1.2, which takes in the wings together
        // with their black edges. The edges reach 2.35 + 1.65 = 4, slightly further out than the
        // wings at 3.8.
        ChildShape<BoxCollider>(root, "WingShape", new Vector3(0f, 0.9f, -0.92f), Quaternion.Identity).Size = new Vector3(8f, 0.3f, 4.2f);
        // Uses the same kind as the one-seat ship, so it also gets that kind's camera distance and
        // flight parts. What sets it apart is its shape, its four seats and its own row in the
        // tuning table.
        Seats(Vehicle(root, "Shuttle", Zorvane.Game.World.Vehicle.TypeVehicle.SpaceShip), root, [new(-0.4f, 3f, 2f), new(0.4f, 3f, 2f), new(-0.4f, 3f, 0.8f), new(0.4f, 3f, 0.8f)]);
        FlightKit.SpaceShip(root);
        return root;
    }

    // ---- chairs ----------------------------------------------------------------------------------

    private static GameObject Chair()
    {
        var root = GameObject.CreateTemplate("Chair");
        var wood = Looks.Textured("wood", new Color(0.9f, 0.8f, 0.7f), new Vector2(0.5f, 0.5f));
        Box(root, "Seat", new Vector3(0.5f, 0.06f, 0.5f), wood, new Vector3(0f, 0.47f, 0f));
        foreach (var x in (ReadOnlySpan<float>)[-0.21f, 0.21f])
        {
            foreach (var z in (ReadOnlySpan<float>)[-0.21f, 0.21f])
            {
                Box(root, "Leg", new Vector3(0.05f, 0.45f, 0.05f), wood, new Vector3(x, 0.225f, z));
            }

            Box(root, "Upright", new Vector3(0.05f, 0.55f, 0.05f), wood, new Vector3(x, 0.77f, -0.22f));
        }

        Box(root, "Back", new Vector3(0.44f, 0.2f, 0.04f), wood, new Vector3(0f, 0.92f, -0.22f));
        Box(root, "Rail", new Vector3(0.44f, 0.05f, 0.04f), wood, new Vector3(0f, 0.68f, -0.22f));
        // Reaches from the ground to 1.05, the full height of the chair, so the space between the
        // legs is solid as well.
        BoxShape(root, new Vector3(0.5f, 1.05f, 0.5f), new Vector3(0f, 0.525f, 0f));
        var vehicle = Vehicle(root, "Chair", Zorvane.Game.World.Vehicle.TypeVehicle.Chair);
        Seats(vehicle, root, [new(0f, 1.9f, 0f)]);
        // The seat board is centred at 0.47 and 0.06 thick, so 0.5 is its upper face.
        SitPoint(vehicle, root, new Vector3(0f, 0.5f, 0f));
        return root;
    }

    private static GameObject Armchair()
    {
        var root = GameObject.CreateTemplate("Armchair");
        var cloth = Looks.Paint(new Color(0.55f, 0.15f, 0.2f));
        var cushion = Looks.Paint(new Color(0.65f, 0.2f, 0.25f));
        Bevel(root, "Base", new Vector3(1f, 0.4f, 0.9f), 0.08f, cloth, new Vector3(0f, 0.28f, 0f));
        Bevel(root, "Cushion", new Vector3(0.7f, 0.14f, 0.7f), 0.06f, cushion, new Vector3(0f, 0.55f, 0.05f));
        Bevel(root, "Back", new Vector3(1f, 0.7f, 0.22f), 0.1f, cloth, new Vector3(0f, 0.78f, -0.36f));
        foreach (var x in (ReadOnlySpan<float>)[-0.42f, 0.42f])
        {
            Bevel(root, "Arm", new Vector3(0.18f, 0.3f, 0.85f), 0.07f, cloth, new Vector3(x, 0.6f, 0f));
        }

        foreach (var x in (ReadOnlySpan<float>)[-0.4f, 0.4f])
        {
            foreach (var z in (ReadOnlySpan<float>)[-0.35f, 0.35f])
            {
                Tube(root, "Foot", 0.04f, 0.1f, Looks.Paint(new Color(0.25f, 0.15f, 0.08f)), new Vector3(x, 0.04f, z));
            }
        }

        BoxShape(root, new Vector3(1f, 1.1f, 0.9f), new Vector3(0f, 0.55f, 0f));
        var vehicle = Vehicle(root, "Armchair", Zorvane.Game.World.Vehicle.TypeVehicle.Chair);
        Seats(vehicle, root, [new(0f, 2f, 0f)]);
        // The cushion's top is at 0.55 + 0.07 = 0.62, so the sitter sinks in by 0.02. The 0.05
        // forward shift puts the point over the middle of the cushion, in front of the back rest.
        SitPoint(vehicle, root, new Vector3(0f, 0.6f, 0.05f));
        return root;
    }

    // ---- shared pieces ---------------------------------------------------------------------------

    // A vehicle with its numbers from the tuning table; its seats are placed by Seats.
    private static Vehicle Vehicle(GameObject root, string template, Vehicle.TypeVehicle kind)
    {
        // The template name is the key of the tuning row, so it has to match the table's entry for
        // this vehicle.
        var tuning = ContentTuning.Shipped.Vehicle(template);
        Spawnable(root, "Vehicle", Prop.PropType.Vehicle, tuning.Mass, drag: 0.1f);
        var vehicle = root.AddComponent<Vehicle>();
        vehicle.type_vehicle = kind;
        vehicle.max_hp = tuning.Health;
        vehicle.explode_on_collision = tuning.ExplodesOnCrash;
        vehicle.force_for_explode = tuning.CrashSpeed;
        // Scales with the mass so that heavy and light vehicles get a push in proportion: a mass
        // of 1000 gives 4000.
        vehicle.explosion_up_force = tuning.Mass * 4f;
        // Fills the list with one zero per seat, so Count equals the number of seats straight
        // away. Passing the number to the list's constructor would only reserve capacity and leave
        // Count at 0, and the check in Seats would then fail for every vehicle.
        vehicle.players = new List<int>(new int[tuning.Seats]);
        // Loaded while the template is being built, so the effect must already be registered when
        // the first vehicle is requested.
        vehicle.explosion_particle = Resources.Load<GameObject>(ExplosionEffect.EXPLOSION_PATH);
        vehicle.explosion_position = new Vector3(0f, 1f, 0f);
        var cameras = root.AddComponent<CameraConfig>();
        cameras.free_look_config.pivot = new Vector3(0f, 1.2f, 0f);
        // Cars have no case here and keep the distance CameraConfig starts with. A chair also
        // lowers the pivot, from 1.2 to 1, because its camera is only 4 away.
        switch (kind)
        {
            case Zorvane.Game.World.Vehicle.TypeVehicle.Helicopter or Zorvane.Game.World.Vehicle.TypeVehicle.SpaceShip:
                cameras.free_look_config.distance = 12f;
                break;
            case Zorvane.Game.World.Vehicle.TypeVehicle.Aeroplane:
                cameras.free_look_config.distance = 14f;
                break;
            case Zorvane.Game.World.Vehicle.TypeVehicle.Chair:
                cameras.free_look_config.pivot = new Vector3(0f, 1f, 0f);
                cameras.free_look_config.distance = 4f;
                break;
        }

        return vehicle;
    }

    // The name label over each seat; the mesh has as many seat places as the tuning table has seats.
    private static void Seats(Vehicle vehicle, GameObject root, Vector3[] labels)
    {
        // Thrown from inside the maker, so a mismatch shows up when that template is built and not
        // at registration. Adding a seat takes a new number in the table and a new position in the
        // maker.
        if (labels.Length != vehicle.players.Count)
        {
            throw new InvalidDataException($"{root.Name} has {labels.Length} seat places but content/tuning.json gives it {vehicle.players.Count} seats.");
        }

        // Label i belongs to seat i, so this array runs parallel to the players list. ToArray also
        // makes the Select run here and now, and it is the Select that creates the anchor objects.
        vehicle.nickname_points = labels.Select((p, i) => Point(root, "Nickname" + i, p).Transform).ToArray();
    }

    /// <summary>
    /// Marks where the sitter is placed. The marker object is switched off because only its
    /// transform is wanted, and the vehicle keeps that transform.
    /// </summary>
    private static void SitPoint(Vehicle vehicle, GameObject root, Vector3 position)
    {
        var point = Point(root, "SitDownPoint", position);
        point.SetActive(false);
        vehicle.sit_down_point = point.Transform;
    }

    // Four wheel models (front left, front right, rear left, rear right), or only the front pair without a rear axle distance.
    private static GameObject[] Wheels(GameObject root, float radius, float width, float x, float front, float? back)
    {
        var models = new List<GameObject>();
        // The rear distance is passed as a positive number and negated here: 1.35 and 1.35 give
        // axles at z 1.35 and -1.35. With null only the front axle is made and the caller supplies
        // the rear wheels itself. The cast gives the collection its type, which it cannot infer
        // alone.
        foreach (var z in back is { } b ? [front, -b] : (float[])[front])
        {
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // The centre is one radius above the origin, so the drawn wheel touches the ground
                // at height 0. Left comes before right on each axle, the order CarParts uses for
                // its colliders.
                var wheel = Point(root, "Wheel", new Vector3(side * x, radius, z));
                WheelLook(wheel, radius, width, Vector3.Zero);
                models.Add(wheel);
            }
        }

        return models.ToArray();
    }

    // A tyre and rim turning about the parent's x axis.
    private static void WheelLook(GameObject parent, float radius, float width, Vector3 position)
    {
        // The last argument is the wanted width divided by the tube's own thickness of 0.6 radius,
        // so it stretches the ring to that width. For radius 0.36 and width 0.26 the tube is 0.216
        // thick and the factor about 1.2. The outer edge is at 1.02 radius.
        Part(parent, "Tyre", ShapeMeshes.Torus($"Wheel{radius}", radius * 0.72f, radius * 0.3f, width / (radius * 0.6f)), Looks.Paint(Rubber), position, Euler(0f, 0f, 90f));
        // The tyre's hole has a radius of 0.72 - 0.3 = 0.42 of the wheel's. A rim of 0.5 overlaps
        // it, so no gap shows between the two, and at nine tenths of the width it stays slightly
        // recessed.
        Tube(parent, "Rim", radius * 0.5f, width * 0.9f, Looks.Paint(Chrome), position, Euler(0f, 0f, 90f));
    }

    /// <summary>
    /// The driving parts of a car: four wheel colliders at the corners (hung from the wheels' own height, so the
    /// car stands on its wheels when made), the controller with its tuning, the driver's input, the engine sound and the wheels' stream.
    /// </summary>
    private static CarController CarParts(Vehicle vehicle, GameObject root, CarTuning tuning, float x, float front, float back, GameObject[] models)
    {
        var colliders = new WheelCollider[4];
        // Hung so a wheel at full stretch just touches the ground under the origin: a new car stands on its wheels, then settles.
        var mount = tuning.WheelRadius + tuning.SuspensionDistance;
        var i = 0;
        foreach (var z in (ReadOnlySpan<float>)[front, -back])
        {
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // With a wheel radius of 0.4 and a travel of 0.2 the mount is at 0.6: fully
                // stretched, the wheel's centre hangs at 0.4 and its lowest point at 0. Both
                // numbers come from the tuning row, so the drawn radius in the maker has to agree
                // with it.
                var holder = Point(root, "WheelCollider" + i, new Vector3(side * x, mount, z));
                // Fills the slots front left, front right, rear left, rear right. The models array
                // must follow the same order, since nothing here checks it.
                colliders[i++] = holder.AddComponent<WheelCollider>();
            }
        }

        var car = root.AddComponent<CarController>();
        car.m_WheelColliders = colliders;
        car.m_WheelMeshes = models;
        car.tuning = tuning;
        var input = root.AddComponent<CarUserControl>();
        // Input and engine sound start switched off, so a car that has just been spawned neither
        // reacts to the keys nor makes noise. Both are reachable through car_setup below for
        // whoever turns them on.
        input.Enabled = false;
        var audio = root.AddComponent<CarAudio>();
        audio.Enabled = false;
        root.AddComponent<WheelNetwork>();
        vehicle.car_setup = new CarSetup { car_controller = car, car_user_control = input, car_audio = audio };
        return car;
    }

    // A wing outline for the right side (x > 0), mirrored for the left; the outline's order is reversed with it so its sides still face out.
    private static Mesh Wing(string name, Vector2[] outline, float depth, float side)
    {
        if (side > 0f)
        {
            return ShapeMeshes.Extrude(name + "Right", outline, depth);
        }

        // The ship's points (0, 0), (3.2, -1.6), (3.4, -2.3), (0, -1.2) become (0, -1.2), (-3.4,
        // -2.3), (-3.2, -1.6), (0, 0). Negating x alone would flip the winding and turn the faces
        // inwards, and reversing the order turns them back.
        var mirrored = outline.Select(p => new Vector2(-p.X, p.Y)).Reverse().ToArray();
        return ShapeMeshes.Extrude(name + "Left", mirrored, depth);
    }

    /// <summary>
    /// Expects z to be half the body's length, since the front and rear lamps are placed at z and
    /// -z: 2.1 for the car's 4.2 and 1.9 for the jeep's 3.8.
    /// </summary>
    private static void Lights(GameObject root, float x, float y, float z)
    {
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Moved out by 0.01 and 0.04 thick: on the car the lamp spans z 2.09 to 2.13, so it is
            // rooted in the body and its lit face stands 0.03 in front of the paint. The rear lamp
            // mirrors this.
            Box(root, "Headlight", new Vector3(0.32f, 0.14f, 0.04f), Looks.Glow(Headlight, 1.5f), new Vector3(side * x, y, z + 0.01f));
            Box(root, "Taillight", new Vector3(0.3f, 0.12f, 0.04f), Looks.Glow(Taillight, 1.2f), new Vector3(side * x, y, -z - 0.01f));
        }
    }
}
