/*
 * Stores levels and their numbered versions, and reads them back with current play counts.
 * CreateLevelAsync and AddVersionAsync each write the level row and, through InsertVersionAsync,
 * its version row in one transaction, then read the level again by its code. Package and tape
 * bytes go to the blob store under keys kept in the version row; a row without a package key holds
 * its package in a column, and PackageAsync serves both kinds. Hiding a level sets a flag and
 * closes its reports, but deletes nothing.
 */
using System.Data.Common;
using Cragstep.Community.Blobs;
using Dapper;

namespace Cragstep.Community.Data;

public sealed partial class CommunityStore
{
    /// <summary>
    /// A row with 120 plays and unfolded tallies of 3 and 2 gives plays 125 but folded_plays 120;
    /// paging must use the folded count, as the browse query sorts on that column. Summing in
    /// subqueries keeps several tally rows from multiplying the level's row. The join on
    /// latest_version drops a level whose version row is missing, so both rows must be committed
    /// together.
    /// </summary>
    private const string LevelColumns =
        "SELECT l.id, l.code, l.creator_id, d.name AS creator_name, d.hidden AS creator_hidden, l.name, l.description, l.created_at, l.updated_at, " +
        "l.latest_version, v.creator_time_ms, l.hidden, l.plays AS folded_plays, l.finish_permille, l.rating_sum, l.rating_count, l.rating_milli, " +
        // The counts as they are now: the level's row plus the tallies not folded into it yet.
        "l.plays + CAST(COALESCE((SELECT SUM(t.plays) FROM level_tallies t WHERE t.level_id = l.id), 0) AS BIGINT) AS plays, " +
        "l.finishes + CAST(COALESCE((SELECT SUM(t.finishes) FROM level_tallies t WHERE t.level_id = l.id), 0) AS BIGINT) AS finishes " +
        "FROM levels l JOIN devices d ON d.id = l.creator_id JOIN level_versions v ON v.level_id = l.id AND v.version = l.latest_version ";

    /// <summary>
    /// Both byte columns get an empty array, so package_bytes has to carry the package's real size.
    /// </summary>
    private const string InsertVersion =
        "INSERT INTO level_versions (level_id, version, created_at, package, package_key, package_bytes, map_text, map_fingerprint, creator_time_ms, creator_tape, creator_tape_key, simulation_version) " +
        "VALUES (@LevelId, @Version, @Now, @Empty, @PackageKey, @PackageBytes, @MapText, @MapFingerprint, @CreatorTimeMs, @Empty, @CreatorTapeKey, @SimulationVersion)";

    /// <summary>Stores a new level with its first version under a fresh code from <paramref name="newCode"/> (drawn again on the rare clash).</summary>
    public async Task<LevelRow> CreateLevelAsync(string creatorId, NewVersion version, Func<string> newCode)
    {
        // Attempts 0 to 7 may clash and draw again; a clash on the ninth, attempt 8, is thrown to
        // the caller.
        for (int attempt = 0; ; attempt++)
        {
            string code = newCode();
            // Each attempt needs its own transaction, because PostgreSQL refuses further
            // statements in one where an insert failed; continue disposes it, which rolls it back.
            await using var connection = await database.OpenAsync();
            await using var transaction = await connection.BeginTransactionAsync();
            long id;
            try
            {
                id = await connection.ExecuteScalarAsync<long>(
                    "INSERT INTO levels (code, creator_id, name, name_search, description, created_at, updated_at, latest_version) " +
                    "VALUES (@Code, @CreatorId, @Name, @Search, @Description, @Now, @Now, 1) RETURNING id",
                    new { Code = code, CreatorId = creatorId, version.Name, Search = SearchText(version.Name), version.Description, Now },
                    transaction);
            }
            catch (Exception ex) when (Database.IsUniqueViolation(ex) && attempt < 8)
            {
                continue;
            }

            await InsertVersionAsync(connection, transaction, id, 1, version);
            await transaction.CommitAsync();
            // Read after the commit, as FindLevelAsync opens its own connection and would not see
            // an uncommitted row.
            return (await FindLevelAsync(code))!;
        }
    }

    /// <summary>Adds the next version of a level; its older versions stay as they are.</summary>
    public async Task<LevelRow> AddVersionAsync(LevelRow level, NewVersion version)
    {
        await using (var connection = await database.OpenAsync())
        {
            await using var transaction = await connection.BeginTransactionAsync();
            // The update takes the row first, so two updates at once get two numbers.
            long next = await connection.ExecuteScalarAsync<long>(
                "UPDATE levels SET latest_version = latest_version + 1, updated_at = @Now, name = @Name, name_search = @Search, description = @Description " +
                "WHERE id = @Id RETURNING latest_version",
                new { level.Id, Now, version.Name, Search = SearchText(version.Name), version.Description },
                transaction);
            // At latest_version 3 the update returns 4. If this insert fails, the update rolls
            // back with it, so the level never points at a version that is not there.
            await InsertVersionAsync(connection, transaction, level.Id, next, version);
            await transaction.CommitAsync();
        }

        return (await FindLevelAsync(level.Code))!;
    }

    // The bytes go to the blob store first: a version row never names a blob that is not there (a blob whose row
    // never came is only space, and the same bytes sent again reuse it).
    private async Task InsertVersionAsync(DbConnection connection, DbTransaction transaction, long levelId, long number, NewVersion version)
    {
        string packageKey = BlobKey.Of(BlobKey.Packages, version.Package);
        string tapeKey = BlobKey.Of(BlobKey.Tapes, version.CreatorTape);
        // A rollback does not undo these writes. In AddVersionAsync they run while the level's row
        // is held, so a slow store makes other updates of that level wait.
        await blobs.PutAsync(packageKey, version.Package);
        await blobs.PutAsync(tapeKey, version.CreatorTape);
        await connection.ExecuteAsync(
            InsertVersion,
            new
            {
                LevelId = levelId, Version = number, Now, Empty = Array.Empty<byte>(), PackageKey = packageKey, PackageBytes = version.Package.LongLength,
                version.MapText, version.MapFingerprint, version.CreatorTimeMs, CreatorTapeKey = tapeKey, version.SimulationVersion,
            },
            transaction);
    }

    public async Task<LevelRow?> FindLevelAsync(string code)
    {
        await using var connection = await database.OpenAsync();
        return await connection.QuerySingleOrDefaultAsync<LevelRow>(LevelColumns + "WHERE l.code = @Code", new { Code = code });
    }

    public async Task<IReadOnlyList<VersionRow>> VersionsAsync(long levelId)
    {
        await using var connection = await database.OpenAsync();
        var rows = await connection.QueryAsync<VersionRow>(
            "SELECT level_id, version, created_at, map_fingerprint, creator_time_ms, simulation_version, CAST(COALESCE(package_bytes, LENGTH(package)) AS BIGINT) AS package_bytes " +
            "FROM level_versions WHERE level_id = @LevelId ORDER BY version",
            new { LevelId = levelId });
        return [.. rows];
    }

    public async Task<byte[]?> PackageAsync(long levelId, long version)
    {
        StoredBytes? stored;
        // The connection is closed before the blob is fetched, so a slow blob read does not hold
        // it.
        await using (var connection = await database.OpenAsync())
        {
            stored = await connection.QuerySingleOrDefaultAsync<StoredBytes>(
                "SELECT package_key AS blob_key, CASE WHEN package_key IS NULL THEN package END AS bytes FROM level_versions WHERE level_id = @LevelId AND version = @Version",
                new { LevelId = levelId, Version = version });
        }

        return stored is null ? null : await BytesAsync(stored, Cragstep.Edition.Sharing.LevelPackage.MaxPackageBytes);
    }

    /// <summary>Bytes kept in a column (rows from before the blob store) or under a blob key.</summary>
    private sealed class StoredBytes
    {
        /// <summary>
        /// When this is set, Bytes is null: the query reads the package column just for rows
        /// without a key.
        /// </summary>
        public string? BlobKey { get; set; }

        public byte[]? Bytes { get; set; }
    }

    /// <summary>
    /// A key whose blob is missing throws instead of passing for an empty package; a row with
    /// neither key nor bytes gives an empty array.
    /// </summary>
    private async Task<byte[]> BytesAsync(StoredBytes stored, long maxBytes) =>
        stored.BlobKey is { } key
            ? await blobs.GetAsync(key, maxBytes) ?? throw new InvalidOperationException($"The blob {key} is missing from the blob store.")
            : stored.Bytes ?? [];

    public async Task<bool> SetLevelHiddenAsync(long levelId, bool hidden)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        int changed = await connection.ExecuteAsync("UPDATE levels SET hidden = @Hidden WHERE id = @Id", new { Id = levelId, Hidden = hidden ? 1L : 0L }, transaction);
        // Showing the level again does not reopen its reports.
        if (hidden)
        {
            await connection.ExecuteAsync("UPDATE reports SET open = 0 WHERE level_id = @Id", new { Id = levelId }, transaction);
        }

        await transaction.CommitAsync();
        // The update counts the rows it matches, so hiding a level that is already hidden is still
        // true; false means no such level.
        return changed == 1;
    }

    public async Task<long> LevelCountAsync(string creatorId)
    {
        await using var connection = await database.OpenAsync();
        // Hidden levels are left out, so hiding one lowers its creator's count.
        return await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM levels WHERE creator_id = @CreatorId AND hidden = 0", new { CreatorId = creatorId });
    }

    /// <summary>The text searches look in: folded to lower case, so both engines' LIKE compare alike.</summary>
    public static string SearchText(string text) => text.Normalize(System.Text.NormalizationForm.FormKC).ToLowerInvariant();
}
