using Npgsql;

namespace Cragstep.Community.Data;

/// <summary>
/// The streaming replica browsing and boards read from. It replays the primary's log, so what it shows may lag a
/// write by the replay; nothing is ever written through it (a standby refuses writes anyway).
/// </summary>
internal sealed record ReadReplica(NpgsqlDataSource Source, string Description)
{
    public const string NeedsPostgres = "A read replica is a PostgreSQL standby: set Community:PostgresConnection to its primary as well, or leave Community:ReplicaConnection empty.";

    public static ReadReplica? Open(string? connection)
    {
        if (string.IsNullOrWhiteSpace(connection))
        {
            return null;
        }

        var builder = Database.Tuned(connection);
        return new ReadReplica(NpgsqlDataSource.Create(builder.ConnectionString), $", browsing and boards read from {builder.Database} on {builder.Host}:{builder.Port}");
    }
}
