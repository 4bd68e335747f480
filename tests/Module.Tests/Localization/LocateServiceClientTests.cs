/*
 * Checks the client side of the localization exchange at three levels: against a real site server,
 * against a scripted local HTTP peer, and on the request's camera numbers alone. In the first two,
 * an Exchange puts credentials into the static CommonConfig, starts one LocateServiceClient
 * request on the engine's main thread, steps frames until the callback comes and has ARLocation
 * turn the outcome into a status. Tests may set DeviceInfo values once the Exchange exists, and
 * its Dispose clears them along with the credentials. Because that state belongs to the whole
 * process, two live Exchanges would overwrite each other's settings.
 */
using System.Text;
using System.Text.Json;
using Device.Camera;
using Device.Phone;
using Engine;
using Engine.Mathematics;
using Module.Tests.Support;
using Quolm.Common;
using Quolm.Platform.Device;
using Quolm.XRSession;
using Site;

namespace Module.Tests.Localization;

/// <summary>Runs one exchange on a headless engine's main thread and gives its outcome.</summary>
internal sealed class Exchange : IDisposable
{
    private readonly TestEngine _engine = new();

    /// <summary>
    /// The credentials go into static configuration and not to the client, so they must be in place
    /// before Run builds and sends the request.
    /// </summary>
    public Exchange(bool signed, string appKey, string appSecret)
    {
        CommonConfig.AppKey = appKey;
        CommonConfig.AppSecret = appSecret;
        CommonConfig.EnableSignature = signed;
    }

    /// <summary>
    /// Started is what RequestLocate returned. The other three values come from the callback, and
    /// the status is computed from the result and the answered flag together, so a missing answer
    /// and an answer without a position stay distinct.
    /// </summary>
    public (bool Started, LocateResult? Result, bool IsResponse, ARLocationStatus Status) Run(string? baseUrl, LocateData data, int timeoutSeconds = LocateServiceClient.RequestTimeout)
    {
        var client = new LocateServiceClient(timeoutSeconds);
        var calls = 0;
        LocateResult? result = null;
        var isResponse = false;
        var started = false;
        // The flag is assigned inside the delegate and read just after, which relies on
        // OnMainThread having run it by the time it returns.
        _engine.OnMainThread(() => started = client.RequestLocate(baseUrl, data, (r, answered) =>
        {
            calls++;
            result = r;
            isResponse = answered;
        }));
        // A request that did not start has no callback to wait for, so pumping is skipped. The
        // status in this tuple is a fixed filler; tests of this case look at Started.
        if (!started)
            return (false, null, false, ARLocationStatus.CHECK_NETWORK_FAIL);
        // The wait is limited by frames, not by time. If no callback came at all, the count below
        // would be 0 and the assertion would fail.
        _engine.PumpUntil(() => calls > 0, maxFrames: 2000);
        // Exactly one callback, also a few frames later.
        for (var i = 0; i < 3; i++)
            _engine.Host.StepFrame();
        Assert.Equal(1, calls);
        return (true, result, isResponse, ARLocation.StatusOfLocationResult(result, isResponse));
    }

    /// <summary>
    /// Puts the process-wide settings back after the engine is gone, so neither credentials nor
    /// device names set during a test carry over into the next one.
    /// </summary>
    public void Dispose()
    {
        _engine.Dispose();
        CommonConfig.AppKey = null;
        CommonConfig.AppSecret = null;
        CommonConfig.EnableSignature = false;
        DeviceInfo.ResetOverrides();
    }
}

/// <summary>
/// Sends rendered camera frames through the module's own preparation to the running server. The
/// class fixture starts that server and loads the map once for all tests here, while each test
/// makes its own Exchange with the fixture's random credentials.
/// </summary>
public sealed class LocateAgainstTheSiteServerTests(LocalizationServerFixture server) : IClassFixture<LocalizationServerFixture>
{
    private static readonly CameraSensorSettings Sensor = new();

    /// <summary>
    /// Both header sets and three ways of holding the phone are covered. Orientation and roll have
    /// to agree: roll 90 goes with LandscapeLeft and -90 with LandscapeRight, otherwise the image
    /// would be turned upright the wrong way.
    /// </summary>
    public static TheoryData<bool, DeviceOrientation, double, double, double, double, double> Views() => new()
    {
        // signed, orientation held, x, y, heading, pitch, roll of the phone (roll 90: landscape, top to the left).
        { true, DeviceOrientation.Portrait, -2.8, 16.6, 276, 6, 0 },
        { false, DeviceOrientation.Portrait, 2.1, 58.0, 243, 7, 0 },
        { true, DeviceOrientation.LandscapeLeft, -1.9, 102.8, 92, 10, 90 },
        { false, DeviceOrientation.LandscapeRight, 0.8, 40.0, 176, 4, -90 },
    };

    /// <summary>
    /// Renders what a phone at a known pose sees, sends it, and compares the returned pose with the
    /// known one. The same PhonePose yields both the frame and the expected camera, so the two can
    /// differ only through preparation, transport and localization.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void A_prepared_camera_frame_is_located_within_centimetres_with_either_header_set(bool signed, DeviceOrientation orientation,
        double x, double y, double heading, double pitch, double roll)
    {
        var phone = new PhonePose(new SiteVector(x, y, 1.6), heading, pitch, roll);
        var data = LocalizationServerFixture.Request(LocalizationServerFixture.SensorFrame(phone, Sensor), Sensor, orientation);
        using var exchange = new Exchange(signed, server.Credentials.AppKey, server.Credentials.AppSecret);

        var (started, result, isResponse, status) = exchange.Run(server.LocateBaseUrl, data);

        Assert.True(started);
        Assert.True(isResponse);
        Assert.Equal(ARLocationStatus.SUCCESS, status);
        var located = SiteCameraPose.FromPoseArray(result!.pose!.Select(v => (double)v).ToArray());
        // ViewPose takes a screen orientation, not a device orientation. The default arm serves
        // the Portrait rows.
        var screen = orientation switch
        {
            DeviceOrientation.LandscapeLeft => ScreenOrientation.LandscapeLeft,
            DeviceOrientation.LandscapeRight => ScreenOrientation.LandscapeRight,
            _ => ScreenOrientation.Portrait,
        };
        // The frame was rendered from the sensor's pose, but the image sent has been turned to the
        // way the phone is held. The answer therefore has to match the view camera and not the
        // sensor.
        var truth = PhoneCameraGeometry.ViewPose(phone, screen);
        Assert.True(SiteVector.Distance(located.Center, truth.Center) < 0.10, $"{located.Center} vs {truth.Center}");
        // For unit vectors the dot product is the cosine of the angle between them, so a value
        // above cos 1° (about 0.99985) means less than one degree apart.
        Assert.True(SiteVector.Dot(located.Forward, truth.Forward) > Math.Cos(Math.PI / 180), "forward within 1°");
        // Forward alone would let a camera rolled about its viewing axis pass; the down direction
        // fixes that remaining angle.
        Assert.True(SiteVector.Dot(located.Down, truth.Down) > Math.Cos(Math.PI / 180), "image down within 1°");
        // The answer's x, y, z is where the alignment puts the camera in the world.
        Assert.True(SlamToSiteAlignment.TryAlignTransformNewCoordinate(result.pose, 0, out var m));
        // m03, m13 and m23 are the translation column of the alignment matrix, compared with the
        // answer's own x, y and z to one centimetre.
        Assert.Equal(result.x, m.m03, 0.01f);
        Assert.Equal(result.y, m.m13, 0.01f);
        Assert.Equal(result.z, m.m23, 0.01f);
    }

    /// <summary>
    /// Shows that scaling the focal lengths matters: it takes a view that is located in the test
    /// above and undoes only the scaling.
    /// </summary>
    [Fact]
    public void The_full_frame_focal_lengths_sent_unscaled_do_not_locate_the_camera()
    {
        var phone = new PhonePose(new SiteVector(-2.8, 16.6, 1.6), 276, 6, 0);
        var data = LocalizationServerFixture.Request(LocalizationServerFixture.SensorFrame(phone, Sensor), Sensor, DeviceOrientation.Portrait);
        // Portrait turns the frame by a quarter, so the sensor's Fy belongs in fx and its Fx in
        // fy. Keeping that swap leaves the scale as the only thing wrong.
        data.cameraConfig.fx = (float)Sensor.Fy;
        data.cameraConfig.fy = (float)Sensor.Fx;
        using var exchange = new Exchange(true, server.Credentials.AppKey, server.Credentials.AppSecret);

        var (_, result, _, status) = exchange.Run(server.LocateBaseUrl, data);

        // Either refused or metres off: intrinsics 2.4 times too long put the camera much too far from what it sees.
        var truth = PhoneCameraGeometry.ViewPose(phone, ScreenOrientation.Portrait);
        // The status is tested first because a refused answer may have no pose; the && keeps the
        // pose from being read then.
        var located = status == ARLocationStatus.SUCCESS
            && SiteVector.Distance(SiteCameraPose.FromPoseArray(result!.pose!.Select(v => (double)v).ToArray()).Center, truth.Center) < 0.10;
        Assert.False(located);
    }

    /// <summary>
    /// The frame is blank, so FAIL is the expected answer. The point is that an answer comes at
    /// all: the server accepts the signature only if both sides computed it over the same encoded
    /// address.
    /// </summary>
    [Fact]
    public void A_device_name_with_blanks_and_chinese_letters_is_sent_encoded_and_the_signature_still_holds()
    {
        using var exchange = new Exchange(true, server.Credentials.AppKey, server.Credentials.AppSecret);
        // A raw & or blank in the name would break the query apart, and the Chinese letters need
        // UTF-8 percent-encoding.
        DeviceInfo.deviceName = "小明的 手机 & co";
        DeviceInfo.deviceModel = "HUAWEI P40";

        var (_, result, isResponse, status) = exchange.Run(server.LocateBaseUrl, BlankRequest());

        Assert.True(isResponse, "a refused signature would come back as no answer");
        Assert.Equal(ARLocationStatus.LOCATE_FAIL, status);
        Assert.Equal("FAIL", result!.status);
    }

    /// <summary>
    /// "right" is a marker that the test replaces with the fixture's real value, since those
    /// credentials are random and not available to static data. The rows cover a wrong secret under
    /// each header set, empty credentials, and an unknown key.
    /// </summary>
    public static TheoryData<bool, string, string> WrongCredentials() => new()
    {
        { true, "right", "someone-elses-secret-00000000000" },
        { false, "right", "someone-elses-secret-00000000000" },
        { false, "", "" },
        { true, "wrong-key-000000", "right" },
    };

    /// <summary>
    /// The client passes on no result for a refusal, so wrong credentials end in the same status as
    /// a server that cannot be reached.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongCredentials))]
    public void A_refused_request_is_a_network_failure(bool signed, string key, string secret)
    {
        using var exchange = new Exchange(signed,
            key == "right" ? server.Credentials.AppKey : key,
            secret == "right" ? server.Credentials.AppSecret : secret);

        var (_, result, isResponse, status) = exchange.Run(server.LocateBaseUrl, BlankRequest());

        Assert.False(isResponse);
        Assert.Null(result);
        Assert.Equal(ARLocationStatus.CHECK_NETWORK_FAIL, status);
    }

    /// <summary>
    /// The counterpart of a refusal: the server took the request and answered FAIL, so the result
    /// is kept and the status is LOCATE_FAIL instead of CHECK_NETWORK_FAIL.
    /// </summary>
    [Fact]
    public void A_frame_the_server_cannot_locate_is_a_locate_failure_with_the_answer()
    {
        using var exchange = new Exchange(true, server.Credentials.AppKey, server.Credentials.AppSecret);
        var (_, result, isResponse, status) = exchange.Run(server.LocateBaseUrl, BlankRequest());

        Assert.True(isResponse);
        Assert.Equal(ARLocationStatus.LOCATE_FAIL, status);
        Assert.Equal("FAIL", result!.status);
        Assert.Null(result.pose);
        Assert.Equal(1f, result.version);
    }

    /// <summary>
    /// Runs one exchange with each header set, because the secret is used differently in each: as
    /// signing key or inside the Authorization value.
    /// </summary>
    [Fact]
    public void No_secret_reaches_the_log()
    {
        using var capture = Log.Capture();
        using (var exchange = new Exchange(true, server.Credentials.AppKey, server.Credentials.AppSecret))
            exchange.Run(server.LocateBaseUrl, BlankRequest());
        using (var exchange = new Exchange(false, server.Credentials.AppKey, server.Credentials.AppSecret))
            exchange.Run(server.LocateBaseUrl, BlankRequest());

        // Proves that the capture was live and the request was logged; without this the two
        // absence checks below would also pass on an empty log.
        Assert.Contains("RequestLocate URL: " + server.LocateBaseUrl + "?OS=Android&", capture.AllText);
        Assert.DoesNotContain(server.Credentials.AppSecret, capture.AllText);
        // The Basic value is only an encoding of key and secret and can be turned back into them,
        // so it must stay out of the log as well.
        Assert.DoesNotContain(BasicAuthorization.For(server.Credentials.AppKey, server.Credentials.AppSecret), capture.AllText);
    }

    /// <summary>
    /// One even grey over the full sensor size. It goes through the normal preparation, so the
    /// request is well formed and can fail only because the image shows nothing to locate.
    /// </summary>
    private static LocateData BlankRequest()
    {
        var frame = Enumerable.Repeat((byte)90, Sensor.Width * Sensor.Height).ToArray();
        return LocalizationServerFixture.Request(frame, Sensor, DeviceOrientation.Portrait);
    }
}

/// <summary>
/// Pins down what is sent and how answers are judged, byte for byte where needed. A scripted
/// LocalHttpServer plays the other side and keeps the received requests, so no map or site server
/// is involved.
/// </summary>
public sealed class LocateProtocolTests
{
    /// <summary>
    /// The smallest consistent request: a 4 by 3 image is 12 bytes, which are gzipped and then
    /// written as base64, as the zip type states.
    /// </summary>
    private static LocateData SmallRequest() => new()
    {
        image = Convert.ToBase64String(CompressUtil.CompressBytes(new byte[12])),
        cameraConfig = new CameraConfig(4, 3, 2.5f, 2.5f, 0.1f, 0.1f),
        zipType = LocateRequestBuilder.ZipType,
    };

    /// <summary>
    /// The pose is three rows of four numbers, rotation followed by translation. With R the
    /// rotation and t the last column (-1.5, 1.6, -20.25), −Rᵀt is (1.5, 20.25, 1.6), the same
    /// numbers as x, z and y. The extra member checks that unknown content is skipped.
    /// </summary>
    private const string Located = """{"version":1,"status":"SUCCESS","floor":"1F","x":1.5,"y":1.6,"z":20.25,"pose":[1,0,0,-1.5,0,0,-1,1.6,0,1,0,-20.25],"extra":{"ignored":true}}""";

    /// <summary>
    /// Code, body, expected status, and whether it counts as an answer. Only a 200 whose body is a
    /// JSON object with members of the right type does. SUCCESS then also needs the status in exact
    /// capitals and a full pose: the row with 11 numbers instead of 12 is a locate failure. The 500
    /// row carries a perfectly good body and is still a network failure.
    /// </summary>
    public static TheoryData<int, string, ARLocationStatus, bool> Answers() => new()
    {
        { 200, Located, ARLocationStatus.SUCCESS, true },
        { 200, "{}", ARLocationStatus.LOCATE_FAIL, true },
        { 200, Located.Replace("SUCCESS", "success"), ARLocationStatus.LOCATE_FAIL, true },
        { 200, """{"status":"FAIL","version":1}""", ARLocationStatus.LOCATE_FAIL, true },
        { 200, """{"status":"SUCCESS","pose":[1,0,0,0,0,1,0,0,0,0,1]}""", ARLocationStatus.LOCATE_FAIL, true },
        { 200, "<html>proxy error</html>", ARLocationStatus.CHECK_NETWORK_FAIL, false },
        { 200, "[1, 2]", ARLocationStatus.CHECK_NETWORK_FAIL, false },
        { 200, """{"status": 5}""", ARLocationStatus.CHECK_NETWORK_FAIL, false },
        { 200, "", ARLocationStatus.CHECK_NETWORK_FAIL, false },
        { 400, """{"error":"bad_image_size"}""", ARLocationStatus.CHECK_NETWORK_FAIL, false },
        { 401, """{"error":"unauthorized"}""", ARLocationStatus.CHECK_NETWORK_FAIL, false },
        { 500, Located, ARLocationStatus.CHECK_NETWORK_FAIL, false },
        { 503, "", ARLocationStatus.CHECK_NETWORK_FAIL, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_kind_of_answer_gives_its_status_and_never_an_exception(int code, string body, ARLocationStatus expected, bool isResponse)
    {
        using var peer = new LocalHttpServer(_ => new ServerReply(code, "Reason", Encoding.UTF8.GetBytes(body), "application/json"));
        using var exchange = new Exchange(false, "key", "secret");

        var outcome = exchange.Run(peer.Url("/locate"), SmallRequest());

        Assert.Equal(expected, outcome.Status);
        Assert.Equal(isResponse, outcome.IsResponse);
        // A result is handed over exactly when the answer counts as one, so a caller may rely on
        // isResponse before using it.
        Assert.Equal(isResponse, outcome.Result is not null);
    }

    /// <summary>
    /// Compares each value read from the JSON, so two members swapped in the reader would show up.
    /// </summary>
    [Fact]
    public void A_located_answer_is_read_member_by_member()
    {
        using var peer = new LocalHttpServer(_ => ServerReply.Text(200, "OK", Located));
        using var exchange = new Exchange(false, "key", "secret");

        var result = exchange.Run(peer.Url("/locate"), SmallRequest()).Result!;

        Assert.Equal((1f, "SUCCESS", "1F", 1.5f, 1.6f, 20.25f), (result.version, result.status, result.floor, result.x, result.y, result.z));
        Assert.Equal([1, 0, 0, -1.5f, 0, 0, -1, 1.6f, 0, 1, 0, -20.25f], result.pose!);
        // The separator after the first number is a full-width comma without a blank, while the
        // others are a plain comma and a blank. The text is compared exactly, so an editor that
        // normalises punctuation would break this line.
        Assert.Equal("Pose:1，0, 0, -1.5, 0, 0, -1, 1.6, 0, 1, 0, -20.25", result.DescribePose());
    }

    /// <summary>
    /// The peer takes the request and sends nothing back, so only the client's own limit can end
    /// the wait. One second replaces Run's default of LocateServiceClient.RequestTimeout.
    /// </summary>
    [Fact]
    public void No_answer_within_the_time_limit_is_a_network_failure()
    {
        using var peer = new LocalHttpServer(_ => ServerReply.Stall);
        using var exchange = new Exchange(false, "key", "secret");

        var outcome = exchange.Run(peer.Url("/locate"), SmallRequest(), timeoutSeconds: 1);

        Assert.Equal(ARLocationStatus.CHECK_NETWORK_FAIL, outcome.Status);
        Assert.False(outcome.IsResponse);
    }

    [Fact]
    public void A_server_that_is_not_there_is_a_network_failure()
    {
        int port;
        // Port 0 lets the system choose a free port. It is read while the listener is open, and
        // leaving the block closes the listener, so the request goes to a port where nothing
        // listens.
        using (var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        }
        using var exchange = new Exchange(true, "key", "secret");

        var outcome = exchange.Run($"http://127.0.0.1:{port}/locate", SmallRequest());

        Assert.Equal(ARLocationStatus.CHECK_NETWORK_FAIL, outcome.Status);
    }

    /// <summary>
    /// Null, empty and blank addresses are all turned down before anything is sent: RequestLocate
    /// returns false and Run comes back without waiting for a callback.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void Without_a_service_address_the_request_does_not_start(string? baseUrl)
    {
        using var exchange = new Exchange(false, "key", "secret");
        Assert.False(exchange.Run(baseUrl, SmallRequest()).Started);
    }

    [Fact]
    public void An_address_that_is_not_one_is_a_network_failure()
    {
        using var exchange = new Exchange(false, "key", "secret");
        Assert.Equal(ARLocationStatus.CHECK_NETWORK_FAIL, exchange.Run("not an address", SmallRequest()).Status);
    }

    /// <summary>
    /// Checks the unsigned request as the peer received it: method, target, header values and the
    /// complete set of header names.
    /// </summary>
    [Fact]
    public void With_signing_off_the_request_carries_the_basic_set_and_nothing_of_the_signed_one()
    {
        using var peer = new LocalHttpServer(_ => ServerReply.Text(200, "OK", "{}"));
        using var exchange = new Exchange(false, "key", "secret");
        DeviceInfo.deviceUniqueIdentifier = "id-1";
        DeviceInfo.deviceModel = "Pixel 8";
        DeviceInfo.deviceName = "Desk phone";

        exchange.Run(peer.Url("/api/visual-localization/v1/locate"), SmallRequest());

        var request = Assert.Single(peer.Received);
        Assert.Equal("POST", request.Method);
        // The query order is fixed as OS, deviceId, phoneModel, phoneName, and blanks are written
        // as %20, not as a plus sign.
        Assert.Equal("/api/visual-localization/v1/locate?OS=Android&deviceId=id-1&phoneModel=Pixel%208&phoneName=Desk%20phone", request.Target);
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Equal("Android", request.Header("Request-Origin"));
        Assert.Equal(BasicAuthorization.For("key", "secret"), request.Header("Authorization"));
        Assert.Equal("key", request.Header("App-Key"));
        // Beside the transport's own Host and Content-Length, exactly the four of the Basic set.
        var names = request.Headers.Select(h => h.Key.ToLowerInvariant()).Order(StringComparer.Ordinal).ToArray();
        // Names are lower-cased and sorted first, so case and order on the wire do not matter, but
        // one header too many, such as one of the signed set, fails the test.
        Assert.Equal(["app-key", "authorization", "content-length", "content-type", "host", "request-origin"], names);
    }

    /// <summary>
    /// Recomputes hash and signature from what actually arrived, so the test fails if the client
    /// signs a different address or body from the one it sends.
    /// </summary>
    [Fact]
    public void The_signed_set_signs_the_encoded_address_and_the_exact_body()
    {
        using var peer = new LocalHttpServer(_ => ServerReply.Text(200, "OK", "{}"));
        using var exchange = new Exchange(true, "key", "secret");
        // These characters all have a meaning in an address. They must arrive as %2F, %3F, %26 and
        // %3D, or the identifier would spill into the rest of the query.
        DeviceInfo.deviceUniqueIdentifier = "id/1?&=";
        DeviceInfo.deviceModel = "HUAWEI P40";
        DeviceInfo.deviceName = "小明的 手机";

        exchange.Run(peer.Url("/locate"), SmallRequest());

        var request = Assert.Single(peer.Received);
        // Built from the received target, so the signature is checked over the encoded address
        // including its query.
        var address = peer.Url(request.Target);
        Assert.EndsWith("?OS=Android&deviceId=id%2F1%3F%26%3D&phoneModel=HUAWEI%20P40&phoneName=%E5%B0%8F%E6%98%8E%E7%9A%84%20%E6%89%8B%E6%9C%BA", request.Target);
        var md5 = ARLocation.CreateMD5Hash(request.Body);
        Assert.Equal(md5, request.Header("Content-MD5"));
        Assert.Equal(CommonConfig.generateSignature("POST", md5, address, "secret"), request.Header("Request-Signature"));
        Assert.Null(request.Header("Authorization"));
        // The header is sent with an empty value; leaving it out would give null here and fail.
        Assert.Equal("", request.Header("Signature-Headers"));
        // The identifier is not known beforehand, so only its form is checked: lower-case
        // hexadecimal in groups of 8-4-4-4-12.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", request.Header("Request-Uuid"));
    }

    /// <summary>
    /// Readings the request does not have are still written, as false, zero, an empty string or an
    /// empty list. Leaving members out or reordering them fails the name lists below, which are
    /// compared in sequence.
    /// </summary>
    [Fact]
    public void The_body_lists_the_members_in_order_with_the_absent_readings_in_the_form_the_server_expects()
    {
        using var peer = new LocalHttpServer(_ => ServerReply.Text(200, "OK", "{}"));
        using var exchange = new Exchange(false, "key", "secret");

        exchange.Run(peer.Url("/locate"), SmallRequest());

        using var body = JsonDocument.Parse(Assert.Single(peer.Received).Body);
        var root = body.RootElement;
        Assert.Equal(["image", "previousFloor", "bluetoothEnabled", "bluetooth", "cameraConfig", "x", "y", "zipType", "gpsEnabled", "gpsInfo", "magnetismEnabled", "magneticInfo"],
            root.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal("", root.GetProperty("previousFloor").GetString());
        Assert.Equal(0, root.GetProperty("bluetooth").GetArrayLength());
        Assert.Equal("gzip", root.GetProperty("zipType").GetString());
        Assert.False(root.GetProperty("gpsEnabled").GetBoolean());
        var gps = root.GetProperty("gpsInfo");
        Assert.Equal(["state", "longitude", "latitude", "altitude", "accuracy"], gps.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.False(gps.GetProperty("state").GetBoolean());
        Assert.Equal(0, gps.GetProperty("accuracy").GetDouble());
        var camera = root.GetProperty("cameraConfig");
        Assert.Equal(["width", "height", "fx", "fy", "cx", "cy"], camera.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(0.1f, camera.GetProperty("cx").GetSingle());
        Assert.Equal(0.1f, camera.GetProperty("cy").GetSingle());
        Assert.Equal(0, root.GetProperty("magneticInfo").GetProperty("gravity").GetArrayLength());
        // Undoes the packing in reverse, base64 first and gzip second, and must arrive at the 12
        // zero bytes of SmallRequest.
        Assert.Equal(new byte[12], CompressUtil.Decompress(Convert.FromBase64String(root.GetProperty("image").GetString()!)));
    }
}

/// <summary>
/// Checks the arithmetic that fits the sensor's focal lengths to the smaller, turned image. It
/// needs neither engine nor network.
/// </summary>
public sealed class SentCameraConfigTests
{
    /// <summary>
    /// The sensor is 1920 by 1080. In portrait the sent width of 450 comes from the sensor's
    /// height, so fx = 1460 × 450 / 1080 ≈ 608.33 and fy = 1450 × 800 / 1920 ≈ 604.17. In landscape
    /// the axes stay and the same two numbers change places. Upside down counts as portrait, and
    /// FaceUp as landscape. In every row cx and cy are 0.1.
    /// </summary>
    [Theory]
    // orientation, sensor fx, fy → sent width, height, fx, fy: fx and fy turn with the frame and scale with it.
    [InlineData(DeviceOrientation.Portrait, 1450f, 1460f, 450, 800, 1460f * 450 / 1080, 1450f * 800 / 1920)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, 1450f, 1460f, 450, 800, 1460f * 450 / 1080, 1450f * 800 / 1920)]
    [InlineData(DeviceOrientation.LandscapeLeft, 1450f, 1460f, 800, 450, 1450f * 800 / 1920, 1460f * 450 / 1080)]
    [InlineData(DeviceOrientation.LandscapeRight, 1450f, 1450f, 800, 450, 604.1667f, 604.1667f)]
    [InlineData(DeviceOrientation.FaceUp, 1450f, 1450f, 800, 450, 604.1667f, 604.1667f)]
    public void Focal_lengths_are_given_in_pixels_of_the_image_sent(DeviceOrientation orientation, float fx, float fy, int width, int height, float sentFx, float sentFy)
    {
        var config = LocateRequestBuilder.CameraConfigForSentImage(width, height, 1920, 1080, fx, fy, orientation);

        Assert.Equal((width, height), (config.width, config.height));
        Assert.Equal(sentFx, config.fx, 0.01f);
        Assert.Equal(sentFy, config.fy, 0.01f);
        Assert.Equal((0.1f, 0.1f), (config.cx, config.cy));
    }

    /// <summary>
    /// Going from 640 by 480 to 480 by 640 gives a scale of 1 on both axes, so only the exchange of
    /// fx and fy for portrait remains.
    /// </summary>
    [Fact]
    public void A_frame_sent_at_its_own_size_keeps_its_focal_lengths()
    {
        var config = LocateRequestBuilder.CameraConfigForSentImage(480, 640, 640, 480, 500f, 510f, DeviceOrientation.Portrait);
        Assert.Equal((510f, 500f), (config.fx, config.fy));
    }

    /// <summary>
    /// Follows one frame from preparation into the finished request. 800 / 1920 shrinks 1080 to
    /// 450, the portrait turn makes that 450 by 800, and fx becomes 1450 × 450 / 1080 ≈ 604.17. The
    /// fixed seed makes the noise the same on each run.
    /// </summary>
    [Fact]
    public void A_request_from_a_prepared_frame_carries_the_gzip_and_the_sent_image_size()
    {
        var frame = new byte[1920 * 1080];
        new Random(5).NextBytes(frame);
        using var preparation = new FramePreparation();
        var prepared = preparation.Prepare(frame, 1920, 1080, DeviceOrientation.Portrait, true, 800 / 1920f);

        var data = LocateRequestBuilder.Create(prepared, 1920, 1080, 1450f, 1450f, DeviceOrientation.Portrait);

        Assert.Equal((450, 800), (data.cameraConfig.width, data.cameraConfig.height));
        Assert.Equal(604.1667f, data.cameraConfig.fx, 0.01f);
        Assert.Equal("gzip", data.zipType);
        Assert.Equal(prepared.Image.ToArray(), CompressUtil.Decompress(Convert.FromBase64String(data.image)));
    }
}
