/*
 * Keeps the devices that sign requests, the nonces they have used and the one player name each may
 * claim. Registering a device, recording a nonce and claiming a name write at once and let a
 * unique violation give the answer, so two requests racing for the same value cannot both win.
 * FindSignerAsync only looks at a nonce; UseNonceAsync records it. Hiding a player rebuilds their
 * board entries through RefreshEntryAsync in the same transaction.
 */
using Dapper;

namespace Cragstep.Community.Data;

public sealed partial class CommunityStore
{
    public enum NameClaim
    {
        Claimed,
        Taken,
        /// <summary>
        /// Also the answer for an id without a device row.
        /// </summary>
        AlreadyClaimed,
    }

    public async Task<DeviceRow?> FindDeviceAsync(string id)
    {
        await using var connection = await database.OpenAsync();
        return await connection.QuerySingleOrDefaultAsync<DeviceRow>(
            "SELECT id, public_key, created_at, name, hidden FROM devices WHERE id = @Id", new { Id = id });
    }

    /// <summary>True when the device is new; false when it was registered already (with this very key, as its id is the key's hash).</summary>
    public async Task<bool> RegisterDeviceAsync(string id, byte[] publicKey)
    {
        await using var connection = await database.OpenAsync();
        try
        {
            await connection.ExecuteAsync(
                "INSERT INTO devices (id, public_key, created_at) VALUES (@Id, @PublicKey, @Now)", new { Id = id, PublicKey = publicKey, Now });
            return true;
        }
        catch (Exception ex) when (Database.IsUniqueViolation(ex))
        {
            return false;
        }
    }

    /// <summary>The device that signs a request, and whether it used this nonce before: one round trip for both.</summary>
    public async Task<DeviceRow?> FindSignerAsync(string id, string nonce)
    {
        await using var connection = await database.OpenAsync();
        // Null means no such device. The nonce is only looked at here, so two copies of a request
        // may both see 0; the insert in UseNonceAsync decides between them.
        return await connection.QuerySingleOrDefaultAsync<DeviceRow>(
            "SELECT id, public_key, created_at, name, hidden, " +
            "CASE WHEN EXISTS (SELECT 1 FROM nonces WHERE device_id = @Id AND nonce = @Nonce) THEN 1 ELSE 0 END AS nonce_seen FROM devices WHERE id = @Id",
            new { Id = id, Nonce = nonce });
    }

    /// <summary>Now and then (one call in 64), drops the nonces older than the window: those can never come back.</summary>
    public async Task ForgetOldNoncesAsync(TimeSpan forgetAfter)
    {
        if (Random.Shared.Next(64) == 0)
        {
            await using var connection = await database.OpenAsync();
            // With a window of 10 minutes and Now at 1,000,000, rows seen before 400,000 go and
            // one seen at exactly 400,000 stays. The window must last at least as long as a signed
            // request is accepted, or a used nonce would pass as new.
            await connection.ExecuteAsync("DELETE FROM nonces WHERE seen_at < @Before", new { Before = Now - (long)forgetAfter.TotalMilliseconds });
        }
    }

    /// <summary>Records a nonce; false when the device used it before.</summary>
    public async Task<bool> UseNonceAsync(string deviceId, string nonce)
    {
        await using var connection = await database.OpenAsync();
        try
        {
            await connection.ExecuteAsync(
                "INSERT INTO nonces (device_id, nonce, seen_at) VALUES (@DeviceId, @Nonce, @Now)", new { DeviceId = deviceId, Nonce = nonce, Now });
            return true;
        }
        catch (Exception ex) when (Database.IsUniqueViolation(ex))
        {
            return false;
        }
    }

    public async Task<NameClaim> ClaimNameAsync(string deviceId, string name, string key, string search)
    {
        await using var connection = await database.OpenAsync();
        try
        {
            // The test for a null name sits in the update itself, so a second claim by the same
            // device changes 0 rows and keeps the first name.
            int changed = await connection.ExecuteAsync(
                "UPDATE devices SET name = @Name, name_key = @Key, name_search = @Search WHERE id = @Id AND name IS NULL",
                new { Id = deviceId, Name = name, Key = key, Search = search });
            return changed == 1 ? NameClaim.Claimed : NameClaim.AlreadyClaimed;
        }
        catch (Exception ex) when (Database.IsUniqueViolation(ex))
        {
            return NameClaim.Taken;
        }
    }

    /// <summary>
    /// The key must be made the same way as the one given to ClaimNameAsync. Hidden players are
    /// returned too.
    /// </summary>
    public async Task<DeviceRow?> FindPlayerAsync(string nameKey)
    {
        await using var connection = await database.OpenAsync();
        return await connection.QuerySingleOrDefaultAsync<DeviceRow>(
            "SELECT id, public_key, created_at, name, hidden FROM devices WHERE name_key = @Key", new { Key = nameKey });
    }

    /// <summary>Hides a player (or shows them again), taking their entries off every board they are on (or putting them back).</summary>
    public async Task<bool> SetPlayerHiddenAsync(string nameKey, bool hidden, long simulationVersion)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        string? id = await connection.QuerySingleOrDefaultAsync<string>("SELECT id FROM devices WHERE name_key = @Key", new { Key = nameKey }, transaction);
        if (id is null)
        {
            return false;
        }

        // The flag goes first: RefreshEntryAsync reads it within this transaction to decide
        // whether the player may have an entry.
        await connection.ExecuteAsync("UPDATE devices SET hidden = @Hidden WHERE id = @Id", new { Id = id, Hidden = hidden ? 1L : 0L }, transaction);
        // Boards are found through ranked runs, not entries, since a hidden player has no entries
        // to find them by when shown again.
        var boards = await connection.QueryAsync<RunRow>(
            "SELECT DISTINCT level_id, version, input_mode, device_id FROM runs WHERE device_id = @Id AND state = 'ranked'", new { Id = id }, transaction);
        foreach (var board in boards.ToList())
        {
            await RefreshEntryAsync(connection, transaction, board, simulationVersion);
        }

        await transaction.CommitAsync();
        return true;
    }
}
