/*
 * Checks the ExtendFun helpers for circular list access, activation, child lookup, components,
 * parenting and empty text. The tests build small SceneObject trees on a TestEngine; xUnit makes a
 * new instance of the class for each test, so every test gets its own engine and Dispose takes it
 * down. Marker gives the component helpers something to add and counts its OnEnable calls, which
 * reveals a needless second activation.
 */
using Engine;
using Engine.Mathematics;
using Quolm.Common;

namespace Module.Tests.Common;

public sealed class ExtendFunTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    public sealed class Marker : Behaviour
    {
        public int Enables;

        protected override void OnEnable() => Enables++;
    }

    [Theory]
    [InlineData(-3, "a")]
    [InlineData(-1, "c")]
    [InlineData(0, "a")]
    [InlineData(2, "c")]
    [InlineData(3, "a")]
    [InlineData(4, "b")]
    public void GetItemInCircle_takes_the_index_round_the_list(int index, string expected)
    {
        // With three items, index 4 wraps to 4 - 3 = 1, "b", and index -1 to -1 + 3 = 2, "c". In
        // C# -1 % 3 is -1, so a bare remainder would not be a valid index for the negative rows.
        IReadOnlyList<string> list = ["a", "b", "c"];

        Assert.Equal(expected, list.GetItemInCircle(index));
    }

    [Fact]
    public void SetActive2_under_an_inactive_parent_sets_the_object_again_and_its_hierarchy_state_stays_false()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform, false);
        child.SetActive(false);
        parent.SetActive(false);

        // The hierarchy state is false and differs from the requested true, so the child's own
        // flag gets set. The inactive parent keeps activeInHierarchy false, so a repeated call
        // would meet the same difference.
        child.SetActive2(true);

        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
    }

    [Fact]
    public void SetActive2_leaves_an_object_alone_when_its_hierarchy_state_already_matches()
    {
        var obj = new SceneObject("obj");
        var marker = obj.AddComponent<Marker>();

        obj.SetActive2(true);
        obj.SetActive2(false);
        obj.SetActive2(false);

        // The single enable comes from adding Marker to an active object; SetActive2(true) on that
        // object must not cause a second one.
        Assert.Equal(1, marker.Enables);
        Assert.False(obj.activeSelf);
    }

    [Fact]
    public void FindChild_follows_a_slash_separated_path_and_returns_null_for_a_missing_one()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        a.transform.SetParent(root.transform, false);
        b.transform.SetParent(a.transform, false);

        Assert.Same(b, root.FindChild("A/B"));
        Assert.Null(root.FindChild("A/C"));
    }

    [Fact]
    public void AddOrGetComponent_adds_once_and_gives_null_for_an_absent_object()
    {
        var obj = new SceneObject("obj");
        var destroyed = new SceneObject("gone");
        // DestroyImmediate needs no frame step. The C# reference stays non-null, so this is a
        // different case from the plain null passed below.
        EngineObject.DestroyImmediate(destroyed);

        var first = ExtendFun.AddOrGetComponent<Marker>(obj);
        var second = ExtendFun.AddOrGetComponent<Marker>(obj);

        Assert.Same(first, second);
        Assert.Single(obj.GetComponents<Marker>());
        Assert.Null(ExtendFun.AddOrGetComponent<Marker>(null));
        Assert.Null(ExtendFun.AddOrGetComponent<Marker>(destroyed));
    }

    [Fact]
    public void Child_component_helpers_find_or_add_on_the_child_and_give_null_without_it()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("Panel");
        child.transform.SetParent(root.transform, false);

        // Must run before the add: Panel exists but has no Marker yet, so null means a missing
        // component here, while "Missing" below lacks the child itself.
        Assert.Null(root.GetChildComponent<Marker>("Panel"));
        var added = root.AddOrGetChildComponent<Marker>("Panel");
        Assert.Same(child.GetComponent<Marker>(), added);
        Assert.Same(added, root.GetChildComponent<Marker>("Panel"));
        Assert.Null(root.AddOrGetChildComponent<Marker>("Missing"));
    }

    [Fact]
    public void InitParent_attaches_with_no_offset_no_rotation_and_the_given_scale()
    {
        var parent = new SceneObject("parent");
        // With the parent away from the origin, a local position of zero differs from a world
        // position of zero, so the assertion below can tell the two apart.
        parent.transform.position = new Vector3(5, 6, 7);
        var obj = new SceneObject("obj");
        obj.transform.position = new Vector3(1, 2, 3);
        obj.transform.localRotation = Quaternion.Euler(10, 20, 30);
        obj.transform.localScale = new Vector3(4, 4, 4);

        obj.InitParent(parent.transform);
        Assert.Same(parent.transform, obj.transform.parent);
        Assert.Equal(Vector3.zero, obj.transform.localPosition);
        Assert.Equal(Quaternion.identity, obj.transform.localRotation);
        Assert.Equal(Vector3.one, obj.transform.localScale);

        // Attaches to the same parent a second time, through the overload on the transform, and
        // the given scale replaces the one set before.
        obj.transform.InitParent(parent.transform, new Vector3(2, 2, 2));
        Assert.Equal(new Vector3(2, 2, 2), obj.transform.localScale);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData(" ", false)]
    [InlineData("a", false)]
    public void IsNullOrEmpty_is_true_only_for_absent_or_empty_text(string? text, bool expected)
    {
        // An extension method is a static call, so a null text reaches it without an exception.
        Assert.Equal(expected, text.IsNullOrEmpty());
    }
}
