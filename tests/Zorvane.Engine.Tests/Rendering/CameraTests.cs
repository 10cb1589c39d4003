/*
 * Checks the camera's projection maths, its choice of main camera and its lens limits without a
 * window. Most cameras here sit at the origin looking along +Z, so expected screen positions can
 * be worked out by hand. The tests that compare pixels set the screen to 1280 by 720 first, which
 * puts the centre at (640, 360). xUnit builds a new instance for each test case, so each one gets
 * its own headless host and disposes it afterwards.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The default tag makes the camera eligible as Camera.Main; a test that needs a plain camera
    /// must pass another tag.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt, string tag = Camera.MainCameraTag, float depth = 0)
    {
        var go = new GameObject("Cam") { Tag = tag };
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        var c = go.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(5f, 0f, 10f)] // right of the view axis: right on screen
    [InlineData(0f, 3f, 10f)] // above: higher on screen (y grows down)
    [InlineData(-2f, -1f, 4f)]
    public void World_points_map_to_screen_points_and_rays_through_them_come_back(float x, float y, float z)
    {
        Screen.SetSize(1280, 720);
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var world = new Vector3(x, y, z);

        var screen = cam.WorldToScreenPoint(world);

        // The camera looks along +Z from the origin, so the returned Z, the depth in front of the
        // camera, equals the point's own z.
        Assert.Equal(z, screen.Z, 3);
        // Just the side of the centre is compared. Rounding to three decimals turns float noise
        // around 640 into a true 0, which matters for x = 0, where the expected sign is 0.
        Assert.Equal(Math.Sign(x), Math.Sign(MathF.Round(screen.X - 640f, 3)));
        Assert.Equal(Math.Sign(y), -Math.Sign(MathF.Round(screen.Y - 360f, 3)));
        var ray = cam.ScreenPointToRay(screen);
        // Projects the point onto the ray to find the nearest distance along it; this holds
        // because the direction has unit length.
        var t = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(t), world) < 1e-3f, "the ray passes through the point");
        Assert.True(Vector3.Distance(cam.ScreenToWorldPoint(screen), world) < 1e-3f);
    }

    [Fact]
    public void The_vertical_field_of_view_spans_the_screen_height()
    {
        Screen.SetSize(1280, 720);
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        cam.FieldOfView = 90f;

        var top = cam.WorldToScreenPoint(new Vector3(0, 10, 10)); // 45 degrees up

        // Half of 90 degrees is 45, and the point rises 10 over a depth of 10, so it lies exactly
        // on the top edge, where y is 0.
        Assert.Equal(0f, top.Y, 2);
        Assert.Equal(640f, top.X, 2);
    }

    [Fact]
    public void The_centre_ray_follows_the_camera_and_the_main_camera_is_the_tagged_one()
    {
        var side = MakeCamera(new Vector3(0, 50, 0), Vector3.Zero, tag: "Untagged", depth: -5);
        var main = MakeCamera(new Vector3(1, 2, 3), new Vector3(1, 2, 13));

        // The untagged camera has the lower depth, -5 against 0, so this shows that the tag
        // outranks depth.
        Assert.Same(main, Camera.Main);
        var ray = main.ScreenPointToRay(new Vector3(main.PixelWidth / 2f, main.PixelHeight / 2f, 0));
        Assert.True(Vector3.Distance(ray.Direction, Vector3.UnitZ) < 1e-4f);

        main.Enabled = false;
        Assert.Same(side, Camera.Main); // nothing tagged: the window camera with the lowest depth
        side.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    /// <summary>
    /// NaN cannot be clamped by comparison, so it falls back to 60, while numbers outside the range
    /// go to the nearest end, 1 or 179.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 60f)]
    [InlineData(0f, 1f)]
    [InlineData(500f, 179f)]
    public void Bad_lens_values_are_clamped(float fov, float expected)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        cam.FieldOfView = fov;
        cam.FarClipPlane = float.PositiveInfinity;

        Assert.Equal(expected, cam.FieldOfView);
        Assert.True(float.IsFinite(cam.FarClipPlane));
    }
}
