using System.Globalization;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Persistence;

/// <summary>Mirrors a slider's value into the field beside it, in the player's own number format.</summary>
public class SliderValueHelper : Behaviour
{
    public InputField? field;

    /// <summary>Shown instead of the number when a text widget rather than a field stands beside the slider.</summary>
    public Text? label;

    public void SetValue(float value)
    {
        // Two decimals at most: a dragged slider's raw value has noise digits.
        var text = MathF.Round(value, 2).ToString("G", CultureInfo.CurrentCulture);
        if (field.Alive())
        {
            field.Text = text;
        }

        if (label.Alive())
        {
            label.Value = text;
        }
    }
}
