/*
 * Checks the layout of the game project from two sides. One side reads the source files as text
 * and compares the namespace each declares with the Folders table; the other uses reflection on
 * the game assembly to compare its scene definitions with the product and check lists. Folders is
 * the shared state: Expected looks a folder up in it, and its keys also tell which edition test
 * folders may exist. Paths start from RepositoryRoot, so the tests need a checkout around the test
 * binaries, not just the binaries.
 */
using System.Text.RegularExpressions;
using Cragstep.Scenes;

namespace Cragstep.Game.Tests.Layout;

/// <summary>
/// The game project has no root namespace (its folders carry several), so the compiler cannot check that a file's
/// namespace matches its folder; this does, from the sources, for every file of the game.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed partial class NamespaceLayoutTests
{
    /// <summary>Folder under src/Cragstep.Game → the namespace its files declare ("" for the global namespace).</summary>
    private static readonly Dictionary<string, string> Folders = new()
    {
        ["Cubeweave"] = "Cubeweave",
        ["navkit"] = "navkit",
        ["Cragstep"] = "Cragstep",
        ["Cragstep/Level"] = "Cragstep.Level",
        ["Cragstep/BuildingGame"] = "Cragstep.BuildingGame",
        ["Lumenwick/Components/Ads"] = "Lumenwick.Components.Ads",
        ["HuaweiManager"] = "",
        ["Global"] = "",
        ["Scenes"] = "Cragstep.Scenes",
        ["Scenes/Checks"] = "Cragstep.Scenes.Checks",
        ["Edition/Builder"] = "Cragstep.Edition.Builder",
        ["Edition/Files"] = "Cragstep.Edition.Files",
        ["Edition/Host"] = "Cragstep.Edition.Host",
        ["Edition/Input"] = "Cragstep.Edition.Input",
        ["Edition/Look"] = "Cragstep.Edition.Look",
        ["Edition/Menus"] = "Cragstep.Edition.Menus",
        ["Edition/Online"] = "Cragstep.Edition.Online",
        ["Edition/Play"] = "Cragstep.Edition.Play",
        ["Edition/Play/Ghosts"] = "Cragstep.Edition.Play.Ghosts",
        ["Edition/Play/Replay"] = "Cragstep.Edition.Play.Replay",
        ["Edition/Play/Watching"] = "Cragstep.Edition.Play.Watching",
        ["Edition/Player"] = "Cragstep.Edition.Player",
        ["Edition/Sharing"] = "Cragstep.Edition.Sharing",
    };

    [Fact]
    public void Every_game_source_file_declares_the_namespace_of_its_folder()
    {
        // Problems are collected in one list and asserted at the end, so a single run names every
        // misplaced file. The per-folder counts feed the two checks after the loop.
        string root = Path.Combine(RepositoryRoot(), "src", "Cragstep.Game");
        var wrong = new List<string>();
        var filesIn = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Table keys use forward slashes, so the path is brought to that form before any
            // comparison, whatever separator the platform uses.
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            // Build output under the project root also holds .cs files. The prefix is tested on
            // the relative path, so a deeper folder named obj or bin is still checked.
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal))
            {
                continue;
            }

            // A file directly in the project root gives "", which has no row and is reported
            // below. GetDirectoryName can bring back the platform's separator, hence the second
            // replacement.
            string folder = Path.GetDirectoryName(relative)!.Replace('\\', '/');
            filesIn[folder] = filesIn.GetValueOrDefault(folder) + 1;
            string? expected = Expected(folder);
            // Null means the folder has no row; "" is a valid answer and stands for the global
            // namespace. The two must not be merged.
            if (expected is null)
            {
                wrong.Add($"{relative}: the folder {(folder.Length == 0 ? "(project root)" : folder)} has no namespace in the layout table");
                continue;
            }

            // Repeated blocks of one namespace count once. Two different ones, say A and B, become
            // "A, B", which equals no row, so a file that mixes namespaces is reported.
            var declared = NamespaceLine().Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).Distinct().ToList();
            string actual = declared.Count == 0 ? "" : string.Join(", ", declared);
            if (actual != expected)
            {
                wrong.Add($"{relative}: declares '{actual}', its folder holds '{expected}'");
            }
        }

        // With no files at all, each table row would be reported as empty; this names the real
        // cause first.
        Assert.True(filesIn.Count > 0, $"No sources found under {root}.");
        // The reverse direction: a row whose folder has lost its files is stale and must go.
        foreach (string folder in Folders.Keys.Where(f => !filesIn.ContainsKey(f)))
        {
            wrong.Add($"{folder}: in the layout table but holds no source file; take it off the table");
        }

        // An edition folder groups what one part of the game gains; a folder of one file groups nothing.
        foreach (var (folder, count) in filesIn.Where(f => f.Key.StartsWith(EditionFolder + "/", StringComparison.Ordinal) && f.Value < 2))
        {
            wrong.Add($"{folder}: an edition folder of {count} file; put it with the part of the game it extends");
        }

        Assert.True(wrong.Count == 0, string.Join(Environment.NewLine, wrong));
    }

    /// <summary>What the desktop edition adds, one folder (and namespace) per part of the game it extends.</summary>
    private const string EditionFolder = "Edition";

    [Fact]
    public void Every_edition_test_folder_is_named_for_the_source_folder_it_tests()
    {
        string tests = Path.Combine(RepositoryRoot(), "tests", "Cragstep.Game.Tests");
        // Folders are taken relative to the test project, so tests/…/Edition/Play becomes
        // "Edition/Play" and can be looked up in the table as it is. A test file directly in
        // Edition is stray too, since "Edition" has no row.
        var stray = Directory.EnumerateFiles(Path.Combine(tests, EditionFolder), "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetDirectoryName(Path.GetRelativePath(tests, f))!.Replace('\\', '/'))
            .Distinct()
            .Where(folder => !Folders.ContainsKey(folder))
            .Order(StringComparer.Ordinal)
            .ToList();

        Assert.True(stray.Count == 0, "Edition test folders with no source folder of that name under src/Cragstep.Game: " + string.Join(", ", stray));
    }

    /// <summary>
    /// The lookup is exact: a child such as "Cubeweave/Stray" does not inherit its parent's
    /// namespace, and a parent such as "Edition" gets no row from its children.
    /// </summary>
    [Theory]
    [InlineData("Cragstep/Level", "Cragstep.Level")]
    [InlineData("Edition/Play/Ghosts", "Cragstep.Edition.Play.Ghosts")]
    [InlineData("Edition", null)]
    [InlineData("Edition/Building", null)]
    [InlineData("Global", "")]
    [InlineData("Cubeweave/Stray", null)]
    [InlineData("", null)]
    public void The_table_maps_each_folder_exactly_and_no_other(string folder, string? expected) =>
        Assert.Equal(expected, Expected(folder));

    [Fact]
    public void Every_scene_definition_is_listed_once_and_check_scenes_stay_out_of_the_product_list()
    {
        // Scenes are compared by type, so a definition listed twice gives its type twice and
        // breaks the comparison. Sorting by full name keeps list order out of it.
        var listed = GameScenes.Product.Concat(GameScenes.Checks).Select(s => s.GetType()).ToList();
        var defined = typeof(GameScenes).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(ISceneDefinition).IsAssignableFrom(t))
            .ToList();

        Assert.Equal(defined.OrderBy(t => t.FullName), listed.OrderBy(t => t.FullName));
        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.All(GameScenes.Product, s => Assert.Equal("Cragstep.Scenes", s.GetType().Namespace));
        Assert.All(GameScenes.Checks, s => Assert.Equal("Cragstep.Scenes.Checks", s.GetType().Namespace));
        Assert.Contains(GameScenes.Product, s => s.Name == GameScenes.StartScene);
    }

    private static string? Expected(string folder) => Folders.TryGetValue(folder, out string? ns) ? ns : null;

    /// <summary>
    /// Climbs parent by parent from the test binaries until a folder holds the solution file. Above
    /// the drive root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Cragstep.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException($"No Cragstep.sln above {AppContext.BaseDirectory}.");
    }

    /// <summary>
    /// Multiline lets ^ match at each line start, and only white space may come before the keyword,
    /// so a commented-out declaration does not match.
    /// </summary>
    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
}
