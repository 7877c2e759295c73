using System.Data.Common;
using System.Globalization;
using Dapper;

namespace Cragstep.Community.Data;

/// <summary>
/// Applies the engine's schema scripts (embedded as Schema/&lt;engine&gt;/NNNN_name.sql) that the database has not
/// seen, in the order of their numbers, each in its own transaction with its number recorded.
/// </summary>
public static class SchemaRunner
{
    public sealed record Script(int Number, string Name, string Sql);

    public static IReadOnlyList<Script> Scripts(DatabaseEngine engine)
    {
        var assembly = typeof(SchemaRunner).Assembly;
        string prefix = $"Schema/{engine}/";
        var scripts = new List<Script>();
        foreach (string resource in assembly.GetManifestResourceNames().Where(r => r.StartsWith(prefix, StringComparison.Ordinal)))
        {
            string name = resource[prefix.Length..];
            int number = int.Parse(name.AsSpan(0, name.IndexOf('_', StringComparison.Ordinal)), CultureInfo.InvariantCulture);
            using var reader = new StreamReader(assembly.GetManifestResourceStream(resource)!);
            scripts.Add(new Script(number, name, reader.ReadToEnd()));
        }

        scripts.Sort((a, b) => a.Number.CompareTo(b.Number));
        return scripts;
    }

    /// <summary>The numbers of the scripts applied now.</summary>
    /// <param name="through">Only the scripts up to this number: a database as an older service left it.</param>
    public static async Task<IReadOnlyList<int>> ApplyAsync(Database database, CancellationToken cancel = default, int through = int.MaxValue)
    {
        await using var connection = await database.OpenAsync(cancel);
        bool postgres = database.Engine == DatabaseEngine.Postgres;
        if (postgres)
        {
            // Services starting on an empty database at once take turns from the first statement: two creating
            // the version table together would otherwise both try, and one fail.
            await connection.ExecuteAsync($"SELECT pg_advisory_lock({Turns})");
        }

        try
        {
            await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_versions (number INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)");
            if (!postgres)
            {
                await connection.ExecuteAsync("PRAGMA journal_mode = WAL;");
            }

            var applied = new List<int>();
            foreach (var script in Scripts(database.Engine).Where(s => s.Number <= through))
            {
                if (await ApplyOneAsync(database, connection, script))
                {
                    applied.Add(script.Number);
                }
            }

            return applied;
        }
        finally
        {
            if (postgres)
            {
                await connection.ExecuteAsync($"SELECT pg_advisory_unlock({Turns})");
            }
        }
    }

    private const long Turns = 7410339;

    private static async Task<bool> ApplyOneAsync(Database database, DbConnection connection, Script script)
    {
        await using var transaction = await connection.BeginTransactionAsync();
        if (database.Engine == DatabaseEngine.Postgres)
        {
            // Two services starting on one database at once take turns here.
            await connection.ExecuteAsync($"SELECT pg_advisory_xact_lock({Turns})", transaction: transaction);
        }

        bool seen = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM schema_versions WHERE number = @Number", new { script.Number }, transaction) > 0;
        if (seen)
        {
            return false;
        }

        await connection.ExecuteAsync(script.Sql, transaction: transaction);
        await connection.ExecuteAsync(
            "INSERT INTO schema_versions (number, name, applied_at) VALUES (@Number, @Name, @At)",
            new { script.Number, script.Name, At = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() },
            transaction);
        await transaction.CommitAsync();
        return true;
    }
}
