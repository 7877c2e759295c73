using Cragstep.Community.Data;
using Microsoft.Extensions.Caching.Memory;
using Microsoft.Net.Http.Headers;

namespace Cragstep.Community.Web;

/// <summary>
/// A version's preview and package for the pages. A version never changes once stored, so what was read from its
/// package (the preview and both content tags) is kept in memory, up to a bound, instead of reading the package again.
/// </summary>
public sealed class LevelFiles(CommunityStore store) : IDisposable
{
    private const long CacheBytes = 64L * 1024 * 1024;

    private readonly MemoryCache _cache = new(new MemoryCacheOptions { SizeLimit = CacheBytes });

    // The package reader checks maps against the game's block table, which comes with the game's content.
    static LevelFiles() => Kiln.Resources.Register(typeof(Cragstep.Edition.Sharing.LevelPackage).Assembly);

    /// <summary>What a stored version holds for the pages: its preview (null when shared without one) and the tags of both files.</summary>
    public sealed record VersionFiles(byte[]? Preview, EntityTagHeaderValue? PreviewTag, EntityTagHeaderValue PackageTag);

    public async Task<VersionFiles?> FilesAsync(long levelId, long version)
    {
        if (_cache.TryGetValue((levelId, version), out VersionFiles? known))
        {
            return known;
        }

        byte[]? package = await store.PackageAsync(levelId, version);
        if (package is null)
        {
            return null;
        }

        // Stored packages were read with the game's reader when they came in; reading again only takes the preview out.
        byte[]? preview = Cragstep.Edition.Sharing.LevelPackage.Read(package).Preview;
        var files = new VersionFiles(preview, preview is null ? null : WebAssets.TagOf(preview), WebAssets.TagOf(package));
        _cache.Set((levelId, version), files, new MemoryCacheEntryOptions { Size = 256 + (preview?.Length ?? 0) });
        return files;
    }

    public Task<byte[]?> PackageAsync(long levelId, long version) => store.PackageAsync(levelId, version);

    public void Dispose() => _cache.Dispose();
}
