/*
 * Checks the three singleton bases: two for engine components and one for plain classes. Each gets
 * a small nested subclass, because the registered instance belongs to the closed generic type. The
 * component kinds create a scene object on first use or register a component that wakes by itself,
 * refuse a second instance, and start afresh after destruction. The plain kind has to be created
 * once even under concurrent access.
 */
using BrelEngine.Core;
using Engine;
using Quolm.Common;

namespace Module.Tests.Common;

public sealed class SingletonTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    public sealed class GuideController : Brel_SingletonBehaviour<GuideController>
    {
    }

    public sealed class ImageCache : SingletonManager<ImageCache>
    {
    }

    public sealed class ViewRegistry : Brel_Singleton<ViewRegistry>
    {
        /// <summary>
        /// Static and not reset, so it counts constructor runs for the whole test process;
        /// constructing a ViewRegistry directly anywhere would break the expected count of 1.
        /// </summary>
        public static int Created;

        public ViewRegistry() => Interlocked.Increment(ref Created);
    }

    [Fact]
    public void Instance_creates_a_scene_object_named_after_the_class_once()
    {
        var first = GuideController.Instance;
        var second = GuideController.Instance;

        Assert.Same(first, second);
        Assert.Equal(nameof(GuideController), first.sceneObject.name);
        Assert.Same(first.sceneObject, SceneObject.Find(nameof(GuideController)));
        Assert.True(GuideController.Exists);
    }

    [Fact]
    public void A_component_added_by_hand_registers_itself_when_it_wakes()
    {
        using var log = Log.Capture();
        var own = new SceneObject("holder").AddComponent<ImageCache>();

        // The component was added before Instance was first read here, so Instance has to return
        // it and not create another.
        Assert.Same(own, ImageCache.Instance);
        Assert.True(ImageCache.Exists);
        Assert.True(log.Contains(nameof(ImageCache)));
    }

    [Fact]
    public void A_second_instance_raises_the_error_and_the_first_stays_registered()
    {
        var first = GuideController.Instance;
        using var log = Log.Capture();

        // The refusal shows as a logged error and not as an exception, so AddComponent returns
        // normally.
        new SceneObject("second").AddComponent<GuideController>();

        Assert.True(log.Contains("Can't have two instances of a view", LogLevel.Error));
        Assert.Same(first, GuideController.Instance);
    }

    [Fact]
    public void Instance_after_the_singleton_was_destroyed_creates_a_new_scene_object()
    {
        var first = ImageCache.Instance;
        EngineObject.Destroy(first.sceneObject);
        // Destroy takes effect with the frame step; without it the old object could still count as
        // present.
        _engine.Host.StepFrame();

        var second = ImageCache.Instance;

        Assert.NotSame(first, second);
        Assert.True(first.sceneObject.IsAbsent());
        Assert.False(second.sceneObject.IsAbsent());
        Assert.True(ImageCache.Exists);
    }

    [Fact]
    public void Destroying_a_refused_second_instance_keeps_the_first_registered()
    {
        var first = GuideController.Instance;
        var second = new SceneObject("second").AddComponent<GuideController>();

        // Removing the refused component must not clear the registration, which belongs to the
        // first one.
        EngineObject.Destroy(second.sceneObject);
        _engine.Host.StepFrame();

        Assert.Same(first, GuideController.Instance);
    }

    [Fact]
    public void The_plain_singleton_is_created_once_even_when_many_threads_ask_at_the_same_time()
    {
        var instances = new ViewRegistry[16];
        // Its participant count equals the number of threads: none goes on until all 16 have
        // arrived, so they ask at nearly the same moment. With fewer threads than participants
        // they would wait forever.
        using var start = new Barrier(instances.Length);

        var threads = Enumerable.Range(0, instances.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            instances[i] = ViewRegistry.instance;
        })).ToArray();
        foreach (var thread in threads)
            thread.Start();
        // Each thread writes its own slot, and Join makes sure that all slots are filled and
        // visible before they are compared.
        foreach (var thread in threads)
            thread.Join();

        Assert.All(instances, i => Assert.Same(instances[0], i));
        Assert.Equal(1, ViewRegistry.Created);
    }
}
