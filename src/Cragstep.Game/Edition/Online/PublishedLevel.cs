using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cragstep.BuildingGame;
using Cragstep.Edition.Sharing;
using Kiln;
using Kiln.Storage;

namespace Cragstep.Edition.Online;

/// <summary>
/// Where one of the player's own levels is online: the server, the level's code there, the version last published,
/// and the name and description it went with. Kept beside the level as its map file's name + ".online" (written
/// atomically, keys this game does not know kept), so uploading it again publishes a new version of the same level.
/// A file that cannot be read is moved aside and the level counts as never published.
/// </summary>
public sealed class PublishedLevel
{
    public const string Extension = ".online";

    public const int MaxFileBytes = 16 * 1024;

    public required string Server { get; init; }

    public required string Code { get; init; }

    public required int Version { get; init; }

    public string LevelName { get; init; } = "";

    public string Description { get; init; } = "";

    public static string PathOf(MyLevelInfo level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return MyLevelsUtils.LevelPath(level.LevelFileName, Extension);
    }

    /// <summary>The level's record for this server, or null when it was never published there.</summary>
    public static PublishedLevel? For(MyLevelInfo level, Uri server) =>
        Load(level) is { } published && SameServer(published.Server, server) ? published : null;

    public static PublishedLevel? Load(MyLevelInfo level)
    {
        string path = PathOf(level);
        if (!File.Exists(path))
        {
            return null;
        }

        string? problem;
        try
        {
            var node = JsonNode.Parse(GuardedFile.ReadAllBytes(path, BuildingLevelUtils.GetMyLevelsDirectoryInfo().FullName, MaxFileBytes)) as JsonObject;
            if (node is not null && Read(node) is { } published)
            {
                return published;
            }

            problem = "it is not a published level's record";
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            problem = ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"'{path}' cannot be read ({ex.Message}); the level counts as not published.");
            return null;
        }

        SetAside(path, problem);
        return null;
    }

    /// <summary>Writes the record beside the level, keeping the keys of an earlier one this game does not know.</summary>
    public static void Save(MyLevelInfo level, PublishedLevel published)
    {
        ArgumentNullException.ThrowIfNull(published);
        string path = PathOf(level);
        JsonObject node = [];
        try
        {
            if (File.Exists(path) && JsonNode.Parse(GuardedFile.ReadAllBytes(path, BuildingLevelUtils.GetMyLevelsDirectoryInfo().FullName, MaxFileBytes)) is JsonObject earlier)
            {
                node = earlier;
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The earlier '{path}' is replaced: {ex.Message}");
        }

        node["server"] = published.Server;
        node["code"] = published.Code;
        node["version"] = published.Version;
        node["levelName"] = published.LevelName;
        node["description"] = published.Description;
        AtomicFile.WriteAllText(path, node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    public static bool SameServer(string stored, Uri server) =>
        string.Equals(stored.TrimEnd('/'), server.ToString().TrimEnd('/'), StringComparison.OrdinalIgnoreCase);

    private static PublishedLevel? Read(JsonObject node)
    {
        string? Text(string key) => node[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
        int version = node["version"] is JsonValue n && n.TryGetValue(out int i) ? i : 0;
        string? server = Text("server");
        string? code = Text("code");
        if (server is null || CommunityClient.ServerOf(server) is null || !CommunityClient.IsCode(code) || version is <= 0 or >= 1_000_000)
        {
            return null;
        }

        return new PublishedLevel
        {
            Server = server,
            Code = code!,
            Version = version,
            LevelName = PackageManifest.Clean(Text("levelName") ?? "", PackageManifest.MaxNameLength),
            Description = PackageManifest.Clean(Text("description") ?? "", PackageManifest.MaxDescriptionLength),
        };
    }

    private static void SetAside(string path, string why)
    {
        string target = $"{path}.unreadable-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(path, target, overwrite: true);
            Log.Warning($"'{path}' is ignored ({why}); it was moved to '{target}' and the level counts as not published.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"'{path}' is ignored ({why}) and could not be moved aside ({ex.Message}).");
        }
    }
}
