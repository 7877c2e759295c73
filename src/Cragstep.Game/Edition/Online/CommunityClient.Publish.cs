using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cragstep.Edition.Online;

/// <summary>The maker's and the player's writes about a level: publishing and updating it, rating it, reporting it.</summary>
public sealed partial class CommunityClient
{
    /// <summary>The reasons a player picks from when reporting a level: the string table's key of each, and what the moderators read.</summary>
    public static readonly IReadOnlyList<(string TextKey, string Reason)> ReportReasons =
    [
        ("report_cannot_finish", "It cannot be finished"),
        ("report_offensive", "Offensive name, text or build"),
        ("report_copied", "Copied from someone else's level"),
        ("report_broken", "Broken: it does not load or play right"),
    ];

    /// <summary>
    /// Publishes a package with its creator's tape, as a new level (<paramref name="code"/> null) or as the next version
    /// of the level of that code; <paramref name="sent"/> hears how much of the body has gone. Gives the level.
    /// </summary>
    public async Task<OnlineLevel> SendLevelAsync(string? code, byte[] package, byte[]? tape, IProgress<float>? sent, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(package);
        var parts = new List<(string, byte[])> { ("package", package) };
        if (tape is not null)
        {
            parts.Add(("tape", tape));
        }

        var body = await Multipart([.. parts]).ConfigureAwait(false);
        string path = code is null ? "/v1/levels" : $"/v1/levels/{Code(code)}/versions";
        var level = Parse(await SendSignedAsync(HttpMethod.Post, path, body, PackageTimeout, cancel, sent).ConfigureAwait(false), OnlineJson.Default.OnlineLevel);
        return Checked(level) && (code is null || level.Code == code) ? level : throw Malformed("a level that does not hold up");
    }

    /// <summary>Gives a level version 1 to 5 stars (a second rating replaces the first); gives the level's new mean.</summary>
    public async Task<RatingAnswer> RateAsync(string code, int version, int stars, CancellationToken cancel)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(stars, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(stars, 5);
        var body = (JsonSerializer.SerializeToUtf8Bytes(new RatingRequest { Stars = stars }, PublishJson.Default.RatingRequest), new System.Net.Http.Headers.MediaTypeHeaderValue("application/json"));
        var answer = Parse(await SendSignedAsync(HttpMethod.Put, $"{VersionPath(code, version)}/rating", body, RequestTimeout, cancel).ConfigureAwait(false), PublishJson.Default.RatingAnswer);
        return answer.Rating is >= 1 and <= 5 && answer.RatingCount > 0 ? answer : throw Malformed("a rating that does not hold up");
    }

    /// <summary>Reports a level to the moderators with a reason; gives the report's id.</summary>
    public async Task<long> ReportAsync(string code, string reason, CancellationToken cancel)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(reason);
        var body = (JsonSerializer.SerializeToUtf8Bytes(new ReportRequest { Reason = reason }, PublishJson.Default.ReportRequest), new System.Net.Http.Headers.MediaTypeHeaderValue("application/json"));
        var answer = Parse(await SendSignedAsync(HttpMethod.Post, $"/v1/levels/{Code(code)}/reports", body, RequestTimeout, cancel).ConfigureAwait(false), PublishJson.Default.ReportAnswer);
        return answer.ReportId > 0 ? answer.ReportId : throw Malformed("a report id that is not one");
    }

    /// <summary>A request body sent in pieces, telling how much has gone (the server's answer comes after the last piece).</summary>
    private sealed class SendingContent(byte[] body, IProgress<float> sent) : HttpContent
    {
        private const int Piece = 16 * 1024;

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            await SerializeToStreamAsync(stream, context, CancellationToken.None).ConfigureAwait(false);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            for (int at = 0; at < body.Length; at += Piece)
            {
                int length = Math.Min(Piece, body.Length - at);
                await stream.WriteAsync(body.AsMemory(at, length), cancellationToken).ConfigureAwait(false);
                sent.Report((float)(at + length) / body.Length);
            }

            sent.Report(1f);
        }

        protected override bool TryComputeLength(out long length)
        {
            length = body.Length;
            return true;
        }
    }
}

public sealed class RatingAnswer
{
    public double Rating { get; set; }

    public long RatingCount { get; set; }
}

internal sealed class RatingRequest
{
    public int Stars { get; set; }
}

internal sealed class ReportRequest
{
    public string Reason { get; set; } = "";
}

internal sealed class ReportAnswer
{
    public long ReportId { get; set; }
}

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, MaxDepth = 16)]
[JsonSerializable(typeof(RatingAnswer))]
[JsonSerializable(typeof(RatingRequest))]
[JsonSerializable(typeof(ReportRequest))]
[JsonSerializable(typeof(ReportAnswer))]
internal sealed partial class PublishJson : JsonSerializerContext;
