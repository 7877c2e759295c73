namespace Cragstep.Community.Blobs;

/// <summary>
/// Where the service keeps the bytes it is sent (level packages, creator and run tapes): whole objects under keys the
/// service makes itself (<see cref="BlobKey"/>), written once and never changed. The one-machine store is a folder;
/// an S3-compatible bucket serves behind the same calls when several machines share the work.
/// </summary>
public interface IBlobStore
{
    /// <summary>Stores the bytes under the key, atomically; storing the same key again is harmless (keys name their content).</summary>
    Task PutAsync(string key, ReadOnlyMemory<byte> bytes, CancellationToken cancel = default);

    /// <summary>The bytes under the key, or null when there are none; more than <paramref name="maxBytes"/> is refused before reading.</summary>
    Task<byte[]?> GetAsync(string key, long maxBytes, CancellationToken cancel = default);
}
