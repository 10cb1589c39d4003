using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.UI;

/// <summary>A ring of dots with a bright head running round it clockwise: the "busy" sign of the load screen.</summary>
public class LoadingSpinner : Behaviour
{
    /// <summary>The dots, clockwise from the top.</summary>
    public Image[] dots = [];

    public float turnsPerSecond = 0.8f;

    public Color color = Color.White;

    [NonSerialized]
    private float phase;

    /// <summary>Where the head is, as a fraction of a turn from the top (0 up to 1).</summary>
    public float Phase => phase;

    protected override void OnEnable()
    {
        base.OnEnable();
        Paint();
    }

    protected override void Update()
    {
        base.Update();
        // Real time: the sign keeps turning while the game clock stands still.
        phase = (phase + Time.UnscaledDeltaTime * turnsPerSecond) % 1f;
        Paint();
    }

    private void Paint()
    {
        var count = dots.Length;
        if (count == 0)
        {
            return;
        }

        var head = phase * count;
        for (var i = 0; i < count; i++)
        {
            if (!dots[i])
            {
                continue;
            }

            var behind = ((head - i) % count + count) % count / count;
            var fade = 1f - behind;
            dots[i].Color = color.WithAlpha(0.15f + 0.85f * fade * fade);
        }
    }
}
