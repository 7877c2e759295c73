/*
 * Drives the panel of the chosen level, from opening to playing or copying. Choose fills the panel
 * and sets _selected, which the play and copy buttons act on. Play and copy start work that Update
 * polls: a launch goes on to OnlineLaunch.Play, and a copy hands its cached package path to
 * CopyDone. Closing the panel cancels and drops both.
 */
using System.Globalization;
using Cragstep.Edition.Files;
using Cragstep.Edition.Sharing;

namespace Cragstep.Edition.Online;

/// <summary>The chosen level's panel: play it, or copy it into the player's levels.</summary>
public sealed partial class OnlineLevelList
{
    private void Choose(OnlineLevel level)
    {
        // Set before the panel check, so Selected is right even when no panel is attached.
        _selected = level;
        if (Actions is null)
        {
            return;
        }

        SetText(Actions.LevelNameText, PackageManifest.Clean(level.Name, PackageManifest.MaxNameLength));
        string description = PackageManifest.Clean(level.Description, PackageManifest.MaxDescriptionLength);
        // Empty lines are dropped: with no description, the creator, stats and code follow each
        // other without a gap.
        SetText(Actions.DetailsText, string.Join("\n", new[] { CreatorLine(level), description, StatsLine(level), level.Code }.Where(l => l.Length > 0)));
        // Clears what an earlier level's download or copy left there.
        SetText(ActionsStatus, "");
        Show(Actions);
    }

    private void CloseActions()
    {
        // Update polls these fields, so clearing them keeps a late result from starting play or
        // importing a level.
        _launch?.Work.Cancel();
        _launch = null;
        _copy?.Cancel();
        _copy = null;
        Hide(Actions);
    }

    private void PlaySelected()
    {
        // One launch at a time: further presses do nothing until a failure or CloseActions clears
        // _launch.
        if (_selected is { } level && _launch is null)
        {
            _launch = new OnlineLaunch(level);
        }
    }

    // The package goes through the import as a dropped file would, then into the player's levels.
    private void CopySelected()
    {
        // A finished copy does not block a new one.
        if (_selected is not { } level || _copy?.IsRunning == true)
        {
            return;
        }

        var client = CommunityConnection.Client;
        _copy = new Pending<string>(async cancel =>
        {
            if (OnlineCache.Read(level.Code, level.Version, OnlineCache.PackageExtension, LevelPackage.MaxPackageBytes) is null)
            {
                byte[] bytes = await client.PackageAsync(level.Code, level.Version, null, cancel).ConfigureAwait(false);
                // Read for its exceptions: a refused package throws here, before it is stored, and
                // Update shows the reason.
                LevelPackage.Read(bytes);
                OnlineCache.Store(level.Code, level.Version, OnlineCache.PackageExtension, bytes);
            }

            return OnlineCache.PathOf(level.Code, level.Version, OnlineCache.PackageExtension);
        });
    }

    /// <summary>
    /// Runs inside Update's poll, so expected failures become panel text here instead of leaving
    /// the frame's update.
    /// </summary>
    private void CopyDone(string path)
    {
        var strings = StringsManager.Instance();
        try
        {
            var (imported, _) = CommunityLevels.Import(path);
            var copy = CommunityLevels.CopyToMyLevels(imported);
            string title = strings.GetString("my_level") + " " + copy.LevelNumber.ToString(CultureInfo.InvariantCulture);
            SetText(ActionsStatus, Fill(strings.GetString("level_copied"), imported.Info.Name, title));
        }
        catch (PackageRefusedException ex)
        {
            SetText(ActionsStatus, Fill(strings.GetString("online_package_refused"), ex.Describe()));
        }
        catch (LevelListFullException)
        {
            SetText(ActionsStatus, "Max 10");
        }
        catch (Exception ex) when (SaveFailure.IsFileFailure(ex))
        {
            SetText(ActionsStatus, SaveFailure.Describe("level_not_copied", ex));
        }
    }
}
