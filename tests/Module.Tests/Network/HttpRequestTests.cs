/*
 * Exercises HttpRequest and RequestBody in memory; nothing is sent, so the addresses only have to
 * be strings. Method and Body without arguments read the request, while Method with a name and
 * body and AddHeader change it and hand it back for chaining. The failure tests check the
 * exception and also that the request kept its earlier state.
 */
using System.Text;
using Quolm.Network.Http;

namespace Module.Tests.Network;

public sealed class HttpRequestTests
{
    /// <summary>
    /// The expected JSON lists these fields in declaration order and under these exact names, so
    /// reordering or renaming them changes that text.
    /// </summary>
    public class SendComment
    {
        public string? userId;
        public string? content;
        public string? color;
        public float speed;
    }

    [Fact]
    public void A_new_request_is_a_get_without_headers_body_or_time_limit()
    {
        var request = new HttpRequest("http://127.0.0.1:1/x?a=1");

        Assert.Equal("http://127.0.0.1:1/x?a=1", request.Url());
        Assert.Equal("GET", request.Method());
        Assert.Empty(request.Headers());
        Assert.Null(request.Body());
        Assert.Equal(0, request.Timeout());
    }

    [Fact]
    public void Method_sets_method_and_body_and_returns_the_same_request()
    {
        var request = new HttpRequest("http://h/");
        var body = new RequestBody("text/plain", [1, 2]);

        Assert.Same(request, request.Method("post", body));
        // Lower case comes back as given: setting a method does not normalise it to "POST".
        Assert.Equal("post", request.Method());
        Assert.Same(body, request.Body());
    }

    [Fact]
    public void A_missing_method_fails_with_a_null_reference_error_and_leaves_the_request_unchanged()
    {
        var body = new RequestBody("a/b", []);
        // Starts from values other than the defaults, so a reset to GET with no body would be
        // noticed as well.
        var request = new HttpRequest("http://h/").Method("PUT", body);

        // Assert.Throws wants this exact type; an ArgumentNullException would fail the test.
        var error = Assert.Throws<NullReferenceException>(() => request.Method(null, new RequestBody("c/d", [1])));

        Assert.Equal("method cannot be null", error.Message);
        Assert.Equal("PUT", request.Method());
        Assert.Same(body, request.Body());
    }

    [Fact]
    public void An_empty_method_fails_with_an_invalid_operation_error_and_leaves_the_request_unchanged()
    {
        var request = new HttpRequest("http://h/");

        var error = Assert.Throws<InvalidOperationException>(() => request.Method("", new RequestBody("c/d", [1])));

        Assert.Equal("method cannot be empty", error.Message);
        Assert.Equal("GET", request.Method());
        Assert.Null(request.Body());
    }

    /// <summary>
    /// The second row differs only in letter case, so header names must be compared without regard
    /// to case.
    /// </summary>
    [Theory]
    [InlineData("Authorization", "Authorization")]
    [InlineData("Authorization", "authorization")]
    public void A_header_added_twice_is_refused_and_the_first_value_kept(string first, string second)
    {
        var request = new HttpRequest("http://h/").AddHeader(first, "Basic one");

        Assert.Throws<ArgumentException>(() => request.AddHeader(second, "Basic two"));

        // Assert.Single also shows that the refused call left no second entry behind.
        Assert.Equal("Basic one", Assert.Single(request.Headers()).Value);
    }

    [Fact]
    public void Headers_keep_the_order_they_were_added_in()
    {
        var request = new HttpRequest("http://h/").AddHeader("Z", "1").AddHeader("A", "2").AddHeader("M", "3");

        // Z, A, M is sorted in neither direction, so a sorting collection would fail here.
        Assert.Equal(["Z", "A", "M"], request.Headers().Keys);
    }

    [Fact]
    public void A_body_from_a_record_is_its_json_object_in_field_order_as_utf8()
    {
        var body = RequestBody.From(new SendComment { userId = "u1", content = "好", color = "RED", speed = 1.5f });

        Assert.Equal("application/json", body.ContentType());
        Assert.Equal("{\"userId\":\"u1\",\"content\":\"好\",\"color\":\"RED\",\"speed\":1.5}", Encoding.UTF8.GetString(body.Body()!));
    }

    [Fact]
    public void A_body_stores_its_content_type_and_bytes()
    {
        byte[] bytes = [1, 2, 3];
        var body = new RequestBody("application/octet-stream", bytes);

        Assert.Equal("application/octet-stream", body.ContentType());
        // The body keeps the caller's array rather than a copy, so later changes to that array
        // show through.
        Assert.Same(bytes, body.Body());
    }
}
