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
    };

    /// <summary>Everything the desktop edition adds shares one namespace, whatever its concern folder.</summary>
    private const string EditionFolder = "Edition";

    private const string EditionNamespace = "Cragstep.Edition";

    [Fact]
    public void Every_game_source_file_declares_the_namespace_of_its_folder()
    {
        string root = Path.Combine(RepositoryRoot(), "src", "Cragstep.Game");
        var wrong = new List<string>();
        int seen = 0;
        foreach (string file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal))
            {
                continue;
            }

            seen++;
            string folder = Path.GetDirectoryName(relative)!.Replace('\\', '/');
            string? expected = Expected(folder);
            if (expected is null)
            {
                wrong.Add($"{relative}: the folder {(folder.Length == 0 ? "(project root)" : folder)} has no namespace in the layout table");
                continue;
            }

            var declared = NamespaceLine().Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).Distinct().ToList();
            string actual = declared.Count == 0 ? "" : string.Join(", ", declared);
            if (actual != expected)
            {
                wrong.Add($"{relative}: declares '{actual}', its folder holds '{expected}'");
            }
        }

        Assert.True(seen > 0, $"No sources found under {root}.");
        Assert.True(wrong.Count == 0, string.Join(Environment.NewLine, wrong));
    }

    [Theory]
    [InlineData("Cragstep/Level", "Cragstep.Level")]
    [InlineData("Edition", EditionNamespace)]
    [InlineData("Edition/Input", EditionNamespace)]
    [InlineData("Global", "")]
    [InlineData("Cubeweave/Stray", null)]
    [InlineData("", null)]
    public void The_table_maps_folders_exactly_and_edition_as_a_whole(string folder, string? expected) =>
        Assert.Equal(expected, Expected(folder));

    [Fact]
    public void Every_scene_definition_is_listed_once_and_check_scenes_stay_out_of_the_product_list()
    {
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

    private static string? Expected(string folder)
    {
        if (folder == EditionFolder || folder.StartsWith(EditionFolder + "/", StringComparison.Ordinal))
        {
            return EditionNamespace;
        }

        return Folders.TryGetValue(folder, out string? ns) ? ns : null;
    }

    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Cragstep.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException($"No Cragstep.sln above {AppContext.BaseDirectory}.");
    }

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
}
