extern alias module;

using SiteServer.Localization;

namespace SiteServer.Tests.Localization.Service;

/// <summary>
/// A locate request that arrives while the map is still being prepared waits a bounded time and is then answered
/// "FAIL" (the phone asks again), rather than holding the request past the phone's time-out.
/// </summary>
public sealed class MapPreparationWaitTests
{
    [Fact]
    public async Task A_preparation_still_under_way_after_the_wait_gives_nothing_and_one_finished_gives_its_result()
    {
        var never = new TaskCompletionSource<string>();
        Assert.Null(await LocateEndpoint.ReadyWithinAsync(never.Task, TimeSpan.FromMilliseconds(20), CancellationToken.None));
        Assert.Equal("map", await LocateEndpoint.ReadyWithinAsync(Task.FromResult("map"), TimeSpan.Zero, CancellationToken.None));

        // Finishing while the request waits: the request goes on with it at once, long before its wait is over.
        var later = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var waiting = LocateEndpoint.ReadyWithinAsync(later.Task, TimeSpan.FromMinutes(10), CancellationToken.None);
        Assert.False(waiting.IsCompleted);
        later.SetResult("map");
        Assert.Equal("map", await waiting.WaitAsync(TimeSpan.FromMinutes(1)));
    }

    [Fact]
    public async Task A_failed_preparation_is_an_error_and_a_request_given_up_stops_waiting()
    {
        var failed = Task.FromException<string>(new InvalidDataException("damaged map"));
        await Assert.ThrowsAsync<InvalidDataException>(() => LocateEndpoint.ReadyWithinAsync(failed, TimeSpan.FromSeconds(1), CancellationToken.None));

        using var givenUp = new CancellationTokenSource();
        var waiting = LocateEndpoint.ReadyWithinAsync(new TaskCompletionSource<string>().Task, TimeSpan.FromMinutes(10), givenUp.Token);
        await givenUp.CancelAsync();
        Assert.Null(await waiting.WaitAsync(TimeSpan.FromMinutes(1)));
    }

    [Fact]
    public void The_wait_ends_before_the_phone_gives_up_on_the_request() =>
        Assert.True(LocateEndpoint.MapWait < TimeSpan.FromSeconds(module::Quolm.XRSession.ARLocation.RequestTimeout) - TimeSpan.FromSeconds(1));
}
