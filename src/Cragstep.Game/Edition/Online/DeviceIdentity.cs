using System.Security.Cryptography;
using System.Text;
using Kiln;
using Kiln.Storage;

namespace Cragstep.Edition.Online;

/// <summary>
/// This device's key for the community server: an ECDSA P-256 key made once, kept in "device.key" in the data
/// directory (readable by the user alone on Unix), never logged. Only its public part and signatures made with it
/// leave the device; logging out deletes it, and with it the name it claimed.
/// </summary>
public sealed class DeviceIdentity : IDisposable
{
    public const string FileName = "device.key";

    /// <summary>A PKCS#8 P-256 key is about 140 bytes; anything larger is not ours.</summary>
    public const int MaxFileBytes = 4096;

    /// <summary>Owner read and write only.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly ECDsa _key;

    private DeviceIdentity(ECDsa key)
    {
        _key = key;
        PublicKey = key.ExportSubjectPublicKeyInfo();
        Id = IdOf(PublicKey);
    }

    /// <summary>SubjectPublicKeyInfo DER of the public key.</summary>
    public byte[] PublicKey { get; }

    /// <summary>Lower-case hex of the first 16 bytes of the SHA-256 of <see cref="PublicKey"/>.</summary>
    public string Id { get; }

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    public static string DefaultPath => PathIn(AppPaths.PersistentDataPath);

    public static string IdOf(byte[] publicKey) => Convert.ToHexStringLower(SHA256.HashData(publicKey).AsSpan(0, 16));

    /// <summary>
    /// The key in <paramref name="path"/>, made and stored when there is none. A file that is not a P-256 key is kept
    /// aside (its content never logged) and a new key takes its place: the old identity cannot be read back anyway.
    /// </summary>
    public static DeviceIdentity LoadOrCreate(string? path = null)
    {
        path ??= DefaultPath;
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (File.Exists(path))
        {
            try
            {
                byte[] bytes = GuardedFile.ReadAllBytes(path, folder, MaxFileBytes);
                try
                {
                    var key = ECDsa.Create();
                    key.ImportPkcs8PrivateKey(bytes, out _);
                    if (key.KeySize == 256 && key.ExportParameters(false).Curve.Oid.Value == ECCurve.NamedCurves.nistP256.Oid.Value)
                    {
                        return new DeviceIdentity(key);
                    }

                    key.Dispose();
                }
                finally
                {
                    CryptographicOperations.ZeroMemory(bytes);
                }
            }
            catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The device key cannot be read ({ex.GetType().Name}); it is kept aside and a new one is made.");
            }

            KeepAside(path);
        }

        var made = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] pkcs8 = made.ExportPkcs8PrivateKey();
        try
        {
            AtomicFile.WriteAllBytes(path, pkcs8, FileMode);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(pkcs8);
        }

        var identity = new DeviceIdentity(made);
        Log.Info($"A device key was made for the community server (device {identity.Id}).");
        return identity;
    }

    /// <summary>Deletes the key file: the next connection makes a new device with no name.</summary>
    public static void Forget(string? path = null)
    {
        path ??= DefaultPath;
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The device key could not be deleted: {ex.Message}");
        }
    }

    /// <summary>The signature headers' value: ECDSA P-256 over SHA-256, r ‖ s, base64.</summary>
    public string Sign(string method, string pathAndQuery, long timestampMs, string nonce, ReadOnlySpan<byte> body) =>
        Convert.ToBase64String(_key.SignData(Payload(method, pathAndQuery, timestampMs, nonce, body), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>The lines a signature covers, joined by a line feed.</summary>
    public static byte[] Payload(string method, string pathAndQuery, long timestampMs, string nonce, ReadOnlySpan<byte> body) =>
        Encoding.UTF8.GetBytes(string.Join('\n', "CRAGSTEP-V1", method.ToUpperInvariant(), pathAndQuery,
            timestampMs.ToString(System.Globalization.CultureInfo.InvariantCulture), nonce, Convert.ToHexStringLower(SHA256.HashData(body))));

    public void Dispose() => _key.Dispose();

    private static void KeepAside(string path)
    {
        try
        {
            File.Move(path, $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}-{Guid.NewGuid().ToString("N")[..8]}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The unreadable device key could not be kept aside: {ex.Message}");
            Forget(path);
        }
    }
}
