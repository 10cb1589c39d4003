using System.Numerics;
using Raylib_cs;
using Zorvane.Desktop.Rendering;
using Zorvane.Desktop.Text;
using Zorvane.Engine;
using RlColor = Raylib_cs.Color;

namespace Zorvane.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!DesktopOptions.TryParse(args, out var o, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(o.Width, o.Height, $"Zorvane {EngineInfo.Version}");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Zorvane could not open a window (no display?).");
            return 3;
        }
        var fonts = FontLibrary.Load();
        var text = new TextDrawer(fonts);
        var renderer = new SceneRenderer(fonts);
        var meshes = new MeshCache();
        var list = new RenderList();
        var img = Raylib.GenImageChecked(256, 256, 32, 32, new RlColor(200, 200, 200, 255), new RlColor(150, 150, 150, 255));
        var checker = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(checker, TextureFilter.Bilinear);
        var start = Raylib.GetTime();
        var shot = false;
        while (!Raylib.WindowShouldClose())
        {
            var t = (float)(Raylib.GetTime() - start);
            var s = FrameSettings.Default;
            s.EyePosition = new Vector3(0, 6, -14);
            s.EyeRotation = GlMath.LookRotation(new Vector3(0, 1, 0) - s.EyePosition, Vector3.UnitY);
            s.Far = 120;
            s.FogStart = 20;
            list.Clear();
            var eye = s.EyePosition;
            list.AddMesh(meshes.Get(PrimitiveMeshes.Plane(60, 60)), checker, new Vector4(6, 6, 0, 0), Vector3.Zero, true,
                Matrix4x4.Identity, new Vector4(0.55f, 0.7f, 0.45f, 1), eye);
            list.AddMesh(meshes.Get(PrimitiveMeshes.Box(Vector3.One)), renderer.WhiteTexture, new Vector4(1, 1, 0, 0), Vector3.Zero, true,
                Matrix4x4.CreateScale(2) * Matrix4x4.CreateFromYawPitchRoll(t, 0.3f, 0) * Matrix4x4.CreateTranslation(0, 2.5f, 0), new Vector4(0.9f, 0.3f, 0.2f, 1), eye);
            list.AddMesh(meshes.Get(PrimitiveMeshes.Sphere(0.5f)), renderer.WhiteTexture, new Vector4(1, 1, 0, 0), Vector3.Zero, true,
                Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(-4, 1, 2), new Vector4(0.2f, 0.5f, 0.9f, 1), eye);
            list.AddMesh(meshes.Get(PrimitiveMeshes.Cylinder(0.5f, 2)), renderer.WhiteTexture, new Vector4(1, 1, 0, 0), Vector3.Zero, true,
                Matrix4x4.CreateTranslation(4, 1, 1), new Vector4(0.9f, 0.8f, 0.2f, 1), eye);
            list.AddMesh(meshes.Get(PrimitiveMeshes.Capsule(0.5f, 2)), renderer.WhiteTexture, new Vector4(1, 1, 0, 0), Vector3.Zero, true,
                Matrix4x4.CreateTranslation(2, 1, -3), new Vector4(0.6f, 0.3f, 0.8f, 1), eye);
            for (var i = 0; i < 10; i++)
                list.AddMesh(meshes.Get(PrimitiveMeshes.Box(Vector3.One)), renderer.WhiteTexture, new Vector4(1, 1, 0, 0), Vector3.Zero, true,
                    Matrix4x4.CreateTranslation(-8 + i * 1.6f, 0.5f, 8), new Vector4(i / 10f, 1 - i / 10f, 0.5f, 1), eye);
            list.AddLabel(new LabelItem { Text = "Zorvane — Привет", Position = new Vector3(0, 5.2f, 0), FaceCamera = true, Color = Vector4.One, LineHeight = 0.8f, Anchor = new Vector2(0.5f, 0.5f) });
            for (var i = 0; i < 40; i++)
                list.AddParticle(new Vector3(4 + MathF.Sin(i * 1.7f + t) * 0.6f, 2.2f + (i * 0.13f + t) % 3f, 1 + MathF.Cos(i * 2.3f) * 0.6f), 0.4f, new Vector4(1, 0.6f, 0.2f, 0.6f));

            Raylib.BeginDrawing();
            renderer.Render(s, list, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            text.Draw("Zorvane — Загрузка...", new Vector2(20, 20), 40, RlColor.White);
            text.Draw("Latin and Cyrillic: Съешь же ещё этих мягких французских булок", new Vector2(20, 70), 20, RlColor.Yellow);
            Raylib.DrawFPS(20, 680);
            if (o.ScreenshotFile != null && t >= o.ScreenshotAfterSeconds && !shot)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, o.ScreenshotFile);
                Raylib.UnloadImage(image);
                shot = true;
            }
            Raylib.EndDrawing();
            if (shot)
                break;
        }
        Raylib.UnloadTexture(checker);
        meshes.Dispose();
        renderer.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}
