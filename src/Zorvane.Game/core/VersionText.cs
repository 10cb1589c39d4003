using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Core;

/// <summary>Shows the application's version in the text widget on its object.</summary>
public class VersionText : Behaviour
{
    protected override void Awake()
    {
        base.Awake();
        var text = GetComponent<Text>();
        if (text is not null)
        {
            text.Value = Application.Version;
        }
    }
}
