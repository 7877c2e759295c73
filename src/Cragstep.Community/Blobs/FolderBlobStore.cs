using Kiln.Storage;

namespace Cragstep.Community.Blobs;

/// <summary>
/// Blobs as files under one folder (kind/two hex digits/hash), written by the atomic writer and read through the
/// guarded reader. Every process that shares a database must see the same folder (one machine, or a shared volume).
/// </summary>
public sealed class FolderBlobStore(string root) : IBlobStore
{
    public string Root { get; } = Path.GetFullPath(root);

    public Task PutAsync(string key, ReadOnlyMemory<byte> bytes, CancellationToken cancel = default)
    {
        string path = PathOf(key);
        if (!File.Exists(path))
        {
            AtomicFile.WriteAllBytes(path, bytes.Span);
        }

        return Task.CompletedTask;
    }

    public Task<byte[]?> GetAsync(string key, long maxBytes, CancellationToken cancel = default)
    {
        string path = PathOf(key);
        return Task.FromResult(File.Exists(path) ? GuardedFile.ReadAllBytes(path, Root, maxBytes) : null);
    }

    private string PathOf(string key)
    {
        if (!BlobKey.IsKey(key))
        {
            throw new ArgumentException("Not a blob key.", nameof(key));
        }

        int slash = key.IndexOf('/', StringComparison.Ordinal);
        return Path.Combine(Root, key[..slash], key.Substring(slash + 1, 2), key[(slash + 1)..]);
    }
}
