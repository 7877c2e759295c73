using Cragstep.Community.Blobs;
using Dapper;

namespace Cragstep.Community.Data;

/// <summary>
/// Every query the service runs, as constant texts with parameters (a parameter is named as the property that
/// fills it, which both engines match). Split by concern into partial files.
/// </summary>
public sealed partial class CommunityStore(Database database, TimeProvider clock, IBlobStore blobs)
{
    static CommunityStore()
    {
        DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    public Database Database => database;

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
