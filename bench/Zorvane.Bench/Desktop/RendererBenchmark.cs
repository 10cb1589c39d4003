/*
 * Compares the engine's renderer with a direct raylib loop on the same static field of 1,000
 * props. Setup builds the props as game objects, steps the engine once, then has SetUpRaw turn the
 * same positions and colours into ready-made instance matrices. After that the host is not stepped
 * again, so the engine frames measure drawing through the backend and no simulation. Both sides
 * take their meshes from the same MeshCache, which therefore has to exist before SetUpRaw runs.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Zorvane.Desktop.Rendering;
using Zorvane.Desktop.Text;
using Zorvane.Engine;
using EngineColor = Zorvane.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Zorvane.Bench.Desktop;

/// <summary>
/// One frame of 1,000 boxes, spheres, cylinders and capsules in eight colours: the engine scene drawn
/// by our renderer against a hand-written raylib loop drawing the same meshes with the same shader,
/// instanced per mesh and colour, with the matrices ready made.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class RendererBenchmark
{
    private const int Objects = 1000;
    private static readonly PrimitiveType[] Shapes = [PrimitiveType.Box, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule];

    private EngineHost _host = null!;
    private FontLibrary _fonts = null!;
    private SceneRenderer _renderer = null!;
    private MeshCache _meshes = null!;
    private TextureCache _textures = null!;
    private DesktopRenderBackend _backend = null!;
    private Light _sun = null!;

    // The raw loop's own data: one matrix array per (mesh, colour) group.
    private Shader _rawShader;
    private Raylib_cs.Material _rawMaterial;
    private Raylib_cs.Mesh[] _rawMeshes = null!;
    private Matrix4x4[][] _groups = null!;
    /// <summary>
    /// Parallel to _groups and _groupColor: entry g is the index in _rawMeshes of the mesh that
    /// group g draws.
    /// </summary>
    private int[] _groupMesh = null!;
    private RlColor[] _groupColor = null!;
    private Camera3D _rawCamera;

    [GlobalSetup]
    public void Setup()
    {
        BenchWindow.Open();
        _host = EngineHost.CreateHeadless();
        // Red rises while green falls, so the eight colours differ: colour 0 is (0.3, 0.9, 0.4)
        // and colour 7 is (0.86, 0.2, 0.6).
        var colors = Enumerable.Range(0, 8).Select(i => new EngineColor(0.3f + i * 0.08f, 0.9f - i * 0.1f, 0.4f + (i % 3) * 0.2f)).ToArray();
        var materials = colors.Select(c => new Zorvane.Engine.Material { Color = c }).ToArray();
        var positions = new Vector3[Objects];
        for (var i = 0; i < Objects; i++)
        {
            var go = new GameObject("Prop" + i);
            // Integer division lays out layers of 40 by 10, the third only half full. Prop 999 has
            // column 39, layer 2 and row 24 % 10 = 4, which puts it at (41.8, 5.5, 2.8).
            positions[i] = new Vector3(i % 40 * 2.2f - 44f, 0.5f + i / 400 * 2.5f, i / 40 % 10 * 2.2f - 6f);
            go.Transform.Position = positions[i];
            go.Transform.Rotation = Rotations.Euler(0f, i * 7f, 0f);
            go.AddComponent<MeshFilter>().SetPrimitive(Shapes[i % 4]);
            // Props share eight material objects, 125 props to each. As 8 is a multiple of 4, a
            // material goes with a single shape; SetUpRaw's grouping relies on the same two
            // remainders.
            go.AddComponent<MeshRenderer>().SharedMaterial = materials[i % 8];
        }
        var cam = new GameObject("Cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 30f, -60f);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>().FarClipPlane = 300f;
        _sun = new GameObject("Sun").AddComponent<Light>();
        _sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        _sun.Shadows = LightShadows.None;
        Screen.SetSize(BenchWindow.Width, BenchWindow.Height);
        _host.Step(1 / 60.0);

        _fonts = FontLibrary.Load();
        _renderer = new SceneRenderer(_fonts);
        _meshes = new MeshCache();
        _textures = new TextureCache();
        _backend = new DesktopRenderBackend(_renderer, new SceneCollector(_meshes, _textures, () => _renderer.WhiteTexture));
        RenderBackend.Current = _backend;

        SetUpRaw(positions, colors);
        // Both loops run a few times here so that first-use work, such as filling the caches,
        // stays out of the measurements.
        for (var i = 0; i < 3; i++)
        {
            EngineFrame();
            RawFrame();
        }
        // ZORVANE_BENCH_SHOTS=dir writes one picture of each loop, to check that both draw the same scene.
        if (Environment.GetEnvironmentVariable("ZORVANE_BENCH_SHOTS") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            Shot(RawFrame, Path.Combine(dir, "raw.png"));
            Shot(EngineFrame, Path.Combine(dir, "engine.png"));
            Shot(EngineFrameSoftShadows, Path.Combine(dir, "engine-shadows.png"));
        }
    }

    /// <summary>
    /// Runs a whole frame, including its EndDrawing, then reads the screen back. The image is a
    /// copy in CPU memory that has to be unloaded by hand.
    /// </summary>
    private static void Shot(Action frame, string path)
    {
        frame();
        // The back buffer after the swap holds the frame just shown on Mesa's software driver.
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RenderBackend.Current = null;
        _backend.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        _renderer.Dispose();
        _fonts.Dispose();
        foreach (var m in _rawMeshes)
            Raylib.UnloadMesh(m);
        Raylib.UnloadShader(_rawShader);
        _host.Dispose();
        BenchWindow.Close();
    }

    /// <summary>
    /// Makes one instanced draw per group: eight calls of 125 instances each. The matrices are not
    /// touched here, so the baseline has no per-object work in managed code.
    /// </summary>
    [Benchmark(Baseline = true, Description = "raw raylib, instanced per mesh and colour")]
    public void RawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(120, 163, 219, 255));
        Raylib.BeginMode3D(_rawCamera);
        for (var g = 0; g < _groups.Length; g++)
        {
            unsafe
            {
                // Maps is a native pointer, hence the unsafe block. The write goes to the
                // material's own map, so the draw below picks up this group's colour even though
                // the material struct is passed by value.
                _rawMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = _groupColor[g];
            }
            Raylib.DrawMeshInstanced(_rawMeshes[_groupMesh[g]], _rawMaterial, _groups[g], _groups[g].Length);
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "engine scene through our renderer")]
    public void EngineFrame()
    {
        // Set on each call because the light keeps its last value: the soft-shadow picture in
        // Setup, for one, leaves it on Soft.
        _sun.Shadows = LightShadows.None;
        Raylib.BeginDrawing();
        _backend.RenderWindowCameras(BenchWindow.Width, BenchWindow.Height);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Differs from EngineFrame only in the light's shadow setting, so the gap between the two
    /// results is the cost of soft shadows.
    /// </summary>
    [Benchmark(Description = "engine scene, soft shadows on")]
    public void EngineFrameSoftShadows()
    {
        _sun.Shadows = LightShadows.Soft;
        Raylib.BeginDrawing();
        _backend.RenderWindowCameras(BenchWindow.Width, BenchWindow.Height);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Builds what RawFrame needs: shader, material, meshes, groups and camera. It needs an open
    /// window and a filled _meshes field.
    /// </summary>
    private unsafe void SetUpRaw(Vector3[] positions, EngineColor[] colors)
    {
        _rawShader = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        // DrawMeshInstanced sends the instance matrices to the attribute stored in this slot, so
        // it must point at the shader's per-instance input or the props lose their placement.
        _rawShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_rawShader, "instanceTransform");
        // A name the shader lacks gives location -1, and raylib then sets nothing and throws
        // nothing, so a mistyped name goes unnoticed.
        void Set3(string name, Vector3 v) => Raylib.SetShaderValue(_rawShader, Raylib.GetShaderLocation(_rawShader, name), v, ShaderUniformDataType.Vec3);
        Set3("lightDir", Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)));
        Set3("lightColor", new Vector3(1f, 0.96f, 0.9f));
        Set3("ambient", new Vector3(0.36f, 0.38f, 0.44f));
        // Must equal the position of _rawCamera below, which is the engine camera's (0, 30, -60)
        // with z mirrored.
        Set3("viewPos", new Vector3(0f, 30f, 60f));
        Raylib.SetShaderValue(_rawShader, Raylib.GetShaderLocation(_rawShader, "uvTransform"), new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_rawShader, Raylib.GetShaderLocation(_rawShader, "fogRange"), new Vector2(90f, 300f), ShaderUniformDataType.Vec2);
        _rawMaterial = Raylib.LoadMaterialDefault();
        _rawMaterial.Shader = _rawShader;
        _rawMeshes = Shapes.Select(s => _meshes.Get(PrimitiveMeshes.Get(s)).Parts[0]).ToArray();
        var groups = new List<Matrix4x4[]>();
        var groupMesh = new List<int>();
        var groupColor = new List<RlColor>();
        for (var shape = 0; shape < 4; shape++)
        {
            for (var c = 0; c < 8; c++)
            {
                var list = new List<Matrix4x4>();
                for (var i = 0; i < Objects; i++)
                {
                    // Prop i belongs to shape i % 4 and colour i % 8, so prop 13 is in shape 1,
                    // colour 5.
                    if (i % 4 != shape || i % 8 != c)
                        continue;
                    // The same placement mirrored into raylib's right-handed space, colour row left white.
                    var p = positions[i];
                    // Mirroring z reverses turns about the Y axis, so the angle changes sign with
                    // z: prop 1, at 7 degrees and z = -6, becomes -7 degrees and z = 6. Rotation
                    // comes first in the product, so each prop turns about its own centre.
                    var world = Matrix4x4.CreateRotationY(-i * 7f * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z);
                    list.Add(Batch.Pack(world, Vector4.One));
                }
                // Only 8 of the 32 pairs hold props, since colour c occurs just with shape c % 4.
                // Skipping the rest avoids empty draw calls and keeps the three lists in step.
                if (list.Count == 0)
                    continue;
                groups.Add([.. list]);
                groupMesh.Add(shape);
                var (r, g, b, a) = colors[c].ToBytes();
                groupColor.Add(new RlColor(r, g, b, a));
            }
        }
        _groups = [.. groups];
        _groupMesh = [.. groupMesh];
        _groupColor = [.. groupColor];
        _rawCamera = new Camera3D(new Vector3(0f, 30f, 60f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
    }
}
