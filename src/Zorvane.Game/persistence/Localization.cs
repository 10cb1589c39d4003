using System.Text;
using System.Xml;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Persistence;

/// <summary>
/// The word table: Russian and English texts by key, read from the XML text resource "Localization".
/// Picks the language (the stored choice, else the system's), answers <see cref="GetWord"/>, rewrites
/// the listed text widgets and switches the language on T or on request, storing the choice.
/// </summary>
public class Localization : Behaviour
{
    public enum LangType
    {
        key = 0,
        ru = 1,
        en = 2,
    }

    public const string LANGUAGE_PREF = "language";
    public const string NONE = "None";

    private static Localization? instance;

    [NonSerialized]
    public Dictionary<LangType, List<string>>? Words;

    public LangType language = LangType.ru;

    /// <summary>Folder for <see cref="CreateFileTranslation"/>, relative to the user data folder.</summary>
    public string path = "Resources/";

    public string file_name = "Localization";

    public Text[] translate_text = [];

    // First position of each key, so a key present twice answers with its first entry.
    [NonSerialized]
    private Dictionary<string, int>? positions;

    // Made by Instance for a scene that had no table; it gives way to the scene's own table.
    [NonSerialized]
    private bool stopGap;

    static Localization()
    {
        EngineHost.RegisterReset(static () => instance = null);
    }

    /// <summary>
    /// The table in use: the last one created. When none lives (a scene without one), one is made in
    /// the current scene so that callers always get words.
    /// </summary>
    public static Localization Instance
    {
        get
        {
            if (!instance)
            {
                new GameObject("Localization").AddComponent<Localization>().stopGap = true;
            }

            return instance!;
        }
    }

    /// <summary>Whether the table has been read (from the first lookup or the first active frame).</summary>
    public bool IsLoaded => Words is not null;

    protected override void Awake()
    {
        base.Awake();
        if (instance && instance!.stopGap)
        {
            Destroy(instance.GameObject);
        }

        instance = this;
        SetSystemLanguage();
    }

    protected override void Start()
    {
        base.Start();
        EnsureWords();
        Translation();
    }

    protected override void Update()
    {
        base.Update();
        // T typed into a text field is a letter, not a language switch.
        if (Input.GetKeyDown(KeyCode.T) && !EventSystem.Current.WantsTextInput)
        {
            NextLanguage();
        }
    }

    public void SetSystemLanguage()
    {
        // The developer's pick for screenshots (ZORVANE_LANGUAGE) holds in every scene, a map started by --scene too.
        var asked = DevLook.Current.Language;
        if (asked is "ru" or "en")
        {
            language = asked == "ru" ? LangType.ru : LangType.en;
            return;
        }

        if (PlayerPrefs.HasKey(LANGUAGE_PREF))
        {
            var stored = PlayerPrefs.GetInt(LANGUAGE_PREF, -1);
            if (Enum.IsDefined(typeof(LangType), stored))
            {
                language = (LangType)stored;
                return;
            }

            Debug.LogWarning($"The stored language {stored} is not one the game knows; using the system language.");
        }

        language = Application.SystemLanguage == SystemLanguage.Russian ? LangType.ru : LangType.en;
    }

    public void LoadWords()
    {
        var words = Words ??= NewWords();
        positions ??= new Dictionary<string, int>(StringComparer.Ordinal);
        var asset = Resources.Load<TextAsset>(file_name);
        if (asset is null)
        {
            Debug.LogError($"The word table \"{file_name}\" is not among the resources; every word reads empty.");
            return;
        }

        XmlDocument document;
        try
        {
            document = ReadDocument(asset.Text);
        }
        catch (XmlException e)
        {
            Debug.LogError($"The word table \"{file_name}\" is not readable XML ({e.Message}); every word reads empty.");
            return;
        }

        var root = document.DocumentElement;
        if (root is null)
        {
            return;
        }

        foreach (XmlNode node in root.ChildNodes)
        {
            // Comments and text between entries are not words.
            if (node.NodeType != XmlNodeType.Element)
            {
                continue;
            }

            positions.TryAdd(node.Name, words[LangType.key].Count);
            words[LangType.key].Add(node.Name);
            words[LangType.ru].Add(GetString(node, "Ru"));
            words[LangType.en].Add(GetString(node, "En"));
        }
    }

    public string GetWord(string key)
    {
        EnsureWords();
        if (key is null || !positions!.TryGetValue(key, out var position))
        {
            return string.Empty;
        }

        return Words!.TryGetValue(language, out var list) && position < list.Count ? list[position] : string.Empty;
    }

    public void Translation()
    {
        if (translate_text is null)
        {
            return;
        }

        foreach (var text in translate_text)
        {
            if (text)
            {
                text.Value = GetWord(text.GameObject.Name);
            }
        }
    }

    public void NextLanguage()
    {
        var values = Enum.GetValues<LangType>();
        var next = Array.IndexOf(values, language) + 1;
        SetLanguage(next < values.Length ? values[next] : LangType.ru);
    }

    public void SetLanguage(LangType lang)
    {
        if (!Enum.IsDefined(lang))
        {
            return;
        }

        language = lang;
        PlayerPrefs.SetInt(LANGUAGE_PREF, (int)lang);
        Translation();
    }

    /// <summary>
    /// Authoring aid: writes an empty table with one entry per listed widget, under the user data
    /// folder; an existing file is never overwritten.
    /// </summary>
    public void CreateFileTranslation()
    {
        var file = TranslationFilePath();
        if (file is null)
        {
            Debug.LogError($"The word table file \"{path}{file_name}.xml\" would lie outside the user data folder; nothing was written.");
            return;
        }

        if (File.Exists(file))
        {
            Debug.LogError("Файл Уже Создан");
            return;
        }

        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false) };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write);
            using var writer = XmlWriter.Create(stream, settings);
            writer.WriteStartDocument();
            writer.WriteStartElement("Words");
            var written = new HashSet<string>(StringComparer.Ordinal);
            foreach (var text in translate_text ?? [])
            {
                if (!text)
                {
                    continue;
                }

                var name = text.GameObject.Name;
                if (!IsXmlName(name))
                {
                    Debug.LogWarning($"The widget name \"{name}\" cannot be a word table key; it is left out.");
                    continue;
                }

                if (written.Add(name))
                {
                    writer.WriteStartElement(name);
                    writer.WriteAttributeString("Ru", string.Empty);
                    writer.WriteAttributeString("En", string.Empty);
                    writer.WriteEndElement();
                }
            }

            writer.WriteEndElement();
            writer.WriteEndDocument();
        }
        catch (IOException) when (File.Exists(file))
        {
            Debug.LogError("Файл Уже Создан");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The word table file could not be written: {e.Message}");
        }
    }

    /// <summary>Where <see cref="CreateFileTranslation"/> writes, or null when that would leave the user data folder.</summary>
    public string? TranslationFilePath()
    {
        var root = Path.GetFullPath(GlobalCommand.GetStorageDirectory());
        var relative = (path ?? string.Empty) + (file_name ?? string.Empty) + ".xml";
        if (Path.IsPathRooted(relative))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(root, relative));
        var inside = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(inside, StringComparison.Ordinal) ? full : null;
    }

    // The table is read on the first lookup too: widgets made before the table's first active frame
    // (in the same scene build) would otherwise read empty words.
    private void EnsureWords()
    {
        if (Words is null)
        {
            Words = NewWords();
            positions = new Dictionary<string, int>(StringComparer.Ordinal);
            LoadWords();
        }
    }

    private static Dictionary<LangType, List<string>> NewWords()
    {
        var words = new Dictionary<LangType, List<string>>();
        foreach (var lang in Enum.GetValues<LangType>())
        {
            words[lang] = new List<string>();
        }

        return words;
    }

    private static string GetString(XmlNode node, string name) => node.Attributes?[name]?.Value ?? NONE;

    private static XmlDocument ReadDocument(string text)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        using var reader = XmlReader.Create(new StringReader(text), settings);
        var document = new XmlDocument { XmlResolver = null };
        document.Load(reader);
        return document;
    }

    private static bool IsXmlName(string name)
    {
        try
        {
            XmlConvert.VerifyNCName(name);
            return true;
        }
        catch (Exception e) when (e is XmlException or ArgumentException)
        {
            return false;
        }
    }
}
