using Quolm.ResourceManager;

/// <summary>One POI or comment wall of a discovery answer: identity, kind, placement and the content to load.</summary>
[Serializable]
public class PoiInfoData
{
    public string? poiId;
    public string? poiName;
    public string? class1Id;
    public string? class2Id;
    public Pos position;
    public Scale scale;
    public Rotate rotation;
    public float distance;
    public Resource? resource;
}
