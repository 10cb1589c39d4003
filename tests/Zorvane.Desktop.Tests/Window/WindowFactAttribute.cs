namespace Zorvane.Desktop.Tests.Window;

/// <summary>A test that opens the real window: skipped, with the reason, where no display and no xvfb-run can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowRunner.HowToRun() is null)
            Skip = "No display: DISPLAY is not set and xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri).";
    }
}
