using System.Collections;
using Engine;
using Engine.Tasks;
using Engine.Mathematics;
using Engine.Serialization;
using Quolm.Common;
using Quolm.Network.Http;
using Quolm.Platform.Moderation;

namespace Script.Module.DanMu;

/// <summary>
/// The comments of the walls: each wall's feed fetched for the row controller, the visitor's comment posted to the
/// first wall and shown only once the server accepted it, the refusal panel, and the text-moderation check.
/// </summary>
public partial class DanMuControl
{
    public const float NonComplianceSeconds = 3.0f;
    public const string NetworkExceptionText = "网络异常，请检查网络后重试";

    private List<Comment>? _CurrentComments;
    private ITextCensor? _TextCensor;
    private string? _Comment;
    private Color _Color;
    private bool _NonComplianceShown;

    /// <summary>The last feed received (none before the first, or when the server sent "null").</summary>
    public IReadOnlyList<Comment>? CurrentComments => _CurrentComments;

    /// <summary>What became of the last posting answer; none before the first.</summary>
    public PostingOutcome? LastPostingOutcome { get; private set; }

    /// <summary>Whether the controller holds the non-compliance panel up right now.</summary>
    public bool NonComplianceShown => _NonComplianceShown;

    public ITextCensor? TextCensor => _TextCensor;

    /// <summary>Creates the moderation client once per run from the module's moderation settings.</summary>
    public void EnsureTextCensor()
    {
        if (_TextCensor is not null)
            return;
        try
        {
            _TextCensor = TextCensorPlatform.Create(new TextCensorOptions(ApiConfig.Settings.Addresses.ModerationBaseUrl,
                ApiConfig.BAIDU_APP_id, ApiConfig.BAIDU_API_KEY, ApiConfig.BAIDU_SECRET_KEY));
            if (_TextCensor is null)
                Log.Warning("No text-moderation client on this handset; moderation checks will fail.");
        }
        catch (ArgumentException ex)
        {
            Log.Warning("The text-moderation client cannot be created: " + ex.Message);
        }
    }

    /// <summary>Asks for the newest comments of one wall; every call sends one request, its answer goes to that wall.</summary>
    public void GetDanMuCommentsFromNet(string poiId)
    {
        Log.Info("GetDanMuCommentsFromNet poiId " + poiId);
        var request = CommentRequests.Feed(ContentServer, poiId, SystemInfo.deviceId, SystemInfo.phoneModel);
        HttpClient.Instance.SendAsync(request, response => OnGetDanMuCommentsFromNetResponse(response, poiId));
    }

    /// <summary>A feed answer of the first wall (or of a wall not named).</summary>
    public void OnGetDanMuCommentsFromNetResponse(HttpResponse httpResponse) => OnGetDanMuCommentsFromNetResponse(httpResponse, null);

    /// <summary>
    /// A feed answer of the wall <paramref name="poiId"/> replaces that wall's last feed; one with comments goes to
    /// that wall's rows as a refresh (<see cref="DanmuController.RefreshDanmuDataSet"/>). While the comments are
    /// switched off it is only kept.
    /// </summary>
    public void OnGetDanMuCommentsFromNetResponse(HttpResponse httpResponse, string? poiId)
    {
        ArgumentNullException.ThrowIfNull(httpResponse);
        switch (CommentFeedAnswer.Read(httpResponse, out var feed))
        {
            case CommentFeedOutcome.Comments:
                KeepFeed(poiId, feed);
                if (RowsOf(poiId) is { } rows)
                {
                    rows.RefreshDanmuDataSet(feed);
                    WireIfUnwired(poiId, rows);
                }
                break;
            case CommentFeedOutcome.Empty:
                KeepFeed(poiId, feed);
                break;
        }
    }

    private void KeepFeed(string? poiId, List<Comment>? feed)
    {
        if (IsFirstWall(poiId))
            _CurrentComments = feed;
        else
            FurtherWallOf(poiId!).Feed = feed;
    }

    /// <summary>Posts the visitor's comment to the first wall found; nothing is sent while no wall is known.</summary>
    public IEnumerator SendDanMuComment(string comment, string color)
    {
        if (m_DanMuPoiInfo?.records is not { Count: > 0 } records)
        {
            Log.Info("SendDanMuComment: no comment wall known; nothing sent");
            yield return null;
            yield break;
        }
        var wall = records[0];
        var record = new SendComment(wall.poiId, wall.poiName, CommentRequests.TEXT_TYPE, comment, color, _UserID ?? string.Empty,
            SystemInfo.operatingSystemType.ToString(), SystemInfo.deviceId, SystemInfo.phoneModel);
        var request = CommentRequests.Post(ContentServer, record, SystemInfo.deviceId, SystemInfo.phoneModel);
        Log.Info("SendDanMuComment " + request.Url());
        Log.Info($"SendDanMuComment screenId={record.screenId} screenName={record.screenName} color={record.color} userId={record.userId}");
        Log.Info("SendDanMuComment body " + JsonUtility.ToJson(record));
        HttpClient.Instance.SendAsync(request, OnSendDanMuCommentResponse);
        _Comment = comment;
        _Color = ColorUtil.GetColor(color);
    }

    /// <summary>Accepted (200 with a body): the comment goes on the wall as the visitor's own. Refused or failed: the panel.</summary>
    public void OnSendDanMuCommentResponse(HttpResponse httpResponse)
    {
        ArgumentNullException.ThrowIfNull(httpResponse);
        Log.Info("OnSendDanMuCommentResponse status " + httpResponse.Status());
        if (CommentRequests.IsAccepted(httpResponse))
        {
            Log.Info("OnSendDanMuCommentResponse " + httpResponse.Body());
            LastPostingOutcome = PostingOutcome.Accepted;
            _view?.ShowOneComment(_Comment ?? string.Empty, _Color);
            _view?.ShowMainView();
            return;
        }
        if (httpResponse.Error() is null && httpResponse.Status() == 200)
        {
            Log.Info("OnSendDanMuCommentResponse: accepted without an answer body; the input stays open");
            LastPostingOutcome = PostingOutcome.EmptyAnswer;
            return;
        }
        Log.Info("OnSendDanMuCommentResponse refused or failed: " + (httpResponse.Error() ?? httpResponse.Body()));
        LastPostingOutcome = PostingOutcome.Refused;
        StartTask(ShowNoComplainceViewForSeconds(NonComplianceSeconds, null));
    }

    /// <summary>The non-compliance panel for <paramref name="seconds"/>, with <paramref name="content"/> as its text when given.</summary>
    public IEnumerator ShowNoComplainceViewForSeconds(float seconds, string? content)
    {
        _NonComplianceShown = true;
        _view?.ShowSendContentNonComplianceView(content);
        try
        {
            yield return new WaitSeconds(seconds);
            _view?.HidenSendContentNonComplianceViewj();
        }
        finally
        {
            _NonComplianceShown = false;
        }
    }

    public void SendDanmuException() => StartTask(ShowNoComplainceViewForSeconds(NonComplianceSeconds, NetworkExceptionText));

    /// <summary>
    /// Checks <paramref name="comment"/> with the moderation service, blocking until it answers: true only for the
    /// compliant conclusion type. A check that cannot be made shows the network panel and ends in an error, never in
    /// a pass.
    /// </summary>
    /// <exception cref="TextCensorException">"network exception " and what went wrong.</exception>
    public bool TextContentCensor(string comment)
    {
        try
        {
            var censor = _TextCensor ?? throw new InvalidOperationException("no text-moderation client");
            var raw = censor.TextCensorUserDefined(comment);
            Log.Info("TextContentCensor answer " + raw);
            var result = JsonUtility.FromJson<CensorResult>(raw) ?? throw new FormatException("the moderation answer is empty");
            Log.Info("TextContentCensor conclusion " + result.conclusion);
            return result.conclusionType == CensorResult.Compliant;
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            SendDanmuException();
            throw new TextCensorException("network exception " + ex.Message, ex);
        }
    }

    /// <summary>What the server made of a posted comment.</summary>
    public enum PostingOutcome
    {
        /// <summary>Accepted: shown on the wall as the visitor's own.</summary>
        Accepted,

        /// <summary>Status 200 without a body: not shown, the input stays open.</summary>
        EmptyAnswer,

        /// <summary>Refused, or failed on the network: the non-compliance panel, not shown.</summary>
        Refused,
    }
}
