using System.Globalization;
using Engine;
using Quolm.Common;
using Quolm.Network.Http;

namespace Script.Module.DanMu;

/// <summary>What a feed answer holds for the wall.</summary>
public enum CommentFeedOutcome
{
    /// <summary>Not a 200 answer (or the answer could not be read): the wall keeps what it plays.</summary>
    RequestError,

    /// <summary>A 200 answer without a body: the wall keeps what it plays.</summary>
    EmptyBody,

    /// <summary>A list without a playable comment ("[]" or "null"): stored, but the rows keep their feed.</summary>
    Empty,

    /// <summary>A list with comments to play.</summary>
    Comments,
}

/// <summary>
/// Reads the content server's feed answer (a bare JSON array of comments). Elements that cannot be played — no
/// text, an empty text or one longer than <see cref="MaxCommentLength"/> characters — are logged and left out;
/// an unknown colour name stays (it plays red).
/// </summary>
public static class CommentFeedAnswer
{
    public const int MaxCommentLength = 20;

    public static CommentFeedOutcome Read(HttpResponse response, out List<Comment>? feed)
    {
        feed = null;
        if (response.Error() is not null || response.Status() != 200)
        {
            Log.Info("======GetDanMuCommentsFromNet==request error ========");
            return CommentFeedOutcome.RequestError;
        }
        var body = response.Body();
        if (string.IsNullOrEmpty(body))
        {
            Log.Info("========OnGetDanMuCommentsFromNetResponse request error ========");
            return CommentFeedOutcome.EmptyBody;
        }
        List<Comment>? read;
        try
        {
            read = JsonUtil.FromJsonArray<Comment>(body);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidOperationException or System.Text.Json.JsonException)
        {
            Log.Warning("The comment feed is not a list of comments: " + ex.Message);
            return CommentFeedOutcome.RequestError;
        }
        feed = read?.Where(Playable).ToList();
        if (feed is { Count: > 0 })
            return CommentFeedOutcome.Comments;
        Log.Info("========OnGetDanMuCommentsFromNetResponse is empty ========");
        return CommentFeedOutcome.Empty;
    }

    private static bool Playable(Comment comment)
    {
        var length = comment.comment is null ? 0 : new StringInfo(comment.comment).LengthInTextElements;
        if (length is > 0 and <= MaxCommentLength)
            return true;
        Log.Warning($"A feed comment of {length} characters is left out (1 to {MaxCommentLength} play).");
        return false;
    }
}
