/*
 * Finds which edition type names occur in the source text of the part folders and compares them,
 * in both directions, with the Allowed table. EditionUses takes the names from the game assembly
 * by reflection and runs Uses on each file, which blanks comments and literals and then picks out
 * whole identifiers. Names are matched as text, not resolved, so any identifier spelled like an
 * edition type counts as a use. A new use and a vanished one both fail the test.
 */
using System.Text.RegularExpressions;
using Cragstep.Scenes;

namespace Cragstep.Game.Tests.Layout;

/// <summary>
/// Edition code may use the original game's types; the original game's folders use edition types only where this
/// list says, so a new use is a decision someone made, not an accident. A use that goes away must leave the list too.
/// </summary>
public sealed partial class PartDependencyTests
{
    /// <summary>
    /// Only these folders are scanned, with their subfolders. A new folder of the original game
    /// must be added here to be covered.
    /// </summary>
    private static readonly string[] PartFolders = ["Cubeweave", "navkit", "Cragstep", "Lumenwick", "HuaweiManager", "Global"];

    /// <summary>File under src/Cragstep.Game → the edition types it uses, in order.</summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Cragstep/BuildingGame/BuildLevelContoller.Screens.cs"] = ["SaveFailure", "StatePanels"],
        ["Cragstep/BuildingGame/BuildLevelContoller.cs"] = ["CheckpointRespawn", "EditHistory", "LoadFailure", "RunStartGate"],
        ["Cragstep/BuildingGame/BuildingGameMyLevelsSceneController.Names.cs"] = ["SaveFailure"],
        ["Cragstep/BuildingGame/BuildingGameMyLevelsSceneController.Upload.cs"] = ["CommunityClient", "CommunityConnection", "CommunityException", "GameSettings",
            "LevelExport", "OnlineLevel", "PackageManifest", "PackageRefusedException", "Pending", "PublishedLevel", "SaveFailure"],
        ["Cragstep/BuildingGame/BuildingGameMyLevelsSceneController.cs"] = ["SaveFailure"],
        ["Cragstep/BuildingGame/BuildingLevelUtils.cs"] = ["LevelTooLargeException"],
        ["Cragstep/BuildingGame/DeletedLevel.cs"] = ["PublishedLevel"],
        ["Cragstep/BuildingGame/MyLevelNames.cs"] = ["PackageManifest"],
        ["Cragstep/BuildingGame/MyLevelsUtils.cs"] = ["PublishedLevel"],
        ["Cragstep/CommunityLevelsSceneController.cs"] = ["FadeMenuController"],
        ["Cragstep/CompletePassingLevelSceneController.cs"] = ["FadeMenuController"],
        ["Cragstep/Level/LevelController.Screens.cs"] = ["SaveFailure", "StatePanels"],
        ["Cragstep/Level/LevelController.cs"] = ["CheckpointRespawn", "LevelRuns", "LoadFailure", "RunStartGate", "SaveFailure"],
        ["Cragstep/LevelsSceneController.cs"] = ["SettingsScreen"],
        ["Cubeweave/BlocksBuilderController.cs"] = ["ViewAim"],
        ["HuaweiManager/HuaweiManager.cs"] = ["StoredData"],
        ["navkit/FP_Controller.cs"] = ["StepFeel"],
        ["navkit/FP_EditController.cs"] = ["EditHistory", "ViewAim"],
    };

    [Fact]
    public void Files_of_the_original_game_use_only_the_edition_types_the_list_names()
    {
        var found = EditionUses(Path.Combine(NamespaceLayoutTests.RepositoryRoot(), "src", "Cragstep.Game"));
        var problems = new List<string>();
        foreach (var (file, types) in found)
        {
            // A file without a row is allowed nothing, so its first edition type is already a
            // problem. Except works on sets, so the order inside a row has no effect.
            var allowed = Allowed.GetValueOrDefault(file, []);
            foreach (string type in types.Except(allowed))
            {
                problems.Add($"{file} uses the edition type {type}, which the list in {nameof(PartDependencyTests)} does not allow: "
                    + "move what it needs into the original game's folders, or add it to the list if the original game must reach the edition here.");
            }
        }

        foreach (var (file, types) in Allowed)
        {
            // A file that was deleted, renamed or cleared of edition types has no entry in found,
            // so each type of its row is reported.
            foreach (string type in types.Except(found.GetValueOrDefault(file, [])))
            {
                problems.Add($"{file} no longer uses the edition type {type}: take it off the list in {nameof(PartDependencyTests)}.");
            }
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void A_name_in_a_comment_or_a_text_is_no_use_and_a_name_in_code_is()
    {
        var edition = new HashSet<string>(StringComparer.Ordinal) { "GameSettings", "RecordBook" };
        // Of all these names only the last GameSettings is code. RecordBookKeeper is a longer
        // identifier and must not count as RecordBook. The '"' has to be taken as a character
        // literal: otherwise its quote would pair with the one after @, and RecordBook in the
        // verbatim string would look like code.
        const string source = """
            // GameSettings is read by the caller.
            /// <summary>See <see cref="RecordBook"/>.</summary>
            string text = "GameSettings"; char c = '"'; string v = @"RecordBook "" GameSettings";
            var n = RecordBookKeeper.Count + GameSettings.Version;
            """;

        Assert.Equal(["GameSettings"], Uses(source, edition));
    }

    /// <summary>Part-folder file (relative, with '/') → the edition types its code names.</summary>
    private static Dictionary<string, string[]> EditionUses(string root)
    {
        // The dot in the prefix keeps out a namespace that merely begins with the same letters.
        // Names with '<' cannot be written as identifiers, and a generic type's metadata name such
        // as Pair`1 is cut to Pair, the form used in source.
        var edition = typeof(GameScenes).Assembly.GetTypes()
            .Where(t => t.Namespace is { } ns && (ns == "Cragstep.Edition" || ns.StartsWith("Cragstep.Edition.", StringComparison.Ordinal))
                && !t.IsNested && !t.Name.Contains('<'))
            .Select(t => t.Name.Split('`')[0])
            .ToHashSet(StringComparer.Ordinal);
        var uses = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (string folder in PartFolders)
        {
            foreach (string file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                string[] used = Uses(File.ReadAllText(file), edition);
                // Files without uses are left out, so callers read a missing key as an empty list.
                if (used.Length > 0)
                {
                    uses[Path.GetRelativePath(root, file).Replace('\\', '/')] = used;
                }
            }
        }

        return uses;
    }

    /// <summary>
    /// Each comment or literal becomes a space, not nothing, so the tokens on either side of it
    /// cannot join into a new identifier. Ordinal sorting keeps the result the same on every
    /// machine.
    /// </summary>
    private static string[] Uses(string source, HashSet<string> edition) =>
        [.. Identifier().Matches(CommentOrText().Replace(source, " ")).Select(m => m.Value).Where(edition.Contains).Distinct().Order(StringComparer.Ordinal)];

    /// <summary>
    /// The match that starts first wins, so // inside a string is consumed with the string and a
    /// quote inside a comment with the comment. Singleline lets a block comment span lines, while
    /// ordinary strings and characters stop at the line end.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'", RegexOptions.Singleline)]
    private static partial Regex CommentOrText();

    [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
    private static partial Regex Identifier();
}
