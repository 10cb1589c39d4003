/*
 * Checks the game's shipped word table for complete, drawable and unique Russian and English
 * texts. The XML is parsed once into Entries, which all tests but the one that asks a live
 * Localization component read. The widest test gathers keys from constants, registered templates
 * and loaded scenes through CollectKeys, then looks each one up in Entries. Tests that go through
 * many entries collect faults in a list and assert once at the end, so one run names them all.
 */
using System.Xml;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Game.Tests.core;

namespace Zorvane.Game.Tests.persistence;

/// <summary>The shipped word table against the keys the game uses.</summary>
public sealed class WordTableTests : GameTest
{
    /// <summary>
    /// Static, so the table is parsed once for the whole class; if parsing throws, the type
    /// initializer fails and takes the tests down with it.
    /// </summary>
    private static readonly List<(string Key, string? Ru, string? En)> Entries = ReadShippedTable();

    private static List<(string Key, string? Ru, string? En)> ReadShippedTable()
    {
        // With these settings a document type declaration makes the load throw, and no external
        // resource is fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(GameContent.WordTableText()), settings);
        var document = new XmlDocument();
        document.Load(reader);
        // OfType drops comments and other nodes that are not elements. GetAttribute returns an
        // empty string for a missing attribute, so HasAttribute is asked first to keep a missing
        // text (null) apart from an empty one.
        return document.DocumentElement!.ChildNodes.OfType<XmlElement>()
            .Select(e => (e.Name, e.HasAttribute("Ru") ? e.GetAttribute("Ru") : null, e.HasAttribute("En") ? e.GetAttribute("En") : null))
            .ToList();
    }

    // The game's font covers printable ASCII, Latin-1, Cyrillic, general punctuation, the euro and numero signs.
    private static bool Drawable(char c) =>
        c is >= ' ' and <= '~' or >= '\u00A0' and <= '\u00FF' or >= '\u0400' and <= '\u04FF' or >= '\u2010' and <= '\u2027' or '\u20AC' or '\u2116';

    private static bool HasCyrillic(string text) => text.Any(c => c is >= '\u0400' and <= '\u04FF');

    [Fact]
    public void Every_entry_has_a_real_Russian_and_a_real_English_text()
    {
        var faults = new List<string>();
        foreach (var (key, ru, en) in Entries)
        {
            // One Cyrillic letter is enough for the Russian text, so a mixed text passes but "OK"
            // alone fails; the English text may hold none.
            if (string.IsNullOrWhiteSpace(ru) || ru == Localization.NONE || !HasCyrillic(ru))
                faults.Add($"{key}: Russian \"{ru}\"");
            if (string.IsNullOrWhiteSpace(en) || en == Localization.NONE || HasCyrillic(en))
                faults.Add($"{key}: English \"{en}\"");
            // A compound key standing as its own English text is a placeholder, not a translation.
            if (en == key && key.Count(char.IsUpper) > 1)
                faults.Add($"{key}: English text is the key");
            foreach (var c in (ru ?? "") + (en ?? ""))
            {
                // Control characters lie outside the drawable ranges, so a line break inside a
                // text is reported too. A bad character adds one fault per occurrence.
                if (!Drawable(c))
                    faults.Add($"{key}: '{c}' (U+{(int)c:X4}) has no glyph in the game's font");
            }
        }

        Assert.Empty(faults);
    }

    [Fact]
    public void No_key_appears_twice()
    {
        // Keys are compared by exact case, so "Owner" and "owner" would count as two keys.
        var twice = Entries.GroupBy(e => e.Key).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(twice);
    }

    [Fact]
    public void The_table_and_WordKeys_name_the_same_keys()
    {
        var table = Entries.Select(e => e.Key).ToHashSet();
        var constants = WordKeys.All.ToHashSet();

        Assert.Empty(constants.Except(table));
        Assert.Empty(table.Except(constants));
        // The sets above hide repeats, so the counts are compared as well: 10 constants with 9
        // distinct values would fail here.
        Assert.Equal(WordKeys.All.Count, constants.Count);
    }

    [Theory]
    [InlineData("ServerFull")]
    [InlineData("Players")]
    [InlineData("Servers")]
    [InlineData("Connected")]
    [InlineData("Disconnected")]
    [InlineData("ObjectNotMy")]
    [InlineData("Owner")]
    [InlineData("NoPvP")]
    [InlineData("MaxPropsMessage")]
    [InlineData("MaxVehiclesMessage")]
    [InlineData("AddMoney")]
    [InlineData("Purchased")]
    [InlineData("Select")]
    [InlineData("Selected")]
    public void The_words_other_code_asks_for_are_in_both_languages(string key)
    {
        GameBoot.Register();
        var table = new GameObject("Localization").AddComponent<Localization>();

        // One component is switched between the languages, so the word must be found after each
        // switch.
        foreach (var language in new[] { Localization.LangType.ru, Localization.LangType.en })
        {
            table.SetLanguage(language);
            var word = table.GetWord(key);
            Assert.False(string.IsNullOrWhiteSpace(word) || word == Localization.NONE, $"{key} in {language}: \"{word}\"");
        }
    }

    [Fact]
    public void Every_widget_key_in_the_registered_templates_and_scenes_and_every_WordKeys_constant_has_both_texts()
    {
        GameBoot.Register();
        // The set folds keys met in several places, and ordinal order keeps the fault list in the
        // same order on each run.
        var keys = new SortedSet<string>(WordKeys.All, StringComparer.Ordinal);
        // Assets built on first load may register more (the UI settings register their templates).
        int loaded;
        // Loads until two loads in a row give the same count. With 40 assets, then 43, the first
        // pass sees 40 and 43 and repeats; the second sees 43 twice and stops.
        do
        {
            loaded = Resources.LoadAll<object>("").Length;
        }
        while (Resources.LoadAll<object>("").Length != loaded);

        foreach (var template in Resources.LoadAll<GameObject>(""))
        {
            CollectKeys(template.GetComponentsInChildren<LocalizationText>(true), template.GetComponentsInChildren<Localization>(true), keys);
        }

        Assert.Contains(WordKeys.Loading, keys);
        // Loops over a copy, so a change to the registered scenes while one loads cannot break the
        // enumeration.
        foreach (var scene in SceneManager.RegisteredScenes.ToArray())
        {
            SceneManager.LoadScene(scene);
            Host.Step(0.02);
            CollectKeys(EngineObject.FindObjectsOfType<LocalizationText>(true), EngineObject.FindObjectsOfType<Localization>(true), keys);
        }

        // Grouping first keeps ToDictionary from throwing on a repeated key; repeats are left to
        // No_key_appears_twice.
        var table = Entries.GroupBy(e => e.Key).ToDictionary(g => g.Key, g => g.First());
        var faults = new List<string>();
        foreach (var key in keys)
        {
            if (!table.TryGetValue(key, out var entry))
            {
                faults.Add($"{key}: no entry in the word table");
                continue;
            }

            foreach (var (language, text) in new[] { ("Ru", entry.Ru), ("En", entry.En) })
            {
                if (string.IsNullOrWhiteSpace(text) || text == Localization.NONE)
                    faults.Add($"{key}: {language} \"{text}\"");
            }
        }

        Assert.Empty(faults);
    }

    /// <summary>
    /// Adds keys from two kinds of source: a LocalizationText's object name is turned into a key by
    /// KeyOf, while a widget listed in a Localization gives its object name unchanged. A missing
    /// list and empty slots in it are skipped.
    /// </summary>
    private static void CollectKeys(IEnumerable<LocalizationText> texts, IEnumerable<Localization> tables, ISet<string> keys)
    {
        foreach (var text in texts)
        {
            keys.Add(LocalizationText.KeyOf(text.GameObject.Name));
        }

        foreach (var table in tables)
        {
            foreach (var widget in table.translate_text ?? [])
            {
                if (widget is not null)
                    keys.Add(widget.GameObject.Name);
            }
        }
    }
}
