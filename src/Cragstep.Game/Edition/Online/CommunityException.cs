namespace Cragstep.Edition.Online;

public enum CommunityFailure
{
    /// <summary>No connection: the server is down, the address is wrong, the network is out.</summary>
    Unreachable,

    /// <summary>The server did not answer in time.</summary>
    Timeout,

    /// <summary>The server answered with an error and its code.</summary>
    Refused,

    /// <summary>The answer was over its cap.</summary>
    TooLarge,

    /// <summary>The answer is not what the API says it is.</summary>
    Malformed,
}

/// <summary>A call to the community server that did not give what it asked for; <see cref="TextKey"/> says it in the game's words.</summary>
public sealed class CommunityException(CommunityFailure failure, int status, string? code, string textKey, string message, Exception? inner = null)
    : Exception(message, inner)
{
    public CommunityFailure Failure { get; } = failure;

    /// <summary>The HTTP status, 0 when there was no answer.</summary>
    public int Status { get; } = status;

    /// <summary>The service's error code, when it gave one.</summary>
    public string? Code { get; } = code;

    /// <summary>The string table's key of the text shown for this failure.</summary>
    public string TextKey { get; } = textKey;

    /// <summary>What the package reader refused, for <c>package_refused</c>.</summary>
    public string? Reason { get; init; }

    /// <summary>Worth trying again later as it is (the server was away or busy), as opposed to refused for good.</summary>
    public bool Transient => Failure is CommunityFailure.Unreachable or CommunityFailure.Timeout || Status is 429 or >= 500 || Code is "timestamp_out_of_range";

    /// <summary>The text a player reads, in the game's language, with the server's address where it says "{0}".</summary>
    public string Describe(Uri server) => CommunityErrors.Describe(TextKey, server, Code);
}

/// <summary>The service's error codes and the game's texts for them (keys "online_error_&lt;code&gt;" in the string table).</summary>
public static class CommunityErrors
{
    /// <summary>The codes the game has a text of its own for; any other reads as the general refusal with its status.</summary>
    public static readonly IReadOnlySet<string> Known = new HashSet<string>(StringComparer.Ordinal)
    {
        "bad_request", "signature_missing", "signature_invalid", "timestamp_out_of_range", "nonce_replayed", "device_unknown",
        "player_hidden", "payload_too_large", "rate_limited", "not_found", "server_error",
        "public_key_invalid", "device_mismatch", "name_invalid", "name_reserved", "name_taken", "name_already_claimed",
        "name_required", "multipart_invalid", "package_refused", "tape_missing", "tape_unreadable", "update_the_game", "tape_wrong_map", "tape_not_finished",
        "level_not_found", "not_creator", "sort_invalid", "limit_invalid", "query_invalid", "cursor_invalid", "level_hidden",
        "version_not_found", "player_not_found", "reason_invalid", "already_reported", "claim_invalid", "run_not_found",
        "mode_invalid", "top_invalid", "span_invalid", "not_on_board", "run_not_ranked", "stars_invalid", "finish_required",
        "preview_not_found",
    };

    public static string TextKey(string? code, int status) => code is not null && Known.Contains(code)
        ? "online_error_" + code
        : status >= 500 ? "online_error_server_error" : "online_error_other";

    public static string Describe(string textKey, Uri server, string? code = null)
    {
        var strings = StringsManager.Instance();
        string text = strings.GetString(textKey, strings.GetString("online_error_other", "The community server refused: {1}."));
        return text.Replace("{0}", server.ToString().TrimEnd('/'), StringComparison.Ordinal).Replace("{1}", code ?? "?", StringComparison.Ordinal);
    }
}
