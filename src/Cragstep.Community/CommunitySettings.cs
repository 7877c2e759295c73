namespace Cragstep.Community;

/// <summary>
/// The service's settings, read from the "Community" section (appsettings.json, environment variables such as
/// <c>Community__ModeratorKey</c>, or the command line) and the "Community" connection string.
/// </summary>
public sealed class CommunitySettings
{
    public const string Section = "Community";

    public const int DefaultPort = 8431;

    /// <summary>Where the embedded database lives when no PostgreSQL connection string is set.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>
    /// The folder of the blob store (packages and tapes); empty means "blobs" in <see cref="DataFolder"/>. Processes
    /// that share a database must share this folder too.
    /// </summary>
    public string? BlobFolder { get; set; }

    /// <summary>A PostgreSQL connection string; empty means the embedded SQLite database.</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>
    /// A PostgreSQL connection string to a streaming replica of that database: browsing and boards read there, every
    /// write and every other read goes to the primary. Empty means everything on the primary.
    /// </summary>
    public string? ReplicaConnection { get; set; }

    /// <summary>How long the browse lists and a board's top are answered from memory; 0 turns that off.</summary>
    public double ReadCacheSeconds { get; set; } = 1;

    /// <summary>The key the moderator endpoints ask for; without one they are off. Never built in.</summary>
    public string? ModeratorKey { get; set; }

    /// <summary>Requests a minute from one address, any endpoint.</summary>
    public int AddressRequestsPerMinute { get; set; } = 600;

    /// <summary>Signed requests a minute from one device.</summary>
    public int DeviceRequestsPerMinute { get; set; } = 120;

    /// <summary>How far a signed timestamp may be from the server's clock.</summary>
    public TimeSpan ClockSkew { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>"all" (the API with its validator, the default), "api" (no validator) or "validator" (validators only, no API).</summary>
    public string Role { get; set; } = "all";

    /// <summary>Validators this process runs (in the "all" and "validator" roles).</summary>
    public int Validators { get; set; } = 1;

    /// <summary>How often an idle validator looks for work queued by another process.</summary>
    public TimeSpan ValidatorPoll { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>How often the plays and finishes counted since are folded into their levels' rows (the lists sorted by them follow).</summary>
    public TimeSpan TallyFold { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Where people reach the service, such as <c>https://levels.example.org</c>: the web pages' link previews and
    /// canonical links are absolute addresses under it. Empty: the address each request came in on.
    /// </summary>
    public string? PublicAddress { get; set; }

    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Cragstep.Community");
}
