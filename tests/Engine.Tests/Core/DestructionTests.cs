/*
 * Checks when scene objects and components are destroyed and which hooks run on the way.
 * HookRecorder writes the hooks it receives to Journal, which HostedTest sets up for each test, so
 * the order of entries is the order of events. Tests clear the journal after adding a recorder,
 * because Awake and OnEnable have been written by then. Destroy takes effect in a stepped frame,
 * while DestroyImmediate needs none.
 */
namespace Engine.Tests.Core;

public class DestructionTests : HostedTest
{
    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame()
    {
        var obj = new SceneObject("A");
        Recorder(obj);
        Journal.Clear();
        EngineObject.Destroy(obj);
        Assert.False(obj.IsAbsent());
        Host.StepFrame();
        Assert.True(obj.IsAbsent());
        // The object lives through the whole frame, including its first Start, and is taken down
        // after LateUpdate.
        Assert.Equal(["A:Start", "A:Update", "A:LateUpdate", "A:OnDisable", "A:OnDestroy"], Journal);
        Assert.Null(SceneObject.Find("A"));
        Assert.Empty(Host.Scene.GetRootObjects());
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_components_OnDisable_before_OnDestroy()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform);
        var rootRecorder = Recorder(root);
        var childRecorder = Recorder(child);
        Journal.Clear();

        EngineObject.DestroyImmediate(root);

        // The hooks run in two passes over the tree, parent first: OnDisable for all, then
        // OnDestroy for all. Start is missing because no frame ran.
        Assert.Equal(["Root:OnDisable", "Child:OnDisable", "Root:OnDestroy", "Child:OnDestroy"], Journal);
        Assert.True(child.IsAbsent());
        Assert.True(childRecorder.IsAbsent());
        Assert.True(rootRecorder.IsAbsent());
        Assert.True(child.transform.IsAbsent());
    }

    [Fact]
    public void OnDestroy_runs_only_for_behaviours_that_woke()
    {
        var obj = new SceneObject("A");
        // Must come before the recorder is added, or Awake would run and OnDestroy would be due.
        obj.SetActive(false);
        Recorder(obj);
        EngineObject.DestroyImmediate(obj);
        Assert.Empty(Journal);
    }

    [Fact]
    public void Destroying_a_component_detaches_it_and_leaves_the_object()
    {
        var obj = new SceneObject("A");
        var recorder = Recorder(obj);
        Journal.Clear();
        EngineObject.Destroy(recorder);
        Host.StepFrame();
        Assert.True(recorder.IsAbsent());
        Assert.False(obj.IsAbsent());
        Assert.Null(obj.GetComponent<HookRecorder>());
        // Lifecycle already drops the per-frame entries. Start is filtered here because the
        // component still gets its first frame before it goes.
        Assert.Equal(["A:OnDisable", "A:OnDestroy"], Lifecycle.Where(e => e != "A:Start"));
    }

    [Fact]
    public void A_destroyed_behaviour_gets_no_more_updates_even_mid_frame()
    {
        var victim = Recorder(new SceneObject("Victim"));
        var killer = new SceneObject("Killer").AddComponent<Killer>();
        killer.Target = victim.sceneObject;
        Host.StepFrame();
        // Reads the count from the destroyed behaviour, so the test holds whether the victim
        // updated before or after its killer in that frame.
        var updatesAtDeath = victim.Updates;
        Host.StepFrames(3);
        Assert.Equal(updatesAtDeath, victim.Updates);
        Assert.True(victim.IsAbsent());
    }

    private sealed class Killer : Behaviour
    {
        public SceneObject? Target { get; set; }

        /// <summary>
        /// Runs again in the later frames, when the target is already destroyed, so a repeated call
        /// must do no harm.
        /// </summary>
        protected override void Update() => DestroyImmediate(Target);
    }

    /// <summary>
    /// At 0.02 s a frame, 0.5 s is 25 frames. A delay of 0.01 s is shorter than a frame and is
    /// covered by the first one, so zero frames are stepped before the first check.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 25)]
    [InlineData(1f, 50)]
    [InlineData(0.01f, 1)]
    public void Destroy_with_a_delay_happens_in_the_first_frame_the_delay_covers(float delay, int frame)
    {
        var obj = new SceneObject("A");
        EngineObject.Destroy(obj, delay);
        Host.StepFrames(frame - 1);
        Assert.False(obj.IsAbsent());
        Host.StepFrame();
        Assert.True(obj.IsAbsent());
    }

    [Fact]
    public void IsAbsent_is_true_for_null_and_destroyed_only()
    {
        SceneObject? none = null;
        var alive = new SceneObject("A");
        Assert.True(none.IsAbsent());
        Assert.False(alive.IsAbsent());
        EngineObject.DestroyImmediate(alive);
        Assert.True(alive.IsAbsent());
        // No assertion follows: the test passes if destroying a destroyed object does not throw.
        EngineObject.Destroy(alive);
        EngineObject.DestroyImmediate(alive);
    }

    [Fact]
    public void Destroy_cancels_delayed_calls_and_stops_tasks()
    {
        var obj = new SceneObject("A");
        var recorder = Recorder(obj);
        // This task never finishes by itself, so IsDone can only come from the destruction.
        var task = recorder.StartTask(HookRecorder.Forever());
        recorder.ScheduleCall("Update", 1f);
        EngineObject.DestroyImmediate(obj);
        Assert.True(task.IsDone);
        Assert.False(recorder.IsCallScheduled("Update"));
        Assert.Equal(0, Host.RunningTaskCount);
    }
}
