using System.Globalization;
using System.Numerics;
using System.Text;
using System.Xml;
using BenchmarkDotNet.Attributes;
using Zorvane.Engine;
using Zorvane.Game.Persistence;

namespace Zorvane.Bench.Game;

/// <summary>
/// Loading a world save of 800 objects (700 props, 100 cars) against a bare XML reader walking the same file.
/// "read + plan" is all the loader does before it hands the objects to the networked spawn path: the refusing
/// reader, number parsing with the comma fall-back, template checks and the prop/vehicle split. "instantiate"
/// is where the rest of a load's time goes on the loading client: making the 800 copies (the networked path adds
/// one instantiate message and one registry call per object, paced to the room service's rates).
/// </summary>
[MemoryDiagnoser]
public class SaveLoadBenchmark
{
    private EngineHost _host = null!;
    private byte[] _file = [];
    private string _path = string.Empty;
    private string _folder = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        Zorvane.Game.GameBoot.Register();
        var names = new[] { "PropCrate", "PropBarrel", "PropPlank", "PropRamp", "PropBeam", "PropCone", "PropTyre" };
        var objects = new List<SavedObject>();
        for (var i = 0; i < 800; i++)
        {
            var position = new Vector3(i % 40 * 3.25f - 60f, 0.5f + i % 3, i / 40 * 3.25f - 30f);
            objects.Add(i % 8 == 7
                ? new SavedObject("Car", position, new Vector3(0f, i * 7.5f % 360f, 0f), false, 150.5f)
                : new SavedObject(names[i % names.Length], position, new Vector3(0f, i * 11.25f % 360f, 0f), i % 5 == 0, null));
        }

        _folder = Directory.CreateTempSubdirectory("zorvane-bench-saves-").FullName;
        _path = Path.Combine(_folder, "big.xml");
        SaveFile.Write(_path, "Desert", objects);
        _file = File.ReadAllBytes(_path);
        // Templates are made on first use; the benchmark measures loads, not the first build of each template.
        foreach (var name in names.Append("Car"))
        {
            Resources.Load<GameObject>(name);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "bare XmlReader pass")]
    public int BareParse()
    {
        using var reader = XmlReader.Create(new MemoryStream(_file));
        var count = 0;
        while (reader.Read())
        {
            if (reader.NodeType == XmlNodeType.Element && reader.HasAttributes)
            {
                while (reader.MoveToNextAttribute())
                {
                    count += reader.Value.Length;
                }
            }
        }

        return count;
    }

    [Benchmark(Description = "read + plan (loader)")]
    public int ReadAndPlan()
    {
        var document = SaveFile.Read(new MemoryStream(_file));
        var (plan, _, skipped) = SaveAndLoad.Plan(document);
        return plan.Count + skipped;
    }

    [Benchmark(Description = "read + plan from the file")]
    public int ReadFileAndPlan()
    {
        var document = SaveFile.Read(_path);
        return SaveAndLoad.Plan(document).Plan.Count;
    }

    [Benchmark(Description = "instantiate 800 copies")]
    public int Instantiate()
    {
        var document = SaveFile.Read(new MemoryStream(_file));
        var (plan, _, _) = SaveAndLoad.Plan(document);
        var made = new List<GameObject>(plan.Count);
        foreach (var entry in plan)
        {
            made.Add(EngineObject.Instantiate(Resources.Load<GameObject>(entry.Name)!, entry.Position, Rotations.Euler(entry.Euler)));
        }

        foreach (var copy in made)
        {
            EngineObject.DestroyImmediate(copy);
        }

        return made.Count;
    }
}
