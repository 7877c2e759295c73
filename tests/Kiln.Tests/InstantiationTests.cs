
/*
 * Checks that instantiating an object copies its whole tree and redirects references inside that
 * tree to the copy's own parts, while references to outside objects stay as they were. The
 * constructor builds one inactive template whose Holder component points at a sibling, a child, a
 * child's component, its root and an outside object. The tests then copy it under a parent, copy
 * it with no parent, or copy it while active, and compare the copy's Holder with the template's.
 * Holder also notes at Awake whether its references were already in place, which ties the order of
 * remapping to the order of creation calls.
 */
namespace Kiln.Tests;

[Collection(EngineCollection.Name)]
public sealed class InstantiationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _template;
    private readonly SceneObject _world;
    private readonly Holder _templateHolder;

    /// <summary>
    /// Has a field for several shapes a reference can take (component, transform, object, list,
    /// array, event) plus a plain value, so one copy exercises them together.
    /// </summary>
    private sealed class Holder : Component
    {
        public Probe? Sibling;
        public Transform? Part;
        public Probe? PartProbe;
        public SceneObject? Root;
        public SceneObject? Outside;
        public List<Probe> Probes = [];
        public Probe[] ProbeArray = [];
        public GameEvent Clicked = new();
        public int Value;
        public bool AwakeSawItsOwnParts;

        /// <summary>
        /// Dereferences Sibling and Part without a null check, so an Awake that ran before the
        /// fields were filled would throw and leave the flag false.
        /// </summary>
        protected internal override void Awake() =>
            AwakeSawItsOwnParts = Sibling!.SceneObject == SceneObject && Part!.Parent == Transform && Root == SceneObject;
    }

    public InstantiationTests()
    {
        _world = new SceneObject("world");
        (SceneObject, Holder)? made = null;
        // Build runs the callback before it returns, so made has its value on the next line. It
        // starts as null because the compiler cannot see that the lambda assigns it.
        _host.Engine.Build(() => made = MakeTemplate(_world));
        (_template, _templateHolder) = made!.Value;
    }

    private static (SceneObject, Holder) MakeTemplate(SceneObject world)
    {
        var template = new SceneObject("row") { Tag = "Row" };
        // Switched off before any component is added, so Holder's Awake does not run while its
        // fields are still empty.
        template.SetActive(false);
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        template.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        var sibling = template.AddComponent<Probe>();
        var part = new SceneObject("part", template.Transform);
        part.Transform.LocalPosition = Vector3.UnitY;
        var partProbe = part.AddComponent<OtherProbe>();
        var holder = template.AddComponent<Holder>();
        holder.Sibling = sibling;
        holder.Part = part.Transform;
        holder.PartProbe = partProbe;
        holder.Root = template;
        // The world object is not part of the template's tree, which makes this the reference a
        // copy must keep unchanged.
        holder.Outside = world;
        holder.Probes = [sibling, partProbe];
        holder.ProbeArray = [partProbe];
        holder.Value = 7;
        return (template, holder);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_copy_under_a_parent_takes_the_parents_layout_and_its_references_point_at_its_own_parts()
    {
        var parent = new SceneObject("list");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);

        var copy = Instantiation.Instantiate(_template, parent.Transform);

        Assert.NotSame(_template, copy);
        Assert.Same(parent, copy.Parent);
        Assert.Equal(("row", "Row"), (copy.Name, copy.Tag));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        // The local position is carried over as it is, so the world position is the same (1, 2, 3)
        // seen through the parent's move and turn.
        AssertNear(parent.Transform.TransformPoint(new Vector3(1, 2, 3)), copy.Transform.Position);
        // The parent's 90 degrees and the template's own 30 about the same axis add up to 120.
        AssertNear(new Vector3(0, 120, 0), copy.Transform.EulerAngles);

        var holder = copy.GetComponent<Holder>()!;
        var part = copy.Transform.Find("part")!;
        Assert.Same(copy.GetComponent<Probe>(), holder.Sibling);
        Assert.Same(part, holder.Part);
        Assert.Same(part.SceneObject.GetComponent<OtherProbe>(), holder.PartProbe);
        Assert.Same(copy, holder.Root);
        Assert.Same(_world, holder.Outside);
        // The elements are remapped in their original order, and the list itself must be a new
        // one, or adding to the copy's list would change the template's.
        Assert.Equal([holder.Sibling!, holder.PartProbe!], holder.Probes);
        Assert.NotSame(_templateHolder.Probes, holder.Probes);
        Assert.Equal([holder.PartProbe!], holder.ProbeArray);
        Assert.Equal(7, holder.Value);

        // The template keeps its own references.
        Assert.Same(_template, _templateHolder.Root);
        Assert.Same(_template.Transform.Find("part"), _templateHolder.Part);

        // Listener lists are copied, so wiring the copy leaves the template alone.
        int templateRaised = 0;
        _templateHolder.Clicked.AddListener(() => templateRaised++);
        holder.Clicked.Invoke();
        Assert.Equal(0, templateRaised);
    }

    [Fact]
    public void A_copy_of_an_inactive_template_waits_for_activation_and_its_creation_call_sees_the_remapped_references()
    {
        var copy = Instantiation.Instantiate(_template, null);
        var holder = copy.GetComponent<Holder>()!;
        Assert.False(copy.ActiveSelf);
        // The copy inherits the inactive state, so its Holder is created but Awake has not run
        // yet.
        Assert.Equal(ComponentStage.Created, holder.Stage);

        copy.SetActive(true);
        Assert.True(holder.AwakeSawItsOwnParts);
        // Activating the copy must not wake the template it came from.
        Assert.Equal(ComponentStage.Created, _templateHolder.Stage);
    }

    [Fact]
    public void A_copy_of_an_active_object_makes_its_creation_calls_once_its_references_are_in_place()
    {
        // Waking the template first makes the copy active from the start, so its Awake has to run
        // within Instantiate, after the remapping.
        _template.SetActive(true);
        Assert.True(_templateHolder.AwakeSawItsOwnParts);

        // Passing a component copies the object that owns it and returns the matching component on
        // the copy.
        var holder = Instantiation.Instantiate(_templateHolder, _world.Transform);
        Assert.NotSame(_templateHolder, holder);
        Assert.Equal(ComponentStage.Awoken, holder.Stage);
        Assert.True(holder.AwakeSawItsOwnParts);
    }

    /// <summary>
    /// Compares by distance because turning and scaling leave small float errors that exact
    /// equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"Expected {expected}, got {actual}.");
}
