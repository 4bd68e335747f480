/*
 * Pins down when behaviours receive their hooks and in what order a frame does its work. Tests
 * attach recorders that write "name:hook" entries to the inherited Journal, drive the inherited
 * Host by hand with StepFrame, and compare the exact sequence. Setup itself already journals Awake
 * and OnEnable, so tests interested in later events clear the Journal first. The phase test
 * instead gathers entries from hooks, stages, a task and a scheduled call in one list owned by
 * PhaseProbe.
 */
namespace Engine.Tests.Core;

public class LifecycleTests : HostedTest
{
    [Fact]
    public void Awake_and_OnEnable_run_at_AddComponent_and_Start_in_the_next_frame_before_Update()
    {
        var obj = new SceneObject("A");
        Recorder(obj);
        Assert.Equal(["A:Awake", "A:OnEnable"], Journal);
        Host.StepFrame();
        Assert.Equal(["A:Awake", "A:OnEnable", "A:Start", "A:Update", "A:LateUpdate"], Journal);
        Host.StepFrame();
        // Start belongs to the first frame only, while Update has run once in each of the two
        // frames.
        Assert.Single(Journal, e => e == "A:Start");
        Assert.Equal(2, Journal.Count(e => e == "A:Update"));
    }

    [Fact]
    public void Disabled_component_wakes_only_when_first_enabled()
    {
        var obj = new SceneObject("A");
        obj.SetActive(false);
        // Added while the object is inactive, so even Awake is put off until the object becomes
        // active.
        var recorder = Recorder(obj);
        Host.StepFrame();
        Assert.Empty(Journal);
        obj.SetActive(true);
        Assert.Equal(["A:Awake", "A:OnEnable"], Journal);
        recorder.enabled = false;
        recorder.enabled = true;
        // Toggling enabled repeats OnDisable and OnEnable but not Awake, which runs once for the
        // component.
        Assert.Equal(["A:Awake", "A:OnEnable", "A:OnDisable", "A:OnEnable"], Journal);
    }

    [Fact]
    public void SetActive_propagates_OnDisable_and_OnEnable_to_the_subtree_but_not_to_disabled_components()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform);
        var grandchild = new SceneObject("Grandchild");
        grandchild.transform.SetParent(child.transform);
        Recorder(root);
        Recorder(child);
        Recorder(grandchild).enabled = false;
        // Removes the setup entries, including the grandchild's OnDisable from being switched off
        // just above.
        Journal.Clear();

        root.SetActive(false);
        // Parents come before children, and the grandchild is missing because its component was
        // already disabled.
        Assert.Equal(["Root:OnDisable", "Child:OnDisable"], Journal);
        Assert.False(child.activeInHierarchy);
        // activeSelf is the object's own switch and is untouched by the parent; activeInHierarchy
        // also depends on the ancestors.
        Assert.True(child.activeSelf);

        Journal.Clear();
        root.SetActive(true);
        Assert.Equal(["Root:OnEnable", "Child:OnEnable"], Journal);
        Assert.True(grandchild.activeInHierarchy);
    }

    [Fact]
    public void Inactive_child_stays_inactive_when_the_parent_is_activated()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform);
        child.SetActive(false);
        Recorder(child);
        root.SetActive(false);
        root.SetActive(true);
        // The recorder joined an already inactive child, so toggling the root must not even wake
        // it.
        Assert.Empty(Journal);
        Assert.False(child.activeInHierarchy);
    }

    [Fact]
    public void Components_added_during_Update_start_and_update_from_the_next_frame()
    {
        var obj = new SceneObject("A");
        var spawner = obj.AddComponent<Spawner>();
        Host.StepFrame();
        var spawned = spawner.Spawned!;
        // The object made in the middle of the frame wakes at once inside AddComponent, but gets
        // neither Start nor Update until the following frame.
        Assert.Equal(["Late:Awake", "Late:OnEnable"], Journal);
        Assert.Equal(0, spawned.Updates);
        Host.StepFrame();
        Assert.Equal(["Late:Awake", "Late:OnEnable", "Late:Start", "Late:Update", "Late:LateUpdate"], Journal);
    }

    private sealed class Spawner : Behaviour
    {
        public HookRecorder? Spawned { get; private set; }

        protected override void Update()
        {
            // The null check limits this to one spawn, otherwise the second frame would add more
            // entries to the Journal.
            if (Spawned is null)
                Spawned = new SceneObject("Late").AddComponent<HookRecorder>();
        }
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_other_components_and_the_frame_go_on()
    {
        using var log = Log.Capture();
        var bad = Recorder(new SceneObject("Bad"));
        // Set after the recorder was added, so its Awake and OnEnable have already run; from then
        // on Start and Update throw.
        bad.Throw = (_, hook) => hook is "Start" or "Update";
        var good = Recorder(new SceneObject("Good"));
        Host.StepFrame();
        Host.StepFrame();
        Assert.Equal(2, good.Updates);
        // A failed Start does not stop later Updates, and a failed Update does not stop the next
        // one; the recorder counts the call even when it throws.
        Assert.Equal(2, bad.Updates);
        Assert.Contains("Bad:LateUpdate", Journal);
        Assert.True(log.Contains("Update failed on purpose", LogLevel.Error));
        Assert.True(log.Contains("Start failed on purpose", LogLevel.Error));
    }

    [Fact]
    public void Pause_and_Focus_reach_every_enabled_active_behaviour_only()
    {
        Recorder(new SceneObject("On"));
        Recorder(new SceneObject("Off")).enabled = false;
        var inactive = new SceneObject("Inactive");
        Recorder(inactive);
        inactive.SetActive(false);
        Journal.Clear();

        Host.Pause(true);
        Host.Focus(false);
        Host.Pause(false);
        Assert.Equal(["On:Pause(True)", "On:Focus(False)", "On:Pause(False)"], Journal);
        Assert.False(Host.IsPaused);
        // Focus was only ever set to false here, whereas the second Pause call undid the first.
        Assert.False(Host.IsFocused);
    }

    [Fact]
    public void Frame_runs_its_phases_in_order()
    {
        var obj = new SceneObject("A");
        var order = obj.AddComponent<PhaseProbe>();
        Host.AddStage(FrameStage.Input, _ => order.Log.Add("input"));
        Host.AddStage(FrameStage.Physics, _ => order.Log.Add("physics"));
        Host.AddStage(FrameStage.Rendering, _ => order.Log.Add("render"));
        // Posted work waits for the host's pump, which runs at the start of the frame, ahead of
        // the input stage.
        SynchronizationContext.Current!.Post(_ => order.Log.Add("pump"), null);
        Host.StepFrame();
        // One frame is enough for the full list. The task, the call and the destruction were all
        // requested in Awake, before the frame began, yet each shows up only in its own phase.
        Assert.Equal(["pump", "input", "start", "update", "task", "call", "late", "physics", "end-of-frame", "render", "destroy"], order.Log);
    }

    private sealed class PhaseProbe : Behaviour
    {
        public List<string> Log { get; } = new();

        /// <summary>
        /// Runs inside AddComponent, so these requests are queued before the test registers its
        /// stages.
        /// </summary>
        protected override void Awake()
        {
            StartTask(Routine());
            ScheduleCall(nameof(Called), 0f);
            var doomed = new SceneObject("doomed").AddComponent<DestroyProbe>();
            // Assigned after AddComponent has returned, which is early enough because only
            // OnDestroy uses the list.
            doomed.Log = Log;
            // Destruction is deferred: OnDestroy fires at the very end of the frame, after
            // rendering.
            Destroy(doomed.sceneObject);
        }

        private System.Collections.IEnumerator Routine()
        {
            // Parks the routine until the task phase, which comes after Update and before
            // scheduled calls.
            yield return null;
            Log.Add("task");
            yield return Engine.Tasks.WaitEndOfFrame.Instance;
            Log.Add("end-of-frame");
        }

        private void Called() => Log.Add("call");

        protected override void Start() => Log.Add("start");
        protected override void Update() => Log.Add("update");
        protected override void LateUpdate() => Log.Add("late");
    }

    private sealed class DestroyProbe : Behaviour
    {
        public List<string>? Log { get; set; }

        protected override void OnDestroy() => Log?.Add("destroy");
    }

    [Fact]
    public void A_throwing_stage_is_logged_and_the_frame_goes_on()
    {
        using var log = Log.Capture();
        var recorder = Recorder(new SceneObject("A"));
        Host.AddStage(FrameStage.Input, _ => throw new InvalidOperationException("input broke"));
        Host.StepFrame();
        // The input stage comes before Update, so a count of 1 shows that the rest of the frame
        // still ran.
        Assert.Equal(1, recorder.Updates);
        Assert.True(log.Contains("input broke", LogLevel.Error));
    }

    [Fact]
    public void Removed_stage_no_longer_runs()
    {
        var runs = 0;
        var stage = Host.AddStage(FrameStage.Physics, _ => runs++);
        Host.StepFrame();
        // Removal takes the value AddStage returned, so the test has to keep it; true means the
        // stage was found.
        Assert.True(Host.RemoveStage(FrameStage.Physics, stage));
        Host.StepFrame();
        Assert.Equal(1, runs);
    }
}
