using Kiln;
using Kiln.Storage;

namespace Cragstep.Edition.Menus;

/// <summary>
/// One player setting: its default, the stored text under "settings.&lt;id&gt;", how the screen shows it and how the
/// screen's arrows step it. A stored text that cannot be read leaves the default in place with a warning.
/// </summary>
public abstract class Setting(string id, string title)
{
    public const string StorePrefix = "settings.";

    public string Id { get; } = id;

    public string Title { get; } = title;

    public string StoreKey => StorePrefix + Id;

    /// <summary>The settings screen's page that lists it.</summary>
    public string Page { get; init; } = GeneralPage;

    /// <summary>The first page, of the settings of the whole game.</summary>
    public const string GeneralPage = "Settings";

    /// <summary>A line the screen shows under the row, or null.</summary>
    public string? Note { get; init; }

    /// <summary>The value as the screen shows it.</summary>
    public abstract string Display { get; }

    /// <summary>Moves to the next (+1) or previous (−1) value; toggles flip either way.</summary>
    public abstract void Step(int direction);

    public abstract void Reset();

    public abstract bool IsDefault { get; }

    /// <summary>A stored text longer than this is not a value of this setting.</summary>
    protected virtual int MaxStoredLength => 64;

    /// <summary>The value as stored.</summary>
    protected abstract string Text { get; }

    /// <summary>Takes a stored text; false when it is not a value of this setting.</summary>
    protected abstract bool TryRead(string text);

    internal void Load()
    {
        Reset();
        if (!KeyValueStore.HasKey(StoreKey))
        {
            return;
        }

        string text = KeyValueStore.GetString(StoreKey, "\0");
        if (text.Length > MaxStoredLength || !TryRead(text))
        {
            Reset();
            Log.Warning($"The stored setting '{Title}' ({StoreKey}) cannot be read; it is back to its default, {Display}.");
        }
    }

    internal void Store()
    {
        // Only what differs from the default is kept, so a store without settings plays with the defaults.
        if (IsDefault)
        {
            KeyValueStore.DeleteKey(StoreKey);
        }
        else
        {
            KeyValueStore.SetString(StoreKey, Text);
        }
    }
}
