// Records of the treasure-hunt server's answers and requests. JSON member names are the field names.

public enum TreasureState
{
    CLOSED = 0,
    OPENED = 1,
}

public enum ECheckState
{
    LOCKED = 0,
    OPENED = 1,
}

/// <summary>A campaign: its id and the pictures of its screens.</summary>
[Serializable]
public struct CampaignInfo
{
    public string? campaignId;
    public string? backgroundImgUrl;
    public string? ruleImgUrl;
    public string? treasureReceivedImgUrl;
    public string? campaignCompletedImgUrl;

    public override readonly string ToString() =>
        "{campaignId =" + campaignId + " backgroundImgUrl=" + backgroundImgUrl + " ruleImgUrl=" + ruleImgUrl
        + " " + treasureReceivedImgUrl + " " + campaignCompletedImgUrl + "}";
}

/// <summary>One page of the visitor's treasure records in a campaign.</summary>
[Serializable]
public struct TreasuresInfo
{
    public int total;
    public int pageSize;
    public int currentPage;
    public int pages;
    public string? campaignId;
    public int completed;
    public List<Record>? records;
}

/// <summary>One treasure of the records page; <see cref="state"/> is a <see cref="TreasureState"/>.</summary>
[Serializable]
public struct Record
{
    public string? treasureId;
    public string? treasureThumbnailUrl;
    public int state;
}

/// <summary>One clue spot of a campaign; <see cref="unlocked"/> is 1 once the visitor has unlocked it.</summary>
[Serializable]
public struct TreasureClue
{
    public string? clueSpotName;
    public string? clueThumbnailUrl;
    public string? clueImgUrl;
    public int unlocked;
}

/// <summary>The query of a treasure discovery: who looks, where in which site model, and how far.</summary>
[Serializable]
public struct ScanTreasureReqParameter
{
    public string? campaignId;
    public string? uid;
    public string? siteId;
    public string? siteModelId;
    public float posX;
    public float posY;
    public float posZ;
    public int threshold;
}

/// <summary>The treasures found near a position.</summary>
[Serializable]
public class ScanTreasureResult
{
    public string? campaignId;
    public List<TreasureData>? treasureList;
}

/// <summary>One treasure found: its picture, group and state, and the POI where it stands.</summary>
[Serializable]
public class TreasureData
{
    public string? treasureId;
    public string? treasureImgUrl;
    public int groupNum;
    public int state;
    public PoiInfoData? poiInfo;
}

/// <summary>The body of a taken treasure.</summary>
[Serializable]
public class TakeTreasureReq
{
    public string? treasureId;

    public TakeTreasureReq(string? treasureId) => this.treasureId = treasureId;
}
