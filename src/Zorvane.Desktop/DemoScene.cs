/*
 * Builds a sample scene in code, with no asset files named here. Register hands Build to the scene
 * manager under Name, so it has to run before that scene is asked for. Build sets the render
 * state, then creates camera, sun, ground, shapes, smoke and label, and ends with BuildWidgets for
 * the screen-space interface. Shape is the shared helper for primitives and returns the object so
 * that Build can adjust it further. Spin is the one behaviour defined here and turns the central
 * box.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Desktop;

/// <summary>
/// The start scene shown until the game's own scenes take over: a lit ground, shadowed shapes, a
/// spinning box, smoke, a world label and Latin and Cyrillic text.
/// </summary>
public static class DemoScene
{
    public const string Name = "DesktopDemo";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build()
    {
        // Comes first, as a reset after the two colours below would discard them.
        RenderSettings.Reset();
        RenderSettings.SkyColor = new Color(0.47f, 0.64f, 0.86f);
        RenderSettings.AmbientLight = new Color(0.38f, 0.40f, 0.46f);

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 6f, -14f);
        cameraObject.Transform.LookAt(new Vector3(0f, 1.5f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FarClipPlane = 160f;
        // The listener rides on the camera, so the spinner's hum is panned and attenuated from the
        // viewer's place.
        cameraObject.AddComponent<AudioListener>();

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Shadows = LightShadows.Soft;

        var ground = new GameObject("Ground");
        // Half the 80-unit terrain size, which puts the middle of the height grid at the world
        // origin: sample 32 of 0 to 64 lies 40 units in.
        ground.Transform.Position = new Vector3(-40f, 0f, -40f);
        var heights = new float[65, 65];
        for (var x = 0; x < 65; x++)
        {
            for (var z = 0; z < 65; z++)
            {
                var dx = x - 32;
                var dz = z - 32;
                var r = MathF.Sqrt(dx * dx + dz * dz);
                // Flat within 14 cells of the centre, which is 17.5 units at 1.25 units a cell, so
                // the shapes stand on level ground. Beyond that a ramp rises to 1 at 44 cells,
                // times a ripple between 0.2 and 1. At 29 cells the ramp is 0.5, so the height is
                // 0.1 to 0.5 before the terrain's vertical size of 6 scales it.
                heights[x, z] = r < 14 ? 0f : MathF.Min(1f, (r - 14) / 30f) * (0.6f + 0.4f * MathF.Sin(x * 0.4f) * MathF.Cos(z * 0.3f));
            }
        }
        ground.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Terrain(heights, new Vector3(80f, 6f, 80f));
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Material = new Material("Ground")
        {
            Color = new Color(0.55f, 0.72f, 0.45f),
            MainTexture = Texture2D.Checker(256, 8, new Color(0.95f, 0.95f, 0.95f), new Color(0.78f, 0.78f, 0.78f)),
            TextureScale = new Vector2(10f, 10f),
        };

        Shape(PrimitiveType.Sphere, new Vector3(-4f, 1f, 2f), Vector3.One * 2f, new Color(0.2f, 0.5f, 0.9f));
        Shape(PrimitiveType.Cylinder, new Vector3(4f, 1f, 1f), Vector3.One, new Color(0.95f, 0.8f, 0.2f));
        Shape(PrimitiveType.Capsule, new Vector3(2f, 1f, -3f), Vector3.One, new Color(0.6f, 0.3f, 0.8f));
        // Eight unit boxes from x -7 to 7 in steps of 2, raised by half their height to rest on
        // the ground. The blend runs from 0 to 0.875, so red climbs from 0.3 to about 0.91 while
        // green falls from 0.9 to about 0.38.
        for (var i = 0; i < 8; i++)
        {
            var hue = i / 8f;
            Shape(PrimitiveType.Box, new Vector3(-7f + i * 2f, 0.5f, 8f), Vector3.One, new Color(0.3f + 0.7f * hue, 0.9f - 0.6f * hue, 0.4f));
        }
        // The alpha of 0.45 makes this pane see-through, and y 0.75 is half its height, so it
        // stands on the ground.
        var glass = Shape(PrimitiveType.Box, new Vector3(-2f, 0.75f, -5f), new Vector3(1.5f, 1.5f, 0.2f), new Color(0.6f, 0.9f, 1f, 0.45f));
        glass.GetComponent<MeshRenderer>()!.CastShadows = false;

        var lamp = Shape(PrimitiveType.Sphere, new Vector3(-5.5f, 2.6f, -2.5f), Vector3.One * 0.5f, new Color(1f, 0.85f, 0.5f));
        // Emission brightens the sphere itself; the light falling on its surroundings comes from
        // the point light added below.
        lamp.GetComponent<MeshRenderer>()!.Material.EmissionColor = new Color(1f, 0.7f, 0.3f);
        lamp.GetComponent<MeshRenderer>()!.CastShadows = false;
        var glow = lamp.AddComponent<Light>();
        glow.Type = LightType.Point;
        glow.Color = new Color(1f, 0.6f, 0.25f);
        glow.Intensity = 2.5f;
        glow.Range = 7f;

        var belt = Shape(PrimitiveType.Box, new Vector3(-9.5f, 0.15f, 3f), new Vector3(2f, 0.3f, 5f), Color.White);
        var beltMaterial = belt.GetComponent<MeshRenderer>()!.Material;
        beltMaterial.MainTexture = Texture2D.Checker(64, 4, new Color(0.25f, 0.25f, 0.28f), new Color(0.9f, 0.75f, 0.1f));
        // The material carries the scroll speed, so the belt's stripes move without a script while
        // the box stays still.
        beltMaterial.TextureScrollSpeed = new Vector2(0f, 0.5f);

        var spinner = Shape(PrimitiveType.Box, new Vector3(0f, 2.5f, 0f), Vector3.One * 2f, new Color(0.9f, 0.3f, 0.2f));
        spinner.Name = "Spinner";
        spinner.AddComponent<Spin>();
        var hum = spinner.AddComponent<AudioSource>();
        hum.Clip = ProceduralSounds.EngineHum();
        // The audio backend restarts the clip each time it ends while this is set, and a blend of
        // 1 gives it the full pan swing.
        hum.Loop = true;
        hum.SpatialBlend = 1f;
        hum.Volume = 0.3f;

        var smoke = new GameObject("Smoke");
        // Shares x and z with the yellow cylinder, so the smoke rises from above it.
        smoke.Transform.Position = new Vector3(4f, 2.1f, 1f);
        var ps = smoke.AddComponent<ParticleSystem>();
        // At 30 particles a second living 2.5 seconds, about 75 exist at once. Each grows from
        // 0.35 to 0.875 and fades to zero alpha, so it does not vanish abruptly.
        ps.EmissionRate = 30f;
        ps.StartSpeed = 1.2f;
        ps.StartLifetime = 2.5f;
        ps.StartSize = 0.35f;
        ps.EndSizeMultiplier = 2.5f;
        ps.StartColor = new Color(1f, 0.62f, 0.2f, 0.8f);
        ps.EndColor = new Color(0.35f, 0.35f, 0.35f, 0f);
        ps.ConeAngle = 15f;

        var label = new GameObject("Label");
        label.Transform.Position = new Vector3(0f, 5f, 0f);
        var text = label.AddComponent<TextMesh>();
        text.Text = "Zorvane — Привет!";
        text.CharacterSize = 0.8f;

        BuildWidgets();
    }

    private static void BuildWidgets()
    {
        var canvas = UIFactory.CreateCanvas("Demo Canvas");
        var title = UIFactory.CreateText(canvas, "Zorvane — Загрузка...", 64, "Title", new Vector2(1200f, 90f), TextAnchor.MiddleLeft);
        // Anchored to the top left corner, where a negative y moves down. The subtitle's -120 is
        // this 30 plus the title's height of 90.
        UIFactory.Place(title.RectTransform, new Vector2(0f, 1f), new Vector2(40f, -30f));
        var subtitle = UIFactory.CreateText(canvas,
            "Песочница с физикой · <color=#ffd700>жёлтый</color>, <color=#6cf>голубой</color> и <b>жирный</b> текст",
            30, "Subtitle", new Vector2(1400f, 50f), TextAnchor.MiddleLeft);
        UIFactory.Place(subtitle.RectTransform, new Vector2(0f, 1f), new Vector2(42f, -120f));

        var panel = UIFactory.CreatePanel(canvas, "Panel");
        panel.CornerRadius = 18f;
        UIFactory.Place(panel.RectTransform, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(520f, 720f));
        var layout = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = RectOffset.All(24f);
        layout.Spacing = 16f;
        // The group stacks the children but leaves their heights as given. The seven children take
        // 528, the six gaps 96 and the padding 48, which makes 672 of the panel's 720; a taller
        // addition needs a taller panel.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;

        var status = UIFactory.CreateText(panel, "Нажмите кнопку", 28, "Status", new Vector2(470f, 44f));
        // Captured by the button's handler, so the count lives as long as the handler and starts
        // again from 0 when the scene is rebuilt.
        var clicks = 0;
        UIFactory.CreateButton(panel, "Играть / Play", () => status.Value = $"Нажато: {++clicks}", "Play Button", new Vector2(470f, 70f));
        UIFactory.CreateInputField(panel, "Имя игрока…", "Name Field", size: new Vector2(470f, 64f));
        var slider = UIFactory.CreateSlider(panel, 0f, 1f, 0.65f, name: "Volume Slider", size: new Vector2(470f, 40f));
        // Sets the engine-wide volume, not just that of the spinner's hum.
        slider.OnValueChanged.AddListener(v => AudioListener.Volume = v);
        UIFactory.CreateToggle(panel, "Тени / Shadows", true, "Shadow Toggle", new Vector2(470f, 50f))
            .OnValueChanged.AddListener(on => QualitySettings.Shadows = on ? ShadowQuality.All : ShadowQuality.Disable);
        UIFactory.CreateDropdown(panel, ["Низкое", "Среднее", "Высокое"], "Quality Dropdown", new Vector2(470f, 60f));
        var scroll = UIFactory.CreateScrollView(panel, "Rooms", new Vector2(470f, 200f));
        // Seven rows of 40 need at least 280, more than the view's 200, so the list has something
        // to scroll.
        string[] rooms = ["Desert — 3/10", "Moon — 1/8", "Space — 6/12", "Gridsand — 2/10", "Snow — 0/6", "Пустыня — 4/10", "Луна — 7/8"];
        foreach (var room in rooms)
        {
            var row = UIFactory.CreateText(scroll.Content!, room, 26, "Room", new Vector2(430f, 40f), TextAnchor.MiddleLeft);
            // States the row height to the layout as well; keep it equal to the text's own 40.
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40f;
        }
    }

    /// <summary>
    /// Names the object after its type, so the boxes share one name unless the caller renames them,
    /// as it does for the spinner.
    /// </summary>
    private static GameObject Shape(PrimitiveType type, Vector3 position, Vector3 scale, Color color)
    {
        var go = Primitives.Create(type, type.ToString(), color);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        return go;
    }

    /// <summary>Turns its object steadily.</summary>
    public sealed class Spin : Behaviour
    {
        /// <summary>
        /// At 45 a full turn takes 8 seconds.
        /// </summary>
        public float DegreesPerSecond { get; set; } = 45f;

        /// <summary>
        /// The angle comes from total elapsed time rather than being added up per frame, so it does
        /// not depend on frame rate. Changing the speed midway makes the box jump: at 10 seconds,
        /// going from 45 to 90 moves it from 450 to 900 degrees.
        /// </summary>
        protected override void Update() =>
            Transform.Rotation = Rotations.Euler(20f, Zorvane.Engine.Time.Elapsed * DegreesPerSecond, 0f);
    }
}
