using System.Collections;
using System.Text;
using Cragstep.Edition.Files;
using Cubeweave;
using Kiln;
using Kiln.Rendering;
using Kiln.Storage;
using Kiln.UI;

namespace Cragstep.BuildingGame;

/// <summary>The two directories of user levels, saving the builder's terrain into a map file, and the previews.</summary>
public static class BuildingLevelUtils
{
    public const string MyLevelsDirectoryName = "MyLevels";

    public const string PreviewsDirectoryName = "MyLevelsPreviews";

    public const string PreviewExtension = ".jpg";

    public const int PreviewWidth = 200;

    public const int PreviewHeight = 126;

    public const int PreviewQuality = 100;

    /// <summary>Previews larger than this are not read: the game's own are a few dozen kilobytes.</summary>
    public const int PreviewMaxBytes = 1024 * 1024;

    /// <summary>Previews wider or taller than this are not decoded: the game's own are 200×126.</summary>
    public const int PreviewMaxSide = 1024;

    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>"MyLevels" under the persistent data directory, made when missing.</summary>
    public static DirectoryInfo GetMyLevelsDirectoryInfo() =>
        Directory.CreateDirectory(Path.Combine(AppPaths.PersistentDataPath, MyLevelsDirectoryName));

    /// <summary>"MyLevelsPreviews" under the temporary cache directory, made when missing.</summary>
    public static DirectoryInfo GetPreviewsDirectoryInfo() =>
        Directory.CreateDirectory(Path.Combine(AppPaths.TemporaryCachePath, PreviewsDirectoryName));

    /// <summary>Writes the terrain's blocks, as gathered, and the given start into the level's map file.</summary>
    public static void SaveLevel(VoxelTerrain terrain, MyLevelInfo info, StartPositionInfo startPositionInfo)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(info);
        string path = MyLevelsUtils.LevelPath(info.LevelFileName, "");
        var common = GetBlocks(terrain, ChunkType.Common);
        var finish = GetBlocks(terrain, ChunkType.Finish);
        var hurt = GetBlocks(terrain, ChunkType.Hurt);
        var map = new MapFileObject
        {
            CommonBlocks = common,
            FinishBlocks = finish,
            HurtBlocks = hurt,
            CheckpointBlocks = GetBlocks(terrain, ChunkType.Checkpoint),
            StartPositionInfo = startPositionInfo,
        };

        // What is saved must open again: the reader's limits apply here first, before the old map is replaced.
        int filled = terrain.chunks.Values.Count(c => c.GetBlocks().Count > 0);
        if (filled > MapReading.MaxNewChunks)
        {
            throw new LevelTooLargeException($"The level fills {filled} chunks; one of more than {MapReading.MaxNewChunks} could not be opened again.");
        }

        string text = map.ToJson();
        if (text.Length > MapReading.MaxTextLength)
        {
            throw new LevelTooLargeException($"The level's map would be {text.Length} characters long; one of more than {MapReading.MaxTextLength} could not be opened again.");
        }

        WriteToFile(path, text);
    }

    /// <summary>Every block of one layer, chunk by chunk in the terrain's table order.</summary>
    public static List<BlockEntity> GetBlocks(VoxelTerrain voxelTerrain, ChunkType chunkType)
    {
        ArgumentNullException.ThrowIfNull(voxelTerrain);
        var result = new List<BlockEntity>();
        foreach (var (key, chunk) in voxelTerrain.chunks)
        {
            if (key.Layer == chunkType)
            {
                result.AddRange(chunk.GetBlocks());
            }
        }

        return result;
    }

    /// <summary>Replaces the file with the text and one line feed, UTF-8 without a byte-order mark; a crash leaves the old or the new file.</summary>
    public static void WriteToFile(string filePath, string json)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(json);
        AtomicFile.WriteAllBytes(filePath, Utf8NoMark.GetBytes(json + "\n"));
    }

    /// <summary>
    /// At the end of the frame, captures the view, shrinks it to 200 × 126 and stores it as the level's JPEG preview;
    /// one frame later calls <paramref name="complete"/>. A preview that cannot be made or stored is left out:
    /// the level is saved without a new picture.
    /// </summary>
    public static IEnumerator TakeScreenshot(MyLevelInfo info, Action? complete)
    {
        ArgumentNullException.ThrowIfNull(info);
        return CapturePreview(jpeg =>
        {
            if (jpeg is not null)
            {
                TryWritePreview(info, jpeg);
            }

            complete?.Invoke();
        });
    }

    /// <summary>
    /// At the end of the frame, captures the view and encodes it as the 200 × 126 JPEG preview; one frame later
    /// hands the bytes (null when no picture could be made) to <paramref name="complete"/>. Nothing is written:
    /// the builder stores the picture only once the map it shows is on disk.
    /// </summary>
    public static IEnumerator CapturePreview(Action<byte[]?> complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        yield return WaitEndOfFrame.Instance;
        byte[]? jpeg = null;
        try
        {
            var texture = ScreenCapture.CaptureScreenshotAsTexture();
            TextureScale.ThreadedScale(texture, PreviewWidth, PreviewHeight, true);
            jpeg = texture.EncodeToJpg(PreviewQuality);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            Log.Warning($"The level's preview could not be made: {ex.Message}");
        }

        yield return null;
        complete(jpeg);
    }

    /// <summary>Stores the level's preview; one that cannot be stored is left out with a warning.</summary>
    public static void TryWritePreview(MyLevelInfo info, byte[] jpeg)
    {
        try
        {
            AtomicFile.WriteAllBytes(GetSpriteFile(info), jpeg);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"The level's preview could not be stored: {ex.Message}");
        }
    }

    /// <summary>previews directory / file name + ".jpg", whether or not the file exists.</summary>
    public static string GetSpriteFile(MyLevelInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        MyLevelsUtils.RequirePlainFileName(info.LevelFileName);
        return Path.Combine(GetPreviewsDirectoryInfo().FullName, info.LevelFileName + PreviewExtension);
    }

    /// <summary>The level's preview as a picture, or null when there is none (or it is not an image).</summary>
    public static Sprite? GetSpriteOfLevel(MyLevelInfo info)
    {
        string path = GetSpriteFile(info);
        if (!File.Exists(path))
        {
            return null;
        }

        Texture2D texture;
        try
        {
            byte[] bytes = GuardedFile.ReadAllBytes(path, GetPreviewsDirectoryInfo().FullName, PreviewMaxBytes);
            // A cut-short picture can make the decoder loop for good, so its structure is walked first.
            if (ImageCheck.Problem(bytes, PreviewMaxSide, PreviewMaxSide) is { } problem)
            {
                throw new InvalidDataException(problem + ".");
            }

            texture = Texture2D.Decode(bytes);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The preview '{Path.GetFileName(path)}' cannot be shown: {ex.Message}");
            return null;
        }

        texture.Name = Path.GetFileName(path);
        texture.Apply();
        return Sprite.Create(texture);
    }
}
