namespace Script.Module.DanMu;

/// <summary>The moderation service's answer; only <see cref="conclusion"/> (logged) and <see cref="conclusionType"/> are read.</summary>
[Serializable]
public class CensorResult
{
    /// <summary>The only conclusion type that lets a text pass.</summary>
    public const int Compliant = 1;

    public string? conclusion;
    public long log_id;
    public List<DataItem>? data;
    public int conclusionType;
}

[Serializable]
public class DataItem
{
    public string? msg;
    public string? conclusion;
    public List<HitsItem>? hits;
    public int subType;
    public int conclusionType;
    public int type;
}

[Serializable]
public class HitsItem
{
    public double probability;
    public string? datasetName;
    public List<string>? words;
}
