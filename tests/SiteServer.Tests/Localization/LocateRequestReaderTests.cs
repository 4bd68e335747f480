/*
 * Feeds request bodies to the reader and checks the query it returns or the code of its error.
 * Body writes a valid request unless told otherwise, so a test spoils one argument and leaves the
 * rest in order. Read passes the text on as UTF-8 and checks that a query and an error never come
 * together. The tests cover the image and intrinsics, the refusals, a hugely compressed image, the
 * GPS hint and the order of the written members.
 */
using System.Text;
using System.Text.Json;
using SiteServer.Localization.Protocol;
using SiteServer.Tests.Localization.Fixtures;

namespace SiteServer.Tests.Localization;

public sealed class LocateRequestReaderTests
{
    /// <summary>
    /// The default image is one zero byte per pixel, 12 for 4 × 3. A negative size needs an
    /// explicit image, since the default array cannot be allocated for it. Text arguments go in
    /// without JSON escaping.
    /// </summary>
    private static string Body(int width = 4, int height = 3, string? image = null, string zipType = "gzip",
        double fx = 600, double fy = 600, double cx = 0.1, double cy = 0.1, string gps = """{"state":false,"longitude":0,"latitude":0,"altitude":0,"accuracy":0}""",
        bool gpsEnabled = false)
    {
        image ??= GzipBase64.Encode(new byte[width * height]);
        // The invariant culture writes 603.5 with a point; a decimal comma would break the JSON.
        // With three dollar signs only triple braces are filled in, so the single braces of the
        // JSON stay as they are.
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $$$"""
            {"image":"{{{image}}}","previousFloor":"","bluetoothEnabled":false,"bluetooth":[],
             "cameraConfig":{"width":{{{width}}},"height":{{{height}}},"fx":{{{fx}}},"fy":{{{fy}}},"cx":{{{cx}}},"cy":{{{cy}}}},
             "x":0,"y":0,"zipType":"{{{zipType}}}","gpsEnabled":{{{(gpsEnabled ? "true" : "false")}}},"gpsInfo":{{{gps}}},
             "magnetismEnabled":false,"magneticInfo":{"gravity":[],"geomagnetic":[]}}
            """);
    }

    private static (LocateQuery? Query, ProtocolError? Error) Read(string body)
    {
        bool ok = LocateRequestReader.TryRead(Encoding.UTF8.GetBytes(body), out var query, out var error);
        // Success must come with a query and no error, and failure with an error and no query.
        Assert.Equal(ok, query is not null);
        Assert.Equal(ok, error is null);
        return (query, error);
    }

    [Fact]
    public void A_request_as_the_phone_writes_it_gives_its_image_and_intrinsics()
    {
        // The values 0, 20, … 220 all differ, so a changed pixel order would be noticed.
        var pixels = Enumerable.Range(0, 12).Select(i => (byte)(i * 20)).ToArray();
        var (query, _) = Read(Body(image: GzipBase64.Encode(pixels), fx: 603.5, fy: 604.25));
        Assert.Equal(4, query!.Image.Width);
        Assert.Equal(3, query.Image.Height);
        Assert.Equal(pixels, query.Image.Pixels);
        Assert.Equal(603.5, query.Camera.Fx);
        Assert.Equal(604.25, query.Camera.Fy);
        Assert.Null(query.Gps);
    }

    [Fact]
    public void The_placeholder_principal_point_is_replaced_by_the_image_centre()
    {
        var (query, _) = Read(Body(width: 800, height: 450, cx: 0.1, cy: 0.1));
        // (800 − 1) / 2 = 399.5 and (450 − 1) / 2 = 224.5, as pixel centres lie at whole
        // coordinates.
        Assert.Equal(399.5, query!.Camera.Cx);
        Assert.Equal(224.5, query.Camera.Cy);
    }

    [Fact]
    public void A_plausible_principal_point_is_kept()
    {
        var (query, _) = Read(Body(width: 800, height: 450, cx: 402, cy: 230));
        // Kept apart from a shift of half a pixel, 402 to 401.5: from coordinates where pixel i
        // spans [i, i + 1) to ones where its centre is at i.
        Assert.Equal(401.5, query!.Camera.Cx);
        Assert.Equal(229.5, query.Camera.Cy);
    }

    public static TheoryData<string, string> Refusals()
    {
        // Twelve bytes are right for the default 4 × 3, so the damaged copies below fail as
        // compression and not as a wrong size.
        var gzip = GzipBase64.Gzip(new byte[12]);
        var corrupt = (byte[])gzip.Clone();
        // A gzip member ends in four CRC bytes and four length bytes, so the sixth from the end
        // belongs to the CRC. XOR with 0xff is sure to change it.
        corrupt[^6] ^= 0xff; // the CRC
        // Some rows also fix the order of the checks: "AAAA" is valid Base64 but no gzip, so
        // bad_image_size there means the dimensions are judged before the image is unpacked. Two
        // members of 6 bytes add up to the right 12 and are still refused, as are trailing zeros.
        // Images of 11 and 13 bytes miss the size by one on either side.
        return new()
        {
            { "{not json", "malformed_json" },
            { "null", "malformed_json" },
            { "[1,2]", "malformed_json" },
            { """{"image":"AAAA","cameraConfig":{"width":"wide"}}""", "malformed_json" },
            { """{"image":"AAAA","zipType":"gzip"}""", "missing_camera_config" },
            { Body(width: 0, image: "AAAA"), "bad_image_size" },
            { Body(width: 801, height: 10, image: "AAAA"), "bad_image_size" },
            { Body(width: 10, height: 801, image: "AAAA"), "bad_image_size" },
            { Body(width: -3, image: "AAAA"), "bad_image_size" },
            { Body(fx: 0), "bad_intrinsics" },
            { Body(fy: -600), "bad_intrinsics" },
            { Body(zipType: "zip"), "bad_zip_type" },
            { Body(zipType: ""), "bad_zip_type" },
            { Body(image: ""), "missing_image" },
            { Body(image: "%%%%not-base64%%%%"), "bad_image_encoding" },
            { Body(image: "AAA"), "bad_image_encoding" },
            { Body(image: Convert.ToBase64String(new byte[12])), "bad_image_compression" },
            { Body(image: Convert.ToBase64String(gzip[..^4])), "bad_image_compression" },
            { Body(image: Convert.ToBase64String([.. GzipBase64.Gzip(new byte[6]), .. GzipBase64.Gzip(new byte[6])])), "bad_image_compression" },
            { Body(image: Convert.ToBase64String([.. gzip, 0, 0, 0, 0])), "bad_image_compression" },
            { Body(image: Convert.ToBase64String(corrupt)), "bad_image_compression" },
            { Body(image: GzipBase64.Encode(new byte[11])), "bad_image_size" },
            { Body(image: GzipBase64.Encode(new byte[13])), "bad_image_size" },
            { Body(width: 3, height: 4, image: GzipBase64.Encode(new byte[11])), "bad_image_size" },
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_requests_name_what_is_wrong(string body, string code)
    {
        var (_, error) = Read(body);
        Assert.Equal(code, error!.Code);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void A_gzip_bomb_is_refused_without_inflating_it()
    {
        // 200 MB of zeros compress to about 200 KB.
        using var output = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(output, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var block = new byte[1 << 20];
            for (int i = 0; i < 200; i++) gzip.Write(block);
        }
        // Read after the compressed data is made, so that building it does not count. The counter
        // is per thread, so tests running beside this one do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 800 is the longest side accepted, so the reader expects 640,000 bytes here, far fewer
        // than the stream holds.
        var (_, error) = Read(Body(width: 800, height: 800, image: Convert.ToBase64String(output.ToArray())));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("bad_image_size", error!.Code);
        // The 16 MiB limit leaves room for the request text and its copies, which are counted too,
        // but not for 200 MB of pixels.
        Assert.True(allocated < 16 << 20, $"decoding allocated {allocated} bytes");
    }

    /// <summary>
    /// Each refused row differs from the first in one point: the phone's switch is off, the state
    /// is false, the latitude exceeds 90, or the longitude exceeds 180.
    /// </summary>
    public static TheoryData<bool, string, bool> GpsCases() => new()
    {
        { true, """{"state":true,"longitude":121.4737,"latitude":31.2304,"altitude":4,"accuracy":8}""", true },
        { false, """{"state":true,"longitude":121.4737,"latitude":31.2304,"altitude":4,"accuracy":8}""", false },
        { true, """{"state":false,"longitude":121.4737,"latitude":31.2304,"altitude":4,"accuracy":8}""", false },
        { true, """{"state":true,"longitude":121.4737,"latitude":95,"altitude":4,"accuracy":8}""", false },
        { true, """{"state":true,"longitude":181,"latitude":31.2,"altitude":4,"accuracy":8}""", false },
    };

    [Theory]
    [MemberData(nameof(GpsCases))]
    public void Only_a_valid_enabled_gps_reading_becomes_a_hint(bool enabled, string gps, bool expected)
    {
        var (query, _) = Read(Body(gps: gps, gpsEnabled: enabled));
        // A reading that cannot be used costs only the hint: the request is still accepted and has
        // a query.
        Assert.Equal(expected, query!.Gps is not null);
        if (expected)
        {
            Assert.Equal(31.2304, query.Gps!.Latitude);
            Assert.Equal(121.4737, query.Gps.Longitude);
            Assert.Equal(8, query.Gps.Accuracy);
        }
    }

    [Fact]
    public void The_request_record_writes_the_members_in_the_phones_order()
    {
        var json = JsonSerializer.Serialize(new LocateRequest
        {
            Image = "", PreviousFloor = "", Bluetooth = [], CameraConfig = new CameraConfig(), ZipType = "gzip",
            GpsInfo = new GpsInfo(), MagneticInfo = new MagneticInfo { Gravity = [], Geomagnetic = [] },
        });
        using var doc = JsonDocument.Parse(json);
        // Compares the names as a sequence, so moving a member of the record fails the test even
        // if none is missing; the order in the initializer above has no effect.
        Assert.Equal(
            ["image", "previousFloor", "bluetoothEnabled", "bluetooth", "cameraConfig", "x", "y", "zipType", "gpsEnabled", "gpsInfo", "magnetismEnabled", "magneticInfo"],
            doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
    }
}
