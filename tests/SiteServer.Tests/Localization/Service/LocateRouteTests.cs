/*
 * Posts frames to the locate route of a running server and checks the HTTP status and the JSON
 * answer. Body packs pixels into a request, PostSigned or PostBasic sends it, and Answer reads the
 * reply, which is compared with the pose the frame was drawn from. A well-formed frame that cannot
 * be located is answered 200 with FAIL, while malformed, oversized and unauthenticated requests
 * get 400, 413 and 401. The tests share one server through the class fixture, so state such as
 * used request ids carries over from one test to the next.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Site;
using SiteServer.Localization.Pose;
using SiteServer.Localization.Protocol;
using SiteServer.Security;
using SiteServer.Tests.Localization.Fixtures;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Localization.Service;

/// <summary>The locate route end to end: real server on 127.0.0.1, real HTTP, frames from the site's ray caster.</summary>
public sealed class LocateRouteTests(LocalizationServer fixture) : IClassFixture<LocalizationServer>
{
    /// <summary>
    /// Static because xUnit creates a new class instance for each test case; the site is loaded on
    /// first use and then shared.
    /// </summary>
    private static readonly Lazy<SiteRayCaster> Caster = new(() => new SiteRayCaster(SiteDefinition.LoadDefault()));

    private static CameraIntrinsics Intrinsics(int width, int height)
    {
        // For a longer side of 800 this gives 604.17 px, the value Body sends by default, so tests
        // with 800-pixel frames may leave fx out.
        double f = 1450.0 * Math.Max(width, height) / 1920;
        return new CameraIntrinsics(width, height, f, f, width / 2.0, height / 2.0);
    }

    /// <summary>
    /// Passing image replaces the encoded pixels, which lets a test send broken Base64 or gzip
    /// under otherwise valid fields. The one fx serves both axes. Cx and Cy are sent as 0.1
    /// although the frames are drawn with the centre at half their size, and the rendered views are
    /// still expected to be located.
    /// </summary>
    private static string Body(byte[] pixels, int width, int height, string? image = null, double fx = 604.17) =>
        JsonSerializer.Serialize(new LocateRequest
        {
            Image = image ?? GzipBase64.Encode(pixels), PreviousFloor = "", Bluetooth = [],
            CameraConfig = new CameraConfig { Width = width, Height = height, Fx = fx, Fy = fx, Cx = 0.1, Cy = 0.1 },
            ZipType = "gzip", GpsInfo = new GpsInfo(), MagneticInfo = new MagneticInfo { Gravity = [], Geomagnetic = [] },
        });

    /// <summary>
    /// The optional arguments each change one part of the signed request, so a refusal can be
    /// traced to that part. Tests that expect to get through leave them null.
    /// </summary>
    private async Task<HttpResponseMessage> PostSigned(string body, DateTimeOffset? timestamp = null, string? requestId = null, string? secret = null)
    {
        using var request = SignedRequests.Create(HttpMethod.Post, fixture.LocateAddress(), body, fixture.Server.Credentials.App,
            timestamp: timestamp, requestId: requestId, secretOverride: secret);
        // Awaited here instead of handing back the task, because the using declaration would
        // otherwise dispose the request while it is still being sent.
        return await fixture.Server.Client.SendAsync(request);
    }

    /// <summary>
    /// Sends the same route an unsigned request. A null authorization leaves the Authorization
    /// header out altogether, while the app key header stays correct, so the credentials are what
    /// decides.
    /// </summary>
    private async Task<HttpResponseMessage> PostBasic(string body, AuthenticationHeaderValue? authorization)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, fixture.LocateAddress());
        request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        request.Headers.Authorization = authorization;
        request.Headers.TryAddWithoutValidation("App-Key", fixture.Server.Credentials.AppKey);
        request.Headers.TryAddWithoutValidation("Request-Origin", "Android");
        return await fixture.Server.Client.SendAsync(request);
    }

    /// <summary>
    /// Insists on 200 before parsing, so callers that expect FAIL also check that an unlocated
    /// frame is no HTTP error.
    /// </summary>
    private static async Task<LocateAnswer> Answer(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonSerializer.Deserialize<LocateAnswer>(await response.Content.ReadAsStringAsync())!;
    }

    /// <summary>
    /// These views serve two tests: with the right focal length they must be located, with the
    /// unscaled one they must fail.
    /// </summary>
    public static TheoryData<double, double, double, double, int, int> Views() => new()
    {
        // x, y, heading, pitch, width, height: across the street at shop fronts, both orientations.
        { -2.8, 16.6, 276, 6, 800, 450 },
        { 2.1, 58.0, 243, 7, 450, 800 },
        { -1.9, 102.8, 92, 14, 800, 450 },
        // Down the street: the walls steep and small on both sides, the far end of the street ahead.
        { 0.8, 119.3, 176, 4, 450, 800 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public async Task A_rendered_view_of_the_street_is_located_within_centimetres(double x, double y, double heading, double pitch, int w, int h)
    {
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(x, y, 1.6), heading, pitch);
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var pixels = Caster.Value.RenderLuminance(truth, Intrinsics(w, h), new RenderOptions { NoiseSigma = 2, NoiseSeed = 4, Exposure = 0.9 });
        using var response = await PostSigned(Body(pixels, w, h, fx: Intrinsics(w, h).Fx));
        var answer = await Answer(response);

        Assert.Equal("SUCCESS", answer.Status);
        // Pins the header's whole format, including the order of the stages and the decimal in the
        // durations; Single also fails if the header is sent twice.
        Assert.Matches(@"^read;dur=\d+\.\d, locate;dur=\d+\.\d, stages;desc=""detect [\d.]+ match [\d.]+ ransac [\d.]+ guided [\d.]+"", budget;desc=""[\d.]+""$",
            Assert.Single(response.Headers.GetValues("Server-Timing")));
        Assert.Equal("1F", answer.Floor);
        Assert.Equal(1, answer.Version);
        // The pose array is turned back into a camera pose, so its element order is checked along
        // with its values.
        var located = SiteCameraPose.FromPoseArray(answer.Pose!);
        Assert.True(SiteVector.Distance(located.Center, truth.Center) < 0.10, $"{located.Center} vs {truth.Center}");
        Assert.True(Rotations.AngleBetweenDegrees(located.R.ToArray(), truth.R.ToArray()) < 1);
        // x, y, z are the same centre in the module's world axes.
        Assert.Equal(truth.WorldCenter.X, answer.X, 0.10);
        Assert.Equal(truth.WorldCenter.Y, answer.Y, 0.10);
        Assert.Equal(truth.WorldCenter.Z, answer.Z, 0.10);
    }

    [Fact]
    public async Task Basic_credentials_are_accepted_too()
    {
        // The first of the street views, already expected to be located when signed; here the way
        // of signing in is what differs.
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(-2.8, 16.6, 1.6), 276, 6);
        var pixels = Caster.Value.RenderLuminance(truth, Intrinsics(800, 450));
        var answer = await Answer(await PostBasic(Body(pixels, 800, 450), fixture.Server.AppBasic()));
        Assert.Equal("SUCCESS", answer.Status);
    }

    public static TheoryData<string> Skies() => ["sky", "blank"];

    [Theory]
    [MemberData(nameof(Skies))]
    public async Task A_frame_of_sky_or_nothing_is_answered_fail_with_200(string kind)
    {
        byte[] pixels;
        if (kind == "sky")
        {
            // Pitched 80° up, the frame reaches about 20° below its axis (225 px over a focal
            // length of 604 px), so the middle of its bottom edge still looks some 60° above the
            // horizon. The other kind is a uniform grey with no corners to detect.
            var up = SiteCameraPose.FromHeadingPitch(new SiteVector(0, 75, 1.6), 0, 80);
            pixels = Caster.Value.RenderLuminance(up, Intrinsics(800, 450));
        }
        else pixels = Enumerable.Repeat((byte)90, 800 * 450).ToArray();
        var answer = await Answer(await PostSigned(Body(pixels, 800, 450)));
        Assert.Equal("FAIL", answer.Status);
        Assert.Null(answer.Pose);
    }

    /// <summary>
    /// Runs the warm-up directly, without HTTP, on the localizer the server itself uses.
    /// </summary>
    [Fact]
    public async Task The_warm_up_view_walks_the_whole_pipeline()
    {
        // It must be located, or the guided matching and the checks would still be compiled during the first request.
        var map = (SiteServer.Localization.LocalizationMap)fixture.Server.Host.Services.GetService(typeof(SiteServer.Localization.LocalizationMap))!;
        Assert.True(SiteServer.Localization.LocalizerWarmUp.Run(await map.GetLocalizerAsync(), new SiteRayCaster(SiteDefinition.LoadDefault())));
    }

    /// <summary>
    /// No side exceeds 800, so these frames pass the size check that refuses 801 and reach the
    /// localizer. The last has one long side and 40 rows, the others a side of one or two pixels.
    /// </summary>
    public static TheoryData<int, int> TinyImages() => new() { { 800, 1 }, { 1, 800 }, { 1, 1 }, { 2, 800 }, { 800, 40 } };

    [Theory]
    [MemberData(nameof(TinyImages))]
    public async Task A_frame_with_a_side_too_small_for_the_detector_is_answered_fail_with_200(int w, int h)
    {
        var pixels = new byte[w * h];
        // Noise instead of a flat frame, so there is contrast right up to the edges; the seed
        // depends on the size alone and repeats from run to run.
        new Random(w + h).NextBytes(pixels);
        using var response = await PostSigned(Body(pixels, w, h));
        var answer = await Answer(response);
        Assert.Equal("FAIL", answer.Status);
        Assert.Null(answer.Pose);
        // The stage timings must be reported even when the frame is too small to yield a pose.
        Assert.Contains("stages;desc=", Assert.Single(response.Headers.GetValues("Server-Timing")));
    }

    /// <summary>
    /// Rendered once on first use and shared by the adversarial frames, which are built with a real
    /// facade's texture at hand.
    /// </summary>
    private static readonly Lazy<SiteServer.Localization.Imaging.GrayImage> FacadeTexture = new(() =>
    {
        var facade = SiteDefinition.LoadDefault().Facades[3];
        var rgb = FacadeTextures.Render(facade);
        return new SiteServer.Localization.Imaging.GrayImage(rgb.Width, rgb.Height, rgb.ToLuminance());
    });

    /// <summary>
    /// The expected FAIL still has to arrive as a normal 200 answer, so a costly frame must neither
    /// crash the request nor end in a server error.
    /// </summary>
    [Theory]
    [MemberData(nameof(AdversarialFrames.Kinds), MemberType = typeof(AdversarialFrames))]
    public async Task A_frame_made_to_cost_the_most_is_answered_fail_with_200(string kind)
    {
        var image = AdversarialFrames.Make(kind, 450, 800, FacadeTexture.Value);
        var answer = await Answer(await PostSigned(Body(image.Pixels, 450, 800)));
        Assert.Equal("FAIL", answer.Status);
    }

    /// <summary>The full 1920 × 1080 frame's focal length sent with a scaled-down image (a client's mistake): no SUCCESS, so no pose metres off.</summary>
    [Theory]
    [MemberData(nameof(Views))]
    public async Task A_view_sent_with_the_unscaled_focal_length_is_not_answered_success(double x, double y, double heading, double pitch, int w, int h)
    {
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(x, y, 1.6), heading, pitch);
        var pixels = Caster.Value.RenderLuminance(truth, Intrinsics(w, h), new RenderOptions { NoiseSigma = 2, NoiseSeed = 4, Exposure = 0.9 });
        // 1450 px instead of about 604 px is 2.4 times too long, which no pose of the camera
        // should be able to make up for.
        var answer = await Answer(await PostSigned(Body(pixels, w, h, fx: 1450)));
        Assert.Equal("FAIL", answer.Status);
    }

    /// <summary>
    /// Views of the harness's wide poses that a focal length 1.3 times too long let fit a pose
    /// 0.6 to 7 m off along the view (a dolly zoom) before rival focal lengths were tried:
    /// x, y, eye height, heading, pitch, roll, width, height.
    /// </summary>
    public static TheoryData<double, double, double, double, double, double, int, int> WrongFocalViews() => new()
    {
        { -5.84, 152.72, 1.78, 309.1, -12.8, 0.2, 800, 450 },
        { -4.96, 117.87, 1.34, 187.8, -11.9, -3.8, 800, 450 },
        { 3.5, 115.43, 1.56, 34.2, 5.6, 1.6, 800, 450 },
        { 0.72, 68.21, 1.68, 58.1, 4.5, -0.6, 800, 450 },
        { 2.92, 23.91, 1.7, 198.4, -9.1, -3.1, 800, 450 },
        { -3.56, 132.32, 1.84, 190.8, 4.5, -0.2, 450, 800 },
        { -3.27, 74.07, 1.4, 25.4, -13.6, 1.1, 800, 450 },
        { -3.36, 88.33, 1.64, 3.6, 14.1, -0.2, 800, 450 },
        { -3.42, 99.33, 1.53, 260.4, 5.7, 3.4, 800, 450 },
        { -2.9, 19.7, 1.65, 358.3, 10.5, 3.9, 800, 450 },
    };

    /// <summary>A focal length 1.3 times too long (a subtler client mistake than the unscaled one): never a SUCCESS far from the truth.</summary>
    [Theory]
    [MemberData(nameof(WrongFocalViews))]
    public async Task A_view_sent_with_a_subtly_wrong_focal_length_is_not_answered_success_far_off(double x, double y, double eye, double heading, double pitch,
        double roll, int w, int h)
    {
        // Heading and pitch alone give a camera without roll, so the roll is added in the next
        // steps.
        var upright = SiteCameraPose.FromHeadingPitch(new SiteVector(x, y, eye), heading, pitch);
        double a = roll * Math.PI / 180;
        var turn = SiteMatrix3.FromRows(new SiteVector(Math.Cos(a), Math.Sin(a), 0), new SiteVector(-Math.Sin(a), Math.Cos(a), 0), new SiteVector(0, 0, 1));
        // The rotation maps site to camera, so multiplying from the left turns the image axes
        // about the viewing axis. The third row stays as it was, which keeps the viewing
        // direction, and the centre is kept too.
        var truth = SiteCameraPose.FromCenterAndRotation(upright.Center, turn * upright.Rotation);
        var intrinsics = Intrinsics(w, h);
        var pixels = Caster.Value.RenderLuminance(truth, intrinsics, new RenderOptions { NoiseSigma = 2, NoiseSeed = 4, Exposure = 0.9 });
        // The frame is drawn with about 604 px but declared as about 785 px.
        var answer = await Answer(await PostSigned(Body(pixels, w, h, fx: intrinsics.Fx * 1.3)));
        // A refusal is a good outcome here, so the test ends; a SUCCESS has to be near the truth,
        // within looser limits than the 10 cm and 1° asked of correctly described views.
        if (answer.Status != "SUCCESS") return;
        var located = SiteCameraPose.FromPoseArray(answer.Pose!);
        double metres = SiteVector.Distance(located.Center, truth.Center), degrees = Rotations.AngleBetweenDegrees(located.R.ToArray(), truth.R.ToArray());
        Assert.True(metres <= 0.25 && degrees <= 2, $"SUCCESS {metres:0.00} m and {degrees:0.0}° off");
    }

    /// <summary>
    /// Each row pairs a body with a word its error message must contain. The valid base is 20 × 10
    /// = 200 bytes: declared as 20 × 11 it is 20 bytes short, as 19 × 10 it is 10 too long. The
    /// 801-pixel rows carry exactly the bytes they declare, as do the 900-pixel ones, so the limit
    /// on a side is what refuses them.
    /// </summary>
    public static TheoryData<string, string> BadBodies()
    {
        var ok = new byte[20 * 10];
        return new()
        {
            { Body(ok, 20, 11), "fewer" },                                          // image smaller than width × height
            { Body(ok, 19, 10), "more" },                                           // larger
            { Body(ok, 20, 10, image: "@@not base64@@"), "Base64" },
            { Body(ok, 20, 10, image: Convert.ToBase64String(ok)), "gzip" },
            { Body(new byte[801 * 2], 801, 2), "800" },
            { Body(new byte[2 * 900], 2, 900), "800" },
            { "{\"image\": \"H4sI\", ", "JSON" },
            { "", "JSON" },
        };
    }

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_malformed_request_is_refused_with_400_and_the_reason(string body, string reason)
    {
        // The broken body is itself properly signed, so the request passes authentication and the
        // 400 comes from its content.
        using var response = await PostSigned(body);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Contains(reason, doc.RootElement.GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_body_beyond_eight_megabytes_is_refused_before_it_is_read()
    {
        // Nine mebibytes of the letter A are valid Base64 characters but no gzip data; 413 instead
        // of 400 shows that the size is judged before the image is decoded.
        var body = Body(new byte[4], 2, 2, image: new string('A', 9 * 1024 * 1024));
        using var response = await PostSigned(body);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task Wrong_basic_credentials_are_refused_with_401()
    {
        // The app key is the right one and the secret is wrong, so recognising the key is not
        // enough.
        var wrong = RunningServer.Basic(new CredentialPair(fixture.Server.Credentials.AppKey, "not-the-secret-0000000000000000"));
        using var response = await PostBasic(Body(new byte[4], 2, 2), wrong);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        // Without an Authorization header the answer must be the same 401, not a 400 or a server
        // error.
        using var none = await PostBasic(Body(new byte[4], 2, 2), null);
        Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
    }

    [Fact]
    public async Task A_signature_made_with_another_secret_is_refused_with_401()
    {
        // The app's own key is kept and the signature is made with a different secret.
        using var response = await PostSigned(Body(new byte[4], 2, 2), secret: "someone-elses-secret-00000000000");
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task A_signed_request_older_than_five_minutes_is_refused_with_401()
    {
        // Six minutes is one past the limit, which leaves room for the time the request itself
        // takes; nothing else about it is altered.
        using var response = await PostSigned(Body(new byte[4], 2, 2), timestamp: DateTimeOffset.UtcNow.AddMinutes(-6));
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task A_request_id_used_before_is_refused_with_401()
    {
        string id = Guid.NewGuid().ToString();
        using var first = await PostSigned(Body(new byte[4], 2, 2), requestId: id);
        // The first use must get through, or the second refusal would prove nothing about the
        // repeated id. A 2 × 2 frame is enough, since an unlocated frame is also answered 200.
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        using var again = await PostSigned(Body(new byte[4], 2, 2), requestId: id);
        Assert.Equal(HttpStatusCode.Unauthorized, again.StatusCode);
    }

    [Fact]
    public async Task A_digest_that_does_not_match_the_body_is_refused_with_401()
    {
        // Built here because PostSigned has no way to override the digest. The digest belongs to
        // the body "{}" while another body is sent, as if the content had been swapped after
        // signing.
        using var request = SignedRequests.Create(HttpMethod.Post, fixture.LocateAddress(), Body(new byte[4], 2, 2),
            fixture.Server.Credentials.App, digestOverride: RequestSignature.ContentDigest(Encoding.UTF8.GetBytes("{}")));
        using var response = await fixture.Server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }
}
