/*
 * Renders the block atlas to a PNG and each sample map to JSON, creating folders as needed and
 * overwriting existing files. The repository search runs only when no folder is passed.
 */
using AtlasGen;

// Writes the block atlas and the sample maps into the game's Content folder.
// Usage: dotnet run --project tools/AtlasGen [-- <path to src/Cragstep.Game/Content>]
string content = args.Length > 0 ? args[0] : Path.Combine(FindRepositoryRoot(), "src", "Cragstep.Game", "Content");
string atlasPath = Path.Combine(content, "Textures", "atlas.png");
Directory.CreateDirectory(Path.GetDirectoryName(atlasPath)!);
File.WriteAllBytes(atlasPath, Atlas.Build().EncodePng());
Console.WriteLine($"Wrote {atlasPath}");
foreach (var (name, map) in SampleMaps.All())
{
    string path = Path.Combine(content, "Maps", name);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, map.ToJson());
    Console.WriteLine($"Wrote {path}: {map.CommonBlocks!.Count + map.HurtBlocks!.Count + map.FinishBlocks!.Count + (map.CheckpointBlocks?.Count ?? 0)} blocks");
}

static string FindRepositoryRoot()
{
    // Climbs from the folder of the running program, not the working directory, until a folder
    // holds the solution file; past the drive root Parent is null and the search fails.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Cragstep.sln")))
        {
            return dir.FullName;
        }
    }

    throw new DirectoryNotFoundException("Run from inside the repository, or pass the Content folder.");
}
