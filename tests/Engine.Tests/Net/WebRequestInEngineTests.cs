/*
 * Runs a web request inside a headless engine to check that a task yielding the operation resumes
 * on the main thread with the response in place. Fetcher sends the request from Start and records
 * what it sees, while the test drives frames by hand. The first frame sends the request, and the
 * second runs the posted completion and resumes the task.
 */
using System.Collections;
using WebRequest = Engine.Net.WebRequest;

namespace Engine.Tests.Net;

public sealed class WebRequestInEngineTests : IDisposable
{
    private readonly LocalHttpServer _server = new(_ => ServerReply.Text(200, "OK", "pong"));

    public void Dispose() => _server.Dispose();

    private sealed class Fetcher : Behaviour
    {
        public string Url = "";
        public string? Text;
        public int? CompletedOnThread;
        /// <summary>
        /// Counts the yields; at least one shows that the task really waited and did not find a
        /// finished operation.
        /// </summary>
        public int FramesWaited;

        protected override void Start() => StartTask(Fetch());

        private IEnumerator Fetch()
        {
            using var request = WebRequest.Get(Url);
            var operation = request.Send();
            operation.completed += _ => CompletedOnThread = Environment.CurrentManagedThreadId;
            // The condition is checked again after each resume, so Text is read only once the
            // operation has finished.
            while (operation.KeepWaiting)
            {
                FramesWaited++;
                yield return operation;
            }
            Text = request.downloadedText;
        }
    }

    [Fact]
    public void A_timed_task_yielding_the_operation_resumes_on_the_main_thread_with_the_response()
    {
        using var host = EngineHost.CreateHeadless();
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        // Set before the first frame, because Start reads it there.
        fetcher.Url = _server.Url("/ping");

        host.StepFrame(); // Start sends the request
        // The text is still missing even if the server has already answered, because the result
        // waits in the context's queue for the next frame.
        Assert.Null(fetcher.Text);
        // The response is published through the main-thread context; wait for that instead of spinning frames.
        Assert.True(SpinWait.SpinUntil(() => host.Context.PendingCount > 0, TimeSpan.FromSeconds(30)), "the response never reached the main thread");
        // One frame has to do both: run the queued completion and resume the waiting task.
        host.StepFrame();

        Assert.Equal("pong", fetcher.Text);
        Assert.Equal(host.MainThreadId, fetcher.CompletedOnThread);
        Assert.True(fetcher.FramesWaited >= 1);
    }
}
