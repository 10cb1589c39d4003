/*
 * Checks how developer switches are parsed from named variables and how the command line's
 * switches are held. DevLook.Read takes a lookup function, so the first test feeds it a dictionary
 * and never touches the real environment. The second test uses the shared DevLook.Current, which
 * needs an engine and loses its command line when that engine is gone.
 */
using Zorvane.Engine;

namespace Zorvane.Game.Tests.core;

public sealed class DevLookTests
{
    [Fact]
    public void The_switches_are_read_from_their_variables_and_unreadable_values_count_as_unset()
    {
        // Mixes good and bad values on purpose, so that one unreadable switch is seen not to spoil
        // the others.
        var set = new Dictionary<string, string>
        {
            [DevLook.LanguageVariable] = " RU ",
            [DevLook.MenuPageVariable] = "Servers",
            [DevLook.HudOpenVariable] = "spawn, pause,,",
            [DevLook.HudSayVariable] = "hello|/kick x",
            [DevLook.HudAtVariable] = "2.5",
            [DevLook.HudDamageVariable] = "lots",
            [DevLook.PreviewAutopilotVariable] = "1",
            [DevLook.SitAtVariable] = "0",
            [DevLook.DriveVariable] = "forward, left",
            [DevLook.CameraAtVariable] = "-3",
            [DevLook.WreckAtVariable] = "NaN",
            [DevLook.RunwayAtVariable] = "4",
        };
        var look = DevLook.Read(name => set.GetValueOrDefault(name));

        // Words are trimmed and lower-cased, so " RU " gives "ru". The damage "lots" is no number
        // and reads as 0.
        Assert.Equal(("ru", "servers", 2.5f, 0f, true), (look.Language, look.MenuPage, look.HudAt, look.HudDamage, look.PreviewAutopilot));
        // Commas separate the entries, and the empty ones left by ",," are dropped. Chat lines
        // below split at the bar instead, which lets them keep their spaces.
        Assert.Equal(["spawn", "pause"], look.HudOpen);
        Assert.Equal(["hello", "/kick x"], look.HudSay);
        Assert.True(look.AnyHud);
        // Sitting at once is a time; a negative or non-number time is no time.
        Assert.Equal((0f, 0f, 0f, 4f), (look.SitAt, look.CameraAt, look.WreckAt, look.RunwayAt));
        Assert.Equal(["forward", "left"], look.Drive);

        var none = DevLook.Read(_ => null);
        Assert.False(none.AnyHud);
        // An unset SitAt is null and not 0, because 0 is a real request to sit at once.
        Assert.Equal((null, null, 0f, false, null), (none.Language, none.HudSave, none.HudAt, none.PreviewAutopilot, none.SitAt));
        Assert.Empty(none.Drive);
    }

    [Fact]
    public void The_command_lines_switches_hold_until_the_engine_is_reset_with_blank_names_and_unusable_times_dropped()
    {
        using (EngineHost.CreateHeadless())
        {
            Assert.Equal(DevCommandLine.None, DevLook.Current.CommandLine);
            DevLook.UseCommandLine(new DevCommandLine([" PropCrate ", " ", "Car"], float.PositiveInfinity, 2.5f, DevAd.Banner));

            // Names are trimmed and the blank one dropped, leaving two of three. An infinite delay
            // would never run out and becomes null, while 2.5 is kept.
            var asked = DevLook.Current.CommandLine;
            Assert.Equal(["PropCrate", "Car"], asked.Spawn);
            Assert.Equal(((float?)null, (float?)2.5f, DevAd.Banner), (asked.DetonateAfter, asked.ToggleAfter, asked.ShowAd));
        }

        // A second engine sees no switches although nobody cleared them, so they cannot leak from
        // one run into the next.
        using (EngineHost.CreateHeadless())
        {
            Assert.Equal(DevCommandLine.None, DevLook.Current.CommandLine);
        }
    }
}
