/*
 * Exercises the moderation endpoints over HTTP on a running server: a client trades its key and
 * secret for an expiring token, then sends text to the censor with that token. Every test gets its
 * own server, started with a manual clock and a token lifetime of one hour. The helpers build on
 * one another: TokenAsync and CensorAsync both go through PostAsync, which returns the status and
 * the parsed JSON body. The last test checks that the content service refuses the texts the censor
 * flags.
 */
using System.Net;
using System.Text.Json;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Moderation;

public sealed class ModerationServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Starts at the present time and moves only through Advance, so a token expires exactly when a
    /// test says so.
    /// </summary>
    private readonly ManualClock _clock = new(DateTimeOffset.UtcNow);
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test, so test bodies may rely on it.
    /// </summary>
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(o =>
    {
        o.Clock = _clock;
        o.ModerationTokenLifetime = TimeSpan.FromHours(1);
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Arguments left out fall back to the valid values, so a test can spoil one part and keep the
    /// rest right. The values enter the query as they are and must not need URL escaping.
    /// </summary>
    private string TokenPath(string? id = null, string? secret = null, string grant = "client_credentials") =>
        $"/oauth/2.0/token?grant_type={grant}&client_id={id ?? _server.Credentials.BaiduApiKey}&client_secret={secret ?? _server.Credentials.BaiduSecretKey}";

    private async Task<(HttpStatusCode, JsonElement)> PostAsync(string path, HttpContent? content = null)
    {
        using var response = await _server.Client.PostAsync(path, content);
        // Clone detaches the element from its JsonDocument, so it can outlive this method. The
        // parse also demands a JSON body from every answer, refusals included.
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    private async Task<string> TokenAsync()
    {
        var (status, body) = await PostAsync(TokenPath());
        // Checked here, so that a failed token request shows as such and not as a puzzling refusal
        // by the censor later.
        Assert.Equal(HttpStatusCode.OK, status);
        return body.GetProperty("access_token").GetString()!;
    }

    /// <summary>
    /// The token travels in the query and is escaped for it; the text travels as a form field.
    /// </summary>
    private Task<(HttpStatusCode, JsonElement)> CensorAsync(string token, string text) =>
        PostAsync("/rest/2.0/solution/v1/text_censor/v2/user_defined?access_token=" + Uri.EscapeDataString(token),
            new FormUrlEncodedContent([KeyValuePair.Create("text", text)]));

    [Fact]
    public async Task Client_credentials_give_a_random_expiring_token()
    {
        var (status, body) = await PostAsync(TokenPath());
        var second = await TokenAsync();

        Assert.Equal(HttpStatusCode.OK, status);
        var token = body.GetProperty("access_token").GetString()!;
        Assert.True(token.Length >= 32);
        // Two requests with the same credentials must give different tokens: one is neither
        // derived from the credentials alone nor handed out again.
        Assert.NotEqual(token, second);
        // One hour, the lifetime set in InitializeAsync, expressed in seconds.
        Assert.Equal(3600, body.GetProperty("expires_in").GetInt64());
    }

    [Fact]
    public async Task Credentials_in_a_form_body_are_accepted_too()
    {
        var (status, _) = await PostAsync("/oauth/2.0/token", new FormUrlEncodedContent([
            KeyValuePair.Create("grant_type", "client_credentials"),
            KeyValuePair.Create("client_id", _server.Credentials.BaiduApiKey),
            KeyValuePair.Create("client_secret", _server.Credentials.BaiduSecretKey)]));
        Assert.Equal(HttpStatusCode.OK, status);
    }

    /// <summary>
    /// A wrong key or secret is a 401 invalid_client, while a wrong grant type sent with right
    /// credentials is a 400 with its own error.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> TokenRefusals => new()
    {
        { "secret", HttpStatusCode.Unauthorized, "invalid_client" },
        { "id", HttpStatusCode.Unauthorized, "invalid_client" },
        { "grant", HttpStatusCode.BadRequest, "unsupported_grant_type" },
        { "app pair", HttpStatusCode.Unauthorized, "invalid_client" },
    };

    [Theory]
    [MemberData(nameof(TokenRefusals))]
    public async Task Wrong_client_credentials_get_no_token(string fault, HttpStatusCode expected, string error)
    {
        // The wrong id is the app id, another real credential, and the last case uses the pair
        // that opens the app routes. Being known to the server for another purpose must not earn a
        // token.
        var path = fault switch
        {
            "secret" => TokenPath(secret: "x" + _server.Credentials.BaiduSecretKey),
            "id" => TokenPath(id: _server.Credentials.BaiduAppId),
            "grant" => TokenPath(grant: "password"),
            _ => TokenPath(_server.Credentials.AppKey, _server.Credentials.AppSecret),
        };
        var (status, body) = await PostAsync(path);
        Assert.Equal(expected, status);
        Assert.Equal(error, body.GetProperty("error").GetString());
        Assert.False(body.TryGetProperty("access_token", out _));
    }

    [Theory]
    [InlineData("今天的风景真美", 1, "合规")]
    [InlineData("你是傻逼", 2, "不合规")]
    [InlineData("加微信", 3, "疑似")]
    public async Task Censor_answers_the_conclusion_members(string text, int conclusionType, string conclusion)
    {
        var (status, body) = await CensorAsync(await TokenAsync(), text);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(conclusionType, body.GetProperty("conclusionType").GetInt32());
        Assert.Equal(conclusion, body.GetProperty("conclusion").GetString());
        Assert.True(body.GetProperty("log_id").GetInt64() > 0);
        var data = body.GetProperty("data").EnumerateArray().ToList();
        // Compliant text still has a data member, but an empty one. Any other conclusion has
        // exactly one item, which repeats the conclusion type and holds a single hit with the
        // words found.
        if (conclusionType == 1) Assert.Empty(data);
        else
        {
            var item = data.Single();
            Assert.Equal(conclusionType, item.GetProperty("conclusionType").GetInt32());
            Assert.False(string.IsNullOrEmpty(item.GetProperty("msg").GetString()));
            Assert.True(item.TryGetProperty("type", out _) && item.TryGetProperty("subType", out _));
            var hit = item.GetProperty("hits").EnumerateArray().Single();
            Assert.Equal(1.0, hit.GetProperty("probability").GetDouble());
            Assert.False(string.IsNullOrEmpty(hit.GetProperty("datasetName").GetString()));
            Assert.NotEmpty(hit.GetProperty("words").EnumerateArray());
        }
    }

    [Fact]
    public async Task Censor_refuses_missing_unknown_and_expired_tokens()
    {
        var token = await TokenAsync();
        // A token the server never issued; its answer must carry error code 110 as well as the 401
        // status.
        var (unknown, unknownBody) = await CensorAsync("24." + new string('0', 64), "hello");
        var (missing, _) = await PostAsync("/rest/2.0/solution/v1/text_censor/v2/user_defined",
            new FormUrlEncodedContent([KeyValuePair.Create("text", "hello")]));
        // Used before the clock moves, to show that the same token was good and that only its age
        // makes it fail below.
        var (fresh, _) = await CensorAsync(token, "hello");
        // Advances by exactly the lifetime, which pins the boundary: a token one full hour old is
        // already expired.
        _clock.Advance(TimeSpan.FromHours(1));
        var (expired, _) = await CensorAsync(token, "hello");

        Assert.Equal(HttpStatusCode.Unauthorized, unknown);
        Assert.Equal(110, unknownBody.GetProperty("error_code").GetInt32());
        Assert.Equal(HttpStatusCode.Unauthorized, missing);
        Assert.Equal(HttpStatusCode.OK, fresh);
        Assert.Equal(HttpStatusCode.Unauthorized, expired);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public async Task Censor_without_text_is_400(string? text)
    {
        var token = await TokenAsync();
        // Null sends a JSON body without a text member, and the empty string sends a form whose
        // text field is empty. Both must give 400, so neither passes as compliant text.
        HttpContent content = text is null ? new StringContent("{}", System.Text.Encoding.UTF8, "application/json")
            : new FormUrlEncodedContent([KeyValuePair.Create("text", text)]);
        var (status, body) = await PostAsync("/rest/2.0/solution/v1/text_censor/v2/user_defined?access_token=" + token, content);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.True(body.GetProperty("error_code").GetInt32() > 0);
    }

    [Fact]
    public async Task The_content_service_uses_the_same_word_list()
    {
        var token = await TokenAsync();
        // The texts include a full-width spelling and one the censor only suspects (conclusion
        // type 3). The content service must refuse that one with 422 too, so the check asks only
        // that the type is not 1.
        foreach (var text in new[] { "出售冰毒", "ｓｈｉｔ", "加微信" })
        {
            var (_, censor) = await CensorAsync(token, text);
            using var posted = await ContentRequests.PostCommentAsync(_server, text);
            Assert.NotEqual(1, censor.GetProperty("conclusionType").GetInt32());
            Assert.Equal((HttpStatusCode)422, posted.StatusCode);
        }
    }
}
