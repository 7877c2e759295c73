/*
 * Checks the names KeptAside.PathFor gives to files moved out of the way; it only compares paths,
 * so nothing has to exist on disk.
 */
using System.Globalization;
using Kiln.Storage;

namespace Kiln.Tests.Storage;

public sealed class KeptAsideTests
{
    [Theory]
    [InlineData("unreadable")]
    [InlineData("set-aside")]
    public void A_file_kept_aside_gets_a_new_name_beside_it_with_the_time_in_utc(string why)
    {
        string path = Path.Combine(Path.GetTempPath(), "data", "records.json");
        var before = DateTime.UtcNow.AddSeconds(-1);

        string first = KeptAside.PathFor(path, why);
        string second = KeptAside.PathFor(path, why);

        Assert.NotEqual(first, second);
        Assert.Equal(Path.GetDirectoryName(path), Path.GetDirectoryName(first));
        Assert.StartsWith(path + "." + why + "-", first, StringComparison.Ordinal);
        // Skips the path, a dot, the reason and a dash, hence the 2, leaving fourteen digits, a
        // dash and six hex digits.
        string[] parts = first[(path.Length + why.Length + 2)..].Split('-');
        var stamp = DateTime.ParseExact(parts[0], "yyyyMMddHHmmss", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
        // The stamp holds whole seconds, so the lower bound is cut down to its second too.
        Assert.InRange(stamp, before.AddTicks(-(before.Ticks % TimeSpan.TicksPerSecond)), DateTime.UtcNow.AddSeconds(1));
        Assert.Matches("^[0-9a-f]{6}$", parts[1]);
    }
}
