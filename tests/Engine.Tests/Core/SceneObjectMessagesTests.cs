/*
 * Checks SendMessage, which calls a method by name on the components of one object and returns how
 * many received it. Sizer and Other share some method names, so the tests can tell a call that
 * reaches both from one that fits a single overload.
 */
using Engine.Mathematics;

namespace Engine.Tests.Core;

public class SceneObjectMessagesTests : HostedTest
{
    private sealed class Sizer : Behaviour
    {
        public readonly List<string> Calls = new();

        public void ResizeFitText() => Calls.Add("resize");

        /// <summary>
        /// Private on purpose of the test: a message must reach it although ordinary callers
        /// cannot.
        /// </summary>
        private void MoveText(Vector3 direction, float thrust) => Calls.Add($"move {direction} {thrust}");

        public void MoveText(string text) => Calls.Add("text " + text);

        public void Fail() => throw new InvalidOperationException("broken sizer");
    }

    private sealed class Other : Behaviour
    {
        public int Resized;

        public void ResizeFitText() => Resized++;

        /// <summary>
        /// Adds 10 instead of 1, so a call to Fail cannot be mistaken for ResizeFitText.
        /// </summary>
        public void Fail() => Resized += 10;
    }

    [Fact]
    public void A_message_reaches_every_component_with_the_method_and_picks_the_overload_by_its_arguments()
    {
        var obj = new SceneObject("Barrage");
        var sizer = obj.AddComponent<Sizer>();
        var other = obj.AddComponent<Other>();

        Assert.Equal(2, obj.SendMessage("ResizeFitText"));
        Assert.Equal(1, obj.SendMessage("MoveText", new Vector3(-1f, 0f, 0f), 0f));
        Assert.Equal(1, obj.SendMessage("MoveText", "hi"));

        Assert.Equal(["resize", $"move {new Vector3(-1f, 0f, 0f)} 0", "text hi"], sizer.Calls);
        Assert.Equal(1, other.Resized);
    }

    [Fact]
    public void A_message_nobody_has_or_with_unfit_arguments_calls_nothing()
    {
        var obj = new SceneObject("Plain");
        var sizer = obj.AddComponent<Sizer>();

        Assert.Equal(0, obj.SendMessage("Missing"));
        Assert.Equal(0, obj.SendMessage("MoveText", 1, 2, 3));
        // Null cannot fill the Vector3 parameter, which is a value type, and the string overload
        // takes one argument, so neither fits.
        Assert.Equal(0, obj.SendMessage("MoveText", null, 0f));
        Assert.Empty(sizer.Calls);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_others_still_run()
    {
        var obj = new SceneObject("Mixed");
        obj.AddComponent<Sizer>();
        var other = obj.AddComponent<Other>();
        using var log = Log.Capture(LogLevel.Error);

        // The receiver that throws is counted too, and the exception goes to the log instead of
        // the caller.
        Assert.Equal(2, obj.SendMessage("Fail"));

        Assert.True(log.Contains("broken sizer"));
        Assert.Equal(10, other.Resized);
    }
}
