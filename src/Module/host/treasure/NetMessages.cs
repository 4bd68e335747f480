// Chest and comment records exchanged as JSON messages. JSON member names are the field names.

/// <summary>One chest: where it stands, whether it is open (0 locked, 1 opened), its batch and its pictures.</summary>
[Serializable]
public struct NetMsg_Chest
{
    public string? treasureID;
    public float posx;
    public float posy;
    public float posz;
    public int state;
    public int batchID;
    public int boxid;
    public string? iconurl;
    public string? resourceurl;
    public float findRange;
}

/// <summary>The chests of one batch.</summary>
[Serializable]
public struct NetMsg_ChestList
{
    public int CurrbatchID;
    public List<NetMsg_Chest>? chestArr;
}

/// <summary>One comment flying on screen: its text, when and where it appears, its speed, colour and life.</summary>
[Serializable]
public struct NetBarrageItem
{
    public string? BarrageContent;
    public float SpawnTime;
    public float SpawnPosX;
    public float SpawnPosY;
    public float FlySpeed;
    public float ColorR;
    public float ColorG;
    public float ColorB;
    public float LifeTime;
}

/// <summary>The JSON text of chest messages, written with the engine's JSON writer (keys in field order, no white space).</summary>
public static class NetMsgUtil
{
    /// <summary>The chest as JSON; the user id is not part of the message.</summary>
    public static string ConverToMsg(string? pUserID, NetMsg_Chest pChest) => Engine.Serialization.JsonUtility.ToJson(pChest);

    /// <summary>The chest list as JSON; the user id is not part of the message.</summary>
    public static string ConverToMsg(string? pUserID, NetMsg_ChestList pChestList) => Engine.Serialization.JsonUtility.ToJson(pChestList);
}
