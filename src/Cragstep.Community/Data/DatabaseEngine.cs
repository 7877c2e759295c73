/*
 * Set by Database.Open; run submission and claiming branch on it.
 */
namespace Cragstep.Community.Data;

public enum DatabaseEngine
{
    Sqlite,
    Postgres,
}
