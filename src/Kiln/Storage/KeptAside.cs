using System.Globalization;

namespace Kiln.Storage;

/// <summary>Names a stored file that is moved out of the way (unreadable, or parts of it set aside) so nothing is lost.</summary>
public static class KeptAside
{
    /// <summary>
    /// A new name beside <paramref name="path"/>: "&lt;path&gt;.&lt;why&gt;-&lt;UTC time&gt;-&lt;6 random hex digits&gt;",
    /// so files set aside sort by when it happened and two in the same second do not collide.
    /// </summary>
    public static string PathFor(string path, string why = "unreadable")
    {
        ArgumentNullException.ThrowIfNull(path);
        return $"{path}.{why}-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}-{Guid.NewGuid().ToString("N")[..6]}";
    }
}
