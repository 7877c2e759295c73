using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kiln;
using Kiln.Storage;

namespace Cragstep.Edition;

/// <summary>
/// The records of every level, in a file of their own in the data directory (records.json), replaced atomically
/// on every save. The file is outside input: it is size-checked before it is read, and a record that does not
/// hold up is moved to a file beside it while every other record stays. Main thread only.
/// </summary>
public static class RecordBook
{
    public const string FileName = "records.json";

    /// <summary>Larger files are not read at all (they are kept aside): a few thousand records fit many times over.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>Records past this many on one shelf are kept aside instead of loaded.</summary>
    public const int MaxRecordsPerShelf = 10_000;

    public const int MaxIdLength = 256;

    public const int MaxFingerprintLength = 128;

    private const int Version = 1;

    private static readonly string[] ShelfKeys = ["levels", "myLevels", "community"];

    private static Shelves? _shelves;
    private static string? _loadedFrom;

    static RecordBook() => Statics.Register(nameof(RecordBook), static () => { _shelves = null; _loadedFrom = null; });

    public static string FilePath => Path.Combine(AppPaths.PersistentDataPath, FileName);

    private static Shelves Loaded
    {
        get
        {
            string path = FilePath;
            if (_shelves is null || _loadedFrom != path)
            {
                _shelves = Load(path);
                _loadedFrom = path;
            }

            return _shelves;
        }
    }

    /// <summary>Whether a level can have a record under this id: 1 to <see cref="MaxIdLength"/> characters.</summary>
    public static bool IsValidId(string? id) => id is { Length: > 0 and <= MaxIdLength };

    /// <summary>The record of a level, or null when it was never played.</summary>
    public static LevelRecord? Find(RecordShelf shelf, string id) =>
        Loaded.Of(shelf).TryGetValue(id, out var record) ? record : null;

    /// <summary>The record of a level on the map with <paramref name="fingerprint"/>, made when missing; a record of another map loses its best run.</summary>
    public static LevelRecord Open(RecordShelf shelf, string id, string fingerprint)
    {
        if (!IsValidId(id))
        {
            throw new ArgumentException($"A record id is 1 to {MaxIdLength} characters long.", nameof(id));
        }

        var records = Loaded.Of(shelf);
        if (!records.TryGetValue(id, out var record))
        {
            record = new LevelRecord { Fingerprint = fingerprint };
            records[id] = record;
        }

        record.Adopt(fingerprint);
        return record;
    }

    /// <summary>Writes every record now; false (logged) when the file cannot be written, and the records stay in memory.</summary>
    public static bool Save()
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, Loaded.ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The records could not be saved to '{FilePath}' ({ex.Message}); they are kept until the next save.");
            return false;
        }
    }

    /// <summary>Forgets every record and removes the file (logging out clears everything stored).</summary>
    public static void DeleteAll()
    {
        _shelves = new Shelves();
        _loadedFrom = FilePath;
        try
        {
            File.Delete(_loadedFrom);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An empty book still replaces it.
            Log.Warning($"The records file could not be removed ({ex.Message}); it is emptied instead.");
            Save();
        }
    }

    private static Shelves Load(string path)
    {
        var shelves = new Shelves();
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return shelves;
        }

        if (info.Length > MaxFileBytes)
        {
            SetFileAside(path, $"it is {info.Length} bytes, more than the {MaxFileBytes} a records file may have");
            return shelves;
        }

        List<KeyValuePair<string, JsonNode?>> root;
        try
        {
            // Listing the members reads them all, so a key written twice is found here.
            root = [.. JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject ?? throw new JsonException("the file does not hold a JSON object")];
        }

        // A key written twice surfaces as ArgumentException while the object is read.
        catch (Exception ex) when (ex is JsonException or ArgumentException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            SetFileAside(path, ex.Message);
            return shelves;
        }

        var aside = new JsonObject();
        foreach (var (key, node) in root)
        {
            int shelf = Array.IndexOf(ShelfKeys, key);
            if (shelf < 0)
            {
                if (key != "version")
                {
                    shelves.Extra[key] = node?.DeepClone();
                }

                continue;
            }

            if (node is not JsonObject entries)
            {
                aside[key] = node?.DeepClone();
                continue;
            }

            var records = shelves.Of((RecordShelf)shelf);
            var bad = new JsonObject();
            foreach (var (id, entry) in entries)
            {
                if (records.Count < MaxRecordsPerShelf && IsValidId(id) && RecordJson.Read(entry) is { } record)
                {
                    records[id] = record;
                }
                else
                {
                    bad[id] = entry?.DeepClone();
                }
            }

            if (bad.Count > 0)
            {
                aside[key] = bad;
            }
        }

        if (aside.Count > 0)
        {
            SetRecordsAside(path, aside);
        }

        return shelves;
    }

    private static void SetRecordsAside(string path, JsonObject aside)
    {
        string target = AsidePath(path, "set-aside");
        try
        {
            AtomicFile.WriteAllText(target, aside.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            Log.Warning($"Some records could not be read; they were written to '{target}' and those levels start fresh.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Some records could not be read nor kept aside ({ex.Message}); those levels start fresh.");
        }
    }

    private static void SetFileAside(string path, string why)
    {
        string target = AsidePath(path, "unreadable");
        try
        {
            File.Move(path, target);
            Log.Warning($"The records file could not be read ({why}); it was moved to '{target}' and every level starts fresh.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The records file '{path}' could not be read ({why}) nor moved aside ({ex.Message}); every level starts fresh and the next save replaces it.");
        }
    }

    private static string AsidePath(string path, string what) =>
        $"{path}.{what}-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}-{Guid.NewGuid().ToString("N")[..6]}";

    private sealed class Shelves
    {
        private readonly Dictionary<string, LevelRecord>[] _byShelf = [new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal)];

        public JsonObject Extra { get; } = [];

        public Dictionary<string, LevelRecord> Of(RecordShelf shelf) => _byShelf[(int)shelf];

        public JsonObject ToJson()
        {
            var root = new JsonObject { ["version"] = Version };
            for (int i = 0; i < ShelfKeys.Length; i++)
            {
                var entries = new JsonObject();
                foreach (var (id, record) in _byShelf[i].OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    entries[id] = RecordJson.Write(record);
                }

                root[ShelfKeys[i]] = entries;
            }

            foreach (var (key, node) in Extra)
            {
                root[key] = node?.DeepClone();
            }

            return root;
        }
    }
}
