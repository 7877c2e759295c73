using Cragstep.Edition.Online;
using Kiln;

namespace Cragstep.Edition.Sharing;

/// <summary>Where a level link lands once the Community screen is up.</summary>
public static class CommunityLinkLanding
{
    /// <summary>
    /// Brings the linked level forward on the Community screen: the Online page opens with the code in its code box
    /// and looks the level up, which opens the level's card. A screen without the Online page says which level the
    /// link named on its imports line.
    /// </summary>
    public static void Land(string code)
    {
        if (SceneObject.FindComponents<OnlineLevelList>().FirstOrDefault() is { } online)
        {
            online.ShowPage();
            if (online.CodeField is { } field)
            {
                field.Text = code;
            }

            online.FindCode(code);
        }
        else if (SceneObject.FindComponents<CommunityLevelList>().FirstOrDefault() is { ImportsText: { } line })
        {
            line.Text = StringsManager.Instance().GetString("level_link_opened").Replace("{0}", code, StringComparison.Ordinal);
        }

        Log.Info($"The Community screen took the level link {LevelLink.Of(code)}");
    }
}
