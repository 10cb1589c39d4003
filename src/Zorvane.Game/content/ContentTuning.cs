/*
 * Loads the gameplay numbers of the game's templates from JSON embedded in the assembly and hands
 * them out by name. Shipped reads the text once through ShippedText and Parse; Parse fills the
 * private File object, and the constructor wraps its dictionaries as read-only tables. The lookup
 * methods all go through Find, which throws for a missing name instead of returning a default.
 * Parsing checks only the shape of the data, so whether the numbers make sense is a separate
 * question that a caller asks through Problems.
 */
using System.Collections.ObjectModel;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvane.Game.Content;

/// <summary>The numbers of a plain prop or mechanism template.</summary>
public sealed record PropTuning(float Mass, float Drag = 0.05f);

/// <summary>The numbers of an explosive or mine template.</summary>
public sealed record ExplosiveTuning(float Mass, float Damage, float Radius, bool ChainReaction, float Push);

/// <summary>The numbers of a vehicle template.</summary>
public sealed record VehicleTuning(float Mass, float Health, int Seats, bool ExplodesOnCrash, float CrashSpeed);

/// <summary>How a helicopter template flies: body drag (which also damps the climb), forward push, yaw response and the height where lift ends.</summary>
public sealed record HelicopterTuning(float Drag, float ForwardForce, float TurnForce, float EffectiveHeight);

/// <summary>How an aeroplane template flies: thrust as an acceleration, the speeds where the wings carry it and where they stall, drag, and the control rates in radians per second.</summary>
public sealed record AeroplaneTuning(float MaxEnginePower, float TakeOffSpeed, float StallSpeed, float DragCoefficient, float AirBrakesDrag, float RollRate,
    float PitchRate, float BankedTurnRate);

/// <summary>How a spaceship template flies: its speed setting's bounds and change per second, and its turn and roll responses.</summary>
public sealed record SpaceShipTuning(float MaxSpeed, float MinSpeed, float Thrust, float TurnSpeed, float RollSpeed);

/// <summary>
/// The gameplay numbers of the shipped templates, read once from content/tuning.json (shipped inside the game
/// assembly) into immutable records by template name. The templates keep their meshes and shapes in code and
/// take their numbers from here.
/// </summary>
public sealed class ContentTuning
{
    /// <summary>
    /// Must match the embedded resource's manifest name exactly, including case. If the JSON is
    /// moved or renamed without changing this, ShippedText throws.
    /// </summary>
    private const string Resource = "Zorvane.Game.content.tuning.json";

    /// <summary>
    /// Strict on purpose of catching typing errors: names must be in exact camelCase, an unknown
    /// field fails, a number in quotes fails, and a record value without a default must be present.
    /// Only PropTuning's drag may be left out, which gives 0.05. Comments are allowed in the JSON,
    /// trailing commas are not.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
        RespectRequiredConstructorParameters = true,
    };

    /// <summary>
    /// Parsed on the first read of Shipped and shared afterwards, also between threads. A failure
    /// is kept too: later reads throw the same exception again without another attempt.
    /// </summary>
    private static readonly Lazy<ContentTuning> shipped = new(() => Parse(ShippedText()));

    /// <summary>
    /// A section that is absent or null becomes an empty table, so the error appears only when a
    /// name is looked up in it. The wrappers do not copy, but the File object is dropped after
    /// parsing, so nothing else can change the dictionaries.
    /// </summary>
    private ContentTuning(File file)
    {
        Props = new ReadOnlyDictionary<string, PropTuning>(file.Props ?? new());
        Explosives = new ReadOnlyDictionary<string, ExplosiveTuning>(file.Explosives ?? new());
        Mines = new ReadOnlyDictionary<string, ExplosiveTuning>(file.Mines ?? new());
        Vehicles = new ReadOnlyDictionary<string, VehicleTuning>(file.Vehicles ?? new());
        Cars = new ReadOnlyDictionary<string, CarTuning>(file.Cars ?? new());
        Weapons = new ReadOnlyDictionary<string, WeaponTuning>(file.Weapons ?? new());
        Projectiles = new ReadOnlyDictionary<string, ProjectileTuning>(file.Projectiles ?? new());
        Helicopters = new ReadOnlyDictionary<string, HelicopterTuning>(file.Helicopters ?? new());
        Aeroplanes = new ReadOnlyDictionary<string, AeroplaneTuning>(file.Aeroplanes ?? new());
        SpaceShips = new ReadOnlyDictionary<string, SpaceShipTuning>(file.SpaceShips ?? new());
    }

    /// <summary>The shipped table, read on first use.</summary>
    public static ContentTuning Shipped => shipped.Value;

    public IReadOnlyDictionary<string, PropTuning> Props { get; }

    public IReadOnlyDictionary<string, ExplosiveTuning> Explosives { get; }

    /// <summary>
    /// Same record as the explosives but a table of its own: a mine's name is not found through
    /// Explosive, nor the reverse.
    /// </summary>
    public IReadOnlyDictionary<string, ExplosiveTuning> Mines { get; }

    /// <summary>
    /// Holds the general numbers of cars too; Problems reports a car that is missing here.
    /// </summary>
    public IReadOnlyDictionary<string, VehicleTuning> Vehicles { get; }

    /// <summary>The driving numbers of the car templates (also listed under vehicles).</summary>
    public IReadOnlyDictionary<string, CarTuning> Cars { get; }

    /// <summary>The first-person weapons' numbers by weapon kind name ("Rifle", "SniperRifle", ...).</summary>
    public IReadOnlyDictionary<string, WeaponTuning> Weapons { get; }

    /// <summary>The projectiles' numbers by kind name ("Rocket", "Grenade").</summary>
    public IReadOnlyDictionary<string, ProjectileTuning> Projectiles { get; }

    /// <summary>The flying vehicles' flight numbers by template name.</summary>
    public IReadOnlyDictionary<string, HelicopterTuning> Helicopters { get; }

    public IReadOnlyDictionary<string, AeroplaneTuning> Aeroplanes { get; }

    public IReadOnlyDictionary<string, SpaceShipTuning> SpaceShips { get; }

    /// <summary>The shipped file's text.</summary>
    public static string ShippedText()
    {
        // The lookup gives null for an unknown name, which is turned into an error that states the
        // name.
        using var stream = typeof(ContentTuning).Assembly.GetManifestResourceStream(Resource)
            ?? throw new InvalidOperationException($"The game assembly lacks its content {Resource}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Reads a tuning file; a malformed file or an unknown field is an <see cref="InvalidDataException"/> naming the place.</summary>
    public static ContentTuning Parse(string json)
    {
        try
        {
            // Deserialize returns null only for the JSON literal null, which is reported as empty.
            // Text of zero length is a JsonException instead and so is reported as malformed. The
            // exception thrown here is not a JsonException and passes the catch unchanged.
            return new ContentTuning(JsonSerializer.Deserialize<File>(json, Options) ?? throw new InvalidDataException("The tuning file is empty."));
        }
        catch (JsonException ex)
        {
            // The inner message carries the JSON path and line, which lead to the faulty entry.
            throw new InvalidDataException($"The tuning file is malformed: {ex.Message}", ex);
        }
    }

    /// <summary>The plain prop's numbers; a template without a record is a content fault, named in the message.</summary>
    public PropTuning Prop(string template) => Find(Props, template, "props");

    /// <summary>
    /// Searches the explosives only; numbers for a mine come from Mine.
    /// </summary>
    public ExplosiveTuning Explosive(string template) => Find(Explosives, template, "explosives");

    public ExplosiveTuning Mine(string template) => Find(Mines, template, "mines");

    public VehicleTuning Vehicle(string template) => Find(Vehicles, template, "vehicles");

    public CarTuning Car(string template) => Find(Cars, template, "cars");

    /// <summary>
    /// The key is the enum member's name, so renaming a member means renaming its entry in the
    /// JSON. Problems reports entries that no longer match a member.
    /// </summary>
    public WeaponTuning Weapon(Weapon.WeaponType type) => Find(Weapons, type.ToString(), "weapons");

    /// <summary>
    /// Keyed by the enum member's name, as for weapons.
    /// </summary>
    public ProjectileTuning Projectile(Rocket.RocketType type) => Find(Projectiles, type.ToString(), "projectiles");

    public HelicopterTuning Helicopter(string template) => Find(Helicopters, template, "helicopters");

    public AeroplaneTuning Aeroplane(string template) => Find(Aeroplanes, template, "aeroplanes");

    public SpaceShipTuning SpaceShip(string template) => Find(SpaceShips, template, "spaceShips");

    /// <summary>Every number that cannot work in the game, as "section/template: problem" lines (none for a sound table).</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        // Collects a line and carries on, so one run lists the faults of the whole table rather
        // than stopping at the first.
        void Check(bool ok, string section, string name, string what)
        {
            if (!ok)
            {
                problems.Add($"{section}/{name}: {what}");
            }
        }

        // The finite test matters because infinity would pass a plain comparison with 0. NaN fails
        // both tests.
        static bool Positive(float v) => float.IsFinite(v) && v > 0f;
        static bool NotNegative(float v) => float.IsFinite(v) && v >= 0f;

        foreach (var (name, t) in Props)
        {
            Check(Positive(t.Mass), "props", name, "mass must be above 0");
            Check(NotNegative(t.Drag), "props", name, "drag must not be below 0");
        }

        // Both tables hold the same record and share these rules; the section name travels along
        // so that the message points to the right one.
        foreach (var (section, table) in new[] { ("explosives", Explosives), ("mines", Mines) })
        {
            foreach (var (name, t) in table)
            {
                Check(Positive(t.Mass), section, name, "mass must be above 0");
                Check(NotNegative(t.Damage), section, name, "damage must not be below 0");
                Check(Positive(t.Radius), section, name, "radius must be above 0");
                Check(NotNegative(t.Push), section, name, "push must not be below 0");
            }
        }

        foreach (var (name, t) in Vehicles)
        {
            Check(Positive(t.Mass), "vehicles", name, "mass must be above 0");
            Check(Positive(t.Health), "vehicles", name, "health must be above 0");
            // Seats is a whole number, so it needs no finite test.
            Check(t.Seats >= 1, "vehicles", name, "a vehicle needs a seat");
            Check(Positive(t.CrashSpeed), "vehicles", name, "crash speed must be above 0");
        }

        foreach (var (name, t) in Cars)
        {
            // A car is described in two tables, and this ties them together by name.
            Check(Vehicles.ContainsKey(name), "cars", name, "a car must be listed under vehicles too");
            Check(Positive(t.MotorTorque) && Positive(t.ReverseTorque) && Positive(t.BrakeTorque) && Positive(t.HandBrakeTorque), "cars", name, "torques must be above 0");
            Check(Positive(t.TopSpeed) && Positive(t.ReverseTopSpeed), "cars", name, "top speeds must be above 0");
            Check(t.Gears >= 1, "cars", name, "a car needs a gear");
            // Radius and mass must be above 0, while a suspension distance of 0 is accepted.
            Check(Positive(t.WheelRadius) && Positive(t.WheelMass) && NotNegative(t.SuspensionDistance), "cars", name, "wheels need a radius, a mass and a suspension");
            Check(Positive(t.MaxSteerAngle) && t.MaxSteerAngle < 89f && NotNegative(t.TopSpeedSteerAngle), "cars", name, "steering angles must lie between 0 and 89 degrees");
            // Needs no finite test: NaN fails both comparisons and infinity fails the upper one.
            // Exactly 1 passes, 0 does not.
            Check(t.BrakeGrip is > 0f and <= 1f && t.DriveGrip is > 0f and <= 1f, "cars", name, "grip shares lie above 0 and at most 1");
        }

        foreach (var (name, t) in Weapons)
        {
            // Weapon looks entries up by the enum member's name, so an entry that names no member
            // could not be reached. The comparison is case-sensitive: "rifle" does not stand for
            // Rifle.
            Check(Enum.TryParse<Weapon.WeaponType>(name, out _), "weapons", name, "no such weapon");
            // A magazine of 0 is valid, as are zero damage, distance and push below; fire speed
            // and clip lengths must be above 0.
            Check(t.MaxBullets >= 0, "weapons", name, "the magazine must not be below 0");
            Check(NotNegative(t.Damage) && NotNegative(t.Distance) && NotNegative(t.RepulsionForce), "weapons", name, "damage, distance and push must not be below 0");
            Check(Positive(t.FireSpeed), "weapons", name, "fire speed must be above 0");
            Check(float.IsFinite(t.FieldOfView) && t.FieldOfView is > 0f and < 180f, "weapons", name, "field of view must be between 0 and 180");
            Check(Positive(t.FireClip) && Positive(t.ReloadClip), "weapons", name, "animations must last above 0");
        }

        foreach (var (name, t) in Projectiles)
        {
            Check(Enum.TryParse<Rocket.RocketType>(name, out _), "projectiles", name, "no such projectile");
            Check(NotNegative(t.Speed) && NotNegative(t.Damage) && NotNegative(t.RepulsionForcePlayer), "projectiles", name, "speed, damage and push must not be below 0");
            Check(Positive(t.Radius), "projectiles", name, "radius must be above 0");
            Check(Positive(t.LifeTime), "projectiles", name, "life time must be above 0");
        }

        foreach (var (name, t) in Helicopters)
        {
            Check(Positive(t.Drag) && Positive(t.ForwardForce) && Positive(t.TurnForce) && Positive(t.EffectiveHeight), "helicopters", name, "every number must be above 0");
        }

        foreach (var (name, t) in Aeroplanes)
        {
            // The banked turn rate alone may be 0.
            Check(Positive(t.MaxEnginePower) && Positive(t.DragCoefficient) && Positive(t.RollRate) && Positive(t.PitchRate) && NotNegative(t.BankedTurnRate),
                "aeroplanes", name, "power, drag and rates must be above 0");
            // Equal speeds are reported as well: a stall speed of 30 needs a take-off speed above
            // 30.
            Check(Positive(t.StallSpeed) && t.StallSpeed < t.TakeOffSpeed, "aeroplanes", name, "the stall speed must be above 0 and below the take-off speed");
            // A value of 1 is the lowest accepted; 0.9 is reported.
            Check(float.IsFinite(t.AirBrakesDrag) && t.AirBrakesDrag >= 1f, "aeroplanes", name, "air brakes must not lower the drag");
        }

        foreach (var (name, t) in SpaceShips)
        {
            // The tests chain: the minimum is finite and at least 0, and the maximum is above it,
            // hence above 0 itself. The maximum needs its own finite test because any finite
            // minimum is below infinity.
            Check(NotNegative(t.MinSpeed) && t.MinSpeed < t.MaxSpeed && float.IsFinite(t.MaxSpeed), "spaceShips", name, "the speed bounds must be 0 <= min < max");
            Check(Positive(t.Thrust) && Positive(t.TurnSpeed) && Positive(t.RollSpeed), "spaceShips", name, "thrust, turn and roll must be above 0");
        }

        // These four sections must not share a template name. Cars are left out because a car has
        // to appear under vehicles as well, and weapons and projectiles because their keys are
        // kind names.
        var names = Props.Keys.Concat(Explosives.Keys).Concat(Mines.Keys).Concat(Vehicles.Keys);
        // Grouping gives one line per repeated name, however many sections hold it.
        foreach (var twice in names.GroupBy(n => n, StringComparer.Ordinal).Where(g => g.Count() > 1))
        {
            problems.Add($"{twice.Key}: listed in more than one section");
        }

        return problems;
    }

    /// <summary>
    /// The one place where a missing entry turns into an error. Names compare by exact case, and
    /// the section argument serves only the message, so it should be spelled as in the JSON.
    /// </summary>
    private static T Find<T>(IReadOnlyDictionary<string, T> table, string template, string section) =>
        table.TryGetValue(template, out var found)
            ? found
            : throw new KeyNotFoundException($"content/tuning.json has no \"{template}\" under \"{section}\".");

    /// <summary>
    /// The JSON's top level, used only while parsing. Each property is a section under its
    /// camelCase name, and since unknown fields fail, a new section needs a property here before
    /// the JSON may contain it. Inside ContentTuning this name hides System.IO.File.
    /// </summary>
    private sealed class File
    {
        public Dictionary<string, PropTuning>? Props { get; set; }

        public Dictionary<string, ExplosiveTuning>? Explosives { get; set; }

        public Dictionary<string, ExplosiveTuning>? Mines { get; set; }

        public Dictionary<string, VehicleTuning>? Vehicles { get; set; }

        public Dictionary<string, CarTuning>? Cars { get; set; }

        public Dictionary<string, WeaponTuning>? Weapons { get; set; }

        public Dictionary<string, ProjectileTuning>? Projectiles { get; set; }

        public Dictionary<string, HelicopterTuning>? Helicopters { get; set; }

        public Dictionary<string, AeroplaneTuning>? Aeroplanes { get; set; }

        /// <summary>
        /// Read from "spaceShips" with a capital S inside, the spelling that SpaceShip and Problems
        /// use in their messages.
        /// </summary>
        public Dictionary<string, SpaceShipTuning>? SpaceShips { get; set; }
    }
}
