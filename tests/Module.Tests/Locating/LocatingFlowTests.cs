/*
 * Drives DanMuControl's locating from opening to result and checks its views, its result count and
 * the number of requests sent. LocatingRig.Create builds the rig: a server or none decides between
 * real answers and a network failure, and the street flag decides whether the camera sees
 * something that can be located. OpenFromHost starts the flow, after which RunUntil and
 * StepSeconds advance the virtual clock. Requests are counted from the log, so a capture has to be
 * open before the requests that a test counts.
 */
using System.Reflection;
using Engine;
using Module.Tests.Localization;
using Module.Tests.StartUp;
using Quolm.XRSession;
using Script.Module.DanMu;

namespace Module.Tests.Locating;

/// <summary>The controller's locating flow on the virtual clock, in front of the real localization server.</summary>
public sealed class LocatingFlowTests(LocalizationServerFixture server) : IClassFixture<LocalizationServerFixture>
{
    [Fact]
    public void Ten_failing_results_show_the_failed_view_and_stop_the_GPS_poll_and_continue_starts_ten_more()
    {
        // The server is real but the camera has no street frames, so requests are answered and
        // every answer is a failure.
        using var rig = LocatingRig.Create(server, street: false);
        using var log = Log.Capture();
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Control.View?.LocationFailedView?.activeSelf == true, maxFrames: 4000, what: "the failed view");

        var view = rig.Control.View!;
        Assert.Equal(10, LocatingRig.Requests(log));
        Assert.Equal(10, rig.Control.CurrentLocationCount);
        Assert.False(view.ARScanView!.activeSelf);
        Assert.True(log.Contains("GPSManager stop locating"));
        // Lets time pass in which a retry would have gone out; the unchanged count shows that the
        // series has really ended.
        rig.StepSeconds(3);
        Assert.Equal(10, LocatingRig.Requests(log));

        view.ClickContinue();
        Assert.False(view.LocationFailedView!.activeSelf);
        Assert.True(view.ARScanView.activeSelf);
        // The count has to start from 0 again, since it stood at the limit of 10 and the new
        // series is to have its full ten attempts.
        Assert.Equal(0, rig.Control.CurrentLocationCount);
        rig.RunUntil(() => view.LocationFailedView.activeSelf, maxFrames: 4000, what: "the failed view again");
        // The capture has been running since before opening, so this is the sum of both series, 10
        // + 10.
        Assert.Equal(20, LocatingRig.Requests(log));
    }

    [Fact]
    public void A_network_failure_first_shows_the_network_error_and_asks_no_more()
    {
        // Without a server the configuration has no base address, so the first request fails as a
        // network error and not as an unsuccessful location.
        using var rig = LocatingRig.Create(null, street: false);
        using var log = Log.Capture();
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Control.View?.CommonErrorView?.activeSelf == true, maxFrames: 1000, what: "the network error");

        Assert.Equal("网络异常", rig.Control.View!.CommonErrorTitle!.text);
        Assert.False(rig.Control.View.ARScanView!.activeSelf);
        // Five seconds are enough for a retry to show up. One request and one counted result mean
        // that a network failure ends the series at once, well before the ten attempts.
        rig.StepSeconds(5);
        Assert.Equal(1, LocatingRig.Requests(log));
        Assert.Equal(1, rig.Control.CurrentLocationCount);
        Assert.Equal(1, rig.Session!.SubscriberCount);
    }

    [Fact]
    public void Manual_relocation_shows_its_hint_answers_once_and_gives_the_button_back()
    {
        using var rig = LocatingRig.Create(server, street: false);
        using var log = Log.Capture();
        rig.OpenFromHost();
        // The first-locate series must be under way before the button is used, because the test is
        // about the relocation taking over from it.
        rig.RunUntil(() => rig.Control.CurrentLocationCount >= 1, maxFrames: 1000, what: "a first result");
        var view = rig.Control.View!;

        view.OnRelocateClick();
        Assert.True(view.HintImage!.activeSelf);
        Assert.Equal(DanmuView.LocatingText, view.HintText);
        Assert.False(view.RelocateBtn!.interactable);

        rig.RunUntil(() => view.HintText == DanmuView.LocateFailedText, maxFrames: 1000, what: "the relocation's answer");
        var requests = LocatingRig.Requests(log);
        // The hint and the locked button outlast the answer for a short while; both are back to
        // normal within 1.6 seconds.
        rig.StepSeconds(1.6);
        Assert.False(view.HintImage.activeSelf);
        Assert.True(view.RelocateBtn.interactable);
        // The first-locate series was left for the relocation, which makes no retry.
        rig.StepSeconds(3);
        Assert.Equal(requests, LocatingRig.Requests(log));
        // The controller no longer listens to the session once the relocation has been answered,
        // unlike after a network failure, where one subscriber remains.
        Assert.Equal(0, rig.Session!.SubscriberCount);
    }

    [Fact]
    public void Regaining_focus_with_the_wall_placed_relocates_and_restarts_automatic_relocation()
    {
        using var rig = LocatingRig.Create(server, street: true);
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Control.CurrentLocationResult is not null, maxFrames: 3000, what: "the first location");
        var view = rig.Control.View!;

        // Without the markers' root nothing happens, even with a wall.
        PlaceAsDiscoveryWould(rig.Control, "_DanmuWall");
        // Focus has to be lost and then regained, as it is the return that may relocate. With only
        // the wall in place the hint must stay hidden.
        rig.Engine.Host.Focus(false);
        rig.Engine.Host.Focus(true);
        Assert.False(view.HintImage!.activeSelf);

        PlaceAsDiscoveryWould(rig.Control, "_ARRoot");
        var results = new List<ARLocationStatus>();
        // Added after the first location, so the list holds only results that come from the resume
        // onwards.
        rig.Session!.OnLocationResultEvent += r => results.Add(r.status);
        rig.Engine.Host.Focus(false);
        rig.Engine.Host.Focus(true);
        Assert.Equal(DanmuView.LocatingText, view.HintText);
        Assert.False(view.RelocateBtn!.interactable);

        rig.RunUntil(() => results.Count > 0, maxFrames: 3000, what: "the resume result");
        Assert.Equal([ARLocationStatus.SUCCESS], results);
        Assert.Equal(DanmuView.LocatedText, view.HintText);
        // At least two results have arrived by now, the first location's and this one, so the
        // count is not a running total over both.
        Assert.Equal(1, rig.Control.CurrentLocationCount);
        rig.StepSeconds(1.6);
        Assert.False(view.HintImage.activeSelf);
        Assert.True(view.RelocateBtn.interactable);
        // Automatic re-location is on again: with the interval shortened it asks by itself.
        rig.Session.StartAutoLocation(0.5f, 1000f);
        // A request under way is accepted as well as a second result, so the check does not depend
        // on how quickly the server answers.
        rig.RunUntil(() => results.Count > 1 || XRSession.Location!.IsLocating, maxFrames: 200, what: "an automatic attempt");
    }

    [Fact]
    public void The_stored_test_images_are_used_in_turn_and_a_missing_one_is_an_image_failure()
    {
        using var rig = LocatingRig.Create(null, street: false);
        using var log = Log.Capture();
        rig.OpenFromHost();
        // Lets the live request fail first. A network failure is not retried, so the results
        // collected below come from the stored images only.
        rig.RunUntil(() => rig.Control.CurrentLocationCount >= 1, maxFrames: 1000, what: "a first result");
        var results = new List<ARLocationStatus>();
        rig.Session!.OnLocationResultEvent += r => results.Add(r.status);

        // There are three stored images; the fourth request shows that the turn starts again at
        // the first.
        for (var i = 0; i < 4; i++)
        {
            rig.Control.OnImageLocate();
            rig.RunUntil(() => results.Count == i + 1, maxFrames: 200, what: $"image {i + 1}");
        }

        Assert.All(results, s => Assert.Equal(ARLocationStatus.CHECK_IMAGE_GET_FAIL, s));
        var used = log.Lines.Where(l => l.Contains("no stored image", StringComparison.Ordinal)).ToList();
        // Takes the two characters before the last one of each log line, which are the image's
        // number.
        Assert.Equal(["01", "02", "03", "01"], used.Select(l => l[^3..^1]));
    }

    [Fact]
    public void The_stored_test_images_are_located_where_they_were_taken()
    {
        // Registration goes into resources shared beyond this rig, so the finally block takes the
        // images out again. Other tests rely on them being absent.
        Device.World.LocationTestImages.Register(() => new Site.SiteRayCaster(Site.SiteDefinition.LoadDefault()));
        try
        {
            using var rig = LocatingRig.Create(server, street: false);
            rig.OpenFromHost();
            rig.RunUntil(() => rig.Control.CurrentLocationCount >= 1, maxFrames: 1000, what: "a first result");
            // The live series is left alone for this: only the stored images are asked.
            rig.Session!.OnLocationResultEvent -= rig.Control.OnLocateResult;
            // With the controller's handler removed, no retry follows a live answer. The wait lets
            // a request already on its way finish before the new handler is added, or its answer
            // would be taken for a stored image's.
            rig.StepSeconds(1.5);
            rig.RunUntil(() => XRSession.Location is { IsLocating: false }, what: "the live request over");
            var results = new List<LocateResult?>();
            // A failed answer is stored as null, so it still ends the wait below and is then
            // caught by the null check.
            rig.Session.OnLocationResultEvent += r => results.Add(r.status == ARLocationStatus.SUCCESS ? r.data : null);

            foreach (var (_, eye, _) in Device.World.LocationTestImages.Views)
            {
                var before = results.Count;
                rig.Control.OnImageLocate();
                rig.RunUntil(() => results.Count > before, maxFrames: 3000, what: "a stored image's answer");
                var answer = results[^1];
                Assert.NotNull(answer);
                var answered = new Engine.Mathematics.Vector3(answer!.x, answer.y, answer.z);
                // The answer is already in world coordinates, so the eye point is converted from
                // the site to match. DistanceCm multiplies by 100, making the limit ten
                // centimetres.
                Assert.True(LocatingRig.DistanceCm(answered, Device.Phone.PhoneCameraGeometry.ToWorld(eye)) < 10f, $"answered {answered} for {eye}");
            }
        }
        finally
        {
            foreach (var (path, _, _) in Device.World.LocationTestImages.Views)
                BuiltinResources.Unregister(path);
        }
    }

    [Fact]
    public void Too_far_from_the_site_shows_the_location_error_over_the_scan_view()
    {
        using var rig = LocatingRig.Create(null, street: false);
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Control.View is not null && rig.Control.Session is not null, what: "the session");
        // Calls the controller directly, so only the switch of views is tested here; the theory
        // below reaches the same view through the GPS poll.
        rig.Control.ShowLocationError();
        Assert.True(rig.Control.View!.LocationErrorView!.activeSelf);
        Assert.False(rig.Control.View.ARScanView!.activeSelf);
    }

    [Theory]
    [InlineData(2500.0, true)]
    [InlineData(4.0, false)]
    public void The_GPS_poll_shows_the_location_error_while_the_visitor_is_away_from_the_site_and_locating_goes_on(double y, bool away)
    {
        // The phone's position reaches the module only through the host's GPS plug-in and the module's poll.
        using var rig = LocatingRig.Create(server, street: false, start: new Device.Phone.PhonePose(new Site.SiteVector(0, y, 1.5), 0));
        using var log = Log.Capture();
        rig.OpenFromHost();
        // Away or not, the first-locate series goes on underneath: a second request after the first failed answer,
        // seconds after the poll began.
        rig.RunUntil(() => LocatingRig.Requests(log) >= 2, maxFrames: 3000, what: "the second request");

        var view = rig.Control.View!;
        // Proves that the poll did measure a distance. Without this the near case would also pass
        // if the poll had never run.
        Assert.Contains(log.Lines, l => l.Contains("distance: ", StringComparison.Ordinal));
        Assert.Equal(away, view.LocationErrorView!.activeSelf);
        Assert.Equal(!away, view.ARScanView!.activeSelf);
    }

    /// <summary>
    /// Sets the private field directly, in place of the discovery that would fill it. The field is
    /// looked up by name, so renaming it in DanMuControl makes the lookup return null and the test
    /// fail at run time, not at compile time.
    /// </summary>
    private static void PlaceAsDiscoveryWould(DanMuControl control, string field)
    {
        var placed = new SceneObject(field.TrimStart('_'));
        typeof(DanMuControl).GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(control, placed);
    }
}
