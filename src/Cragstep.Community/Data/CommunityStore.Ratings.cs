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

    // A level's counts move through level_tallies (see FoldTalliesAsync): the level's row is not locked here.
    private static async Task CountPlayAsync(DbConnection connection, DbTransaction transaction, long levelId, long version, string deviceId) =>
        await CountOnceAsync(connection, transaction, "plays", levelId, version, deviceId);

    private static async Task CountFinishAsync(DbConnection connection, DbTransaction transaction, long levelId, long version, string deviceId) =>
        await CountOnceAsync(connection, transaction, "finishes", levelId, version, deviceId);

    // `table` is one of the two constant names above, never from a request.
    private static async Task CountOnceAsync(DbConnection connection, DbTransaction transaction, string table, long levelId, long version, string deviceId)
    {
        var key = new { LevelId = levelId, Version = version, DeviceId = deviceId, Plays = table == "plays" ? 1L : 0L, Finishes = table == "finishes" ? 1L : 0L };
        int added = await connection.ExecuteAsync(
            $"INSERT INTO {table} (level_id, version, device_id) VALUES (@LevelId, @Version, @DeviceId) ON CONFLICT DO NOTHING", key, transaction);
        if (added == 1)
        {
            await connection.ExecuteAsync(InsertTally, key, transaction);
        }
    }

    private const string InsertTally = "INSERT INTO level_tallies (level_id, plays, finishes) VALUES (@LevelId, @Plays, @Finishes)";

    /// <summary>
    /// Moves up to <paramref name="batch"/> waiting tallies into their levels' rows, in one transaction: each tally is taken
    /// (deleted) and added by the same transaction, so none is counted twice or lost, whatever else folds at the same
    /// time. Levels are updated in the order of their ids, so two folds never wait on each other in a circle. The
    /// number of tallies folded.
    /// </summary>
    public async Task<int> FoldTalliesAsync(int batch = 10_000)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var taken = (await connection.QueryAsync<(long LevelId, long Plays, long Finishes)>(
            "DELETE FROM level_tallies WHERE id IN (SELECT id FROM level_tallies ORDER BY id LIMIT @Batch) RETURNING level_id, plays, finishes",
            new { Batch = (long)batch },
            transaction)).ToList();
        foreach (var level in taken.GroupBy(t => t.LevelId).OrderBy(g => g.Key))
        {
            await connection.ExecuteAsync(
                "UPDATE levels SET plays = plays + @Plays, finishes = finishes + @Finishes, " +
                "finish_permille = ((finishes + @Finishes) * 1000) / CASE WHEN plays + @Plays = 0 THEN 1 ELSE plays + @Plays END WHERE id = @LevelId",
                new { LevelId = level.Key, Plays = level.Sum(t => t.Plays), Finishes = level.Sum(t => t.Finishes) },
                transaction);
        }

        await transaction.CommitAsync();
        return taken.Count;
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
