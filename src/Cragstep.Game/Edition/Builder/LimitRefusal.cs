namespace Cragstep.Edition.Builder;

/// <summary>Why an edit was turned down: the string key of the sentence, and the figure it names.</summary>
public readonly record struct LimitRefusal(string Key, long Value)
{
    public const string TooManyChunks = "edit_too_many_chunks";

    public const string MapTooLong = "edit_map_too_long";

    public const string CellTooFar = "edit_cell_too_far";

    /// <summary>The sentence in the player's language with the figure put in for its "{0}".</summary>
    public string Describe() =>
        StringsManager.Fill(StringsManager.Instance().GetString(Key, Key), Value.ToString("N0", System.Globalization.CultureInfo.InvariantCulture));
}
