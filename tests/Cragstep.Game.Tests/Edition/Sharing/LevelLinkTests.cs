/*
 * Checks how a level link becomes a lookup on the Online page of the community screen.
 * LevelLink.CodeOf turns text into a level code or null, and LevelLinks keeps an accepted code in
 * Pending until a scene that may be left picks it up. A code comes in directly through Open or as
 * a message file in an inbox folder, which is read while frames run.
 */
using Cragstep.BuildingGame;
using Cragstep.Edition.Online;
using Cragstep.Edition.Sharing;
using Cragstep.Game.Tests.Level;
using Cragstep.Scenes;
using Kiln;
using Kiln.Storage;

namespace Cragstep.Game.Tests.Edition.Sharing;

/// <summary>Level links from the web pages: read from the command line or a second start, landed on the Community screen.</summary>
[Collection(EngineCollection.Name)]
public sealed class LevelLinkTests : IDisposable
{
    private readonly SceneScript _s = new();
    /// <summary>
    /// A folder of its own for each test instance, so messages of other tests or of a running game
    /// cannot mix in.
    /// </summary>
    private readonly string _inbox = Path.Combine(Path.GetTempPath(), "cragstep-links-" + Guid.NewGuid().ToString("N"));

    public LevelLinkTests() => GameScenes.RegisterAll();

    public void Dispose()
    {
        _s.Dispose();
        // The folder is only there if a test has dropped a message, and Directory.Delete would
        // throw without it.
        if (Directory.Exists(_inbox))
        {
            Directory.Delete(_inbox, recursive: true);
        }
    }

    /// <summary>
    /// Scheme and code may be in either case, with one slash after the code or spaces around a bare
    /// code, and the result is in capitals. The code has exactly eight characters, so seven or nine
    /// give null, as do another scheme, host or path.
    /// </summary>
    [Theory]
    [InlineData("cragstep://l/K7M2QX9P", "K7M2QX9P")]
    [InlineData("CRAGSTEP://l/k7m2qx9p/", "K7M2QX9P")]
    [InlineData("  k7m2qx9p ", "K7M2QX9P")]
    [InlineData("cragstep://l/K7M2QX9O", null)] // O is not in the alphabet
    [InlineData("cragstep://l/K7M2QX9", null)]
    [InlineData("cragstep://l/K7M2QX9PP", null)]
    [InlineData("cragstep://c/K7M2QX9P", null)]
    [InlineData("https://l/K7M2QX9P", null)]
    [InlineData("cragstep://l/../../K7M2QX9P", null)]
    [InlineData("", null)]
    public void A_link_gives_its_level_code_and_anything_else_gives_none(string text, string? code) =>
        Assert.Equal(code, LevelLink.CodeOf(text));

    [Fact]
    public void A_link_opened_on_the_menu_goes_to_the_Online_page_and_looks_the_level_up()
    {
        _s.Load(SceneUtils.MainScene, 2);
        LevelLinks.Open("K7M2QX9P");
        _s.UntilScene(SceneUtils.CommunityLevelsScene);
        _s.Until("the Online page looks the linked level up", () => LinkedCodeShown("K7M2QX9P"));
        // Pending is cleared once used, so a later visit does not open the same link again.
        _s.Check("the link was taken once", () => Assert.Null(LevelLinks.Pending));
    }

    [Fact]
    public void A_link_handed_over_while_building_waits_for_the_builder_to_close_and_a_stray_message_is_dropped()
    {
        LevelLinks.InboxFolder = _inbox;
        _s.Load(SceneUtils.MainScene, 2);
        HandOffFolder.Drop(_inbox, "not a link at all");
        // Gives the inbox time to be read. The empty folder below shows that the message was
        // consumed and not merely overlooked.
        _s.Frames(40);
        _s.Check("a message that is no link opens nothing", () => Assert.Equal(SceneUtils.MainScene, Kiln.Scenes.ActiveName));
        Assert.Empty(Directory.GetFiles(_inbox));

        _s.Load(BuildLevelContoller.SceneName, 2);
        HandOffFolder.Drop(_inbox, LevelLink.Of("ABCDEFGH"));
        _s.Until("the inbox is read", () => LevelLinks.Pending == "ABCDEFGH");
        // The code is already pending here, so these frames give the game every chance to leave
        // the builder wrongly.
        _s.Frames(40);
        _s.Check("the builder is not left behind the player's back", () => Assert.Equal(BuildLevelContoller.SceneName, Kiln.Scenes.ActiveName));

        // Reaching the menu is what releases the waiting link.
        _s.Load(SceneUtils.MainScene, 1);
        _s.UntilScene(SceneUtils.CommunityLevelsScene);
        _s.Until("the Online page looks the linked level up", () => LinkedCodeShown("ABCDEFGH"));
    }

    /// <summary>
    /// False while no Online list exists or its code field has no text yet, so it can be polled
    /// during the scene change.
    /// </summary>
    private static bool LinkedCodeShown(string code) =>
        SceneObject.FindComponents<OnlineLevelList>().FirstOrDefault() is { CodeField.Text: { } typed } && typed == code;
}
