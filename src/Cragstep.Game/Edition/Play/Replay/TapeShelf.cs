using Cragstep.Edition.Play.Ghosts;
using Kiln;
using Kiln.Storage;

namespace Cragstep.Edition.Play.Replay;

/// <summary>
/// The tape of a level's best run, in a file of its own beside the run's ghost (the same name, ".tape"), written
/// atomically. Files are outside input: read through the guarded reader with the size checked first, and a damaged
/// one is kept aside.
/// </summary>
public static class TapeShelf
{
    public const string Extension = ".tape";

    /// <summary>The tape file of record <paramref name="id"/>; always inside the ghosts' folder.</summary>
    public static string PathOf(RecordShelf shelf, string id) => Path.ChangeExtension(GhostShelf.PathOf(shelf, id), Extension);

    /// <summary>Writes the tape atomically; false (logged) when it cannot be written, and nothing else changes.</summary>
    public static bool Save(RecordShelf shelf, string id, RunTape tape)
    {
        ArgumentNullException.ThrowIfNull(tape);
        string path = PathOf(shelf, id);
        try
        {
            AtomicFile.WriteAllBytes(path, tape.ToBytes());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The tape of the best run could not be saved to '{path}' ({ex.Message}); the level keeps the tape it had.");
            return false;
        }
    }

    /// <summary>The tape of record <paramref name="id"/>; null, logged, when there is none or it does not hold up (a damaged one is moved aside).</summary>
    public static RunTape? Load(RecordShelf shelf, string id)
    {
        string path = PathOf(shelf, id);
        if (!File.Exists(path))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = GuardedFile.ReadAllBytes(path, Path.GetDirectoryName(path)!, RunTape.MaxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The tape '{path}' could not be read ({ex.Message}).");
            return null;
        }

        if (!RunTape.TryRead(bytes, out var tape, out string? reason))
        {
            string aside = KeptAside.PathFor(path);
            try
            {
                File.Move(path, aside);
                Log.Warning($"The tape '{path}' is ignored ({reason}); it was moved to '{aside}'.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The tape '{path}' is ignored ({reason}) and could not be moved aside ({ex.Message}).");
            }

            return null;
        }

        return tape;
    }
}
