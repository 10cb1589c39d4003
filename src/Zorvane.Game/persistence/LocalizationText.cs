using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Persistence;

/// <summary>Translates the text widget on its own object once, when created: the object's name is the key.</summary>
public class LocalizationText : Behaviour
{
    private const string CloneSuffix = "(Clone)";

    protected override void Awake()
    {
        base.Awake();
        var text = GetComponent<Text>();
        if (text is not null)
        {
            text.Value = Localization.Instance.GetWord(KeyOf(GameObject.Name));
        }
    }

    /// <summary>The key an object name stands for: the name, without the suffix a copy of a template root gets.</summary>
    public static string KeyOf(string objectName) =>
        objectName.EndsWith(CloneSuffix, StringComparison.Ordinal) ? objectName[..^CloneSuffix.Length] : objectName;
}
