using Zorvane.Engine;

namespace Zorvane.Game.Persistence;

/// <summary>
/// Takes a screenshot: the main camera drawn off-screen at <see cref="resWidth"/> × <see cref="resHeight"/>,
/// whatever the window's size, and written as a PNG into &lt;data&gt;/Zorvane/Screenshots/. The HUD's button and
/// the F12 key take one.
/// </summary>
public class ScreenShoot : Behaviour
{
    public const KeyCode SHOT_KEY = KeyCode.F12;

    public int resWidth = 1920;
    public int resHeight = 1080;

    [NonSerialized]
    public bool takeHiResShot;

    /// <summary>The clock the file names are read from (the local time).</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The file the last shot went to; null when none was written.</summary>
    public string? LastFile { get; private set; }

    /// <summary>The screenshots folder: &lt;data&gt;/Zorvane/Screenshots/.</summary>
    public static string ScreenshotsFolder() =>
        Path.Combine(GlobalCommand.GetStorageDirectory(), "Zorvane", "Screenshots") + Path.DirectorySeparatorChar;

    protected override void Update()
    {
        base.Update();
        if (Input.GetKeyDown(SHOT_KEY))
        {
            TakeScreenShot();
        }
    }

    /// <summary>Makes sure the screenshots folder exists and names a file in it for the current local time.</summary>
    public static string ScreenShotName(int width, int height)
    {
        var folder = GlobalCommand.CreateDirectoryIfNotExists(ScreenshotsFolder());
        return Path.Combine(folder, $"screen_{width}x{height}_{Clock.GetLocalNow():yyyy-MM-dd_HH-mm-ss}.png");
    }

    public void TakeScreenShot()
    {
        if (takeHiResShot)
        {
            return;
        }

        takeHiResShot = true;
        LastFile = null;
        RenderTexture? target = null;
        Camera? camera = null;
        RenderTexture? old = null;
        string? temp = null;
        try
        {
            camera = Camera.Main ?? throw new InvalidOperationException("there is no main camera");
            target = new RenderTexture(resWidth, resHeight, 24);
            var shot = new Texture2D(resWidth, resHeight, TextureFormat.RGB24);
            old = camera.TargetTexture;
            camera.TargetTexture = target;
            camera.Render();
            RenderTexture.Active = target;
            shot.ReadPixels(new RectInt(0, 0, resWidth, resHeight), 0, 0);
            camera.TargetTexture = old;
            RenderTexture.Active = null;
            target.Release();
            target = null;

            var png = shot.EncodeToPNG();
            if (png.Length == 0)
            {
                throw new InvalidOperationException("the picture could not be encoded");
            }

            var path = ScreenShotName(resWidth, resHeight);
            // Written beside its name first, so a full disk leaves no half picture behind.
            temp = path + ".part";
            File.WriteAllBytes(temp, png);
            File.Move(temp, path, overwrite: true);
            temp = null;
            LastFile = path;
            Debug.Log("Screenshot written: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning("The screenshot was not taken: " + e.Message);
        }
        finally
        {
            if (camera is not null && camera.TargetTexture == target && target is not null)
            {
                camera.TargetTexture = old;
            }

            if (RenderTexture.Active == target && target is not null)
            {
                RenderTexture.Active = null;
            }

            target?.Release();
            if (temp is not null)
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }

            takeHiResShot = false;
        }
    }
}
