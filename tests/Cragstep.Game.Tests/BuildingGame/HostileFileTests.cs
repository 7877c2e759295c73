/*
 * Puts damaged, oversized or non-plain files where previews, level descriptors and maps are
 * expected, then checks that the game reports them and carries on. A test creates valid levels
 * first, replaces or adds one file through MakeBadFile, and runs the reading step under the
 * watchdog. The outcome is read from the resulting scene or list and, in most tests, from the
 * host's captured log, so the host must exist before anything is loaded.
 */
using System.Buffers.Binary;
using Cragstep.BuildingGame;
using Cragstep.Scenes;
using Cragstep.TestSupport;
using Kiln;
using Kiln.Rendering;

namespace Cragstep.Game.Tests.BuildingGame;

/// <summary>
/// Whatever lies in the levels and previews folders, the my-levels screen is built and the builder opens or refuses
/// a level, in bounded time: every case runs under a watchdog so a hang fails instead of stopping the run.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class HostileFileTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The host field is initialised before this body runs, so the scenes are registered with a
    /// host already in place.
    /// </summary>
    public HostileFileTests() => GameScenes.RegisterAll();

    public void Dispose() => _host.Dispose();

    private static string LevelsFolder => BuildingLevelUtils.GetMyLevelsDirectoryInfo().FullName;

    public static TheoryData<string> BadPreviews() => ["cut-short jpeg", "segment past the end", "huge png", "chunk past the end", "named pipe", "link to /dev/zero", "link out of the folder", "too many bytes"];

    [Theory]
    [MemberData(nameof(BadPreviews))]
    public void A_bad_preview_shows_the_item_without_a_picture_and_logs_one_warning(string kind)
    {
        var bad = MyLevelsUtils.CreateLevel(1);
        var good = MyLevelsUtils.CreateLevel(2);
        string previews = BuildingLevelUtils.GetPreviewsDirectoryInfo().FullName;
        MakeBadFile(BuildingLevelUtils.GetSpriteFile(bad), kind);
        // A valid neighbour shows that one bad preview does not cost the other items their
        // pictures.
        File.WriteAllBytes(BuildingLevelUtils.GetSpriteFile(good), NullRenderer.KnownPicture(200, 126).EncodeToJpg(100));

        var items = Watchdog.Run("building the my-levels list", () =>
        {
            _host.Load(SceneUtils.BuildingGameMyLevelsScene);
            var screen = SceneObject.FindComponents<BuildingGameMyLevelsSceneController>().Single();
            return screen.ScrollRect!.Content!.Children.Select(c => c.SceneObject.GetComponent<MyLevelItem>()!).ToDictionary(i => i.TitleText!.Text);
        });

        Assert.Null(items["My level 1"].Image!.Sprite);
        Assert.NotNull(items["My level 2"].Image!.Sprite);
        // Exactly one entry at warning level or above is allowed, so a repeated warning or an
        // additional error also fails the test.
        var warning = Assert.Single(_host.Capture.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains($"The preview '{Path.GetFileName(BuildingLevelUtils.GetSpriteFile(bad))}' cannot be shown", warning.Message, StringComparison.Ordinal);
        Assert.True(Directory.Exists(previews));
    }

    /// <summary>
    /// Tries a JPEG and a PNG cut to many lengths, from an empty file upwards; the full length is
    /// never used. The returned sprite is not checked, because either outcome is acceptable as long
    /// as the call ends.
    /// </summary>
    [Fact]
    public void Every_cut_of_a_real_preview_is_shown_or_refused_without_hanging()
    {
        var level = MyLevelsUtils.CreateLevel(1);
        string path = BuildingLevelUtils.GetSpriteFile(level);
        byte[] jpeg = NullRenderer.KnownPicture(200, 126).EncodeToJpg(100);
        byte[] png = ImageCodec.EncodePng(NullRenderer.KnownPicture(40, 20));

        foreach (byte[] whole in new[] { jpeg, png })
        {
            // Every cut through the headers, then a sample through the picture data.
            var cuts = Enumerable.Range(0, Math.Min(whole.Length, 800)).Concat(Enumerable.Range(0, whole.Length / 211).Select(i => 800 + (i * 211))).Where(n => n < whole.Length);
            foreach (int cut in cuts)
            {
                File.WriteAllBytes(path, whole[..cut]);
                Watchdog.Run($"the preview cut at {cut} of {whole.Length} bytes", () => BuildingLevelUtils.GetSpriteOfLevel(level));
            }
        }
    }

    public static TheoryData<string> BadFiles() => [.. HostileFiles.NotPlain];

    /// <summary>
    /// The valid level must be the whole result, so the bad descriptor neither appears in the list
    /// nor stops the listing.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_descriptor_that_is_not_a_plain_file_of_the_folder_is_left_out_of_the_list(string kind)
    {
        var kept = MyLevelsUtils.CreateLevel(1);
        MakeBadFile(Path.Combine(LevelsFolder, "hostile.map" + MyLevelsUtils.InfoExtension), kind);

        var levels = Watchdog.Run("listing the levels", MyLevelsUtils.MyLevels);

        Assert.Equal([kept.LevelFileName], levels.Select(l => l.LevelFileName));
        Assert.Contains(_host.Capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'hostile.map.info' cannot be read", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_map_that_is_not_a_plain_file_of_the_folder_shows_the_load_error_in_the_builder(string kind)
    {
        var level = MyLevelsUtils.CreateLevel(1);
        string map = Path.Combine(LevelsFolder, level.LevelFileName!);
        // The path has to be free before a link or pipe can be created there. The descriptor
        // stays, so the level is still known and only its map is unreadable.
        File.Delete(map);
        MakeBadFile(map, kind);
        BuildLevelContoller.CurrentLEvelInfo = level;

        Watchdog.Run("opening the level in the builder", () => _host.Load(BuildLevelContoller.SceneName, frames: 3));

        // Inactive alerts are ignored, and more than one active alert makes SingleOrDefault throw.
        var alert = SceneObject.FindComponents<MessageAlertController>().SingleOrDefault(a => a.SceneObject.ActiveInHierarchy);
        Assert.NotNull(alert);
        Assert.Contains(_host.Capture.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("The level's map cannot be read", StringComparison.Ordinal));
    }

    // A file of the given hostile kind at the path; kinds the system cannot make here fail the test with the reason.
    private static void MakeBadFile(string path, string kind)
    {
        byte[] jpeg = NullRenderer.KnownPicture(200, 126).EncodeToJpg(100);
        switch (kind)
        {
            case "cut-short jpeg":
                File.WriteAllBytes(path, [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46]);
                break;
            case "segment past the end":
                // The first segment's length claims far more than the file holds.
                BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(4), 0xFFF0);
                File.WriteAllBytes(path, jpeg[..600]);
                break;
            case "huge png":
                byte[] png = ImageCodec.EncodePng(NullRenderer.KnownPicture(4, 4));
                // Width and height sit at offsets 16 and 20 of a PNG. The tiny file now claims 256
                // million pixels, about 1 GB at four bytes each.
                BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 16000);
                BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 16000);
                File.WriteAllBytes(path, png);
                break;
            case "chunk past the end":
                byte[] cut = ImageCodec.EncodePng(NullRenderer.KnownPicture(4, 4));
                // Offset 8 holds the first chunk's length. The value is 15 below the largest int,
                // so adding even a small offset to it overflows 32-bit signed arithmetic.
                BinaryPrimitives.WriteUInt32BigEndian(cut.AsSpan(8), 0x7FFFFFF0);
                File.WriteAllBytes(path, cut);
                break;
            default:
                HostileFiles.Make(path, kind, Kiln.Storage.AppPaths.PersistentDataPath);
                break;
        }
    }
}
