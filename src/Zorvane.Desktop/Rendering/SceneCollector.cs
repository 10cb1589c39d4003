/*
 * Turns the live engine scene into the two inputs of a draw. Settings builds the view, light and
 * fog values for one camera, and Collect refills a render list with meshes, labels and particles
 * for an eye position. Both walk the engine's lists of active objects and skip what is disabled.
 * Collect resolves meshes and textures through the shared caches, and a new or changed mesh is
 * uploaded on the way, so it needs the graphics context on the calling thread.
 */
using System.Numerics;
using Zorvane.Engine;
using EngineColor = Zorvane.Engine.Color;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// Reads the engine's scene (cameras, lights, render settings, mesh renderers, labels, particles)
/// into frame settings and a render list. Reuses its buffers: a steady scene allocates nothing.
/// </summary>
internal sealed class SceneCollector(MeshCache meshes, TextureCache textures, Func<Raylib_cs.Texture2D> white)
{
    private readonly MeshCache _meshes = meshes;
    private readonly TextureCache _textures = textures;
    private readonly Func<Raylib_cs.Texture2D> _white = white;
    /// <summary>
    /// Scratch list of squared distances, emptied and refilled by each Settings call, so two calls
    /// must not overlap.
    /// </summary>
    private readonly List<(float Distance, Light Light)> _points = new();
    private static readonly IComparer<(float Distance, Light Light)> ByDistance =
        Comparer<(float Distance, Light Light)>.Create(static (a, b) => a.Distance.CompareTo(b.Distance));

    /// <summary>The view of <paramref name="camera"/> (null: a default view of nothing in particular).</summary>
    public FrameSettings Settings(Camera? camera)
    {
        // Starts from the defaults, so without a camera the eye stays at (0, 2, -10) with a 60
        // degree lens.
        var s = FrameSettings.Default;
        var sky = camera?.EffectiveBackground ?? RenderSettings.SkyColor;
        s.ClearColor = ToVector(sky);
        if (camera is not null)
        {
            // A camera riding on a body (a vehicle's seat camera) moves with the body's drawn pose.
            DrawPose.Pose(camera.Transform, DrawPose.BodyOf(camera.Transform), out s.EyePosition, out s.EyeRotation);
            s.FieldOfView = camera.FieldOfView;
            s.Near = camera.NearClipPlane;
            s.Far = camera.FarClipPlane;
        }
        var sun = Light.Sun;
        if (sun is not null)
        {
            s.LightDirection = sun.Transform.Forward;
            s.LightColor = ToVector3(sun.Color) * sun.Intensity;
            s.Shadows = sun.EffectiveShadows switch
            {
                LightShadows.Hard => ShadowQuality.Hard,
                LightShadows.Soft => ShadowQuality.Soft,
                _ => ShadowQuality.None,
            };
            s.ShadowStrength = Math.Clamp(sun.ShadowStrength, 0f, 1f);
            s.ShadowMapSize = QualitySettings.ShadowResolution;
        }
        else
        {
            // Without a sun the default direction stays, but a black light adds nothing and turns
            // the shadow passes off.
            s.LightColor = Vector3.Zero;
            s.Shadows = ShadowQuality.None;
        }
        s.Ambient = ToVector3(RenderSettings.AmbientLight);
        s.Fog = RenderSettings.Fog;
        s.FogColor = ToVector3(RenderSettings.EffectiveFogColor);
        // A fog end of zero or less means the far plane, and a larger one is cut to it: 1200 with
        // a far plane of 900 gives 900.
        var end = RenderSettings.FogEndDistance > 0 ? Math.Min(RenderSettings.FogEndDistance, s.Far) : s.Far;
        if (RenderSettings.FogMode == FogMode.ExponentialSquared)
        {
            // Matched to a linear ramp: thick fog where density × distance reaches about 2.
            var d = Math.Max(RenderSettings.FogDensity, 1e-5f);
            // A density of 0.01 ends the fog at 200. The floor on the density keeps a zero from
            // dividing.
            end = Math.Min(end, 2f / d);
        }
        s.FogEnd = end;
        // The cap at 0.99 keeps the start below the end: an end of 200 and a fraction of 0.5 start
        // the fog at 100.
        s.FogStart = end * Math.Clamp(RenderSettings.FogStartFraction, 0f, 0.99f);

        _points.Clear();
        var lights = Light.Active;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            // Measured from the eye set above, so the camera's pose must be resolved first.
            // Squared distance gives the same order without a root.
            if (l.Type == LightType.Point && l.IsActiveAndEnabled && l.Intensity > 0)
                _points.Add((Vector3.DistanceSquared(l.Transform.Position, s.EyePosition), l));
        }
        if (_points.Count > 1)
            _points.Sort(ByDistance);
        // The list is sorted nearest first, so when there are more lights than slots the farthest
        // are dropped.
        for (var i = 0; i < _points.Count && i < ShaderSources.MaxPointLights; i++)
        {
            var l = _points[i].Light;
            s.AddPoint(new PointLightData(l.Transform.Position, ToVector3(l.Color) * l.Intensity, l.Range));
        }
        return s;
    }

    /// <summary>Fills <paramref name="list"/> with everything visible to an eye at <paramref name="eye"/>.</summary>
    public void Collect(RenderList list, Vector3 eye, float time)
    {
        // Clearing also advances the list's frame count, which decides which idle batches are
        // recycled.
        list.Clear();
        var white = _white();
        var renderers = MeshRenderer.Active;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled)
                continue;
            var mesh = r.Filter?.SharedMesh;
            if (mesh is null || mesh.VertexCount == 0)
                continue;
            var gpu = _meshes.Get(mesh);
            // The cache keeps an invalid mesh as an entry without parts, so its warning is logged
            // once per mesh version and not in each frame.
            if (gpu.Parts.Length == 0)
                continue;
            var m = r.SharedMaterial;
            var color = m is null ? Vector4.One : ToVector(m.Color);
            var texture = m?.MainTexture is { } t ? _textures.Get(t) : white;
            // Scale (1, 1) and offset (0, 0), which leaves texture coordinates unchanged.
            var uv = Vector4.UnitX + Vector4.UnitY;
            var emission = Vector3.Zero;
            if (m is not null)
            {
                var offset = m.CurrentOffset(time);
                uv = new Vector4(m.TextureScale.X, m.TextureScale.Y, offset.X, offset.Y);
                emission = ToVector3(m.EmissionColor);
            }
            list.AddMesh(gpu, texture, uv, emission, r.CastShadows, r.DrawMatrix, color, eye);
        }

        var labels = TextMesh.Active;
        for (var i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (!l.IsActiveAndEnabled || string.IsNullOrEmpty(l.Text))
                continue;
            var scale = l.Transform.LossyScale;
            DrawPose.Pose(l.Transform, DrawPose.BodyOf(l.Transform), out var position, out var rotation);
            list.AddLabel(new LabelItem
            {
                Text = l.Text,
                Position = position,
                Rotation = rotation,
                FaceCamera = l.FaceCamera,
                Color = ToVector(l.Color),
                LineHeight = l.CharacterSize * MathF.Abs(scale.Y),
                Anchor = l.AnchorFraction,
            });
        }

        var systems = ParticleSystem.Active;
        for (var i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!ps.IsActiveAndEnabled)
                continue;
            foreach (ref readonly var p in ps.Particles)
                list.AddParticle(p.Position, ps.SizeAt(p), ToVector(ps.ColorAt(p)), ps.Glow);
        }
    }

    public static Vector4 ToVector(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public static Vector3 ToVector3(EngineColor c) => new(c.R, c.G, c.B);
}
