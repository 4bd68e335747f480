namespace Script.Module.DanMu;

/// <summary>The body of a posting request: the wall, the comment and who wrote it (JSON members in this order).</summary>
[Serializable]
public class SendComment
{
    public string? screenId;
    public string? screenName;
    public string? type;
    public string? comment;
    public string? color;
    public string? userId;

    /// <summary>Keeps the first six; the handset's system, id and model travel in the query instead.</summary>
    public SendComment(string? screenId, string? screenName, string? type, string? comment, string? color, string? userId,
        string? OS, string? deviceId, string? phoneModel)
    {
        this.screenId = screenId;
        this.screenName = screenName;
        this.type = type;
        this.comment = comment;
        this.color = color;
        this.userId = userId;
    }
}
