using System.Numerics;
using Raylib_cs;
using Zorvane.Desktop.Text;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="RenderList"/> with the lit shader: a directional light with an optional
/// shadow map, ambient light, up to four point lights, distance fog, particles and world labels.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int ShadowMapSlot = 10;
    private const int NearShadowMapSlot = 11;
    private const float ShadowDistance = 70f;

    // The near cascade covers the view's first metres, where shadow edges are seen closest.
    private const float NearCascade = 16f;

    private readonly Shader _lit;
    private readonly Shader _depth;
    private Material _litMaterial;
    private Material _depthMaterial;
    private readonly ShaderLocations _loc;
    private int _shadowSize;
    private RenderTexture2D _shadowMap;
    private RenderTexture2D _shadowMapNear;
    private Matrix4x4 _lightViewProjNear;
    private readonly Texture2D _white;
    private readonly Texture2D _particle;
    private readonly FontLibrary _fonts;
    private Matrix4x4 _lightViewProj = Matrix4x4.Identity;
    private readonly Matrix4x4[] _single = new Matrix4x4[1];

    public SceneRenderer(FontLibrary fonts, int shadowMapSize = 2048)
    {
        _fonts = fonts;
        _shadowSize = shadowMapSize;
        _lit = LoadInstanced(ShaderSources.LitVertex, ShaderSources.LitFragment, "lit");
        _depth = LoadInstanced(ShaderSources.DepthVertex, ShaderSources.DepthFragment, "depth");
        _loc = new ShaderLocations(_lit);
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _shadowMap = LoadShadowMap(shadowMapSize);
        _shadowMapNear = LoadShadowMap(shadowMapSize);
        var img = Raylib.GenImageColor(4, 4, Color.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        var dot = Raylib.GenImageGradientRadial(32, 32, 0.1f, Color.White, new Color(255, 255, 255, 0));
        _particle = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_particle, TextureFilter.Bilinear);
    }

    public Texture2D WhiteTexture => _white;

    /// <summary>
    /// Draws one view into <paramref name="target"/>, or into the window's frame when null (between
    /// BeginDrawing and EndDrawing). The shadow map is drawn first, outside the target.
    /// </summary>
    public void Render(in FrameSettings s, RenderList list, int width, int height, bool clear = true, RenderTexture2D? target = null)
    {
        var aspect = height > 0 ? width / (float)height : 1f;
        var near = Math.Clamp(s.Near, 0.01f, 1000f);
        var far = Math.Max(s.Far, near + 0.1f);
        var view = GlMath.View(s.EyePosition, s.EyeRotation);
        var proj = GlMath.Perspective(Math.Clamp(s.FieldOfView, 1f, 179f) * MathF.PI / 180f, aspect, near, far);
        var forward = Vector3.Transform(Vector3.UnitZ, s.EyeRotation);
        var lightDir = SafeDirection(s.LightDirection);

        var shadowsOn = s.Shadows != ShadowQuality.None && s.LightColor != Vector3.Zero;
        var wanted = Math.Clamp(s.ShadowMapSize, 256, 8192);
        if (shadowsOn && wanted != _shadowSize)
        {
            // The quality level changed the shadow map's size.
            UnloadShadowMap(_shadowMap);
            UnloadShadowMap(_shadowMapNear);
            _shadowMap = LoadShadowMap(wanted);
            _shadowMapNear = LoadShadowMap(wanted);
            _shadowSize = wanted;
        }
        if (shadowsOn)
        {
            var distance = Math.Min(ShadowDistance, far);
            var slice = Math.Min(NearCascade, distance * 0.5f);
            // Each cascade is a sphere around its slice of the view (wide enough for the field of view's corners),
            // so it keeps its size however the camera turns.
            var tan = MathF.Tan(Math.Clamp(s.FieldOfView, 1f, 179f) * MathF.PI / 360f);
            var spread = MathF.Sqrt(1f + tan * tan * (1f + aspect * aspect));
            _lightViewProjNear = RenderShadowMap(_shadowMapNear, list, s.EyePosition + forward * slice * 0.5f,
                MathF.Min(slice * 0.5f * spread, slice), lightDir);
            _lightViewProj = RenderShadowMap(_shadowMap, list, s.EyePosition + forward * distance * 0.4f, distance * 0.5f, lightDir);
        }

        if (target is { } into)
            Raylib.BeginTextureMode(into);
        // A camera that does not clear draws over what the cameras before it drew (depth kept too).
        if (clear)
            Raylib.ClearBackground(ToColor(s.ClearColor));
        Begin3D(view, proj);
        SetFrameUniforms(s, lightDir, shadowsOn, far);
        Rlgl.SetCullFace(0); // engine meshes wind clockwise; seen through the mirrored view they are OpenGL's back faces
        foreach (var batch in list.Batches)
            DrawBatch(_litMaterial, batch, batch.Transforms, batch.Count, lit: true);

        if (list.TransparentCount > 0)
        {
            list.SortTransparent();
            Rlgl.DisableDepthMask();
            for (var i = 0; i < list.TransparentCount; i++)
            {
                ref var t = ref list.Transparent[i];
                DrawSingle(t.Batch, t.Packed);
            }
            Rlgl.EnableDepthMask();
        }
        Rlgl.SetCullFace(1);

        var right = Vector3.Transform(Vector3.UnitX, s.EyeRotation);
        var up = Vector3.Transform(Vector3.UnitY, s.EyeRotation);
        DrawParticles(list, right, up);
        DrawLabels(list, right, up);
        Raylib.EndMode3D();
        Rlgl.ActiveTextureSlot(ShadowMapSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(NearShadowMapSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        if (target is not null)
            Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_particle);
        UnloadShadowMap(_shadowMap);
        UnloadShadowMap(_shadowMapNear);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }

    private static Vector3 SafeDirection(Vector3 d)
    {
        var l = d.Length();
        return l > 1e-5f && float.IsFinite(l) ? d / l : new Vector3(0, -1, 0);
    }

    private Matrix4x4 RenderShadowMap(RenderTexture2D into, RenderList list, Vector3 center, float radius, Vector3 lightDir)
    {
        var rot = GlMath.LookRotation(lightDir, Vector3.UnitY);
        // Snap the centre to whole shadow-map texels in light space so edges do not crawl as the camera moves.
        var texel = 2f * radius / _shadowSize;
        var inv = Quaternion.Conjugate(rot);
        var local = Vector3.Transform(center, inv);
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        center = Vector3.Transform(local, rot);
        // Deep enough towards the light that tall casters outside the slice still throw their shadows into it.
        var depthRange = MathF.Max(radius * 6f, 120f);
        var lightEye = center - lightDir * depthRange * 0.5f;
        var view = GlMath.View(lightEye, rot);
        var proj = GlMath.Orthographic(radius, radius, 0.05f, depthRange);

        Raylib.BeginTextureMode(into);
        Raylib.ClearBackground(Color.White);
        Begin3D(view, proj);
        Rlgl.DisableBackfaceCulling();
        foreach (var batch in list.Batches)
        {
            if (batch.Key.CastShadows)
                DrawBatch(_depthMaterial, batch, batch.Transforms, batch.Count, lit: false);
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return view * proj;
    }

    private void SetFrameUniforms(in FrameSettings s, Vector3 lightDir, bool shadowsOn, float far)
    {
        Set(_loc.LightDir, lightDir);
        Set(_loc.LightColor, s.LightColor);
        Set(_loc.Ambient, s.Ambient);
        Set(_loc.ViewPos, s.EyePosition);
        Set(_loc.FogColor, s.FogColor);
        var fogEnd = s.FogEnd > 0 ? Math.Min(s.FogEnd, far) : far;
        var fogStart = Math.Clamp(s.FogStart, 0f, fogEnd * 0.999f);
        Raylib.SetShaderValue(_lit, _loc.FogRange, s.Fog ? new Vector2(fogStart, fogEnd) : Vector2.Zero, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_lit, _loc.ShadowMode, shadowsOn ? (int)s.Shadows : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, _loc.ShadowTexel, 1f / _shadowSize, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _loc.ShadowStrength, Math.Clamp(s.ShadowStrength, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(_lit, _loc.LightVp, GlMath.ToRaylib(_lightViewProj));
        Raylib.SetShaderValueMatrix(_lit, _loc.LightVpNear, GlMath.ToRaylib(_lightViewProjNear));
        Raylib.SetShaderValue(_lit, _loc.PointCount, s.PointLightCount, ShaderUniformDataType.Int);
        for (var i = 0; i < s.PointLightCount && i < ShaderSources.MaxPointLights; i++)
        {
            var p = s.GetPoint(i);
            Set(_loc.PointPos[i], p.Position);
            Set(_loc.PointColor[i], p.Color);
            Raylib.SetShaderValue(_lit, _loc.PointRange[i], Math.Max(p.Range, 0.01f), ShaderUniformDataType.Float);
        }
        Rlgl.ActiveTextureSlot(ShadowMapSlot);
        Rlgl.EnableTexture(_shadowMap.Depth.Id);
        Raylib.SetShaderValue(_lit, _loc.ShadowMap, ShadowMapSlot, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(NearShadowMapSlot);
        Rlgl.EnableTexture(_shadowMapNear.Depth.Id);
        Raylib.SetShaderValue(_lit, _loc.ShadowMapNear, NearShadowMapSlot, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(0);
    }

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

    private void DrawBatch(Material material, Batch batch, Matrix4x4[] transforms, int count, bool lit)
    {
        if (count == 0)
            return;
        if (lit)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = batch.Texture;
            Raylib.SetShaderValue(_lit, _loc.UvTransform, batch.Key.UvTransform, ShaderUniformDataType.Vec4);
            Set(_loc.Emission, batch.Key.Emission);
        }
        foreach (var part in batch.Key.Mesh.Parts)
            Raylib.DrawMeshInstanced(part, material, transforms, count);
    }

    private void DrawSingle(Batch batch, in Matrix4x4 packed)
    {
        _single[0] = packed;
        DrawBatch(_litMaterial, batch, _single, 1, lit: true);
    }

    private void DrawParticles(RenderList list, Vector3 right, Vector3 up)
    {
        if (list.ParticleCount == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_particle.Id);
        // Smoke covers what is behind it; fire and sparks add their light on top, so a blast's core burns bright.
        DrawParticlePass(list, right, up, glow: false);
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_particle.Id);
        DrawParticlePass(list, right, up, glow: true);
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void DrawParticlePass(RenderList list, Vector3 right, Vector3 up, bool glow)
    {
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < list.ParticleCount; i++)
        {
            ref var p = ref list.Particles[i];
            if (p.Glow != glow)
                continue;
            var h = p.Size * 0.5f;
            var r = right * h;
            var u = up * h;
            var c = ToColor(p.Color);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Quad(p.Position - r + u, p.Position - r - u, p.Position + r - u, p.Position + r + u, 0, 0, 1, 1);
        }
        Rlgl.End();
    }

    private static void Quad(Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, float u0, float v0, float u1, float v1)
    {
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
    }

    private void DrawLabels(RenderList list, Vector3 camRight, Vector3 camUp)
    {
        if (list.LabelCount == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < list.LabelCount; i++)
        {
            ref var label = ref list.Labels[i];
            if (string.IsNullOrEmpty(label.Text))
                continue;
            var right = camRight;
            var up = camUp;
            if (!label.FaceCamera)
            {
                right = Vector3.Transform(Vector3.UnitX, label.Rotation);
                up = Vector3.Transform(Vector3.UnitY, label.Rotation);
            }
            DrawLabel(label, right, up);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawLabel(in LabelItem label, Vector3 right, Vector3 up)
    {
        var (font, map) = _fonts.For(FontLibrary.LargeSize);
        var text = label.Text.AsSpan();
        var scale = label.LineHeight / font.BaseSize; // world units per atlas pixel
        var lineCount = 1;
        var widest = 0f;
        var lineWidth = 0f;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                lineCount++;
                widest = MathF.Max(widest, lineWidth);
                lineWidth = 0;
                continue;
            }
            lineWidth += map.Advance(ch, font.BaseSize);
        }
        widest = MathF.Max(widest, lineWidth);
        var blockW = widest * scale;
        var blockH = lineCount * label.LineHeight;
        var origin = label.Position - right * (blockW * label.Anchor.X) + up * (blockH * (1f - label.Anchor.Y));
        var c = ToColor(label.Color);
        var texW = (float)font.Texture.Width;
        var texH = (float)font.Texture.Height;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var pen = 0f;
        var line = 0;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                line++;
                pen = 0;
                continue;
            }
            var gi = map.IndexOf(ch);
            var g = font.Glyphs[gi];
            var rec = font.Recs[gi];
            if (ch != ' ' && rec.Width > 0)
            {
                var pad = font.GlyphPadding;
                var x0 = (pen + g.OffsetX - pad) * scale;
                var y0 = line * label.LineHeight + (g.OffsetY - pad) * scale;
                var w = (rec.Width + 2 * pad) * scale;
                var h = (rec.Height + 2 * pad) * scale;
                var tl = origin + right * x0 - up * y0;
                var tr = tl + right * w;
                var bl = tl - up * h;
                var br = bl + right * w;
                Rlgl.CheckRenderBatchLimit(4);
                Quad(tl, bl, br, tr,
                    (rec.X - pad) / texW, (rec.Y - pad) / texH,
                    (rec.X + rec.Width + pad) / texW, (rec.Y + rec.Height + pad) / texH);
            }
            pen += map.Advance(ch, font.BaseSize);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Begin3D(in Matrix4x4 view, in Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlMath.ToRaylib(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlMath.ToRaylib(view));
        Rlgl.EnableDepthTest();
    }

    public static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.Y * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.Z * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.W * 255f + 0.5f, 0f, 255f));

    private static Shader LoadInstanced(string vs, string fs, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {name} shader did not compile (see the log above); this graphics driver lacks OpenGL 3.3.");
        var attrib = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        if (attrib < 0)
            throw new InvalidOperationException($"The {name} shader has no instance transform attribute.");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = attrib;
        return shader;
    }

    private static RenderTexture2D LoadShadowMap(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = size;
        target.Texture.Height = size;
        if (target.Id == 0)
            throw new InvalidOperationException("Could not create the shadow map framebuffer.");
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Format = (PixelFormat)19;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(target.Id))
            Log.Warning("The shadow map framebuffer is incomplete; shadows may be missing.");
        Rlgl.DisableFramebuffer();
        return target;
    }

    private static void UnloadShadowMap(RenderTexture2D target)
    {
        if (target.Id == 0)
            return;
        Rlgl.UnloadTexture(target.Depth.Id);
        Rlgl.UnloadFramebuffer(target.Id);
    }

    private sealed class ShaderLocations
    {
        public readonly int LightDir, LightColor, Ambient, ViewPos, Emission, FogColor, FogRange, ShadowMap, ShadowMode,
            ShadowTexel, ShadowStrength, LightVp, UvTransform, PointCount, ShadowMapNear, LightVpNear;
        public readonly int[] PointPos = new int[ShaderSources.MaxPointLights];
        public readonly int[] PointColor = new int[ShaderSources.MaxPointLights];
        public readonly int[] PointRange = new int[ShaderSources.MaxPointLights];

        public ShaderLocations(Shader s)
        {
            LightDir = Raylib.GetShaderLocation(s, "lightDir");
            LightColor = Raylib.GetShaderLocation(s, "lightColor");
            Ambient = Raylib.GetShaderLocation(s, "ambient");
            ViewPos = Raylib.GetShaderLocation(s, "viewPos");
            Emission = Raylib.GetShaderLocation(s, "emission");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogRange = Raylib.GetShaderLocation(s, "fogRange");
            ShadowMap = Raylib.GetShaderLocation(s, "shadowMap");
            ShadowMode = Raylib.GetShaderLocation(s, "shadowMode");
            ShadowTexel = Raylib.GetShaderLocation(s, "shadowTexel");
            ShadowStrength = Raylib.GetShaderLocation(s, "shadowStrength");
            LightVp = Raylib.GetShaderLocation(s, "lightVP");
            LightVpNear = Raylib.GetShaderLocation(s, "lightVPNear");
            ShadowMapNear = Raylib.GetShaderLocation(s, "shadowMapNear");
            UvTransform = Raylib.GetShaderLocation(s, "uvTransform");
            PointCount = Raylib.GetShaderLocation(s, "pointCount");
            for (var i = 0; i < ShaderSources.MaxPointLights; i++)
            {
                PointPos[i] = Raylib.GetShaderLocation(s, $"pointPos[{i}]");
                PointColor[i] = Raylib.GetShaderLocation(s, $"pointColor[{i}]");
                PointRange[i] = Raylib.GetShaderLocation(s, $"pointRange[{i}]");
            }
        }
    }
}
