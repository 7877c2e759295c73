using System.Text.Json.Nodes;

namespace Cragstep.Edition.Play;

/// <summary>One record as the records file holds it; reading checks every value and rejects the record if one is off.</summary>
internal static class RecordJson
{
    private static readonly string[] RecordKeys = ["fingerprint", "attempts", "fails", "completions", "best"];
    private static readonly string[] BestKeys = ["time", "ms"];

    public static LevelRecord? Read(JsonNode? node)
    {
        if (node is not JsonObject o
            || !TryString(o["fingerprint"], out var fingerprint)
            || !TryCount(o, "attempts", out int attempts)
            || !TryCount(o, "fails", out int fails)
            || !TryCount(o, "completions", out int completions))
        {
            return null;
        }

        BestRun? best = null;
        if (o["best"] is { } bestNode)
        {
            if (ReadBest(bestNode) is not { } read)
            {
                return null;
            }

            best = read;
        }

        return new LevelRecord
        {
            Fingerprint = fingerprint,
            Attempts = attempts,
            Fails = fails,
            Completions = completions,
            Best = best,
            Extra = Extras(o, RecordKeys),
        };
    }

    public static JsonObject Write(LevelRecord record)
    {
        var o = new JsonObject
        {
            ["fingerprint"] = record.Fingerprint,
            ["attempts"] = record.Attempts,
            ["fails"] = record.Fails,
            ["completions"] = record.Completions,
        };
        if (record.Best is { } best)
        {
            // "time" stays in seconds to the centisecond for games that read only that; "ms" is the official time.
            var b = new JsonObject { ["time"] = RunTime.Seconds(best.Centiseconds), ["ms"] = best.Milliseconds };
            foreach (var (key, value) in best.Extra)
            {
                b[key] = value?.DeepClone();
            }

            o["best"] = b;
        }

        foreach (var (key, value) in record.Extra)
        {
            o[key] = value?.DeepClone();
        }

        return o;
    }

    private static BestRun? ReadBest(JsonNode node)
    {
        if (node is not JsonObject o || o["time"] is not JsonValue v || !v.TryGetValue<double>(out double seconds)
            || !double.IsFinite(seconds) || seconds < 0 || seconds >= RunTime.Seconds(RunTime.MaxCentiseconds))
        {
            return null;
        }

        long centiseconds = (long)Math.Round(seconds * 100.0);
        long milliseconds = centiseconds * 10;

        // The official time, when it is there and agrees with the shown one; a best from before it was kept reads as its centiseconds.
        if (o["ms"] is JsonValue exact && exact.TryGetValue<long>(out long ms) && ms >= 0 && ms / 10 == centiseconds)
        {
            milliseconds = ms;
        }

        return new BestRun { Milliseconds = milliseconds, Extra = Extras(o, BestKeys) };
    }

    private static bool TryString(JsonNode? node, out string value)
    {
        value = "";
        string? s;
        try
        {
            if (node is not JsonValue v || !v.TryGetValue(out s) || s.Length > RecordBook.MaxFingerprintLength)
            {
                return false;
            }
        }
        catch (InvalidOperationException)
        {
            // Half of a character pair (a lone surrogate) is no text.
            return false;
        }

        value = s;
        return true;
    }

    // A missing count is 0; a present one must be a whole number from 0 up.
    private static bool TryCount(JsonObject o, string key, out int count)
    {
        count = 0;
        if (!o.TryGetPropertyValue(key, out var node))
        {
            return true;
        }

        return node is JsonValue v && v.TryGetValue(out count) && count >= 0;
    }

    private static JsonObject Extras(JsonObject o, string[] known)
    {
        var extra = new JsonObject();
        foreach (var (key, value) in o)
        {
            if (Array.IndexOf(known, key) < 0)
            {
                extra[key] = value?.DeepClone();
            }
        }

        return extra;
    }
}
