using BenchmarkDotNet.Attributes;
using Zorvane.Engine;
using Zorvane.Game;

namespace Zorvane.Bench.Game;

/// <summary>
/// Looking up the words of a screen in the shipped table: the table's first-position index against
/// a plain search of its key list, the lookup the table's lists alone would give.
/// </summary>
[MemoryDiagnoser]
public class WordLookupBenchmark
{
    private EngineHost _host = null!;
    private Localization _table = null!;
    private List<string> _keys = null!;
    private List<string> _english = null!;
    private string[] _screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        GameBoot.Register();
        Application.SystemLanguage = SystemLanguage.English;
        _table = new GameObject("Localization").AddComponent<Localization>();
        _table.GetWord(WordKeys.Loading);
        _keys = _table.Words![Localization.LangType.key];
        _english = _table.Words[Localization.LangType.en];
        // Thirty words spread over the table, as a menu page with its labels would ask for.
        _screen = Enumerable.Range(0, 30).Select(i => _keys[i * _keys.Count / 30]).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "search of the key list")]
    public int SearchKeyList()
    {
        var length = 0;
        foreach (var key in _screen)
        {
            var i = _keys.IndexOf(key);
            length += i < 0 ? 0 : _english[i].Length;
        }

        return length;
    }

    [Benchmark(Description = "GetWord")]
    public int GetWord()
    {
        var length = 0;
        foreach (var key in _screen)
        {
            length += _table.GetWord(key).Length;
        }

        return length;
    }

    [Benchmark(Description = "read the whole table")]
    public int LoadTable()
    {
        var table = new GameObject("Table").AddComponent<Localization>();
        var count = table.GetWord(WordKeys.Loading).Length;
        EngineObject.DestroyImmediate(table.GameObject);
        return count;
    }
}
