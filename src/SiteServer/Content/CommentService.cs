/*
 * Takes a posted comment through its checks in a fixed order, stores it and drops the wall's
 * cached feed, and reads a wall's newest comments back from the store. A refusal is returned as a
 * PostOutcome with an HTTP status and a reason, while a failure of the store leaves PostAsync as
 * an exception.
 */
using SiteServer.Moderation;
using SiteServer.Storage;

namespace SiteServer.Content;

public abstract record PostOutcome
{
    public sealed record Accepted(PostedComment Comment) : PostOutcome;
    public sealed record Refused(int StatusCode, string Reason) : PostOutcome;
}

/// <summary>Checks, moderates and stores posted comments; reads a wall's feed.</summary>
public sealed class CommentService(DiscoveryService discovery, ICommentStore store, TextModerator moderator, FeedCache feeds, TimeProvider clock)
{
    public bool IsWall(string screenId) => discovery.CommentWalls.Any(w => w.Id == screenId);

    public async Task<PostOutcome> PostAsync(SendComment comment, string deviceId, string phoneModel, CancellationToken cancellationToken)
    {
        // Must come first: it proves ScreenId, Comment, Color and Type non-null, which the
        // null-forgiving operators below rely on.
        if (CommentRules.ShapeError(comment) is { } shapeError)
            return new PostOutcome.Refused(400, shapeError);
        // Covers the optional and device texts too, since they are stored in the same record as
        // the comment.
        string[] texts = [comment.ScreenId!, comment.ScreenName ?? "", comment.Comment!, comment.UserId ?? "", deviceId, phoneModel];
        if (!texts.All(StoredText.IsStorable))
            return new PostOutcome.Refused(400, "text contains NUL or malformed characters");
        if (CommentText.ContentError(comment.Comment!) is { } textError)
            return new PostOutcome.Refused(422, textError);
        if (!IsWall(comment.ScreenId!))
            return new PostOutcome.Refused(404, "screenId names no comment wall");

        // Any verdict other than Compliant refuses the comment, so nothing is stored on a doubtful
        // result.
        var verdict = moderator.Check(comment.Comment!).Verdict;
        if (verdict != ModerationVerdict.Compliant)
            return new PostOutcome.Refused(422, "comment refused by moderation: " + CensorAnswers.Conclusion(verdict));

        var created = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long id;
        try
        {
            // Not cancelled with the request: once handed to the store, a comment is stored or fails.
            id = await store.AddAsync(new NewComment(comment.ScreenId!, comment.ScreenName ?? "", comment.Type!,
                comment.Comment!, comment.Color!, comment.UserId ?? "", deviceId, phoneModel, created), CancellationToken.None);
        }
        finally
        {
            // Also after a failure: whether its commit happened is not known.
            feeds.Invalidate(comment.ScreenId!);
        }
        return new PostOutcome.Accepted(new PostedComment(id, created));
    }

    public async Task<IReadOnlyList<CommentRecord>> FeedAsync(string screenId, int limit, CancellationToken cancellationToken)
    {
        // Caps only the upper end: a limit of 250 reads 100 comments, a limit of 30 reads 30.
        var stored = await store.GetNewestAsync(screenId, Math.Min(limit, CommentRules.MaxFeedLimit), cancellationToken);
        // Keeps the store's order and passes on just the four public members, so ids and device
        // details stay out of the feed.
        return stored.Select(c => new CommentRecord(c.Type, c.Text, c.Color, c.CreatedTime)).ToList();
    }
}
