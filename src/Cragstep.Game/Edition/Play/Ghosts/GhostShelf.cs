using System.Security.Cryptography;
using System.Text;
using Kiln;
using Kiln.Storage;

namespace Cragstep.Edition.Play.Ghosts;

/// <summary>
/// The ghost files in the data directory: Ghosts/levels/ for the built-in series, Ghosts/myLevels/ for the
/// player's own levels, one file per record key. A key never becomes a path as it stands: the file name is its
/// plain letters (for people looking in the folder) and a hash of the whole key (so two keys never share a
/// file). Files are outside input: size-checked before they are read, and a damaged one is kept aside.
/// </summary>
public static class GhostShelf
{
    public const string FolderName = "Ghosts";

    public const string Extension = ".ghost";

    private const int NameLetters = 40;

    public static string Folder => Path.Combine(AppPaths.PersistentDataPath, FolderName);

    /// <summary>The file of the ghost of record <paramref name="id"/>; always inside <see cref="Folder"/>.</summary>
    public static string PathOf(RecordShelf shelf, string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        var name = new StringBuilder(NameLetters + 18);
        foreach (char c in id)
        {
            if (name.Length == NameLetters)
            {
                break;
            }

            if (char.IsAsciiLetterOrDigit(c) || c is '_' or '-')
            {
                name.Append(c);
            }
        }

        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id)))[..16];
        name.Append('-').Append(hash).Append(Extension);
        return Path.Combine(Folder, shelf switch { RecordShelf.BuiltIn => "levels", RecordShelf.MyLevels => "myLevels", _ => "community" }, name.ToString());
    }

    /// <summary>Writes the ghost atomically; false (logged) when it cannot be written, and nothing else changes.</summary>
    public static bool Save(RecordShelf shelf, string id, GhostRun run)
    {
        string path = PathOf(shelf, id);
        try
        {
            AtomicFile.WriteAllBytes(path, GhostFile.Write(run));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The ghost of the best run could not be saved to '{path}' ({ex.Message}); the level keeps the ghost it had.");
            return false;
        }
    }

    /// <summary>
    /// The ghost of the best run of record <paramref name="id"/> on the map with <paramref name="fingerprint"/>,
    /// recorded at <paramref name="fixedStep"/>; null, with one warning, when there is none that fits.
    /// </summary>
    public static GhostRun? Load(RecordShelf shelf, string id, string fingerprint, long? best, float fixedStep)
    {
        string path = PathOf(shelf, id);
        if (!File.Exists(path) && new FileInfo(path).LinkTarget is null)
        {
            if (best is not null)
            {
                Log.Warning($"The best run of this level has no ghost ('{path}' is missing); the level plays without one.");
            }

            return null;
        }

        byte[] bytes;
        try
        {
            // Not a plain file of its shelf's folder, or too large: kept aside, as a damaged ghost is.
            GuardedFile.Check(path, Path.GetDirectoryName(path)!, GhostFile.MaxBytes);
        }
        catch (IOException ex)
        {
            SetAside(path, ex.Message);
            return null;
        }

        try
        {
            bytes = GuardedFile.ReadAllBytes(path, Path.GetDirectoryName(path)!, GhostFile.MaxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The ghost '{path}' could not be read ({ex.Message}); the level plays without one.");
            return null;
        }

        if (!GhostFile.TryRead(bytes, out var run, out string? problem))
        {
            SetAside(path, problem);
            return null;
        }

        string? mismatch = run.Fingerprint != fingerprint ? "it was recorded on another version of the map"
            : run.FixedStep != fixedStep ? $"it was recorded at {run.FixedStep} s per step, and the game steps {fixedStep} s"
            : best != run.Centiseconds ? "it is not the level's best run"
            : null;
        if (mismatch is not null)
        {
            Log.Warning($"The ghost '{path}' is ignored: {mismatch}. The next best run replaces it.");
            return null;
        }

        return run;
    }

    /// <summary>Removes every ghost (logging out clears everything stored).</summary>
    public static void DeleteAll()
    {
        try
        {
            if (Directory.Exists(Folder))
            {
                Directory.Delete(Folder, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The ghosts in '{Folder}' could not all be removed ({ex.Message}).");
        }
    }

    private static void SetAside(string path, string why)
    {
        string target = KeptAside.PathFor(path);
        try
        {
            File.Move(path, target);
            Log.Warning($"The ghost '{path}' is ignored ({why}); it was moved to '{target}' and the level plays without one.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The ghost '{path}' is ignored ({why}) and could not be moved aside ({ex.Message}); the level plays without one.");
        }
    }
}
