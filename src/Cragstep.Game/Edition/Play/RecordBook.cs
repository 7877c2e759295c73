using System.Text.Json;
using System.Text.Json.Nodes;
using Kiln;
using Kiln.Storage;

namespace Cragstep.Edition.Play;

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

    internal static void ResetStatics() { _shelves = null; _loadedFrom = null; }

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
        if (!File.Exists(path) && new FileInfo(path).LinkTarget is null)
        {
            return shelves;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(GuardedFile.ReadAllBytes(path, Path.GetDirectoryName(path)!, MaxFileBytes));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                document.Dispose();
                throw new JsonException("the file does not hold a JSON object");
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            SetFileAside(path, ex.Message);
            return shelves;
        }

        using (document)
        {
            // A part that cannot be read as it stands (a key written twice, or text holding half of a character
            // pair) sets aside the whole file when it is at the top (which shelf would be the real one?), else that
            // record alone, kept aside as the file held it.
            if (!HasPlainKeys(document.RootElement))
            {
                SetFileAside(path, "a key at the top of the file is written twice or is not valid text");
                return shelves;
            }

            var aside = new List<(string Shelf, string? Id, JsonElement Entry)>();
            foreach (var member in document.RootElement.EnumerateObject())
            {
                int shelf = Array.IndexOf(ShelfKeys, member.Name);
                if (shelf < 0)
                {
                    if (member.Name != "version")
                    {
                        if (IsReadable(member.Value))
                        {
                            shelves.Extra[member.Name] = JsonNode.Parse(member.Value.GetRawText());
                        }
                        else
                        {
                            aside.Add((member.Name, null, member.Value));
                        }
                    }

                    continue;
                }

                if (member.Value.ValueKind != JsonValueKind.Object)
                {
                    aside.Add((member.Name, null, member.Value));
                    continue;
                }

                var records = shelves.Of((RecordShelf)shelf);
                var entries = member.Value.EnumerateObject().Select((e, i) => (Name: NameOf(e), Index: i, e.Value)).ToList();
                var repeated = entries.Where(e => e.Name is not null).GroupBy(e => e.Name!, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet(StringComparer.Ordinal);
                foreach (var (name, index, value) in entries)
                {
                    if (name is not null && !repeated.Contains(name) && records.Count < MaxRecordsPerShelf && IsValidId(name) && IsReadable(value)
                        && RecordJson.Read(JsonNode.Parse(value.GetRawText())) is { } record)
                    {
                        records[name] = record;
                    }
                    else
                    {
                        aside.Add((member.Name, name ?? $"(a name that is not valid text, entry {index + 1})", value));
                    }
                }
            }

            if (aside.Count > 0)
            {
                SetRecordsAside(path, aside);
            }
        }

        return shelves;
    }

    private static string? NameOf(JsonProperty property)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    // Keys of one object all different and all valid text.
    private static bool HasPlainKeys(JsonElement element)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        return element.EnumerateObject().All(member => NameOf(member) is { } name && seen.Add(name));
    }

    // Whether a part can be read and written back as it stands: no key twice and no text that is not text, at any depth.
    private static bool IsReadable(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                return HasPlainKeys(element) && element.EnumerateObject().All(m => IsReadable(m.Value));
            case JsonValueKind.Array:
                return element.EnumerateArray().All(IsReadable);
            case JsonValueKind.String:
                try
                {
                    _ = element.GetString();
                    return true;
                }
                catch (InvalidOperationException)
                {
                    return false;
                }

            default:
                return true;
        }
    }

    // The parts are written as the file held them (a key written twice or an odd escape included), under their shelves.
    private static void SetRecordsAside(string path, List<(string Shelf, string? Id, JsonElement Entry)> aside)
    {
        string target = KeptAside.PathFor(path, "set-aside");
        try
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var shelf in aside.GroupBy(a => a.Shelf, StringComparer.Ordinal))
                {
                    writer.WritePropertyName(shelf.Key);
                    if (shelf.First().Id is null)
                    {
                        // A shelf that is not an object at all (or a key of a later version) goes whole.
                        writer.WriteRawValue(shelf.First().Entry.GetRawText(), skipInputValidation: true);
                        continue;
                    }

                    writer.WriteStartObject();
                    foreach (var (_, id, entry) in shelf)
                    {
                        writer.WritePropertyName(id!);
                        writer.WriteRawValue(entry.GetRawText(), skipInputValidation: true);
                    }

                    writer.WriteEndObject();
                }

                writer.WriteEndObject();
            }

            AtomicFile.WriteAllBytes(target, buffer.WrittenSpan);
            Log.Warning($"Some records could not be read; they were written to '{target}' and those levels start fresh.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Some records could not be read nor kept aside ({ex.Message}); those levels start fresh.");
        }
    }

    private static void SetFileAside(string path, string why)
    {
        string target = KeptAside.PathFor(path);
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
