using System.Numerics;
using Module.Management.Item;
using Zorvane.Engine;
using Zorvane.Networking;
using static Zorvane.Game.Content.Kit.Build;

namespace Zorvane.Game.Content.Maps;

/// <summary>
/// What every map scene holds besides its scenery: the map's setup (gravity, the object "Scene" with its child
/// "Center"), a spawn point, the overview camera, the start path for a run begun straight in the map, and the
/// room driver's object with its siblings and the shared network view.
/// </summary>
public static class MapScene
{
    /// <summary>The scene view id of the room driver's object, the same on every client.</summary>
    public const int DRIVER_VIEW_ID = 1;

    /// <summary>The five map names, which are also the scene names.</summary>
    public static readonly string[] Maps = ["Desert", "Moon", "Space", "Gridsand", "Snow"];

    /// <summary>Standard Earth gravity and the Moon's.</summary>
    public static readonly Vector3 EarthGravity = new(0f, -9.81f, 0f);
    public static readonly Vector3 MoonGravity = new(0f, -1.62f, 0f);

    public static void Register()
    {
        SceneManager.Register("Desert", DesertMap.Build);
        SceneManager.Register("Moon", MoonMap.Build);
        SceneManager.Register("Space", SpaceMap.Build);
        SceneManager.Register("Gridsand", GridsandMap.Build);
        SceneManager.Register("Snow", SnowMap.Build);
    }

    /// <summary>
    /// The parts every map has. <paramref name="spawn"/> is where characters appear (facing <paramref name="spawnYaw"/>
    /// degrees), <paramref name="overview"/> the camera's place looking at <paramref name="lookAt"/>.
    /// </summary>
    public static GameObject Frame(string map, Vector3 gravity, Vector3 spawn, float spawnYaw, Vector3 overview, Vector3 lookAt)
    {
        // The run may have started straight in this map: the catalogue then has to exist before the driver asks for it.
        if (!Managers.ContainsManager<IItemManagement>())
        {
            ItemManagement.EnsureRegistered($"Map scene \"{map}\"");
        }

        // A run started straight in a map has ads at its loading points too.
        AdPlacement.EnsureController();
        var scene = new GameObject("Scene");
        Point(scene, "Center", Vector3.Zero);
        // The gravity is authored before the setup's creation step applies it.
        var setupObject = new GameObject("MapSetup");
        setupObject.SetActive(false);
        setupObject.AddComponent<MapSetup>().gravity = gravity;
        setupObject.SetActive(true);

        var spawnPoint = new GameObject("SpawnPoint");
        spawnPoint.Transform.Position = spawn + new Vector3(0f, CharacterTemplates.ORIGIN_HEIGHT + 0.1f, 0f);
        spawnPoint.Transform.Rotation = Euler(0f, spawnYaw, 0f);

        var cameraObject = new GameObject("SceneCamera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = overview;
        cameraObject.Transform.LookAt(lookAt);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = GlobalSettings.DEFAULT_FAR;
        cameraObject.AddComponent<AudioListener>();

        new GameObject("RoomQuickStart").AddComponent<RoomQuickStart>().map = map;

        var driver = new GameObject("GameManager");
        driver.SetActive(false);
        driver.AddComponent<NetworkView>().ViewId = DRIVER_VIEW_ID;
        var manager = driver.AddComponent<GameManager>();
        manager.spawn_point = spawnPoint.Transform;
        manager.scene_camera = cameraObject;
        manager.player_gui = Resources.Load<GameObject>(HudTemplate.PATH);
        VehicleTemplates.Cameras(driver.AddComponent<VehicleManager>());
        driver.AddComponent<ChatManager>();
        driver.AddComponent<PlayerList>();
        driver.AddComponent<PropsManager>();
        driver.AddComponent<SaveAndLoad>();
        driver.AddComponent<DevSpawner>();
        driver.AddComponent<DevActions>();
        driver.AddComponent<MoneyAdd>();
        // Every sibling is in place before the driver's creation step looks for them.
        driver.SetActive(true);
        return scene;
    }

    /// <summary>The sun: a directional light turned to <paramref name="pitch"/> and <paramref name="yaw"/> degrees.</summary>
    public static Light Sun(Color color, float intensity, float pitch, float yaw, float shadowStrength = 0.85f)
    {
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Euler(pitch, yaw, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = color;
        light.Intensity = intensity;
        light.Shadows = LightShadows.Soft;
        light.ShadowStrength = shadowStrength;
        // After the authored shadows are set: the helper remembers them and applies the player's choice.
        sun.AddComponent<ShadowHelper>();
        return light;
    }

    /// <summary>
    /// A terrain centred on the world origin: a mesh and a matching collider from one height field. The heights
    /// come from <paramref name="height"/>(x, z) in world units, for points of the square of side <paramref name="size"/>.
    /// </summary>
    public static GameObject Terrain(GameObject parent, string name, float size, int samples, float maxHeight, Func<float, float, float> height, Material material)
    {
        var heights = new float[samples, samples];
        for (var ix = 0; ix < samples; ix++)
        {
            for (var iz = 0; iz < samples; iz++)
            {
                var x = -size / 2f + size * ix / (samples - 1);
                var z = -size / 2f + size * iz / (samples - 1);
                heights[ix, iz] = Math.Clamp(height(x, z) / maxHeight, 0f, 1f);
            }
        }

        var extent = new Vector3(size, maxHeight, size);
        var ground = new GameObject(name, parent.Transform);
        ground.Transform.Position = new Vector3(-size / 2f, 0f, -size / 2f);
        ground.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Terrain(heights, extent);
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadows = false;
        ground.AddComponent<TerrainCollider>().SetHeights(heights, extent);
        return ground;
    }

    /// <summary>Smooth value noise in -1..1, for hills and dunes.</summary>
    public static float Noise(float x, float z, int seed = 0)
    {
        static float Hash(int x, int z, int s)
        {
            var h = x * 374761393 + z * 668265263 + s * 1442695041;
            h = (h ^ (h >> 13)) * 1274126177;
            return ((h ^ (h >> 16)) & 0xffff) / 32767.5f - 1f;
        }

        var x0 = (int)MathF.Floor(x);
        var z0 = (int)MathF.Floor(z);
        var fx = x - x0;
        var fz = z - z0;
        fx = fx * fx * (3f - 2f * fx);
        fz = fz * fz * (3f - 2f * fz);
        var a = Hash(x0, z0, seed);
        var b = Hash(x0 + 1, z0, seed);
        var c = Hash(x0, z0 + 1, seed);
        var d = Hash(x0 + 1, z0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    /// <summary>0 within <paramref name="inner"/> of the origin, rising smoothly to 1 at <paramref name="outer"/>: keeps the play area flat.</summary>
    /// <summary>
    /// How far (x, z) lies outside the level ground of an airfield: a runway along X centred at
    /// (0, <paramref name="centerZ"/>) and a taxiway along Z from the map's centre (the spawn) to it. 0 on the
    /// level ground, rising smoothly to 1 across the shoulder; height functions blend to the field's height with it.
    /// </summary>
    public static float AirfieldShoulder(float x, float z, float centerZ, float halfLength, float halfWidth, float shoulder)
    {
        var runway = Outside(x, z, 0f, centerZ, halfLength, halfWidth);
        var taxiway = Outside(x, z, 0f, centerZ / 2f, TaxiwayHalfWidth, MathF.Abs(centerZ) / 2f);
        var t = Math.Clamp(Math.Min(runway, taxiway) / shoulder, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Half the width of the taxiway from the spawn to the runway.</summary>
    public const float TaxiwayHalfWidth = 9f;

    private static float Outside(float x, float z, float cx, float cz, float halfX, float halfZ)
    {
        var dx = Math.Max(0f, MathF.Abs(x - cx) - halfX);
        var dz = Math.Max(0f, MathF.Abs(z - cz) - halfZ);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// A painted strip for aircraft to take off from and land on (asphalt, a centre line, threshold bars), with
    /// a taxiway to it from the map's centre when <paramref name="taxiway"/> is set.
    /// </summary>
    public static GameObject Runway(GameObject parent, float centerZ, float halfLength, float halfWidth, float height, bool taxiway = true)
    {
        var runway = new GameObject("Runway", parent.Transform);
        runway.Transform.Position = new Vector3(0f, height, centerZ);
        var asphalt = Looks.Paint(new Color(0.22f, 0.22f, 0.24f));
        var paint = Looks.Glow(new Color(0.95f, 0.95f, 0.92f), 0.2f);
        Box(runway, "Asphalt", new Vector3(halfLength * 2f, 0.06f, halfWidth * 2f), asphalt, new Vector3(0f, 0.03f, 0f));
        if (taxiway)
        {
            // From the spawn's edge to the runway's, a touch lower so the two never flicker where they meet.
            var length = MathF.Abs(centerZ) - halfWidth - 6f;
            Box(runway, "Taxiway", new Vector3(TaxiwayHalfWidth * 2f - 4f, 0.05f, length), Looks.Paint(new Color(0.27f, 0.27f, 0.29f)),
                new Vector3(0f, 0.025f, MathF.Sign(-centerZ) * (halfWidth + length / 2f)));
        }

        for (var x = -halfLength + 18f; x < halfLength - 12f; x += 14f)
        {
            Box(runway, "CentreLine", new Vector3(7f, 0.02f, 0.5f), paint, new Vector3(x, 0.07f, 0f));
        }

        foreach (var end in (ReadOnlySpan<float>)[-1f, 1f])
        {
            for (var i = 0; i < 6; i++)
            {
                var z = -halfWidth + 2f + i * (halfWidth * 2f - 4f) / 5f;
                Box(runway, "Threshold", new Vector3(6f, 0.02f, 1f), paint, new Vector3(end * (halfLength - 6f), 0.07f, z));
            }
        }

        return runway;
    }

    public static float Flatten(float x, float z, float inner, float outer)
    {
        var r = MathF.Sqrt(x * x + z * z);
        var t = Math.Clamp((r - inner) / (outer - inner), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A field of small glowing points far away: stars.</summary>
    public static void Stars(GameObject parent, int count, float distance, int seed, float minY = -0.2f)
    {
        var random = new Random(seed);
        var stars = new GameObject("Stars", parent.Transform);
        for (var i = 0; i < count; i++)
        {
            var dir = new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f);
            if (dir.LengthSquared() < 0.01f)
            {
                continue;
            }

            dir = Vector3.Normalize(dir);
            if (dir.Y < minY)
            {
                dir.Y = -dir.Y;
            }

            var size = 0.6f + (float)random.NextDouble() * 1.6f;
            var tint = random.Next(5) switch { 0 => new Color(0.8f, 0.85f, 1f), 1 => new Color(1f, 0.9f, 0.75f), _ => Color.White };
            Part(stars, "Star", PrimitiveMeshes.Box(Vector3.One), Looks.Glow(tint, 1.6f), dir * distance, Euler(random.Next(90), random.Next(90), 0f), new Vector3(size), shadows: false);
        }
    }

    /// <summary>A static box of scenery with its collider.</summary>
    public static GameObject Solid(GameObject parent, string name, Vector3 size, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var go = Box(parent, name, size, material, position, rotation);
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }
}
