/*
 * Files players' reports against levels and pages through the open ones, leaving it to a unique
 * key in the database to refuse a repeat.
 */
using Dapper;

namespace Cragstep.Community.Data;

public sealed partial class CommunityStore
{
    /// <summary>The new report's id, or null when this device has an open report on the level already.</summary>
    public async Task<long?> ReportAsync(long levelId, string reporterId, string reason)
    {
        await using var connection = await database.OpenAsync();
        try
        {
            // The insert is itself the duplicate check, so two simultaneous reports cannot both
            // pass an earlier lookup.
            return await connection.ExecuteScalarAsync<long>(
                "INSERT INTO reports (level_id, reporter_id, reason, created_at) VALUES (@LevelId, @ReporterId, @Reason, @Now) RETURNING id",
                new { LevelId = levelId, ReporterId = reporterId, Reason = reason, Now });
        }
        catch (Exception ex) when (Database.IsUniqueViolation(ex))
        {
            return null;
        }
    }

    /// <summary>
    /// Pages by id, oldest first: after a page ending at id 57, pass 57 as afterId.
    /// </summary>
    public async Task<IReadOnlyList<ReportRow>> OpenReportsAsync(long afterId, int limit)
    {
        // OpenAsync, not OpenReadAsync: a replica's lag could hide a report just filed.
        await using var connection = await database.OpenAsync();
        var rows = await connection.QueryAsync<ReportRow>(
            "SELECT r.id, l.code, l.name AS level_name, r.reason, d.name AS reporter, r.created_at " +
            "FROM reports r JOIN levels l ON l.id = r.level_id JOIN devices d ON d.id = r.reporter_id " +
            "WHERE r.open = 1 AND r.id > @AfterId ORDER BY r.id LIMIT @Limit",
            new { AfterId = afterId, Limit = (long)limit });
        return [.. rows];
    }
}
