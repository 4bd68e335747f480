/*
 * Checks how EngineObject.Instantiate copies a tree of scene objects, what it shares, what it
 * re-points and when the copy's hooks run. Most cases build a template, whose components stay
 * asleep, clone it, and compare the clone with the source. BuildTree supplies the richest source,
 * a root with two rows whose Wiring component holds one field for each copying rule. PoseProbe
 * records where a clone stood when it woke. Host and Journal come from the HostedTest base and
 * must be in place before a scene object is created.
 */
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Tests.Core;

public class InstantiationTests : HostedTest
{
    /// <summary>
    /// A plain class, neither component nor scene object, so the clone keeps the same reference
    /// instead of getting a copy.
    /// </summary>
    private sealed class Settings
    {
        public int Value { get; set; }
    }

    private sealed class Wiring : Behaviour
    {
        public int Number = 1;
        public string Text = "";
        public Vector3 Offset;
        public Transform? Target;
        public SceneObject? External;
        public Wiring? Sibling;
        public Transform[] Rows = [];
        public List<SceneObject> Items = new();
        public List<int> Numbers = new();
        public Settings Shared = new();
        /// <summary>
        /// Subscribers stay behind when cloning; HasSubscribers lets a test see that from outside,
        /// because only the declaring class can read the event's delegate.
        /// </summary>
        public event Action? Changed;
        /// <summary>
        /// The attribute keeps the template's entries out of the clone, which ends up with an empty
        /// list, not null.
        /// </summary>
        [NotCloned] public List<string> PerInstance = new();
        private readonly int _secret;

        public Wiring()
        {
            _secret = 0;
        }

        public int Secret => _secret;

        public int AwakeCount { get; private set; }

        public bool HasSubscribers => Changed is not null;

        /// <summary>
        /// Writes through the readonly modifier, so the template can hold a value that the
        /// constructor did not set. A clone showing 7 therefore proves that private readonly fields
        /// are copied.
        /// </summary>
        public void SetSecret(int value) => System.Runtime.CompilerServices.Unsafe.AsRef(in _secret) = value;

        protected override void Awake() => AwakeCount++;
    }

    /// <summary>
    /// Builds a template root with children RowA (active, with its own Wiring) and RowB (inactive).
    /// References point both into the tree and to the external object, so that remapped and
    /// retained references can be told apart.
    /// </summary>
    private static SceneObject BuildTree(out Wiring wiring, SceneObject external)
    {
        var root = SceneObject.CreateTemplate("Root");
        root.tag = "Wall";
        root.layer = 5;
        var rowA = SceneObject.CreateTemplate("RowA");
        var rowB = SceneObject.CreateTemplate("RowB");
        rowA.transform.SetParent(root.transform);
        rowB.transform.SetParent(root.transform);
        rowB.SetActive(false);
        rowA.transform.localPosition = new Vector3(0f, 1f, 0f);
        wiring = root.AddComponent<Wiring>();
        var sibling = rowA.AddComponent<Wiring>();
        wiring.Number = 42;
        wiring.Text = "hello";
        wiring.Offset = new Vector3(1f, 2f, 3f);
        wiring.Target = rowA.transform;
        wiring.External = external;
        wiring.Sibling = sibling;
        // Mixes two inner references with one outer one, since elements of a single array have to
        // be treated one by one.
        wiring.Rows = [rowA.transform, rowB.transform, external.transform];
        wiring.Items = [rowA, external];
        wiring.Numbers = [1, 2, 3];
        wiring.PerInstance.Add("template only");
        wiring.Changed += () => { };
        wiring.SetSecret(7);
        return root;
    }

    [Fact]
    public void Clone_copies_fields_and_remaps_references_inside_the_tree()
    {
        var external = new SceneObject("External");
        var template = BuildTree(out var source, external);

        var clone = EngineObject.Instantiate(template);
        var copy = clone.GetComponent<Wiring>()!;
        var cloneRowA = clone.transform.Find("RowA")!;
        var cloneRowB = clone.transform.Find("RowB")!;

        Assert.NotSame(source, copy);
        Assert.Equal(42, copy.Number);
        Assert.Equal("hello", copy.Text);
        Assert.Equal(new Vector3(1f, 2f, 3f), copy.Offset);
        Assert.Equal(7, copy.Secret);
        // References into the template tree must land on the counterpart in the clone; a plain
        // field copy would leave them on the template's RowA.
        Assert.Same(cloneRowA, copy.Target);
        Assert.Same(cloneRowA.GetComponent<Wiring>(), copy.Sibling);
        Assert.Same(external, copy.External);
        // The array is new, its inner elements are remapped, and the external element is kept as
        // it is. The list in Items follows the same rule.
        Assert.Equal([cloneRowA, cloneRowB, external.transform], copy.Rows);
        Assert.NotSame(source.Rows, copy.Rows);
        Assert.Equal([cloneRowA.sceneObject, external], copy.Items);
        Assert.NotSame(source.Items, copy.Items);
        Assert.Equal([1, 2, 3], copy.Numbers);
        Assert.Same(source.Shared, copy.Shared);
        Assert.False(copy.HasSubscribers);
        Assert.Empty(copy.PerInstance);
        Assert.Equal("Wall", clone.tag);
        Assert.Equal(5, clone.layer);
        Assert.Equal(new Vector3(0f, 1f, 0f), cloneRowA.localPosition);
        Assert.False(cloneRowB.sceneObject.activeSelf);
    }

    [Fact]
    public void Clone_of_a_template_runs_hooks_on_active_parts_only_and_leaves_the_template_asleep()
    {
        var template = BuildTree(out var source, new SceneObject("External"));
        var clone = EngineObject.Instantiate(template);
        // The template never woke, so its count is 0 and the clone's 1 comes from the clone's own
        // Awake.
        Assert.Equal(1, clone.GetComponent<Wiring>()!.AwakeCount);
        Assert.Equal(1, clone.transform.Find("RowA")!.GetComponent<Wiring>()!.AwakeCount);
        Assert.Equal(0, source.AwakeCount);
        Assert.True(clone.activeInHierarchy);
        Assert.False(clone.transform.Find("RowB")!.sceneObject.activeInHierarchy);
        // The clone keeps the name Root, and the lookup returns it because the template with that
        // name is not visible to Find.
        Assert.Same(clone, SceneObject.Find("Root"));
    }

    [Fact]
    public void Clone_of_a_scene_object_goes_under_the_given_parent_and_keeps_its_local_placement()
    {
        var original = new SceneObject("Original");
        Recorder(original);
        original.transform.localPosition = new Vector3(1f, 0f, 0f);
        var parent = new SceneObject("Parent").transform;
        parent.position = new Vector3(0f, 10f, 0f);
        // Drops the original's own Awake and OnEnable. The clone has the same name, so its entries
        // could not otherwise be told from those.
        Journal.Clear();

        var clone = EngineObject.Instantiate(original, parent);

        Assert.Same(parent, clone.transform.parent);
        // The local (1, 0, 0) is kept under a parent at (0, 10, 0), which gives the world position
        // (1, 10, 0).
        Assert.Equal(new Vector3(1f, 10f, 0f), clone.transform.position);
        Assert.Equal(["Original:Awake", "Original:OnEnable"], Journal);
        // Only Original and Parent are roots, because the clone hangs under Parent.
        Assert.Equal(2, Host.Scene.rootCount);
    }

    [Fact]
    public void Clone_at_a_world_pose_is_placed_before_its_Awake()
    {
        var template = SceneObject.CreateTemplate("Probe");
        template.AddComponent<PoseProbe>();
        var parent = new SceneObject("Parent").transform;
        parent.position = new Vector3(5f, 0f, 0f);
        var clone = EngineObject.Instantiate(template, new Vector3(1f, 2f, 3f), Quaternion.Euler(0f, 90f, 0f), parent);
        var probe = clone.GetComponent<PoseProbe>()!;
        Assert.Equal(new Vector3(1f, 2f, 3f), probe.PositionAtAwake);
        // The pose passed in is a world pose, so the local position is the difference from the
        // unrotated parent: 1 - 5 = -4, with y and z unchanged.
        Assert.Equal(new Vector3(-4f, 2f, 3f), clone.transform.localPosition);
    }

    private sealed class PoseProbe : Behaviour
    {
        public Vector3 PositionAtAwake { get; private set; }

        /// <summary>
        /// Reads the position inside the hook, since a check after Instantiate could not show
        /// whether placement came before or after Awake.
        /// </summary>
        protected override void Awake() => PositionAtAwake = transform.position;
    }

    [Fact]
    public void Generic_clone_returns_the_matching_component_and_RectTransform_fields_survive()
    {
        var template = SceneObject.CreateTemplate("Panel");
        var rect = template.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(300f, 40f);
        rect.pivot = new Vector2(0f, 1f);
        var wiring = template.AddComponent<Wiring>();
        wiring.Number = 9;

        // Passing a component clones the whole object it sits on, and the matching component of
        // the copy is returned.
        var copy = EngineObject.Instantiate(wiring);

        Assert.Equal(9, copy.Number);
        var copyRect = Assert.IsType<RectTransform>(copy.transform);
        Assert.Equal(new Vector2(300f, 40f), copyRect.sizeDelta);
        // The rect is measured from the pivot: x = -0 * 300 = 0 and y = -1 * 40 = -40, with the
        // size taken from sizeDelta.
        Assert.Equal(new Rect(0f, -40f, 300f, 40f), copyRect.rect);
    }

    [Fact]
    public void Disabled_behaviours_stay_disabled_in_the_clone()
    {
        var template = SceneObject.CreateTemplate("T");
        template.AddComponent<Wiring>().enabled = false;
        var copy = EngineObject.Instantiate(template).GetComponent<Wiring>()!;
        Assert.False(copy.enabled);
        // The clone is active but its component is disabled, so Awake is held back as well as
        // OnEnable.
        Assert.Equal(0, copy.AwakeCount);
    }
}
