namespace Script.Module.DanMu;

/// <summary>One comment of a wall's feed as the content server sends it (member names are the JSON names).</summary>
[Serializable]
public struct Comment
{
    /// <summary>Kind of comment; the module posts "TXT".</summary>
    public string type;

    public string comment;

    /// <summary>Colour name ("RED" … "PURPLE"); any other text plays red.</summary>
    public string color;

    /// <summary>Creation time as the server sends it; carried, not used.</summary>
    public long createdTime;

    public Comment(string type, string comment, string color, long createdTime)
    {
        this.type = type;
        this.comment = comment;
        this.color = color;
        this.createdTime = createdTime;
    }
}
