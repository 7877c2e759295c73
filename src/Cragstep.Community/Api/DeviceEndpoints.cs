/*
 * Registers a device's public key and lets a registered device claim its display name.
 * Registration cannot look up a stored key, so it reads the body itself and checks the signature
 * against the key inside it; claiming a name goes through SignedRequests.ReadAsync, which supplies
 * the device. Both hand the final decision on duplicates to the store.
 */
using Cragstep.Community.Data;
using Cragstep.Community.Names;
using Cragstep.Community.Security;

namespace Cragstep.Community.Api;

public static class DeviceEndpoints
{
    public static void Map(IEndpointRouteBuilder v1)
    {
        v1.MapPost("/devices", RegisterAsync);
        v1.MapPut("/me/name", ClaimNameAsync);
    }

    private static async Task<IResult> RegisterAsync(HttpContext context, SignedRequests signed, CommunityStore store)
    {
        byte[] body = await BoundedBody.ReadAsync(context.Request, SignedRequests.DefaultBodyCap);
        var request = JsonBody.Read<RegisterRequest>(body);
        // The fixed buffer also caps the key: base64 that decodes to more than 1024 bytes fails
        // the conversion and is refused.
        byte[] publicKey = new byte[1024];
        if (request.PublicKey is null || !Convert.TryFromBase64String(request.PublicKey, publicKey, out int length))
        {
            throw ApiProblem.BadRequest("public_key_invalid", "publicKey must be a P-256 public key, SubjectPublicKeyInfo DER in base64.");
        }

        // Cut to the decoded length, since the id and the stored key must not include the buffer's
        // unused tail.
        publicKey = publicKey[..length];
        using (var key = DeviceKey.TryImport(publicKey))
        {
            if (key is null)
            {
                throw ApiProblem.BadRequest("public_key_invalid", "publicKey must be a P-256 public key, SubjectPublicKeyInfo DER in base64.");
            }
        }

        string id = DeviceKey.IdOf(publicKey);
        if (context.Request.Headers[RequestSignature.DeviceHeader] != id)
        {
            throw ApiProblem.BadRequest("device_mismatch", $"{RequestSignature.DeviceHeader} must be this key's id, {id}.");
        }

        // Must come before the store call, so that a key is registered only by a caller who can
        // sign with it.
        await signed.VerifyAsync(context, body, id, publicKey);
        bool added = await store.RegisterDeviceAsync(id, publicKey);
        // Registering the same key again is no error: it answers 200 with the same id instead of
        // 201.
        return added ? Results.Created($"/v1/devices/{id}", new { deviceId = id }) : Results.Ok(new { deviceId = id });
    }

    private static async Task<IResult> ClaimNameAsync(HttpContext context, SignedRequests signed, CommunityStore store)
    {
        var request = await signed.ReadAsync(context);
        var wanted = JsonBody.Read<NameRequest>(request.Body);
        if (!DisplayName.TryClean(wanted.Name, out string name, out string problem))
        {
            throw ApiProblem.BadRequest("name_invalid", problem);
        }

        // The reserved check and the claim both use the key, not the spelling, so variants with
        // the same key count as one name.
        string key = DisplayName.Key(name);
        if (DisplayName.Reserved.Contains(key))
        {
            throw ApiProblem.Conflict("name_reserved", "That name is reserved", "This name is kept for the game's own use. Pick another.");
        }

        return await store.ClaimNameAsync(request.Device.Id, name, key, CommunityStore.SearchText(name)) switch
        {
            CommunityStore.NameClaim.Claimed => Results.Ok(new { name }),
            CommunityStore.NameClaim.Taken => throw ApiProblem.Conflict("name_taken", "That name is taken", "Someone already plays as a name that looks like this one. Pick another."),
            _ => throw ApiProblem.Conflict("name_already_claimed", "You have a name", $"This device already plays as {request.Device.Name}."),
        };
    }
}
