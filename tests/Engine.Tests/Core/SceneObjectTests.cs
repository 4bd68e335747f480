/*
 * Covers finding scene objects by name and tag, looking up components by type, and the border
 * between templates and the live scene. The small nested behaviours do nothing; they only give the
 * lookups a base class, an interface and an unrelated type to match. Most tests build a short
 * hierarchy, switch part of it off or make it a template, and check what is still found. Objects
 * need a current host, which HostedTest provides and one test deliberately goes without.
 */
namespace Engine.Tests.Core;

public class SceneObjectTests : HostedTest
{
    private interface IMarker
    {
    }

    private class BaseBehaviour : Behaviour, IMarker
    {
    }

    private sealed class DerivedBehaviour : BaseBehaviour
    {
    }

    private sealed class Other : Behaviour
    {
    }

    [Fact]
    public void Find_sees_active_scene_objects_only()
    {
        var visible = new SceneObject("Target");
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var parent = new SceneObject("Parent");
        var underInactive = new SceneObject("UnderInactive");
        // This object stays active itself, so only its parent's state can hide it from Find.
        underInactive.transform.SetParent(parent.transform);
        parent.SetActive(false);
        SceneObject.CreateTemplate("Template");

        Assert.Same(visible, SceneObject.Find("Target"));
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Null(SceneObject.Find("UnderInactive"));
        Assert.Null(SceneObject.Find("Template"));
    }

    [Fact]
    public void Find_by_tag_and_default_tag()
    {
        var camera = new SceneObject("Cam") { tag = "MainCamera" };
        // An object whose tag was never set reports Untagged.
        Assert.Equal("Untagged", new SceneObject("Plain").tag);
        Assert.Same(camera, SceneObject.FindWithTag("MainCamera"));
        Assert.True(camera.CompareTag("MainCamera"));
    }

    [Fact]
    public void Templates_run_no_hooks_until_instantiated()
    {
        var template = SceneObject.CreateTemplate("T");
        var recorder = Recorder(template);
        // Several frames pass, so a Start or Update that was merely late would show up in the
        // Journal as well.
        Host.StepFrames(3);
        Assert.Empty(Journal);
        Assert.False(template.activeInHierarchy);
        Assert.False(recorder.isActiveAndEnabled);
        Assert.True(template.isTemplate);
    }

    [Fact]
    public void GetComponent_matches_base_types_and_interfaces()
    {
        var obj = new SceneObject("A");
        var derived = obj.AddComponent<DerivedBehaviour>();
        var other = obj.AddComponent<Other>();
        Assert.Same(derived, obj.GetComponent<BaseBehaviour>());
        Assert.Same(derived, obj.GetComponent<IMarker>());
        Assert.Same(derived, obj.GetComponent<Behaviour>());
        Assert.Same(obj.transform, obj.GetComponent<Transform>());
        // The transform is not in the list, so it does not count as a Behaviour; the others come
        // in the order they were added.
        Assert.Equal([derived, other], obj.GetComponents<Behaviour>());
        Assert.Null(obj.GetComponent<HookRecorder>());
        Assert.Same(other, obj.AddOrGetComponent<Other>());
        // The transform plus the two behaviours makes three, which also shows that
        // AddOrGetComponent returned the existing component and added nothing.
        Assert.Equal(3, obj.components.Count);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void GetComponentInChildren_skips_inactive_objects_unless_asked(bool includeInactive, bool expectFound)
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform);
        var deep = new SceneObject("Deep");
        deep.transform.SetParent(child.transform);
        var target = deep.AddComponent<Other>();
        // Switches off the middle object. Deep's own switch stays on, so the search must judge by
        // the whole chain and not by the object holding the component.
        child.SetActive(false);
        Assert.Equal(expectFound ? target : null, root.GetComponentInChildren<Other>(includeInactive));
        Assert.Equal(expectFound ? 1 : 0, root.GetComponentsInChildren<Other>(includeInactive).Length);
    }

    [Fact]
    public void GetComponentInChildren_and_InParent_include_the_object_itself()
    {
        var root = new SceneObject("Root");
        var own = root.AddComponent<Other>();
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform);
        Assert.Same(own, root.GetComponentInChildren<Other>());
        // Child has no Other yet, so the search climbs to the root; once it has one, its own is
        // nearer and wins.
        Assert.Same(own, child.GetComponentInParent<Other>());
        var childOwn = child.AddComponent<Other>();
        Assert.Same(childOwn, child.GetComponentInParent<Other>());
    }

    [Fact]
    public void GetComponentInChildren_works_inside_templates()
    {
        var template = SceneObject.CreateTemplate("T");
        var child = SceneObject.CreateTemplate("Child");
        child.transform.SetParent(template.transform);
        var target = child.AddComponent<Other>();
        // Nothing in a template is active in the hierarchy, yet the default search still finds the
        // component, so skipping inactive objects cannot rest on activeInHierarchy alone here.
        Assert.Same(target, template.GetComponentInChildren<Other>());
        Assert.Same(template.transform, child.transform.parent);
        Assert.Null(SceneObject.Find("Child"));
    }

    /// <summary>
    /// A host is running during this test, so the exception comes from bypassing AddComponent and
    /// not from a missing host.
    /// </summary>
    [Fact]
    public void Components_are_created_only_through_AddComponent()
        => Assert.Throws<InvalidOperationException>(() => new Other());

    [Fact]
    public void New_object_without_a_host_fails_clearly()
    {
        Exception? outcome = null;
        Thread thread;
        // A thread that does not inherit this test's logical context has no current host.
        using (ExecutionContext.SuppressFlow())
        {
            // Record.Exception catches the failure on the new thread; left unhandled there, it
            // would end the test process.
            thread = new Thread(() => outcome = Record.Exception(() => new SceneObject("x")));
            thread.Start();
        }
        // Waits for the thread before outcome is read; without this the check could run while it
        // is still null.
        thread.Join();
        Assert.IsType<InvalidOperationException>(outcome);
    }

    [Fact]
    public void Moving_a_template_under_a_scene_object_brings_it_to_life_and_back()
    {
        var template = SceneObject.CreateTemplate("T");
        Recorder(template);
        var anchor = new SceneObject("Anchor");
        template.transform.SetParent(anchor.transform);
        // Being parented under a live object is enough to wake the template, with no Instantiate
        // involved.
        Assert.Equal(["T:Awake", "T:OnEnable"], Journal);
        Assert.Same(Host.Scene, template.scene);
        Assert.Same(template, SceneObject.Find("T"));

        var holder = SceneObject.CreateTemplate("Holder");
        template.transform.SetParent(holder.transform);
        // Going back under a template only disables the component: there is no OnDestroy, and the
        // object leaves name lookup.
        Assert.Equal(["T:Awake", "T:OnEnable", "T:OnDisable"], Journal);
        Assert.Null(SceneObject.Find("T"));
    }
}
