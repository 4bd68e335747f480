/*
 * Pins the two ways to build an HttpResponse: from a status with its content, or from an error
 * text alone, which leaves status 0 and both bodies null. IsOK and ToString are checked for both
 * kinds.
 */
using Quolm.Network.Http;

namespace Module.Tests.Network;

public sealed class HttpResponseTests
{
    /// <summary>
    /// Tests both sides of each edge: 199 and 300 fail, 200 and 299 pass.
    /// </summary>
    [Theory]
    [InlineData(199, false)]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(299, true)]
    [InlineData(300, false)]
    [InlineData(0, false)]
    public void IsOK_holds_for_2xx_without_error(long status, bool expected)
    {
        Assert.Equal(expected, new HttpResponse(status, "", []).IsOK());
    }

    [Fact]
    public void An_error_response_has_status_0_no_body_and_is_not_ok()
    {
        var response = new HttpResponse("HTTP/1.1 404 Not Found");

        Assert.Equal(0, response.Status());
        Assert.Null(response.Body());
        Assert.Null(response.RawBody());
        Assert.Equal("HTTP/1.1 404 Not Found", response.Error());
        Assert.False(response.IsOK());
    }

    /// <summary>
    /// The last status is beyond the int range, so it must stay a long up to the printed text.
    /// </summary>
    [Theory]
    [InlineData(200, "ok", "status: 200 - response: ok")]
    [InlineData(204, "", "status: 204 - response: ")]
    [InlineData(123456789012, "x", "status: 123456789012 - response: x")]
    public void ToString_is_status_then_response(long status, string body, string expected)
    {
        Assert.Equal(expected, new HttpResponse(status, body, []).ToString());
    }

    [Fact]
    public void ToString_of_an_error_response_has_an_empty_body()
    {
        Assert.Equal("status: 0 - response: ", new HttpResponse("refused").ToString());
    }
}
