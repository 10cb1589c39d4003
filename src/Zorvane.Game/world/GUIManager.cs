using System.Globalization;
using Zorvane.Engine;
using Zorvane.Engine.UI;

/// <summary>
/// The in-room HUD, reduced to what the player character talks to until the full HUD lands: the health bar
/// and the death notice.
/// </summary>
public class GUIManager : Behaviour
{
    public Slider? hp_slider;
    public Text? hp_count_text;

    /// <summary>Shows a health value on the bar and as a number.</summary>
    public void SetSliderHpValue(float value, float max_value)
    {
        if (!hp_slider)
        {
            return;
        }

        hp_slider!.MaxValue = max_value;
        hp_slider.Value = value;
        if (hp_count_text)
        {
            hp_count_text!.Value = hp_slider.Value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The local character died.</summary>
    public void OnPlayerDeath()
    {
    }
}
