using System.Text.Json;
using System.Text.Json.Nodes;
using Kiln.Storage;

namespace Kiln.Raylib;

/// <summary>
/// The window's placement between runs, in a small JSON file of its own. It is replaced whole on every save; a
/// file that cannot be read is kept aside under a new name and the window opens with its defaults. Keys this
/// version does not know are written back as they were.
/// </summary>
public sealed class WindowPlacementFile
{
    /// <summary>A placement is a few numbers; anything much larger is not one of our files.</summary>
    public const int MaximumBytes = 16 * 1024;

    private readonly string _path;
    private readonly JsonObject _root;

    private WindowPlacementFile(string path, JsonObject root, WindowPlacement? placement)
    {
        _path = path;
        _root = root;
        Placement = placement;
    }

    /// <summary>What the file held, or none when there was no usable file.</summary>
    public WindowPlacement? Placement { get; }

    /// <summary>Reads the file at <paramref name="path"/>; never throws for a missing or broken file.</summary>
    public static WindowPlacementFile Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path) && new FileInfo(path).LinkTarget is null)
        {
            return new WindowPlacementFile(path, [], null);
        }

        try
        {
            string text = GuardedFile.ReadAllText(path, Path.GetDirectoryName(Path.GetFullPath(path))!, MaximumBytes);
            var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                ?? throw new InvalidDataException("the file does not hold a JSON object");
            return new WindowPlacementFile(path, root, Read(root));
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or ArgumentException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            KeepAside(path, ex.Message);
            return new WindowPlacementFile(path, [], null);
        }
    }

    /// <summary>Writes the placement, keeping the file's other keys; a failure is logged, not thrown.</summary>
    public void Save(WindowPlacement placement)
    {
        ArgumentNullException.ThrowIfNull(placement);
        _root["width"] = placement.Width;
        _root["height"] = placement.Height;
        SetOrRemove("x", placement.X);
        SetOrRemove("y", placement.Y);
        _root["fullScreen"] = placement.FullScreen;
        try
        {
            AtomicFile.WriteAllText(_path, _root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window's placement could not be saved to '{_path}' ({ex.Message}); it opens with its defaults next time.");
        }
    }

    private void SetOrRemove(string key, int? value)
    {
        if (value is { } v)
        {
            _root[key] = v;
        }
        else
        {
            _root.Remove(key);
        }
    }

    private static WindowPlacement Read(JsonObject root)
    {
        int width = Side(root, "width", WindowPlacement.MinimumWidth);
        int height = Side(root, "height", WindowPlacement.MinimumHeight);
        int? x = Coordinate(root, "x");
        int? y = Coordinate(root, "y");
        if (x is null != y is null)
        {
            throw new InvalidDataException("the window's position needs both x and y");
        }

        bool fullScreen = root["fullScreen"] is { } flag ? flag.GetValue<bool>() : false;
        return new WindowPlacement(width, height, x, y, fullScreen);
    }

    private static int Side(JsonObject root, string key, int minimum)
    {
        int value = root[key]?.GetValue<int>() ?? throw new InvalidDataException($"'{key}' is missing");
        return value >= minimum && value <= WindowPlacement.MaximumSide
            ? value
            : throw new InvalidDataException($"'{key}' is {value}, outside {minimum}..{WindowPlacement.MaximumSide}");
    }

    private static int? Coordinate(JsonObject root, string key)
    {
        if (root[key] is not { } node)
        {
            return null;
        }

        // Compared as it stands: the absolute value of the lowest int does not exist.
        int value = node.GetValue<int>();
        const int Far = 4 * WindowPlacement.MaximumSide;
        return value is >= -Far and <= Far
            ? value
            : throw new InvalidDataException($"'{key}' is {value}, far off any screen");
    }

    private static void KeepAside(string path, string reason)
    {
        string aside = KeptAside.PathFor(path);
        try
        {
            File.Move(path, aside);
            Log.Warning($"The window's placement could not be read ({reason}); it was moved to '{aside}' and the window opens with its defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window's placement '{path}' could not be read ({reason}) nor moved aside ({ex.Message}); the window opens with its defaults.");
        }
    }
}
