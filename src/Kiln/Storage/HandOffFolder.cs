namespace Kiln.Storage;

/// <summary>
/// A folder where a second start of the program leaves short messages for the copy already running (which holds the
/// data directory's lock), and where that copy takes them: one file per message, written atomically so the reader
/// never sees half of one, read through the guarded reader and removed once read.
/// </summary>
public static class HandOffFolder
{
    public const string Extension = ".handoff";

    /// <summary>A message is a line or two; anything larger is not one of ours.</summary>
    public const int MaxMessageBytes = 1024;

    /// <summary>Leaves <paramref name="message"/> for the running copy; throws <see cref="IOException"/> when the folder cannot take it.</summary>
    public static void Drop(string folder, string message)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(message);
        if (System.Text.Encoding.UTF8.GetByteCount(message) > MaxMessageBytes)
        {
            throw new ArgumentException($"A hand-off message has at most {MaxMessageBytes} bytes.", nameof(message));
        }

        // Names sort by when they were left, so messages are taken in the order they came.
        string name = DateTime.UtcNow.Ticks.ToString("D19", System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N") + Extension;
        AtomicFile.WriteAllText(Path.Combine(folder, name), message);
    }

    /// <summary>
    /// Every message left so far, oldest first, each removed as it is taken. A file that the guarded reader refuses
    /// (too large, not a plain file) is removed unread and logged; the folder not being there means no messages.
    /// </summary>
    public static IReadOnlyList<string> Take(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string[] names;
        try
        {
            names = Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + Extension) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The hand-off folder '{folder}' cannot be listed: {ex.Message}");
            return [];
        }

        var messages = new List<string>();
        foreach (string path in names.Order(StringComparer.Ordinal))
        {
            try
            {
                messages.Add(GuardedFile.ReadAllText(path, folder, MaxMessageBytes));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"A hand-off message was left unread: {ex.Message}");
            }

            TryRemove(path);
        }

        return messages;
    }

    /// <summary>Removes what an earlier run left untaken (it ended before it could read it).</summary>
    public static void Clear(string folder) => _ = Take(folder);

    private static void TryRemove(string path)
    {
        try
        {
            // A link in a message's place goes as a name only; what it leads to is not touched.
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"A hand-off message could not be removed: {ex.Message}");
        }
    }
}
