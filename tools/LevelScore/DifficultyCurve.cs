namespace Cragstep.Tools.LevelScore;

/// <summary>The rule the series keeps: from one level to the next the score never falls by more than a tenth.</summary>
public static class DifficultyCurve
{
    public const float MaxDrop = 0.10f;

    /// <summary>The positions i (0-based) where level i + 1 scores more than <see cref="MaxDrop"/> below level i.</summary>
    public static IReadOnlyList<int> Drops(IReadOnlyList<float> scores) =>
        [.. Enumerable.Range(0, Math.Max(0, scores.Count - 1)).Where(i => scores[i + 1] < scores[i] * (1 - MaxDrop) - 1e-4f)];
}
