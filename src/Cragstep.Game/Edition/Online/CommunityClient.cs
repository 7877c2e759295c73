using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Play.Replay;
using Cragstep.Edition.Sharing;

namespace Cragstep.Edition.Online;

/// <summary>
/// The game's side of the community server's API (docs/api.md): plain HTTP and JSON, every call asynchronous with a
/// timeout and a cancellation token, every answer read under a size cap and checked before it is used. Writes are
/// signed with the device's key. A failure is always a <see cref="CommunityException"/> with a text key of the game's
/// string table; nothing here touches the scene, so a screen polls the task it started.
/// </summary>
public sealed partial class CommunityClient : IDisposable
{
    /// <summary>The address the service listens on when started with no settings.</summary>
    public const string DefaultServer = "http://127.0.0.1:8431";

    /// <summary>JSON answers are a few kilobytes: a page of 50 levels is about 15 KB.</summary>
    public const int MaxJsonBytes = 256 * 1024;

    public const int MaxPreviewBytes = Cragstep.BuildingGame.BuildingLevelUtils.PreviewMaxBytes;

    public const long MaxPackageBytes = LevelPackage.MaxPackageBytes;

    public const long MaxGhostBytes = GhostFile.MaxBytes;

    private readonly HttpClient _http;
    private readonly DeviceIdentity? _device;

    public CommunityClient(Uri server, DeviceIdentity? device, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        Server = server;
        _device = device;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10), AllowAutoRedirect = false }, disposeHandler: true)
        {
            BaseAddress = server,

            // Each call sets its own deadline; this one would only cut the longest.
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxPackageBytes,
        };
    }

    public Uri Server { get; }

    /// <summary>A request's whole time, answer included.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A package's whole download.</summary>
    public TimeSpan PackageTimeout { get; init; } = TimeSpan.FromSeconds(60);

    public DeviceIdentity? Device => _device;

    /// <summary>The server's address from a setting, or null when it is not an http(s) address.</summary>
    public static Uri? ServerOf(string? text) =>
        Uri.TryCreate(text?.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Query.Length == 0
            ? uri
            : null;

    /// <summary>A level code as the server gives and reads them; anything else never reaches a path or a file name.</summary>
    public static bool IsCode(string? code) => code is not null && CodePattern().IsMatch(code);

    /// <summary>The code as typed (either case, spaces and dashes dropped), or null when it cannot be one.</summary>
    public static string? NormaliseCode(string? typed)
    {
        string code = new string((typed ?? "").Where(c => !char.IsWhiteSpace(c) && c != '-').ToArray()).ToUpperInvariant();
        return IsCode(code) ? code : null;
    }

    // Browsing and boards.

    public async Task<OnlineLevelPage> BrowseAsync(string sort, string? query, string? cursor, int limit, CancellationToken cancel)
    {
        var path = $"/v1/levels?sort={Uri.EscapeDataString(sort)}&limit={limit.ToString(CultureInfo.InvariantCulture)}";
        if (!string.IsNullOrWhiteSpace(query))
        {
            path += "&q=" + Uri.EscapeDataString(query.Trim());
        }

        if (cursor is not null)
        {
            path += "&cursor=" + Uri.EscapeDataString(cursor);
        }

        var page = await GetJsonAsync(path, OnlineJson.Default.OnlineLevelPage, cancel).ConfigureAwait(false);
        page.Levels = [.. page.Levels.Where(Checked)];
        if (page.NextCursor is { Length: > 512 })
        {
            throw Malformed("a cursor over 512 characters");
        }

        return page;
    }

    public async Task<OnlineLevel> LevelAsync(string code, CancellationToken cancel)
    {
        var level = await GetJsonAsync($"/v1/levels/{Code(code)}", OnlineJson.Default.OnlineLevel, cancel).ConfigureAwait(false);
        return Checked(level) && level.Code == code ? level : throw Malformed("a level that is not the one asked for");
    }

    public async Task<BoardPage> TopAsync(string code, int version, string mode, int top, CancellationToken cancel) =>
        CheckedBoard(await GetJsonAsync($"{VersionPath(code, version)}/boards/{Mode(mode)}?top={top.ToString(CultureInfo.InvariantCulture)}", OnlineJson.Default.BoardPage, cancel).ConfigureAwait(false));

    /// <summary>The runs around a player, or null when the player has no run on this board.</summary>
    public async Task<BoardPage?> AroundAsync(string code, int version, string mode, string player, int span, CancellationToken cancel)
    {
        try
        {
            return CheckedBoard(await GetJsonAsync($"{VersionPath(code, version)}/boards/{Mode(mode)}/around/{Uri.EscapeDataString(player)}?span={span.ToString(CultureInfo.InvariantCulture)}", OnlineJson.Default.BoardPage, cancel).ConfigureAwait(false));
        }
        catch (CommunityException ex) when (ex.Code is "not_on_board" or "player_not_found")
        {
            return null;
        }
    }

    /// <summary>A player's rank on a board, or null when the player has no run there.</summary>
    public async Task<BoardPage?> RankAsync(string code, int version, string mode, string player, CancellationToken cancel)
    {
        try
        {
            return CheckedBoard(await GetJsonAsync($"{VersionPath(code, version)}/boards/{Mode(mode)}/players/{Uri.EscapeDataString(player)}", OnlineJson.Default.BoardPage, cancel).ConfigureAwait(false));
        }
        catch (CommunityException ex) when (ex.Code is "not_on_board" or "player_not_found")
        {
            return null;
        }
    }

    public async Task<OnlineRun> RunAsync(long runId, CancellationToken cancel)
    {
        var run = await GetJsonAsync($"/v1/runs/{runId.ToString(CultureInfo.InvariantCulture)}", OnlineJson.Default.OnlineRun, cancel).ConfigureAwait(false);
        return run.RunId == runId && run.State.Length is > 0 and <= 32 && run.TimeMs is null or (> 0 and < RunTime.MaxCentiseconds * 10)
            ? run
            : throw Malformed("a run that does not hold up");
    }

    // Downloads: each read under its own cap, checked by the caller's reader before it is kept.

    public Task<byte[]> PreviewAsync(string code, int version, IProgress<float>? progress, CancellationToken cancel) =>
        GetBytesAsync($"{VersionPath(code, version)}/preview", MaxPreviewBytes, RequestTimeout, progress, cancel);

    public Task<byte[]> PackageAsync(string code, int version, IProgress<float>? progress, CancellationToken cancel) =>
        GetBytesAsync($"{VersionPath(code, version)}/package", MaxPackageBytes, PackageTimeout, progress, cancel);

    public Task<byte[]> GhostAsync(long runId, CancellationToken cancel) =>
        GetBytesAsync($"/v1/runs/{runId.ToString(CultureInfo.InvariantCulture)}/ghost", MaxGhostBytes, RequestTimeout, null, cancel);

    /// <summary>A ranked run's tape, read under the tape's cap and checked as a tape; the caller still replays it on its map.</summary>
    public async Task<RunTape> TapeAsync(long runId, IProgress<float>? progress, CancellationToken cancel)
    {
        byte[] bytes = await GetBytesAsync($"/v1/runs/{runId.ToString(CultureInfo.InvariantCulture)}/tape", RunTape.MaxBytes, RequestTimeout, progress, cancel).ConfigureAwait(false);
        return RunTape.TryRead(bytes, out var tape, out string? reason) ? tape : throw Malformed($"not a tape ({reason})");
    }

    // Signed writes.

    /// <summary>Registers this device's public key (again is fine: the server answers the same).</summary>
    public Task RegisterAsync(CancellationToken cancel) =>
        SendSignedAsync(HttpMethod.Post, "/v1/devices", Json(new DeviceRequest { PublicKey = Convert.ToBase64String(RequireDevice().PublicKey) }, OnlineJson.Default.DeviceRequest), RequestTimeout, cancel);

    public Task ClaimNameAsync(string name, CancellationToken cancel) =>
        SendSignedAsync(HttpMethod.Put, "/v1/me/name", Json(new NameRequest { Name = name }, OnlineJson.Default.NameRequest), RequestTimeout, cancel);

    public Task CountPlayAsync(string code, int version, CancellationToken cancel) =>
        SendSignedAsync(HttpMethod.Post, $"{VersionPath(code, version)}/plays", ([], null), RequestTimeout, cancel);

    /// <summary>Submits a run's tape with what this game measured of it; the server's replay decides.</summary>
    public async Task<SubmittedRun> SubmitRunAsync(string code, int version, byte[] tape, long timeMs, ulong poseHash, CancellationToken cancel)
    {
        byte[] claim = JsonSerializer.SerializeToUtf8Bytes(new RunClaim { TimeMs = timeMs, PoseHash = poseHash.ToString("x16", CultureInfo.InvariantCulture) }, OnlineJson.Default.RunClaim);
        var body = await Multipart(("tape", tape), ("claim", claim)).ConfigureAwait(false);
        byte[] answer = await SendSignedAsync(HttpMethod.Post, $"{VersionPath(code, version)}/runs", body, RequestTimeout, cancel).ConfigureAwait(false);
        var run = Parse(answer, OnlineJson.Default.SubmittedRun);
        return run.RunId > 0 ? run : throw Malformed("a run id that is not one");
    }

    /// <summary>Publishes a package with its creator's tape (the tape may travel inside the package instead); gives the level.</summary>
    public Task<OnlineLevel> PublishAsync(byte[] package, byte[]? tape, CancellationToken cancel) => SendLevelAsync(null, package, tape, null, cancel);

    public void Dispose() => _http.Dispose();

    // The machinery.

    private static string VersionPath(string code, int version) =>
        version is > 0 and < 1_000_000 ? $"/v1/levels/{Code(code)}/versions/{version.ToString(CultureInfo.InvariantCulture)}" : throw new ArgumentOutOfRangeException(nameof(version));

    private static string Code(string code) => IsCode(code) ? code : throw new ArgumentException($"'{code}' is not a level code.", nameof(code));

    private static string Mode(string mode) => mode is "keyboard" or "touch" ? mode : throw new ArgumentException($"'{mode}' is not an input mode.", nameof(mode));

    private DeviceIdentity RequireDevice() => _device ?? throw new InvalidOperationException("Signed requests need the device's key.");

    private async Task<T> GetJsonAsync<T>(string path, JsonTypeInfo<T> type, CancellationToken cancel) =>
        Parse(await GetBytesAsync(path, MaxJsonBytes, RequestTimeout, null, cancel).ConfigureAwait(false), type);

    private async Task<byte[]> GetBytesAsync(string path, long cap, TimeSpan timeout, IProgress<float>? progress, CancellationToken cancel)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            return await ReadAsync(response, cap, progress, deadline.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (Translate(ex, cancel, path) is { } translated)
        {
            throw translated;
        }
    }

    private async Task<byte[]> SendSignedAsync(HttpMethod method, string path, (byte[] Body, MediaTypeHeaderValue? Type) content, TimeSpan timeout, CancellationToken cancel, IProgress<float>? sent = null)
    {
        var device = RequireDevice();
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(timeout);
        try
        {
            long timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            string nonce = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            using var request = new HttpRequestMessage(method, path) { Content = sent is null ? new ByteArrayContent(content.Body) : new SendingContent(content.Body, sent) };
            if (content.Type is not null)
            {
                request.Content.Headers.ContentType = content.Type;
            }

            request.Headers.Add("Cragstep-Device", device.Id);
            request.Headers.Add("Cragstep-Timestamp", timestamp.ToString(CultureInfo.InvariantCulture));
            request.Headers.Add("Cragstep-Nonce", nonce);
            request.Headers.Add("Cragstep-Signature", device.Sign(method.Method, path, timestamp, nonce, content.Body));
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            return await ReadAsync(response, MaxJsonBytes, null, deadline.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (Translate(ex, cancel, path) is { } translated)
        {
            throw translated;
        }
    }

    // Reads the body under the cap, in pieces, so a huge or endless answer stops at the cap and not in memory.
    private static async Task<byte[]> ReadAsync(HttpResponseMessage response, long cap, IProgress<float>? progress, CancellationToken cancel)
    {
        bool ok = response.IsSuccessStatusCode;
        long limit = ok ? cap : MaxJsonBytes;
        long? declared = response.Content.Headers.ContentLength;
        if (declared > limit)
        {
            throw new CommunityException(CommunityFailure.TooLarge, (int)response.StatusCode, null, "online_answer_too_large", $"the answer declares {declared} bytes, over the {limit}-byte cap");
        }

        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream(declared is { } d ? (int)d : 16 * 1024);
        byte[] chunk = new byte[64 * 1024];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            if (buffer.Length + read > limit)
            {
                throw new CommunityException(CommunityFailure.TooLarge, (int)response.StatusCode, null, "online_answer_too_large", $"the answer goes past the {limit}-byte cap");
            }

            buffer.Write(chunk, 0, read);
            if (declared is > 0)
            {
                progress?.Report((float)buffer.Length / declared.Value);
            }
        }

        byte[] bytes = buffer.ToArray();
        if (!ok)
        {
            throw Refusal(response.StatusCode, bytes);
        }

        progress?.Report(1f);
        return bytes;
    }

    private static CommunityException Refusal(HttpStatusCode status, byte[] body)
    {
        ProblemAnswer? problem = null;
        try
        {
            problem = JsonSerializer.Deserialize(body, OnlineJson.Default.ProblemAnswer);
        }
        catch (JsonException)
        {
            // An error without a problem body still has its status.
        }

        string? code = problem?.Code is { Length: > 0 and <= 64 } c && c.All(ch => char.IsAsciiLetterLower(ch) || ch == '_') ? c : null;
        return new CommunityException(CommunityFailure.Refused, (int)status, code, CommunityErrors.TextKey(code, (int)status), $"the server answered {(int)status} {code ?? "without a code"}")
        {
            Reason = problem?.Reason is { Length: <= 64 } r ? r : null,
        };
    }

    private CommunityException? Translate(Exception ex, CancellationToken caller, string path) => ex switch
    {
        CommunityException => null,
        OperationCanceledException when caller.IsCancellationRequested => null,
        OperationCanceledException or TimeoutException => new CommunityException(CommunityFailure.Timeout, 0, null, "online_timeout", $"{path} took too long", ex),
        HttpRequestException or IOException => new CommunityException(CommunityFailure.Unreachable, 0, null, "online_unreachable", $"{Server} cannot be reached ({ex.Message})", ex),
        _ => null,
    };

    private static T Parse<T>(byte[] bytes, JsonTypeInfo<T> type)
    {
        try
        {
            return JsonSerializer.Deserialize(bytes, type) ?? throw Malformed("an empty answer");
        }
        catch (JsonException ex)
        {
            throw Malformed($"not the JSON asked for ({ex.Message})");
        }
    }

    private static CommunityException Malformed(string what) => new(CommunityFailure.Malformed, 200, null, "online_answer_malformed", "the server's answer is " + what);

    // A level whose fields could not be shown or used is left out of a list.
    private static bool Checked(OnlineLevel level) =>
        IsCode(level.Code) && level.Version is > 0 and < 1_000_000 && level.Name.Length is > 0 and <= 200 && level.Creator.Length <= 200 && level.Description.Length <= 2000
        && level.Plays >= 0 && level.Finishes >= 0 && level.RatingCount >= 0 && level.CreatorTimeMs is null or (> 0 and < RunTime.MaxCentiseconds * 10)
        && double.IsFinite(level.FinishRate) && level.Rating is null or (>= 0 and <= 5);

    private static BoardPage CheckedBoard(BoardPage board)
    {
        static bool Fits(BoardEntry? e) => e is null || (e.Rank > 0 && e.RunId > 0 && e.TimeMs is > 0 and < RunTime.MaxCentiseconds * 10 && e.Player.Length is > 0 and <= 64);
        return board.Total >= 0 && board.Entries.Count <= 200 && board.Entries.TrueForAll(e => Fits(e)) && Fits(board.Player) && Fits(board.Entry)
            ? board
            : throw Malformed("a board that does not hold up");
    }

    private static (byte[], MediaTypeHeaderValue?) Json<T>(T value, JsonTypeInfo<T> type) =>
        (JsonSerializer.SerializeToUtf8Bytes(value, type), new MediaTypeHeaderValue("application/json"));

    private static async Task<(byte[], MediaTypeHeaderValue?)> Multipart(params (string Name, byte[] Bytes)[] parts)
    {
        using var form = new MultipartFormDataContent("cragstep-" + Guid.NewGuid().ToString("N"));
        foreach (var (name, bytes) in parts)
        {
            form.Add(new ByteArrayContent(bytes), name, name + ".bin");
        }

        return (await form.ReadAsByteArrayAsync().ConfigureAwait(false), form.Headers.ContentType);
    }

    [GeneratedRegex("^[23456789ABCDEFGHJKLMNPQRSTUVWXYZ]{8}\\z")]
    private static partial Regex CodePattern();
}
