/*
 * Covers the rules that decide what gets drawn and how: material sharing, the list of active
 * renderers, world bounds, shadow quality and texture scrolling. No image is produced; the tests
 * change objects or settings and read the resulting model state. Several of those settings are
 * static, and creating a host resets them, which is why each test case starts with its own host
 * and one test checks the reset itself.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Engine.Tests.Rendering;

public sealed class RenderingModelTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Copies_of_a_template_share_its_material_until_one_asks_for_its_own()
    {
        var template = Primitives.Create(PrimitiveType.Box, "PropCrate", Color.Red);
        template.MakeTemplate();
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        var ra = a.GetComponent<MeshRenderer>()!;
        var rb = b.GetComponent<MeshRenderer>()!;
        Assert.Same(ra.SharedMaterial, rb.SharedMaterial);
        Assert.Same(a.GetComponent<MeshFilter>()!.SharedMesh, PrimitiveMeshes.Get(PrimitiveType.Box)); // one batch

        // Reading Material gives this renderer its own copy and makes it the shared one for this
        // renderer. Writing through SharedMaterial instead would recolour the template and the
        // other copy as well.
        ra.Material.Color = Color.Blue;

        Assert.Equal(Color.Blue, ra.SharedMaterial!.Color);
        Assert.Equal(Color.Red, rb.SharedMaterial!.Color);
        Assert.Equal(Color.Red, template.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }

    [Fact]
    public void Only_enabled_renderers_of_active_objects_are_listed_for_drawing()
    {
        var a = Primitives.Create(PrimitiveType.Sphere);
        var b = Primitives.Create(PrimitiveType.Box);
        var c = Primitives.Create(PrimitiveType.Capsule);

        b.SetActive(false);
        c.GetComponent<MeshRenderer>()!.Enabled = false;
        // Takes effect at once, which the test needs since no frame runs before the list is read.
        EngineObject.DestroyImmediate(a);
        var d = Primitives.Create(PrimitiveType.Plane);

        // The three earlier objects drop out for different reasons: destroyed, inactive, and
        // renderer disabled.
        Assert.Equal([d.GetComponent<MeshRenderer>()!], MeshRenderer.Active);
    }

    [Fact]
    public void Renderer_bounds_follow_the_transform()
    {
        var go = Primitives.Create(PrimitiveType.Box);
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 4, 6);
        go.Transform.Rotation = Rotations.Euler(0, 90, 0);

        var b = go.GetComponent<MeshRenderer>()!.Bounds;

        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), b.Center) < 1e-4f);
        // A unit box scaled to (2, 4, 6) is turned about Y, so its world-aligned size becomes (6,
        // 4, 2). Bounds that ignored rotation would still report (2, 4, 6).
        Assert.True(Vector3.Distance(new Vector3(6, 4, 2), b.Size) < 1e-3f); // x and z swap after a quarter turn
    }

    /// <summary>
    /// The result is the weaker of the light's own setting and the level's limit: level 5 allows
    /// soft, 2 hard and 1 none. A level never adds shadows to a light that has none.
    /// </summary>
    [Theory]
    [InlineData(LightShadows.Soft, 5, LightShadows.Soft)]
    [InlineData(LightShadows.Soft, 2, LightShadows.Hard)]
    [InlineData(LightShadows.Hard, 2, LightShadows.Hard)]
    [InlineData(LightShadows.Soft, 1, LightShadows.None)]
    [InlineData(LightShadows.None, 5, LightShadows.None)]
    public void Quality_levels_cap_the_shadows_a_light_throws(LightShadows light, int level, LightShadows drawn)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Shadows = light;

        // Set after the light was configured, so the limit must be worked out on reading. The
        // light's own Shadows value is not what is compared.
        QualitySettings.SetQualityLevel(level);

        Assert.Equal(drawn, sun.EffectiveShadows);
        Assert.Same(sun, Light.Sun);
    }

    [Fact]
    public void Quality_level_and_render_settings_start_fresh_with_each_host()
    {
        QualitySettings.SetQualityLevel(0);
        RenderSettings.SkyColor = Color.Black;
        RenderSettings.Fog = false;

        // Creating the second host is what resets the static settings. It is disposed at the end
        // of the method, before the test's own host.
        using var next = EngineHost.CreateHeadless();

        Assert.Equal(4, QualitySettings.GetQualityLevel());
        Assert.Equal(ShadowQuality.All, QualitySettings.Shadows);
        Assert.NotEqual(Color.Black, RenderSettings.SkyColor);
        Assert.True(RenderSettings.Fog);
    }

    [Fact]
    public void Scrolling_textures_wrap_their_offset()
    {
        var m = new Material { TextureOffset = new Vector2(0.25f, 0), TextureScrollSpeed = new Vector2(0.5f, -0.25f) };

        var at3 = m.CurrentOffset(3f);

        Assert.Equal(0.75f, at3.X, 4); // 0.25 + 1.5 wraps to 0.75
        // The offset must wrap into 0 to 1 for negative values too; a plain remainder would leave
        // -0.75 here.
        Assert.Equal(0.25f, at3.Y, 4); // -0.75 wraps to 0.25
    }
}
