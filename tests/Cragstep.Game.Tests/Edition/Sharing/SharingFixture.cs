using System.IO.Compression;
using System.Text;
using Cragstep.BuildingGame;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Sharing;
using Cragstep.Game.Tests.Level;
using Kiln.Rendering;
using Kiln.Storage;

namespace Cragstep.Game.Tests.Edition.Sharing;

/// <summary>User levels on disk, packages built by hand, and a look at every file the sharing code may touch.</summary>
internal static class SharingFixture
{
    /// <summary>A user level on the test map, saved once from the builder, with a preview and a best test run if asked.</summary>
    public static MyLevelInfo SavedLevel(bool preview = true, long? bestCentiseconds = 1234, string? map = null)
    {
        var level = MyLevelsUtils.CreateLevel(1);
        map ??= TestLevels.Map(rotY: 90f);
        File.WriteAllText(MyLevelsUtils.LevelPath(level.LevelFileName, ""), map);
        level.LastPositionInfo = new global::Cubeweave.StartPositionInfo { posX = 2.5f, posY = 3f, posZ = -1.5f, rotY = 45f };
        MyLevelsUtils.UpdateLevelInfo(level);
        if (preview)
        {
            File.WriteAllBytes(BuildingLevelUtils.GetSpriteFile(level), PreviewJpeg());
        }

        if (bestCentiseconds is { } best)
        {
            var record = RecordBook.Open(RecordShelf.MyLevels, level.LevelFileName!, MapFingerprint.Of(map));
            record.BeginAttempt();
            record.Complete(best);
            RecordBook.Save();
        }

        return level;
    }

    /// <summary>A ghost of a run of <paramref name="centiseconds"/> on <paramref name="map"/>, standing at the start.</summary>
    public static GhostRun Ghost(string map, long centiseconds) => new()
    {
        Fingerprint = MapFingerprint.Of(map),
        GameVersion = "test",
        FixedStep = Kiln.GameTime.FixedDeltaTime,
        Centiseconds = centiseconds,
        Poses = [new GhostPose(TestLevels.Start, 0f), new GhostPose(TestLevels.Start, 0f)],
    };

    public static byte[] PreviewJpeg()
    {
        var texture = new Texture2D(BuildingLevelUtils.PreviewWidth, BuildingLevelUtils.PreviewHeight);
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                texture.SetPixel(x, y, new Color32((byte)x, (byte)y, 90, 255));
            }
        }

        return texture.EncodeToJpg(90);
    }

    /// <summary>A zip with these entries, written as they stand.</summary>
    public static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(bytes);
            }
        }

        return buffer.ToArray();
    }

    /// <summary>The entries of a good package of the test map, to build hostile ones from.</summary>
    public static List<(string Name, byte[] Bytes)> GoodEntries(string? map = null)
    {
        map ??= TestLevels.Map();
        var manifest = new PackageManifest { LevelName = "Lava Run", CreatorName = "Ada", ShortDescription = "Jump!", MapFingerprint = MapFingerprint.Of(map), CreatorCentiseconds = 900 };
        return [(LevelPackage.ManifestEntry, manifest.ToJson()), (LevelPackage.MapEntry, Encoding.UTF8.GetBytes(map))];
    }

    public static string WriteImport(string fileName, byte[] bytes)
    {
        string path = Path.Combine(CommunityLevels.ImportsFolder, fileName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Every file under the data and cache directories but the imports folder, with its length: what an import may not change.</summary>
    public static string[] Snapshot()
    {
        string imports = CommunityLevels.ImportsFolder;
        return [.. new[] { AppPaths.PersistentDataPath, AppPaths.TemporaryCachePath }
            .SelectMany(d => Directory.GetFiles(d, "*", SearchOption.AllDirectories))
            .Where(f => !f.StartsWith(imports, StringComparison.Ordinal))
            .Select(f => $"{f} {new FileInfo(f).Length}")
            .Order(StringComparer.Ordinal)];
    }
}
