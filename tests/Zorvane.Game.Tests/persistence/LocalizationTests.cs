/*
 * Exercises the word table component: which language is chosen at start, how words are looked up,
 * what a broken table yields and how a blank translation file is written. Most tests register XML
 * with UseTable, build the component with CreateTable, step the host so frame code runs, then
 * compare words, preferences and log lines. The table resource, the system language and any stored
 * "language" preference are put in place before the component is made, because the expected choice
 * depends on them. Resources, preferences, input and logs are reached through static classes and
 * the test base, so what one step sets is seen by the next without being passed along.
 */
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Game.Tests.core;
using static Zorvane.Game.Persistence.Localization;

namespace Zorvane.Game.Tests.persistence;

public sealed class LocalizationTests : GameTest
{
    /// <summary>
    /// The entries are chosen for their irregularities: a comment, a key present twice with another
    /// key between, words in one language only, and an entry with no attributes. That makes seven
    /// elements, with Twice counted two times, which is the length the document order test expects.
    /// </summary>
    private const string Table = """
        <?xml version="1.0" encoding="utf-8"?>
        <Words>
          <!-- a comment is not a word -->
          <Hello Ru="Привет" En="Hello" />
          <Twice Ru="первый" En="first" />
          <Bye Ru="Пока" En="Bye" />
          <Twice Ru="второй" En="second" />
          <OnlyRu Ru="Только русский" />
          <OnlyEn En="English only" />
          <Bare />
        </Words>
        """;

    /// <summary>
    /// The component is added while its object is inactive, so translate_text is already filled
    /// when activation lets start-up code run. Activating earlier could start the table with an
    /// empty widget list. Tests that depend on the first frame still have to step the host
    /// afterwards.
    /// </summary>
    private static Localization CreateTable(params Text[] widgets)
    {
        var go = new GameObject("Localization");
        go.SetActive(false);
        var table = go.AddComponent<Localization>();
        table.translate_text = widgets;
        go.SetActive(true);
        return table;
    }

    /// <summary>
    /// The key travels as the object's name, which is where the listed widgets' words are looked up
    /// from. The text starts as "authored", a value no table entry has, so any other value shows
    /// that the widget was rewritten.
    /// </summary>
    private static Text Widget(string key)
    {
        var canvas = UIFactory.CreateCanvas();
        return UIFactory.CreateText(canvas, "authored", name: key);
    }

    /// <summary>
    /// Registers the XML under the path the game loads its words from, so it has to run before the
    /// table is created. The missing resource test leaves this call out on purpose.
    /// </summary>
    private static void UseTable(string xml) => Resources.Register(GameContent.WordTablePath, new TextAsset(xml));

    /// <summary>
    /// Holds the key for one frame and releases it for another. The release frame lets a following
    /// call count as a new press, which the double switch test relies on.
    /// </summary>
    private void PressT()
    {
        InputFeed.SetKey(KeyCode.T, true);
        Host.Step(0.02);
        InputFeed.SetKey(KeyCode.T, false);
        Host.Step(0.02);
    }

    /// <summary>
    /// A null first column means no preference is written. Stored 2 on a Russian system gives en,
    /// so the store outranks the system; stored 0 selects key, where "Hello" is the key itself and
    /// reads like the English word, so only the language column tells those two apart.
    /// </summary>
    public static TheoryData<int?, SystemLanguage, LangType, string> Choices => new()
    {
        // stored "language", system language, language in use, the word for "Hello"
        { null, SystemLanguage.Russian, LangType.ru, "Привет" },
        { null, SystemLanguage.German, LangType.en, "Hello" },
        { null, SystemLanguage.English, LangType.en, "Hello" },
        { null, SystemLanguage.Ukrainian, LangType.en, "Hello" },
        { 2, SystemLanguage.Russian, LangType.en, "Hello" },
        { 1, SystemLanguage.German, LangType.ru, "Привет" },
        { 0, SystemLanguage.Russian, LangType.key, "Hello" },
        // a damaged store: a value that is no language falls back to the system language
        { 7, SystemLanguage.Russian, LangType.ru, "Привет" },
        { -1, SystemLanguage.French, LangType.en, "Hello" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_language_is_the_stored_choice_else_Russian_on_a_Russian_system_and_English_elsewhere(
        int? stored, SystemLanguage system, LangType expected, string hello)
    {
        UseTable(Table);
        Application.SystemLanguage = system;
        // The preference has to exist before CreateTable, because the start-up choice is made from
        // it.
        if (stored is { } value)
        {
            PlayerPrefs.SetInt("language", value);
        }

        var table = CreateTable();
        Host.Step(0.02);

        Assert.Equal(expected, table.language);
        Assert.Equal(hello, Localization.Instance.GetWord("Hello"));
        // Choosing at start writes nothing: the choice is stored only when the player switches.
        Assert.Equal(stored.HasValue, PlayerPrefs.HasKey("language"));
        // A stored value must survive the start as it was. A damaged 7 stays 7 even though the
        // language in use is ru, so falling back does not rewrite the store.
        if (stored is { } kept)
        {
            Assert.Equal(kept, PlayerPrefs.GetInt("language"));
        }
    }

    /// <summary>
    /// Writes a string under the key that normally holds an integer. The choice then falls back to
    /// the system language, as with no value, but a log line about the stored language is also
    /// expected.
    /// </summary>
    [Fact]
    public void A_stored_language_that_is_text_reads_as_no_choice()
    {
        UseTable(Table);
        Application.SystemLanguage = SystemLanguage.Russian;
        PlayerPrefs.SetString("language", "en");

        var table = CreateTable();
        Host.Step(0.02);

        Assert.Equal(LangType.ru, table.language);
        Assert.Contains(Logs, l => l.Message.Contains("stored language", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first step fills both widgets in Russian from the system language and stores nothing.
    /// The first press stores 2 for en and the second stores 1 for ru, so the preference holds the
    /// enum's number.
    /// </summary>
    [Fact]
    public void T_switches_the_language_twice_back_to_the_first_rewriting_the_listed_widgets_and_storing_each_choice()
    {
        UseTable(Table);
        Application.SystemLanguage = SystemLanguage.Russian;
        var hello = Widget("Hello");
        var bye = Widget("Bye");
        var table = CreateTable(hello, bye);
        Host.Step(0.02);
        Assert.Equal(("Привет", "Пока"), (hello.Value, bye.Value));
        Assert.False(PlayerPrefs.HasKey("language"));

        PressT();
        Assert.Equal(LangType.en, table.language);
        Assert.Equal(("Hello", "Bye"), (hello.Value, bye.Value));
        Assert.Equal(2, PlayerPrefs.GetInt("language"));

        PressT();
        Assert.Equal(LangType.ru, table.language);
        Assert.Equal(("Привет", "Пока"), (hello.Value, bye.Value));
        Assert.Equal(1, PlayerPrefs.GetInt("language"));
    }

    /// <summary>
    /// NextLanguage alternates between ru and en; key leads to ru but is not reached again from
    /// either. No frame is stepped here, so both the switch and the storing must happen within the
    /// call.
    /// </summary>
    [Theory]
    [InlineData(LangType.key, LangType.ru)]
    [InlineData(LangType.ru, LangType.en)]
    [InlineData(LangType.en, LangType.ru)]
    public void The_next_language_wraps_to_Russian(LangType from, LangType next)
    {
        UseTable(Table);
        var table = CreateTable();
        table.SetLanguage(from);

        table.NextLanguage();

        Assert.Equal(next, table.language);
        Assert.Equal((int)next, PlayerPrefs.GetInt("language"));
    }

    [Fact]
    public void A_T_typed_into_a_text_field_is_a_letter_not_a_language_switch()
    {
        UseTable(Table);
        Application.SystemLanguage = SystemLanguage.Russian;
        var table = CreateTable();
        var field = UIFactory.CreateInputField(UIFactory.CreateCanvas(), "chat");
        Host.Step(0.02);

        // The click gives the field focus before the key goes down. Without focus the same press
        // would move from ru to en and store 2, as the switching test shows.
        UITestDriver.Click(field);
        PressT();

        Assert.Equal(LangType.ru, table.language);
        Assert.False(PlayerPrefs.HasKey("language"));
    }

    /// <summary>
    /// Two kinds of absence are kept apart: "None" means the key exists but lacks that language's
    /// attribute, while an empty string means the key is not in the table. Key language obeys the
    /// same rule, so "Missing" comes back empty rather than echoed.
    /// </summary>
    public static TheoryData<LangType, string, string> Lookups => new()
    {
        // the first entry of a key present twice wins
        { LangType.ru, "Twice", "первый" },
        { LangType.en, "Twice", "first" },
        // a missing attribute reads "None" in that language only
        { LangType.ru, "OnlyRu", "Только русский" },
        { LangType.en, "OnlyRu", "None" },
        { LangType.ru, "OnlyEn", "None" },
        { LangType.en, "OnlyEn", "English only" },
        { LangType.en, "Bare", "None" },
        // keys match exactly, case and all; an unknown key is empty
        { LangType.en, "hello", "" },
        { LangType.ru, "Missing", "" },
        { LangType.en, "", "" },
        // the key language gives every key back as its own word
        { LangType.key, "Bye", "Bye" },
        { LangType.key, "Twice", "Twice" },
        { LangType.key, "Missing", "" },
    };

    /// <summary>
    /// The lookup comes straight after SetLanguage with no frame between, so words must be
    /// available by then. Missing attributes and unknown keys are ordinary results and must not log
    /// a warning or an error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lookups))]
    public void GetWord_reads_the_table(LangType language, string key, string word)
    {
        UseTable(Table);
        var table = CreateTable();
        table.SetLanguage(language);

        Assert.Equal(word, table.GetWord(key));
        Assert.DoesNotContain(Logs, l => l.Level is LogLevel.Error or LogLevel.Warning);
    }

    /// <summary>
    /// The lists run in parallel: position i in ru and en belongs to the key at position i. Equal
    /// counts show that a missing attribute or a repeated key still takes up a place in each list;
    /// dropping one would shift the words after it.
    /// </summary>
    [Fact]
    public void The_table_keeps_keys_in_document_order_and_skips_comments()
    {
        UseTable(Table);
        var table = CreateTable();
        Host.Step(0.02);

        Assert.Equal(["Hello", "Twice", "Bye", "Twice", "OnlyRu", "OnlyEn", "Bare"], table.Words![LangType.key]);
        Assert.Equal(table.Words[LangType.key].Count, table.Words[LangType.ru].Count);
        Assert.Equal(table.Words[LangType.key].Count, table.Words[LangType.en].Count);
    }

    /// <summary>
    /// The first column only labels the case. The last two are tables with a document type
    /// declaration, and they are expected to end like the malformed ones: no words and an error
    /// line, with the entity not expanded.
    /// </summary>
    public static TheoryData<string, string> BrokenTables => new()
    {
        { "not closed", "<Words><Hello Ru=\"Привет\" En=\"Hello\"></Words>" },
        { "not XML", "Hello = Hello" },
        { "empty", "" },
        { "a document type with an entity", "<!DOCTYPE Words [<!ENTITY e \"Hello\">]><Words><Hello Ru=\"&e;\" En=\"&e;\" /></Words>" },
        { "an external entity", "<!DOCTYPE Words [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><Words><Hello Ru=\"x\" En=\"&e;\" /></Words>" },
    };

    /// <summary>
    /// The listed widget must end up empty rather than keep "authored", so a failed load still
    /// rewrites the widgets. GetWord keeps answering with an empty string instead of throwing.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void An_unreadable_table_gives_empty_words_and_an_error_line_never_a_crash(string what, string xml)
    {
        UseTable(xml);
        var hello = Widget("Hello");
        var table = CreateTable(hello);
        Host.Step(0.02);

        Assert.Equal("", table.GetWord("Hello"));
        Assert.Equal("", hello.Value);
        Assert.Contains(Logs, l => l.Level == LogLevel.Error && l.Message.Contains("word table", StringComparison.Ordinal));
        // Gives the label parameter a use; otherwise it serves only to name the case in the test
        // output.
        Assert.False(string.IsNullOrEmpty(what));
    }

    /// <summary>
    /// Nothing is registered here, so the load finds no resource at all. The result matches an
    /// unreadable table, except that the error line is expected to name the resource in quotes.
    /// </summary>
    [Fact]
    public void A_missing_table_resource_gives_empty_words_and_an_error_line()
    {
        var table = CreateTable();
        Host.Step(0.02);

        Assert.Equal("", table.GetWord("Hello"));
        Assert.Contains(Logs, l => l.Level == LogLevel.Error && l.Message.Contains("\"Localization\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The label gets its word as soon as the component is added, before any frame, using the
    /// object's name as key. It is not in translate_text, so the later SetLanguage leaves the
    /// Russian word in place.
    /// </summary>
    [Fact]
    public void A_text_with_LocalizationText_is_translated_once_when_made_and_does_not_follow_switches()
    {
        UseTable(Table);
        Application.SystemLanguage = SystemLanguage.Russian;
        var table = CreateTable();
        // Made in the same scene build, before the table's first active frame.
        var canvas = UIFactory.CreateCanvas();
        var label = UIFactory.CreateText(canvas, "authored", name: "Hello");
        label.GameObject.AddComponent<LocalizationText>();
        Assert.Equal("Привет", label.Value);

        Host.Step(0.02);
        table.SetLanguage(LangType.en);

        Assert.Equal("Привет", label.Value);
    }

    /// <summary>
    /// Instantiate names the copy "Bye(Clone)", which is not a key and would read as an empty
    /// string. Getting "Bye" therefore shows that the suffix is cut off before the lookup.
    /// </summary>
    [Fact]
    public void A_copy_of_a_template_root_carrying_LocalizationText_reads_its_key_without_the_copy_suffix()
    {
        UseTable(Table);
        Application.SystemLanguage = SystemLanguage.English;
        CreateTable();
        var template = GameObject.CreateTemplate("Bye");
        template.AddComponent<RectTransform>();
        template.AddComponent<Text>().Value = "authored";
        template.AddComponent<LocalizationText>();

        var copy = EngineObject.Instantiate(template, UIFactory.CreateCanvas().Transform);

        Assert.Equal("Bye(Clone)", copy.Name);
        Assert.Equal("Bye", copy.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_scene_without_a_table_still_gets_words_from_one_made_for_it_which_gives_way_to_the_scene_s_own()
    {
        UseTable(Table);
        Application.SystemLanguage = SystemLanguage.Russian;

        Assert.Equal("Привет", Localization.Instance.GetWord("Hello"));
        var stopGap = Localization.Instance;

        var own = CreateTable();
        Host.Step(0.02);

        Assert.Same(own, Localization.Instance);
        Assert.True(stopGap.IsDestroyed);
        Assert.Single(EngineObject.FindObjectsOfType<Localization>());
    }

    /// <summary>
    /// Four widgets give two entries: the second Title is dropped as a duplicate, and "Not a key",
    /// whose spaces an XML element name cannot hold, is skipped with a log line. Title and Play are
    /// absent from the word table, so a name need not be a known word to be listed.
    /// </summary>
    [Fact]
    public void CreateFileTranslation_writes_an_empty_table_of_the_listed_widgets_in_the_user_data_folder_once()
    {
        UseTable(Table);
        var table = CreateTable(Widget("Title"), Widget("Play"), Widget("Not a key"), Widget("Title"));
        table.CreateFileTranslation();

        var file = Path.Combine(UserPaths.DataDirectory, "Resources", "Localization.xml");
        Assert.Equal(file, table.TranslationFilePath());
        var written = File.ReadAllText(file);
        Assert.Equal(
            """
            <?xml version="1.0" encoding="utf-8"?>
            <Words>
              <Title Ru="" En="" />
              <Play Ru="" En="" />
            </Words>
            """.ReplaceLineEndings(), written.ReplaceLineEndings());
        // Checks the raw bytes for a UTF-8 byte order mark, because File.ReadAllText strips one
        // and the text comparison above would pass either way.
        Assert.False(File.ReadAllBytes(file).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
        Assert.Contains(Logs, l => l.Message.Contains("\"Not a key\"", StringComparison.Ordinal));

        // Filled-in words take the place of the blank file, so the second call would visibly
        // destroy them if it wrote again. It has to log an error and leave the text alone.
        File.WriteAllText(file, "<Words><Title Ru=\"Заголовок\" En=\"Title\" /></Words>");
        table.CreateFileTranslation();

        Assert.Equal("<Words><Title Ru=\"Заголовок\" En=\"Title\" /></Words>", File.ReadAllText(file));
        Assert.Contains(Logs, l => l.Level == LogLevel.Error && l.Message == "Файл Уже Создан");
    }

    /// <summary>
    /// The cases leave the data folder in different ways: climbing directly, climbing through the
    /// allowed subfolder, climbing from the file name, and using a rooted path. "Resources/" with
    /// "../../Localization" resolves to one level above the folder, so the combined path has to be
    /// checked and not either part alone.
    /// </summary>
    [Theory]
    [InlineData("../", "Localization")]
    [InlineData("Resources/../../", "Localization")]
    [InlineData("Resources/", "../../Localization")]
    [InlineData("/tmp/", "Localization")]
    public void CreateFileTranslation_refuses_a_place_outside_the_user_data_folder(string path, string fileName)
    {
        UseTable(Table);
        var table = CreateTable(Widget("Title"));
        // Both fields are changed after the table is active, so the target must be worked out when
        // the method is called.
        table.path = path;
        table.file_name = fileName;

        table.CreateFileTranslation();

        Assert.Null(table.TranslationFilePath());
        Assert.Contains(Logs, l => l.Level == LogLevel.Error && l.Message.Contains("outside the user data folder", StringComparison.Ordinal));
        // Path.Combine drops its first argument when the second is rooted, so for "/tmp/" this
        // looks in that folder and not below the data directory.
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(UserPaths.DataDirectory, path + fileName + ".xml"))));
    }
}
