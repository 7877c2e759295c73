/*
 * Carries one upload at a time from the form to the community server and back. Upload fills the
 * form and checks that the selected level can go; Submit validates the input, packs the level and
 * starts SendAsync inside a Pending held in _sending. Update polls that on the frame, and the poll
 * ends in Published or UploadFailed, which clear _sending so another upload can start. The level
 * and the typed texts are kept in fields meanwhile, because the selection and the form may change
 * before the answer arrives.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Cragstep.Edition.Files;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Online;
using Cragstep.Edition.Sharing;
using Kiln;
using Kiln.Storage;
using Kiln.UI;

namespace Cragstep.BuildingGame;

/// <summary>
/// Publishing from the screen: the upload form sends the level's package with the tape of the creator's best test
/// run on the map as saved, under the device's display name (claimed with the first upload), to the community server
/// in Settings. The answer's code is kept beside the level, so the next upload is a new version of the same level.
/// The work runs off the frame and is polled here, on the screen, so hiding the form never loses its answer.
/// </summary>
public sealed partial class BuildingGameMyLevelsSceneController
{
    /// <summary>
    /// Null when nothing is being sent. Update does no work in that state.
    /// </summary>
    private Pending<OnlineLevel>? _sending;
    private SendProgress? _sent;
    /// <summary>
    /// The level being sent, kept apart from _selectedLevel because SetMainState clears the
    /// selection while an upload may still be running.
    /// </summary>
    private MyLevelInfo? _sendingLevel;
    private UploadLevelInfo? _sendingForm;
    /// <summary>
    /// The code from the last successful upload, which is what CopyCode puts on the clipboard.
    /// </summary>
    private string? _answerCode;

    /// <summary>A community server is set in Settings: the actions panel offers the upload.</summary>
    public static bool CanUpload => CommunityClient.ServerOf(GameSettings.CommunityServer.Value) is not null;

    /// <summary>An upload is on its way.</summary>
    public bool IsUploading => _sending?.IsRunning == true;

    protected override void Update()
    {
        if (_sending is not { } sending)
        {
            return;
        }

        var strings = StringsManager.Instance();
        if (UploadLevelController?.ProgressText is { } progress && sending.IsRunning)
        {
            // Progress runs from 0 to 1 and the percentage is cut, not rounded: 0.5 shows 50 and
            // 0.999 shows 99. At 1 everything has been sent and the text changes to checking while
            // the answer is awaited.
            float sent = _sent?.Value ?? 0f;
            progress.Text = sent < 1f
                ? strings.GetString("upload_sending").Replace("{0}", ((int)(sent * 100)).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                : strings.GetString("upload_checking");
        }

        // The callbacks run from this call, on the frame, so they may touch the form and the
        // key-value store.
        sending.Poll(Published, UploadFailed);
    }

    /// <summary>
    /// Once the screen is gone nobody polls for the answer, so the work is told to stop.
    /// </summary>
    protected override void OnDestroy() => _sending?.Cancel();

    private void Upload()
    {
        // A missing selection, a level without a last position and a zero position all end in the
        // same alert, before the screen changes.
        if (_selectedLevel?.LastPositionInfo is not { } last || last.IsZeroPosition())
        {
            var alert = CreateAndShowAlert(StringsManager.Instance().GetString("can_not_load_a_level"));
            alert.OkButton?.OnClick.AddListener(() => Destroy(alert.SceneObject));
            return;
        }

        var level = _selectedLevel;
        // Hides the list and panels but keeps the selection, which Submit needs later.
        HideAll();
        Show(UploadLevelController);
        if (UploadLevelController is not { } form)
        {
            return;
        }

        // An answer from an earlier upload is not this one's; an upload still on its way shows its progress again.
        form.AnswerPanel?.SetActive(false);
        form.LevelUploadingPanel?.SetActive(IsUploading);

        // The record is looked up for the current server, so a level published elsewhere counts as
        // new here.
        var published = PublishedLevel.For(level, CommunityConnection.Server);
        // The name remembered from the last successful upload wins; the connection's player name
        // fills in when none is stored.
        SetText(form.YourNameInputField, KeyValueStore.GetString(LastNickNameKey, "") is { Length: > 0 } remembered ? remembered : CommunityConnection.PlayerName ?? "");
        // The name it was last published under comes first, then the level's own cleaned name,
        // then an empty field.
        SetText(form.LevelNameInputField, published?.LevelName ?? MyLevelNames.Clean(level.Name) ?? "");
        SetText(form.ShortDescriptionInputField, published?.Description ?? "");
        var strings = StringsManager.Instance();
        // A reason the level cannot go takes precedence over the new-version note. For a level
        // published as version 2, the note announces version 3.
        form.Say(Proof(level) is { } missing ? missing
            : published is not null ? Fill(strings.GetString("upload_new_version"), published.Code, (published.Version + 1).ToString(CultureInfo.InvariantCulture))
            : "");
    }

    private void Submit()
    {
        var form = UploadLevelController;
        // The IsUploading test keeps a second click from replacing _sending and losing the first
        // upload's answer.
        if (form is null || _selectedLevel is not { } level || IsUploading)
        {
            return;
        }

        string nickname = form.YourNameInputField?.Text ?? "";
        string levelName = form.LevelNameInputField?.Text ?? "";
        string description = form.ShortDescriptionInputField?.Text ?? "";
        // Only the first problem is reported, the nickname before the level name. The description
        // may be empty.
        string? problem = nickname.Length == 0 ? "your_nickname_is_empty"
            : levelName.Length == 0 ? "level_name_is_empty"
            : null;
        if (problem is not null)
        {
            var alert = CreateAndShowAlert(StringsManager.Instance().GetString(problem));
            alert.OkButton?.OnClick.AddListener(() => Destroy(alert.SceneObject));
            return;
        }

        nickname = nickname.Trim();
        byte[] package;
        byte[] tape;
        try
        {
            // Packed again with the typed texts, since the check made on opening the form used
            // empty ones. A null tape means there is no test run to send, so the upload stops
            // here.
            var packed = LevelExport.Pack(level, nickname, levelName, description);
            if (packed.Tape is null)
            {
                form.Say(StringsManager.Instance().GetString("upload_needs_test_run"));
                return;
            }

            package = packed.ToBytes();
            tape = packed.Tape;
        }
        catch (PackageRefusedException ex)
        {
            form.Say(Fill(StringsManager.Instance().GetString("upload_level_refused"), ex.Describe()));
            return;
        }
        catch (Exception ex) when (SaveFailure.IsFileFailure(ex))
        {
            form.Say(SaveFailure.Describe("upload_not_read", ex));
            return;
        }

        // One client is held for the whole upload, so joining, the code lookup and sending all
        // address the same server.
        var client = CommunityConnection.Client;
        // Null for a level with no record on this server, which makes SendAsync publish it as new.
        string? code = PublishedLevel.For(level, client.Server)?.Code;
        // Shared with the background work: SendAsync passes it on for reporting and Update reads
        // it.
        var sent = new SendProgress();
        _sent = sent;
        _sendingLevel = level;
        _sendingForm = new UploadLevelInfo { NickName = nickname, LevelName = levelName, ShortDescription = description };
        form.Say("");
        form.LevelUploadingPanel?.SetActive(true);
        SetText(form.ProgressText, Fill(StringsManager.Instance().GetString("upload_sending"), "0"));
        // Assigned last, after the level, form texts and progress it depends on are in place. From
        // here IsUploading can be true and Update starts polling.
        _sending = new Pending<OnlineLevel>(cancel => SendAsync(client, nickname, code, package, tape, sent, cancel));
    }

    // Joins as the nickname (the key registered, the name claimed once), then publishes: a new version when the level
    // is online already, a new level when it is not (or no longer) there.
    private static async Task<OnlineLevel> SendAsync(CommunityClient client, string nickname, string? code, byte[] package, byte[] tape, SendProgress sent, CancellationToken cancel)
    {
        // Joining must finish before anything is sent. If it fails, the exception ends the upload
        // and reaches UploadFailed.
        await CommunityConnection.JoinAsync(client, nickname, cancel).ConfigureAwait(false);
        if (code is not null)
        {
            try
            {
                // Awaited inside the try so that the server's refusal is caught here. Only
                // level_not_found falls through to a new publication; other failures leave the
                // method.
                return await client.SendLevelAsync(code, package, tape, sent, cancel).ConfigureAwait(false);
            }
            catch (CommunityException ex) when (ex.Code == "level_not_found")
            {
                Log.Info($"The level {code} is no longer on {client.Server}: it is published as a new one.");
            }
        }

        return await client.SendLevelAsync(null, package, tape, sent, cancel).ConfigureAwait(false);
    }

    private void Published(OnlineLevel online)
    {
        // Cleared first, so the upload counts as finished whatever happens below and Update stops
        // polling.
        _sending = null;
        var level = _sendingLevel!;
        var sentForm = _sendingForm!;
        string nickname = sentForm.NickName ?? "";
        var strings = StringsManager.Instance();
        // Holds the text of a failed local save. The level is online by then, so this is added to
        // the success answer instead of replacing it.
        string? kept = null;
        try
        {
            PublishedLevel.Save(level, new PublishedLevel { Server = CommunityConnection.Server.ToString().TrimEnd('/'), Code = online.Code, Version = online.Version, LevelName = sentForm.LevelName ?? "", Description = sentForm.ShortDescription ?? "" });
            level.Uploaded = true;
            MyLevelsUtils.UpdateLevelInfo(level);
        }
        catch (Exception ex) when (SaveFailure.IsFileFailure(ex))
        {
            Log.Error($"The level is online as {online.Code}, but that could not be kept beside it: {ex.Message}", this);
            kept = SaveFailure.Describe("upload_code_not_kept", ex);
        }

        // The device's display name is the one the server lists it under: the one claimed first, if that was another.
        string creator = PackageManifest.Clean(online.Creator, PackageManifest.MaxNameLength);
        KeyValueStore.SetString(LastNickNameKey, creator.Length > 0 ? creator : nickname);
        KeyValueStore.Save();
        // The setting is announced as changed only when the name differs and TryType accepts it.
        if (CommunityConnection.PlayerName != creator && GameSettings.PlayerName.TryType(creator))
        {
            GameSettings.Changed(GameSettings.PlayerName);
        }

        // The records above are stored even without a form; only the display below needs one.
        if (UploadLevelController is not { } form)
        {
            return;
        }

        _answerCode = online.Code;
        form.LevelUploadingPanel?.SetActive(false);
        form.AnswerPanel?.SetActive(true);
        // Version 1 is a first publication. A later one, such as version 3, names its number in
        // the answer.
        string answer = online.Version == 1
            ? strings.GetString("upload_done")
            : Fill(strings.GetString("upload_done_version"), online.Version.ToString(CultureInfo.InvariantCulture));
        // Differences in letter case alone are not mentioned: "Ann" listed as "ann" adds no line.
        if (!string.Equals(creator, nickname, StringComparison.OrdinalIgnoreCase))
        {
            answer += "\n" + Fill(strings.GetString("upload_listed_as"), creator);
        }

        SetText(form.AnswerText, kept is null ? answer : answer + "\n" + kept);
        SetText(form.CodeText, online.Code);
        SetText(form.CopiedText, "");
    }

    private void UploadFailed(Exception ex)
    {
        // Cleared so that Submit accepts another attempt.
        _sending = null;
        if (UploadLevelController is not { } form)
        {
            return;
        }

        // Nothing was marked: the form keeps what was typed and can be sent again.
        form.LevelUploadingPanel?.SetActive(false);
        form.Say(DescribeUploadFailure(ex));
    }

    /// <summary>The server's refusal in the game's words, with the package reader's reason when it gave one.</summary>
    public static string DescribeUploadFailure(Exception ex)
    {
        var strings = StringsManager.Instance();
        // Anything but a server refusal gets a general message on screen, with the details going
        // to the log.
        if (ex is not CommunityException refused)
        {
            Log.Warning($"The upload failed: {ex}");
            return strings.GetString("error_has_occurred");
        }

        string text = refused.Describe(CommunityConnection.Server);
        // The reason is text from the server, so it is used as a string key only if it has the
        // expected shape.
        if (refused.Code == "package_refused" && refused.Reason is { } reason && ReasonKey().IsMatch(reason))
        {
            // No values came with the reason, so placeholders are cut out: "too long ({0})"
            // becomes "too long". A reason without a translation falls back to its own key.
            string why = Placeholders().Replace(strings.GetString(reason, reason), "").Trim();
            if (why.Length > 0)
            {
                // Joined on as a sentence of its own: "too long" is appended as " Too long."
                text += " " + char.ToUpperInvariant(why[0]) + why[1..] + ".";
            }
        }

        return text;
    }

    private void CopyCode()
    {
        if (_answerCode is not { } code || UploadLevelController is not { } form)
        {
            return;
        }

        // When the clipboard does not take the code, the text asks for copying by hand; the code
        // stays visible in CodeText.
        SetText(form.CopiedText, StringsManager.Instance().GetString(Clipboard.SetText(code) ? "upload_copied" : "upload_copy_by_hand"));
    }

    private void InitUploadButtons()
    {
        UploadLevelController?.CopyButton?.OnClick.AddListener(CopyCode);
        UploadLevelController?.DoneButton?.OnClick.AddListener(SetMainState);
    }

    // Null when the level can go; else why not, in the form's words.
    private static string? Proof(MyLevelInfo level)
    {
        try
        {
            // Packs with empty texts and throws the result away, because just the presence of a
            // tape and any refusal matter here.
            return LevelExport.Pack(level, "", "", "").Tape is null ? StringsManager.Instance().GetString("upload_needs_test_run") : null;
        }
        catch (PackageRefusedException ex)
        {
            return Fill(StringsManager.Instance().GetString("upload_level_refused"), ex.Describe());
        }
        catch (Exception ex) when (SaveFailure.IsFileFailure(ex))
        {
            return SaveFailure.Describe("upload_not_read", ex);
        }
    }

    /// <summary>
    /// Puts values into numbered placeholders in order: "{0} v{1}" with "AB" and "3" gives "AB v3".
    /// Placeholders beyond the given values stay as they are.
    /// </summary>
    private static string Fill(string text, params string[] values)
    {
        for (int i = 0; i < values.Length; i++)
        {
            text = text.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", values[i], StringComparison.Ordinal);
        }

        return text;
    }

    private static void SetText(TextInput? field, string text)
    {
        if (field is not null)
        {
            field.Text = text;
        }
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static void SetActive(Component? element, bool active) => element?.SceneObject.SetActive(active);

    /// <summary>
    /// Accepts "package_" followed by 1 to 48 lower-case letters or underscores. The \z end admits
    /// no trailing line feed, which $ would.
    /// </summary>
    [GeneratedRegex("^package_[a-z_]{1,48}\\z")]
    private static partial Regex ReasonKey();

    /// <summary>
    /// Matches a one-digit placeholder along with the blanks before it and any parentheses around
    /// it, so no empty "()" is left behind.
    /// </summary>
    [GeneratedRegex("\\s*\\(?\\{\\d\\}\\)?")]
    private static partial Regex Placeholders();

    private sealed class SendProgress : IProgress<float>
    {
        /// <summary>
        /// Volatile because the sending work writes it off the frame while Update reads it, with no
        /// lock between them.
        /// </summary>
        private volatile float _value;

        public float Value => _value;

        public void Report(float value) => _value = value;
    }
}
