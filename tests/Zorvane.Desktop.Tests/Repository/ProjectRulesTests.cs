/*
 * Finds the repository root by walking up from the test's output folder, then reads project files,
 * props files and C# sources from disk as plain XML and text. Nothing is built or loaded, so the
 * rules are judged on what the files say, without evaluating MSBuild conditions or imports. The
 * small helpers turn files into project names and reference lists, and each test compares those
 * with a table or a naming rule.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Zorvane.Desktop.Tests.Repository;

/// <summary>
/// Reads the repository's own project files: the layer table covers every shipped project and holds every
/// project reference, nothing pins a package no project uses, and game code sits in the namespace of its folder.
/// </summary>
public sealed partial class ProjectRulesTests
{
    /// <summary>
    /// Runs when the class is first used, so a missing root stops every test here, not just one.
    /// </summary>
    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zorvane.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root (with Zorvane.sln) is not above the test's folder");
    }

    private static string Name(string projectFile) => Path.GetFileNameWithoutExtension(projectFile);

    /// <summary>
    /// Skips bin and obj, where a build may leave project files that are not part of the source
    /// tree. The separators around each name keep a folder such as "cabin" from matching.
    /// </summary>
    private static IEnumerable<string> ProjectFiles(string folder) =>
        Directory.EnumerateFiles(Path.Combine(Root, folder), "*.csproj", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal));

    /// <summary>
    /// Project files often use backslashes, which Path does not treat as separators outside
    /// Windows. Without the replacement the whole relative path would come back as the name.
    /// </summary>
    private static string[] References(string projectFile) =>
        XDocument.Load(projectFile).Descendants("ProjectReference")
            .Select(r => Path.GetFileNameWithoutExtension((string)r.Attribute("Include")!.Value.Replace('\\', '/')))
            .ToArray();

    /// <summary>
    /// A row without Allowed yields an empty array, meaning that the project may reference nothing.
    /// Two rows for the same project make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string[]> LayerTable() =>
        XDocument.Load(Path.Combine(Root, "build", "Layers.props")).Descendants("LayerRule").ToDictionary(
            r => (string)r.Attribute("Include")!,
            r => ((string?)r.Attribute("Allowed") ?? string.Empty).Split(';', StringSplitOptions.RemoveEmptyEntries));

    public static TheoryData<string> ShippedProjects()
    {
        var data = new TheoryData<string>();
        foreach (var file in ProjectFiles("src"))
        {
            data.Add(Name(file));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedProjects))]
    public void A_shipped_project_has_a_row_in_the_layer_table_and_references_only_what_it_allows(string project)
    {
        var table = LayerTable();
        // A new project under src fails here until it gets a row, so its place in the layers has
        // to be chosen on purpose.
        Assert.True(table.TryGetValue(project, out var allowed), $"{project} has no row in build/Layers.props");
        var file = ProjectFiles("src").Single(f => Name(f) == project);
        Assert.All(References(file), r => Assert.True(allowed!.Contains(r), $"{project} references {r}; its row allows {string.Join(", ", allowed!)}"));
    }

    [Fact]
    public void The_layer_table_names_only_real_projects_and_has_no_cycle()
    {
        var table = LayerTable();
        var shipped = ProjectFiles("src").Select(Name).ToHashSet();
        Assert.All(table, row =>
        {
            Assert.Contains(row.Key, shipped);
            Assert.All(row.Value, a => Assert.Contains(a, shipped));
        });

        // Walking the allowed references from any project never comes back to it.
        foreach (var start in table.Keys)
        {
            // Example: if A allows B and B allows A, the walk from A pops B, pushes A and then
            // fails on popping it. The seen set ends the walk when it meets a cycle that does not
            // pass through the start; that cycle is caught when one of its own members is the
            // start.
            var seen = new HashSet<string>();
            var next = new Stack<string>(table[start]);
            while (next.TryPop(out var p))
            {
                Assert.NotEqual(start, p);
                if (seen.Add(p) && table.TryGetValue(p, out var more))
                {
                    foreach (var m in more)
                    {
                        next.Push(m);
                    }
                }
            }
        }
    }

    [Fact]
    public void No_project_references_a_test_or_benchmark_project_but_tests_and_benchmarks()
    {
        // The contracts project is left out of this set because tests and benchmarks may share it.
        // Shipped projects are still barred from it by the last assertion.
        var leaves = ProjectFiles("tests").Concat(ProjectFiles("bench")).Select(Name)
            .Where(n => n != "Zorvane.TestClients.Contracts").ToHashSet();
        foreach (var file in ProjectFiles("src").Concat(ProjectFiles("tests")).Concat(ProjectFiles("bench")))
        {
            Assert.All(References(file), r => Assert.DoesNotContain(r, leaves));
        }

        Assert.All(ProjectFiles("src"), f => Assert.DoesNotContain("Zorvane.TestClients.Contracts", References(f)));
    }

    [Fact]
    public void Every_pinned_package_is_used_by_some_project()
    {
        var props = XDocument.Load(Path.Combine(Root, "Directory.Packages.props"));
        var pinned = props.Descendants("PackageVersion").Select(p => (string)p.Attribute("Include")!).ToArray();
        // Names are compared without regard to case, as NuGet package ids are.
        var used = ProjectFiles("src").Concat(ProjectFiles("tests")).Concat(ProjectFiles("bench"))
            .SelectMany(f => XDocument.Load(f).Descendants("PackageReference").Select(p => (string)p.Attribute("Include")!))
            .ToHashSet(StringComparer.OrdinalIgnoreCase);
        Assert.All(pinned, p => Assert.True(used.Contains(p), $"{p} is pinned in Directory.Packages.props but no project uses it"));
    }

    /// <summary>
    /// Matches only a file-scoped namespace at the start of a line. A file with a block namespace
    /// or none is reported as "(global)".
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [Fact]
    public void Game_code_sits_in_the_namespace_of_its_folder()
    {
        // The catalogue records and the settings-asset base keep the namespaces their users know them by.
        string[] named = ["Module.Management.Item", "Module.Management.Scene", "Core"];
        var game = Path.Combine(Root, "src", "Zorvane.Game");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(game, file).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal) || relative == "GlobalUsings.cs")
            {
                continue;
            }

            var folder = Path.GetDirectoryName(relative)!.Replace('\\', '/');
            // Each folder adds one segment: "module/ui/Panel.cs" must be in
            // Zorvane.Game.Module.UI. A file directly in the game folder has an empty folder name
            // and so expects plain Zorvane.Game.
            var expected = "Zorvane.Game" + string.Concat(folder.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Segment));
            var match = NamespaceLine().Match(File.ReadAllText(file));
            var actual = match.Success ? match.Groups[1].Value : "(global)";
            // An exempt namespace is accepted in any folder, since only the name is looked up.
            if (actual != expected && !named.Contains(actual))
            {
                wrong.Add($"{relative}: {actual}, expected {expected}");
            }
        }

        // Mismatches are collected first, so one run lists every misplaced file.
        Assert.Empty(wrong);
    }

    // "content" is ".Content", "ui" is ".UI".
    private static string Segment(string folder) => "." + (folder == "ui" ? "UI" : char.ToUpperInvariant(folder[0]) + folder[1..]);
}
