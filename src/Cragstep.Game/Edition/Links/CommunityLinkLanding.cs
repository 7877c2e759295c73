using Kiln;

namespace Cragstep.Edition;

/// <summary>Where a level link lands once the Community screen is up.</summary>
public static class CommunityLinkLanding
{
    /// <summary>
    /// Brings the linked level forward on the Community screen. The Online list's card of the level is the link's
    /// place: once that list is on this screen, the one call to make here is its code box's search,
    /// <c>OnlineLevelList.FindCode(code)</c> with the Online page shown, which opens the card of the level with that
    /// code. Until then the screen says which level the link named.
    /// </summary>
    public static void Land(string code)
    {
        if (SceneObject.FindComponents<CommunityLevelList>().FirstOrDefault() is { ImportsText: { } line })
        {
            line.Text = StringsManager.Instance().GetString("level_link_opened").Replace("{0}", code, StringComparison.Ordinal);
        }

        Log.Info($"The Community screen took the level link {LevelLink.Of(code)}");
    }
}
