namespace Zorvane.Game.Tests.core;

public sealed class DevLookTests
{
    [Fact]
    public void The_switches_are_read_from_their_variables_and_unreadable_values_count_as_unset()
    {
        var set = new Dictionary<string, string>
        {
            [DevLook.LanguageVariable] = " RU ",
            [DevLook.MenuPageVariable] = "Servers",
            [DevLook.HudOpenVariable] = "spawn, pause,,",
            [DevLook.HudSayVariable] = "hello|/kick x",
            [DevLook.HudAtVariable] = "2.5",
            [DevLook.HudDamageVariable] = "lots",
            [DevLook.PreviewAutopilotVariable] = "1",
        };
        var look = DevLook.Read(name => set.GetValueOrDefault(name));

        Assert.Equal(("ru", "servers", 2.5f, 0f, true), (look.Language, look.MenuPage, look.HudAt, look.HudDamage, look.PreviewAutopilot));
        Assert.Equal(["spawn", "pause"], look.HudOpen);
        Assert.Equal(["hello", "/kick x"], look.HudSay);
        Assert.True(look.AnyHud);

        var none = DevLook.Read(_ => null);
        Assert.False(none.AnyHud);
        Assert.Equal((null, null, 0f, false), (none.Language, none.HudSave, none.HudAt, none.PreviewAutopilot));
    }
}
