/*
 * Checks how HostMessageDispatcher brings text messages to components in the scene. Send takes an
 * object name, a method name and a text and only queues them; the next StepFrame calls that method
 * on the components of the object. Each test creates its own headless engine on a virtual clock
 * before it adds scene objects. The two receiver types share their method names, so one message
 * can be followed into both.
 */
using Engine;
using Engine.Timing;
using Quolm.Platform.Host;

namespace Device.Tests.Host.Java;

public class HostMessageDispatcherTests
{
    private sealed class Receiver : Behaviour
    {
        public List<(string Text, int Frame)> Received { get; } = [];
        /// <summary>
        /// Found by name although it is private. The frame count is stored to show in which frame
        /// the message was delivered.
        /// </summary>
        private void OnHello(string text) => Received.Add((text, Time.frameCount));
        public void Fail(string text) => throw new InvalidOperationException("handler failed: " + text);
    }

    private sealed class SecondReceiver : Behaviour
    {
        public List<string> Received { get; } = [];
        public void OnHello(string text) => Received.Add(text);
        /// <summary>
        /// Has the same name as the throwing method of Receiver. An entry here proves that delivery
        /// went on after that exception.
        /// </summary>
        public void Fail(string text) => Received.Add("after failure " + text);
    }

    [Fact]
    public void A_message_runs_the_named_method_of_every_component_on_the_object_between_frames()
    {
        using var host = EngineHost.CreateHeadless(new VirtualClock());
        var target = new SceneObject("Bridge");
        var first = target.AddComponent<Receiver>();
        var second = target.AddComponent<SecondReceiver>();
        host.StepFrame();
        var dispatcher = new HostMessageDispatcher(host);

        dispatcher.Send("Bridge", "OnHello", "one");
        dispatcher.Send("Bridge", "OnHello", "two");
        // Nothing may run inside Send itself; both messages wait for the next frame.
        Assert.Empty(first.Received);
        var frameBefore = Time.frameCount;
        host.StepFrame();

        Assert.Equal([("one", frameBefore + 1), ("two", frameBefore + 1)], first.Received);
        Assert.Equal(["one", "two"], second.Received);
    }

    [Fact]
    public void Messages_sent_from_another_thread_arrive_on_the_main_thread()
    {
        using var host = EngineHost.CreateHeadless(new VirtualClock());
        var receiver = new SceneObject("Bridge").AddComponent<Receiver>();
        var dispatcher = new HostMessageDispatcher(host);

        var sender = new Thread(() => dispatcher.Send("Bridge", "OnHello", "from the host"));
        sender.Start();
        // Waiting for the thread to end guarantees that the message is queued before the frame is
        // stepped.
        sender.Join();
        host.StepFrame();

        Assert.Equal("from the host", Assert.Single(receiver.Received).Text);
    }

    [Fact]
    public void Missing_objects_and_methods_are_logged_and_a_throwing_handler_does_not_stop_the_others()
    {
        using var host = EngineHost.CreateHeadless(new VirtualClock());
        using var log = Log.Capture();
        var target = new SceneObject("Bridge");
        target.AddComponent<Receiver>();
        var second = target.AddComponent<SecondReceiver>();
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<Receiver>();
        // An inactive object counts as missing, so its receiver must not be called.
        hidden.SetActive(false);
        var dispatcher = new HostMessageDispatcher(host);

        // None of these four sends makes Send or StepFrame throw; each problem is visible only in
        // the captured log.
        dispatcher.Send("Nobody", "OnHello", "x");
        dispatcher.Send("Hidden", "OnHello", "x");
        dispatcher.Send("Bridge", "NoSuchMethod", "x");
        dispatcher.Send("Bridge", "Fail", "y");
        host.StepFrame();

        Assert.True(log.Contains("no active scene object named 'Nobody'"));
        Assert.True(log.Contains("no active scene object named 'Hidden'"));
        Assert.True(log.Contains("has a method NoSuchMethod(string)"));
        Assert.True(log.Contains("handler failed: y"));
        Assert.Equal(["after failure y"], second.Received);
    }
}
