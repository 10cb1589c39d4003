using System.Globalization;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.UI;

/// <summary>The frame-time and frames-per-second meter: a smoothed frame time, shown every <see cref="interval"/> seconds.</summary>
public class FpsDisplay : Behaviour
{
    public float interval = 0.5f;

    [NonSerialized]
    public Text? text;

    [NonSerialized]
    public float timer;

    /// <summary>Smoothed frame time in seconds.</summary>
    [NonSerialized]
    public float deltaTime;

    protected override void Awake()
    {
        base.Awake();
        text = GetComponent<Text>();
    }

    protected override void Update()
    {
        base.Update();
        Tick(Time.UnscaledDeltaTime);
    }

    /// <summary>One frame of <paramref name="frameTime"/> seconds.</summary>
    public void Tick(float frameTime)
    {
        if (!float.IsFinite(frameTime) || frameTime < 0f)
        {
            return;
        }

        deltaTime += (frameTime - deltaTime) * 0.1f;
        timer += frameTime;
        if (timer >= interval)
        {
            if (text.Alive())
            {
                text.Value = Format(deltaTime);
            }

            timer = 0f;
        }
    }

    /// <summary>"16.7 ms (60 fps)"; a meter that has seen no time yet shows "0.0 ms (0 fps)" rather than infinity.</summary>
    public static string Format(float deltaTime)
    {
        var fps = deltaTime > 0f ? 1f / deltaTime : 0f;
        return string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, fps);
    }
}
