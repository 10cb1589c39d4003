using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Raylib_cs;
using Zorvane.Desktop.Rendering;
using Zorvane.Desktop.Text;
using Zorvane.Engine;
using EngineColor = Zorvane.Engine.Color;

namespace Zorvane.Bench.Desktop;

/// <summary>
/// What a frame of moving props costs the main thread, with rasterising made negligible by a tiny window:
/// 1,000 rigid bodies of four meshes, each with its own colour, spinning and drifting without gravity or
/// contacts, at 60 frames per second over 50 Hz physics, so every frame draws interpolated poses. Ours is the
/// engine frame (scripts, fixed steps, transforms, the scene walk, batching) and the draw; the baseline is a
/// hand-written loop doing the same work with raw Jitter2 and raylib: stepping the bodies, interpolating their
/// poses into instance matrices with the colour packed in, and one instanced draw per mesh (the same lit shader;
/// raylib draws instances with one colour per call, so the colour rides in the matrix as ours does). Draw calls per frame
/// are printed at set-up; the shadow pass's share is the soft-shadow frame's extra time over its whole.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class RendererCpuBenchmark
{
    private const int Bodies = 1000;
    private const int Width = 80;
    private const int Height = 45;
    private const double FrameDt = 1.0 / 60.0;
    private const float StepDt = 0.02f;

    // Low-poly shapes: software GL shades vertices on the CPU whatever the window size, so the meshes are kept
    // small for the frame to show what the engine itself costs.
    private static readonly Zorvane.Engine.Mesh[] Shapes =
    [
        PrimitiveMeshes.Box(Vector3.One), PrimitiveMeshes.Sphere(0.5f, 6, 4), PrimitiveMeshes.Cylinder(0.5f, 2f, 6),
        PrimitiveMeshes.Capsule(0.5f, 2f, 6, 1),
    ];

    private EngineHost _host = null!;
    private FontLibrary _fonts = null!;
    private SceneRenderer _renderer = null!;
    private MeshCache _meshes = null!;
    private TextureCache _textures = null!;
    private DesktopRenderBackend _backend = null!;
    private Light _sun = null!;

    private World _raw = null!;
    private RigidBody[] _rawBodies = null!;
    private Vector3[] _prevPos = null!, _currPos = null!;
    private Quaternion[] _prevRot = null!, _currRot = null!;
    private Vector4[] _colors = null!;
    private Matrix4x4[][] _instances = null!;
    private Shader _rawShader;
    private Raylib_cs.Material _rawMaterial;
    private Raylib_cs.Mesh[] _rawMeshes = null!;
    private Camera3D _rawCamera;
    private double _rawAccumulator;

    [GlobalSetup]
    public void Setup()
    {
        BenchWindow.Open(Width, Height);
        _host = EngineHost.CreateHeadless();
        Physics.Gravity = Vector3.Zero;
        Physics.Threading = Zorvane.Engine.Simulation.PhysicsThreading.SingleThreaded; // as the raw loop steps: all of it on the main thread
        Physics.World.AllowSleeping = false;
        var positions = new Vector3[Bodies];
        var spins = new Vector3[Bodies];
        var drift = new Vector3(0.05f, 0, 0.03f); // the same for all, so they never meet
        _colors = new Vector4[Bodies];
        for (var i = 0; i < Bodies; i++)
        {
            positions[i] = new Vector3(i % 40 * 3f - 60f, 1f + i / 400 * 3f, i / 40 % 10 * 3f - 15f);
            spins[i] = new Vector3(0.3f + i % 7 * 0.2f, 0.5f + i % 5 * 0.3f, 0.1f * (i % 3));
            _colors[i] = new Vector4((i * 37 % 256) / 255f, (i * 91 % 256) / 255f, (i * 53 % 256) / 255f, 1f);

            var go = new GameObject("Prop" + i);
            go.Transform.Position = positions[i];
            go.AddComponent<MeshFilter>().SharedMesh = Shapes[i % 4];
            go.AddComponent<MeshRenderer>().SharedMaterial = new Zorvane.Engine.Material
            {
                Color = new EngineColor(_colors[i].X, _colors[i].Y, _colors[i].Z),
            };
            go.AddComponent<BoxCollider>();
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Drag = 0;
            rb.AngularDrag = 0;
            rb.Velocity = drift;
            rb.AngularVelocity = spins[i];
        }

        var cam = new GameObject("Cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 30f, -70f);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>().FarClipPlane = 300f;
        _sun = new GameObject("Sun").AddComponent<Light>();
        _sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        _sun.Shadows = LightShadows.None;
        Screen.SetSize(Width, Height);
        _host.Step(FrameDt);

        _fonts = FontLibrary.Load();
        _renderer = new SceneRenderer(_fonts);
        _meshes = new MeshCache();
        _textures = new TextureCache();
        _backend = new DesktopRenderBackend(_renderer, new SceneCollector(_meshes, _textures, () => _renderer.WhiteTexture));
        RenderBackend.Current = _backend;

        SetUpRaw(positions, spins, drift);
        for (var i = 0; i < 10; i++)
        {
            EngineFrame();
            RawFrame();
        }

        // Draw calls of one frame: one per mesh part of every batch that has instances (twice with shadows).
        var calls = _backend.List.Batches.Where(b => b.Count > 0).Sum(b => b.Key.Mesh.Parts.Length) + _backend.List.TransparentCount;
        var shadowCalls = _backend.List.Batches.Where(b => b.Count > 0 && b.Key.CastShadows).Sum(b => b.Key.Mesh.Parts.Length);
        var instances = _backend.List.Batches.Sum(b => b.Count);
        Console.WriteLine($"// draw calls per frame: ours {calls} for {instances} instances (+{shadowCalls} in the shadow pass), raw loop {_rawMeshes.Length}");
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
        Raylib.UnloadShader(_rawShader);
        _raw.Dispose();
        _host.Dispose();
        BenchWindow.Close();
    }

    [Benchmark(Baseline = true, Description = "raw Jitter2 + raylib: step, interpolate, one instanced draw per mesh")]
    public void RawFrame()
    {
        _rawAccumulator += FrameDt;
        while (_rawAccumulator >= StepDt)
        {
            _rawAccumulator -= StepDt;
            (_prevPos, _currPos) = (_currPos, _prevPos);
            (_prevRot, _currRot) = (_currRot, _prevRot);
            _raw.Step(StepDt, multiThread: false);
            for (var i = 0; i < Bodies; i++)
            {
                var b = _rawBodies[i];
                _currPos[i] = new Vector3(b.Position.X, b.Position.Y, b.Position.Z);
                var o = b.Orientation;
                _currRot[i] = new Quaternion(o.X, o.Y, o.Z, o.W);
            }
        }

        var t = (float)(_rawAccumulator / StepDt);
        for (var m = 0; m < Shapes.Length; m++)
        {
            var list = _instances[m];
            for (int i = m, k = 0; i < Bodies; i += Shapes.Length, k++)
            {
                var p = Vector3.Lerp(_prevPos[i], _currPos[i], t);
                var q = Quaternion.Slerp(_prevRot[i], _currRot[i], t);
                // Mirrored into raylib's right-handed space.
                var world = Matrix4x4.CreateFromQuaternion(new Quaternion(-q.X, -q.Y, q.Z, q.W)) * Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z);
                list[k] = Batch.Pack(world, _colors[i]);
            }
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(120, 163, 219, 255));
        Raylib.BeginMode3D(_rawCamera);
        for (var m = 0; m < Shapes.Length; m++)
            Raylib.DrawMeshInstanced(_rawMeshes[m], _rawMaterial, _instances[m], _instances[m].Length);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "engine frame + our renderer")]
    public void EngineFrame()
    {
        _sun.Shadows = LightShadows.None;
        _host.Step(FrameDt);
        Raylib.BeginDrawing();
        _backend.RenderWindowCameras(Width, Height);
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "engine frame + our renderer, soft shadows")]
    public void EngineFrameSoftShadows()
    {
        _sun.Shadows = LightShadows.Soft;
        _host.Step(FrameDt);
        Raylib.BeginDrawing();
        _backend.RenderWindowCameras(Width, Height);
        Raylib.EndDrawing();
    }

    private unsafe void SetUpRaw(Vector3[] positions, Vector3[] spins, Vector3 drift)
    {
        _raw = new World { AllowDeactivation = false, Gravity = JVector.Zero };
        _rawBodies = new RigidBody[Bodies];
        _prevPos = new Vector3[Bodies];
        _currPos = new Vector3[Bodies];
        _prevRot = new Quaternion[Bodies];
        _currRot = new Quaternion[Bodies];
        for (var i = 0; i < Bodies; i++)
        {
            var b = _raw.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.Damping = (0, 0);
            b.AffectedByGravity = false;
            b.Position = new JVector(positions[i].X, positions[i].Y, positions[i].Z);
            b.Velocity = new JVector(drift.X, drift.Y, drift.Z);
            b.AngularVelocity = new JVector(spins[i].X, spins[i].Y, spins[i].Z);
            _rawBodies[i] = b;
            _prevPos[i] = _currPos[i] = positions[i];
            _prevRot[i] = _currRot[i] = Quaternion.Identity;
        }

        _rawShader = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        _rawShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_rawShader, "instanceTransform");
        void Set3(string name, Vector3 v) => Raylib.SetShaderValue(_rawShader, Raylib.GetShaderLocation(_rawShader, name), v, ShaderUniformDataType.Vec3);
        Set3("lightDir", Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)));
        Set3("lightColor", new Vector3(1f, 0.96f, 0.9f));
        Set3("ambient", new Vector3(0.36f, 0.38f, 0.44f));
        Set3("viewPos", new Vector3(0f, 30f, 70f));
        Raylib.SetShaderValue(_rawShader, Raylib.GetShaderLocation(_rawShader, "uvTransform"), new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_rawShader, Raylib.GetShaderLocation(_rawShader, "fogRange"), new Vector2(90f, 300f), ShaderUniformDataType.Vec2);
        _rawMaterial = Raylib.LoadMaterialDefault();
        _rawMaterial.Shader = _rawShader;
        _rawMeshes = Shapes.Select(s => _meshes.Get(s).Parts[0]).ToArray();
        _instances = Shapes.Select((_, m) => new Matrix4x4[(Bodies - m + Shapes.Length - 1) / Shapes.Length]).ToArray();
        _rawCamera = new Camera3D(new Vector3(0f, 30f, 70f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
    }
}
