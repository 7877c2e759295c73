using System.Data.Common;
using Dapper;

namespace Cragstep.Community.Data;

public sealed partial class CommunityStore
{
    /// <summary>Counts a play of a level version once per device.</summary>
    public async Task CountPlayAsync(long levelId, long version, string deviceId)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        await CountPlayAsync(connection, transaction, levelId, version, deviceId);
        await transaction.CommitAsync();
    }

    private static async Task CountPlayAsync(DbConnection connection, DbTransaction transaction, long levelId, long version, string deviceId)
    {
        int added = await connection.ExecuteAsync(
            "INSERT INTO plays (level_id, version, device_id) VALUES (@LevelId, @Version, @DeviceId) ON CONFLICT DO NOTHING",
            new { LevelId = levelId, Version = version, DeviceId = deviceId },
            transaction);
        if (added == 1)
        {
            await connection.ExecuteAsync(
                "UPDATE levels SET plays = plays + 1, finish_permille = (finishes * 1000) / (plays + 1) WHERE id = @LevelId", new { LevelId = levelId }, transaction);
        }
    }

    private static async Task CountFinishAsync(DbConnection connection, DbTransaction transaction, long levelId, long version, string deviceId)
    {
        int added = await connection.ExecuteAsync(
            "INSERT INTO finishes (level_id, version, device_id) VALUES (@LevelId, @Version, @DeviceId) ON CONFLICT DO NOTHING",
            new { LevelId = levelId, Version = version, DeviceId = deviceId },
            transaction);
        if (added == 1)
        {
            await connection.ExecuteAsync(
                "UPDATE levels SET finishes = finishes + 1, finish_permille = ((finishes + 1) * 1000) / CASE WHEN plays = 0 THEN 1 ELSE plays END WHERE id = @LevelId",
                new { LevelId = levelId },
                transaction);
        }
    }

    /// <summary>Stores the player's stars for a level version they finished (a second rating replaces the first); false when they never finished it.</summary>
    public async Task<bool> RateAsync(long levelId, long version, string deviceId, long stars)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var key = new { LevelId = levelId, Version = version, DeviceId = deviceId, Stars = stars };
        bool finished = await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM finishes WHERE level_id = @LevelId AND version = @Version AND device_id = @DeviceId", key, transaction) > 0;
        if (!finished)
        {
            return false;
        }

        await connection.ExecuteAsync(
            "INSERT INTO ratings (level_id, version, device_id, stars) VALUES (@LevelId, @Version, @DeviceId, @Stars) " +
            "ON CONFLICT (level_id, version, device_id) DO UPDATE SET stars = @Stars",
            key,
            transaction);
        long sum = await connection.ExecuteScalarAsync<long>("SELECT CAST(COALESCE(SUM(stars), 0) AS BIGINT) FROM ratings WHERE level_id = @LevelId", key, transaction);
        long count = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ratings WHERE level_id = @LevelId", key, transaction);
        await connection.ExecuteAsync(
            "UPDATE levels SET rating_sum = @Sum, rating_count = @Count, rating_milli = @Milli WHERE id = @LevelId",
            new { LevelId = levelId, Sum = sum, Count = count, Milli = count == 0 ? 0 : sum * 1000 / count },
            transaction);
        await transaction.CommitAsync();
        return true;
    }
}
