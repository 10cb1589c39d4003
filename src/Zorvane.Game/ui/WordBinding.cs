using Zorvane.Engine.UI;

namespace Zorvane.Game.UI;

/// <summary>
/// How a widget's label follows the language. The label's object is named by its word key either way, which
/// is how tests and the translation table find it.
/// </summary>
public abstract class WordBinding
{
    /// <summary>Labels that translate themselves (a <see cref="LocalizationText"/> on each): the HUD, the spawn menu and the pop-ups.</summary>
    public static readonly WordBinding SelfTranslated = new SelfTranslatedWords();

    /// <summary>Names <paramref name="label"/> by <paramref name="key"/>, gives it its words and keeps it translated.</summary>
    public abstract void Bind(Text label, string key);

    private sealed class SelfTranslatedWords : WordBinding
    {
        public override void Bind(Text label, string key)
        {
            label.GameObject.Name = key;
            label.Value = key;
            label.GameObject.AddComponent<LocalizationText>();
        }
    }
}

/// <summary>
/// Labels listed with a scene's translated texts: each is filled from the word table as it is made and
/// rewritten by <see cref="Localization.Translation"/> when the language switches (the menu's way).
/// </summary>
public sealed class ListedWords : WordBinding
{
    private readonly List<Text> texts = new();

    /// <summary>The labels bound so far, for <see cref="Localization.translate_text"/>.</summary>
    public IReadOnlyList<Text> Texts => texts;

    public override void Bind(Text label, string key)
    {
        label.GameObject.Name = key;
        label.Value = Localization.Instance.GetWord(key);
        texts.Add(label);
    }

    /// <summary>Lists an already translated text (one that carries its own <see cref="LocalizationText"/>) with the rest.</summary>
    public void Add(Text text) => texts.Add(text);
}
