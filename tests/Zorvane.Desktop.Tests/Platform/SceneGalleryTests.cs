/*
 * Keeps the scene gallery in step with the game by comparing its entries with the scenes that
 * GameStartup registers. The engine host is created first and held until the test ends, so
 * registration and the comparison both run inside its lifetime.
 */
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Platform;

public sealed class SceneGalleryTests
{
    [Fact]
    public void The_gallery_names_every_scene_the_game_can_start_in_and_no_other()
    {
        using var engine = EngineHost.CreateHeadless();
        Assert.Equal("Start", GameStartup.RegisterScenes(new DesktopOptions(), out _));

        // Both sides are sorted, so order is free but a missing, extra or duplicated name fails.
        Assert.Equal(SceneManager.RegisteredScenes.Order(), SceneGallery.Scenes.Select(s => s.Name).Order());
        Assert.All(SceneGallery.Scenes, s => Assert.Contains(s.Name, SceneGallery.Text()));
        // The look switches are listed under the scenes, command line and environment alike.
        Assert.All(["--spawn", "--detonate", "--toggle", "--show-ad", .. typeof(DevLook).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!)],
            s => Assert.Contains(s, SceneGallery.Text()));
        Assert.True(DesktopOptions.TryParse(["--scene", SceneGallery.ListWord], out var options, out _));
        Assert.Equal(SceneGallery.ListWord, options.Scene);
    }
}
