using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Cragstep.Community.Data;

/// <summary>
/// The one way to the data: connections to the embedded SQLite file or to PostgreSQL, and the engine's schema
/// scripts applied in order. Every query elsewhere is a constant text with parameters, the same for both engines
/// unless <see cref="Engine"/> says otherwise.
/// </summary>
public sealed class Database : IDisposable
{
    public const string SqliteFileName = "community.db";

    private readonly NpgsqlDataSource? _postgres;
    private readonly NpgsqlDataSource? _replica;
    private readonly string _sqlite = "";

    private Database(DatabaseEngine engine, NpgsqlDataSource? postgres, string sqlite, NpgsqlDataSource? replica = null)
    {
        Engine = engine;
        _postgres = postgres;
        _sqlite = sqlite;
        _replica = replica;
    }

    /// <summary>Browsing and boards read from a replica (see <see cref="OpenReadAsync"/>).</summary>
    public bool HasReplica => _replica is not null;

    public DatabaseEngine Engine { get; }

    /// <summary>Where the data lives, for the log: never a password.</summary>
    public string Description { get; private init; } = "";

    public static Database Open(CommunitySettings settings)
    {
        if (!string.IsNullOrWhiteSpace(settings.PostgresConnection))
        {
            var builder = Tuned(settings.PostgresConnection);
            var source = NpgsqlDataSource.Create(builder.ConnectionString);
            var replica = ReadReplica.Open(settings.ReplicaConnection);
            return new Database(DatabaseEngine.Postgres, source, "", replica?.Source)
            {
                Description = $"PostgreSQL database {builder.Database} on {builder.Host}:{builder.Port}{replica?.Description}",
            };
        }

        if (!string.IsNullOrWhiteSpace(settings.ReplicaConnection))
        {
            throw new InvalidOperationException(ReadReplica.NeedsPostgres);
        }

        Directory.CreateDirectory(settings.DataFolder);
        string path = Path.Combine(settings.DataFolder, SqliteFileName);
        var sqlite = new SqliteConnectionStringBuilder { DataSource = path, ForeignKeys = true, Pooling = true, DefaultTimeout = 30 };
        return new Database(DatabaseEngine.Sqlite, null, sqlite.ConnectionString) { Description = $"SQLite database {path}" };
    }

    /// <summary>
    /// The connection string with what suits this service where it does not say otherwise: no reset of the session when a
    /// connection goes back to the pool (the service keeps no session state: every query is one statement or one
    /// transaction) and the statements used most kept prepared on each connection. Behind a pooler in transaction mode,
    /// say <c>Max Auto Prepare=0</c> (see docs/scaling.md).
    /// </summary>
    internal static NpgsqlConnectionStringBuilder Tuned(string connection)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connection };
        bool Says(params string[] keys) => keys.Any(given.ContainsKey);
        var builder = new NpgsqlConnectionStringBuilder(connection);
        if (!Says("No Reset On Close", "NoResetOnClose"))
        {
            builder.NoResetOnClose = true;
        }

        if (!Says("Max Auto Prepare", "MaxAutoPrepare"))
        {
            builder.MaxAutoPrepare = 64;
        }

        return builder;
    }

    public async Task<DbConnection> OpenAsync(CancellationToken cancel = default)
    {
        if (_postgres is not null)
        {
            return await _postgres.OpenConnectionAsync(cancel);
        }

        var connection = new SqliteConnection(_sqlite);
        await connection.OpenAsync(cancel);
        // Each connection waits for another's write instead of failing at once.
        await connection.ExecuteAsync("PRAGMA busy_timeout = 30000;");
        return connection;
    }

    /// <summary>
    /// A connection for the reads that may lag the primary by the replica's replay: browsing and boards. Without a
    /// replica it is a connection to the primary, as <see cref="OpenAsync"/> gives.
    /// </summary>
    public async Task<DbConnection> OpenReadAsync(CancellationToken cancel = default) =>
        _replica is not null ? await _replica.OpenConnectionAsync(cancel) : await OpenAsync(cancel);

    /// <summary>A unique key or constraint refused the write: the row is there already.</summary>
    public static bool IsUniqueViolation(Exception ex) => ex switch
    {
        SqliteException sqlite => sqlite.SqliteErrorCode == 19 && sqlite.SqliteExtendedErrorCode is 2067 or 1555,
        PostgresException postgres => postgres.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    public void Dispose()
    {
        _postgres?.Dispose();
        _replica?.Dispose();
    }
}
