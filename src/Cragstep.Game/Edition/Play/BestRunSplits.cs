using System.Text.Json.Nodes;

namespace Cragstep.Edition.Play;

/// <summary>
/// The split times of a best run, kept beside its time as "splits": the seconds at each checkpoint, in the order
/// the run reached them. They live among the best run's extra keys, so a game without checkpoints carries them
/// along untouched; a list that does not read as times counts as none and is left as it is.
/// </summary>
public static class BestRunSplits
{
    public const string Key = "splits";

    /// <summary>More checkpoints than any course has; a longer list is not read.</summary>
    public const int MaxSplits = 256;

    /// <summary>The splits in centiseconds, or none when the best run has no readable list.</summary>
    public static IReadOnlyList<long>? Of(BestRun? best)
    {
        if (best?.Extra[Key] is not JsonArray array || array.Count > MaxSplits)
        {
            return null;
        }

        var splits = new long[array.Count];
        for (int i = 0; i < splits.Length; i++)
        {
            if (array[i] is not JsonValue v || !v.TryGetValue<double>(out double seconds) || !double.IsFinite(seconds)
                || seconds < 0 || seconds >= RunTime.Seconds(RunTime.MaxCentiseconds))
            {
                return null;
            }

            splits[i] = (long)Math.Round(seconds * 100.0);
        }

        return splits;
    }

    /// <summary>Stores <paramref name="splits"/> (centiseconds) with the best run; an empty list removes the key.</summary>
    public static void Set(BestRun best, IReadOnlyList<long> splits)
    {
        ArgumentNullException.ThrowIfNull(best);
        ArgumentNullException.ThrowIfNull(splits);
        if (splits.Count == 0)
        {
            best.Extra.Remove(Key);
            return;
        }

        var array = new JsonArray();
        foreach (long cs in splits.Take(MaxSplits))
        {
            array.Add(RunTime.Seconds(cs));
        }

        best.Extra[Key] = array;
    }
}
