
/*
 * Checks which objects and components the scene searches return, and in what order. The
 * constructor builds one small tree for each test, with an inactive object, a duplicate name and
 * an object waiting to be destroyed. No test steps a frame, so requested destroys stay pending
 * while the searches run. Results are compared as paths or names, or by identity where the exact
 * component matters.
 */
namespace Kiln.Tests;

[Collection(EngineCollection.Name)]
public sealed class FindTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _level;
    private readonly SceneObject _player;
    private readonly SceneObject _camera;
    private readonly SceneObject _ghost;

    //  level
    //    player [Player] (Probe)
    //      camera [MainCamera] (OtherProbe)
    //    enemy [Enemy] (OtherProbe)
    //    ghost [Enemy], inactive (OtherProbe)
    //  enemy [Enemy]
    //  doomed [Player], destroy requested (OtherProbe)
    public FindTests()
    {
        _level = new SceneObject("level");
        _player = new SceneObject("player", _level.Transform) { Tag = "Player" };
        _player.AddComponent<Probe>();
        _camera = new SceneObject("camera", _player.Transform) { Tag = "MainCamera" };
        _camera.AddComponent<OtherProbe>();
        // Created before the root object of the same name and tag, so a search for the first match
        // must give this one.
        new SceneObject("enemy", _level.Transform) { Tag = "Enemy" }.AddComponent<OtherProbe>();
        _ghost = new SceneObject("ghost", _level.Transform) { Tag = "Enemy" };
        _ghost.AddComponent<OtherProbe>();
        _ghost.SetActive(false);
        // Has the tag but no component, which is why it turns up in the search by tag and not in
        // the search by component.
        new SceneObject("enemy") { Tag = "Enemy" };
        var doomed = new SceneObject("doomed") { Tag = "Player" };
        doomed.AddComponent<OtherProbe>();
        // Destroy only requests the removal; the object still exists during the tests, and the
        // searches themselves have to leave it out.
        SceneObject.Destroy(doomed);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Walks up the parents to build the path, so the two objects named enemy read as "level/enemy"
    /// and "enemy". Null stays null, which lets a failed search be compared with an expected null.
    /// </summary>
    private static string? PathOf(SceneObject? o) => o is null ? null : o.Parent is null ? o.Name : $"{PathOf(o.Parent)}/{o.Name}";

    [Theory]
    [InlineData("name", "enemy", "level/enemy")]
    [InlineData("name", "camera", "level/player/camera")]
    [InlineData("name", "ghost", null)]
    [InlineData("name with inactive", "ghost", "level/ghost")]
    [InlineData("name", "doomed", null)]
    [InlineData("name with inactive", "doomed", null)]
    [InlineData("name", "nobody", null)]
    [InlineData("tag", "Player", "level/player")]
    [InlineData("tag", "Enemy", "level/enemy")]
    [InlineData("tag", "Nothing", null)]
    [InlineData("path", "player/camera", "level/player/camera")]
    [InlineData("path", "player/nobody", null)]
    public void Finding_an_object_gives_the_first_live_one_in_creation_order(string by, string what, string? expected)
    {
        // The path case starts below the level object, so "player/camera" leaves out the level's
        // own name, while the expected result from PathOf includes it.
        var found = by switch
        {
            "name" => SceneObject.Find(what),
            "name with inactive" => SceneObject.Find(what, includeInactive: true),
            "tag" => SceneObject.FindWithTag(what),
            _ => _level.Transform.Find(what)?.SceneObject,
        };
        Assert.Equal(expected, PathOf(found));
    }

    [Fact]
    public void Finding_all_by_tag_or_component_skips_inactive_and_destroyed_objects()
    {
        Assert.Equal(["level/enemy", "enemy"], SceneObject.FindAllWithTag("Enemy").Select(PathOf));
        Assert.Equal(["level/player/camera", "level/enemy"], SceneObject.FindComponents<IMarker>().Select(c => PathOf(((Component)c).SceneObject)));
    }

    [Fact]
    public void Components_are_found_by_class_or_interface_on_the_object_in_children_and_in_parents()
    {
        Assert.Same(_camera.GetComponent<OtherProbe>(), _camera.GetComponent<IMarker>());
        // The camera holds only an OtherProbe, so asking for Probe shows that a derived component
        // answers for its base class.
        Assert.Same(_camera.GetComponent<OtherProbe>(), _camera.GetComponent<Probe>());
        Assert.Null(_player.GetComponent<IMarker>());
        Assert.True(_player.TryGetComponent<Probe>(out var own));
        Assert.Same(_player.GetComponent<Probe>(), own);

        // Children: the object itself first, then depth first; inactive children only when asked.
        Assert.Same(_player.GetComponent<Probe>(), _level.GetComponentInChildren<Probe>());
        // The player is visited first, but its plain Probe is no IMarker, so the search goes on
        // down to the camera.
        Assert.Same(_camera.GetComponent<IMarker>(), _level.GetComponentInChildren<IMarker>());
        Assert.Equal(["camera", "enemy"], _level.GetComponentsInChildren<IMarker>().Select(c => ((Component)c).Name));
        Assert.Equal(["camera", "enemy", "ghost"], _level.GetComponentsInChildren<IMarker>(includeInactive: true).Select(c => ((Component)c).Name));
        // The inactive filter also applies to the object the search starts from, not just to those
        // below it.
        Assert.Null(_ghost.GetComponentInChildren<IMarker>());
        Assert.NotNull(_ghost.GetComponentInChildren<IMarker>(includeInactive: true));

        // Parents: nearest first.
        Assert.Same(_camera.GetComponent<OtherProbe>(), _camera.GetComponentInParent<Probe>());
        Assert.Null(_player.GetComponentInParent<IMarker>());
        Assert.Same(_player.GetComponent<Probe>(), _camera.Transform.Parent!.SceneObject.GetComponentInParent<Probe>());
    }

    [Fact]
    public void A_child_whose_destroy_is_pending_is_not_found_among_the_children()
    {
        // The camera is the only IMarker below the player, so once it is hidden the searches must
        // come back empty.
        SceneObject.Destroy(_camera);
        Assert.Null(_player.GetComponentInChildren<IMarker>());
        Assert.Empty(_player.GetComponentsInChildren<IMarker>());
        Assert.Null(_player.Transform.Find("camera"));
    }
}
