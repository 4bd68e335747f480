/*
 * Pins the shape of the treasure hunt's data records: the exact JSON they become, how they read
 * back, and which of them are value types. Messages go through NetMsgUtil.ConverToMsg or
 * JsonUtility and are compared as literal text, so renaming or reordering a serialized field fails
 * here. The tests are independent and need neither an engine nor a server.
 */
using Engine.Serialization;

namespace Module.Tests.TreasureHunt;

public sealed class TreasureRecordTests
{
    /// <summary>
    /// The user id is passed to ConverToMsg but must not show up in the text. Whole floats are
    /// written without a decimal part, so -2f becomes -2 and 0f becomes 0, while 1.5f stays 1.5.
    /// </summary>
    [Fact]
    public void A_chest_message_is_one_object_with_keys_in_field_order_and_no_white_space_and_no_user_id()
    {
        var chest = new NetMsg_Chest
        {
            treasureID = "t-1", posx = 1.5f, posy = -2f, posz = 0f, state = 1, batchID = 7, boxid = 3,
            iconurl = "http://h/i.png", resourceurl = "http://h/r.glb", findRange = 2.5f,
        };

        var text = NetMsgUtil.ConverToMsg("user-42", chest);

        Assert.Equal("{\"treasureID\":\"t-1\",\"posx\":1.5,\"posy\":-2,\"posz\":0,\"state\":1,\"batchID\":7,\"boxid\":3,"
            + "\"iconurl\":\"http://h/i.png\",\"resourceurl\":\"http://h/r.glb\",\"findRange\":2.5}", text);
        Assert.DoesNotContain("user-42", text);
        // NetMsg_Chest is a value type, so this compares contents: a field lost or rounded on the
        // way would make the two differ.
        Assert.Equal(chest, JsonUtility.FromJson<NetMsg_Chest>(text));
    }

    [Fact]
    public void A_chest_list_message_nests_its_chests_in_order()
    {
        var list = new NetMsg_ChestList
        {
            CurrbatchID = 4,
            chestArr = [new NetMsg_Chest { treasureID = "a", state = 0 }, new NetMsg_Chest { treasureID = "b", state = 1 }],
        };

        var text = NetMsgUtil.ConverToMsg("user-42", list);

        // Only the start is compared literally, because the members left unset follow after
        // treasureID in the nested chest.
        Assert.StartsWith("{\"CurrbatchID\":4,\"chestArr\":[{\"treasureID\":\"a\",", text);
        Assert.DoesNotContain(" ", text);
        Assert.DoesNotContain("user-42", text);
        var back = JsonUtility.FromJson<NetMsg_ChestList>(text);
        Assert.Equal(["a", "b"], back.chestArr!.Select(c => c.treasureID));
        Assert.Equal([0, 1], back.chestArr!.Select(c => c.state));
    }

    /// <summary>
    /// The spacing is part of the expected text. The default value has null strings, which print as
    /// nothing: the two spaces before the closing brace are the separators in front of the two
    /// unlabelled pictures.
    /// </summary>
    public static TheoryData<CampaignInfo, string> CampaignTexts => new()
    {
        { default, "{campaignId = backgroundImgUrl= ruleImgUrl=  }" },
        {
            new CampaignInfo { campaignId = "c1", backgroundImgUrl = "b", ruleImgUrl = "r", treasureReceivedImgUrl = "t", campaignCompletedImgUrl = "d" },
            "{campaignId =c1 backgroundImgUrl=b ruleImgUrl=r t d}"
        },
    };

    [Theory]
    [MemberData(nameof(CampaignTexts))]
    public void A_campaign_describes_itself_with_three_labels_and_two_bare_pictures(CampaignInfo info, string expected) =>
        Assert.Equal(expected, info.ToString());

    /// <summary>
    /// Turning one of these structs into a class, or the reverse, would still compile in many
    /// places but change whether an assignment copies the data or shares it.
    /// </summary>
    [Fact]
    public void Value_records_are_copied_and_the_others_shared()
    {
        Assert.True(typeof(CampaignInfo).IsValueType);
        Assert.True(typeof(TreasuresInfo).IsValueType);
        Assert.True(typeof(Record).IsValueType);
        Assert.True(typeof(TreasureClue).IsValueType);
        Assert.True(typeof(ScanTreasureReqParameter).IsValueType);
        Assert.True(typeof(NetMsg_Chest).IsValueType && typeof(NetMsg_ChestList).IsValueType && typeof(NetBarrageItem).IsValueType);
        Assert.False(typeof(ScanTreasureResult).IsValueType || typeof(TreasureData).IsValueType || typeof(TakeTreasureReq).IsValueType);
        Assert.Equal("{\"treasureId\":\"t-9\"}", JsonUtility.ToJson(new TakeTreasureReq("t-9")));
        // The casts fix the numbers behind the enum names, so reordering the members fails here.
        Assert.Equal((0, 1, 0, 1), ((int)TreasureState.CLOSED, (int)TreasureState.OPENED, (int)ECheckState.LOCKED, (int)ECheckState.OPENED));
    }

    [Fact]
    public void A_flying_comment_message_round_trips_every_member()
    {
        // The colour values are exact binary fractions, so equality after the round trip does not
        // hinge on decimal rounding. The Chinese text must appear as it is, not as escape
        // sequences.
        var item = new NetBarrageItem { BarrageContent = "你好", SpawnTime = 1, SpawnPosX = 2, SpawnPosY = 3, FlySpeed = 4, ColorR = 0.5f, ColorG = 0.25f, ColorB = 1, LifeTime = 6 };

        var text = JsonUtility.ToJson(item);

        Assert.StartsWith("{\"BarrageContent\":\"你好\",\"SpawnTime\":1,", text);
        Assert.Equal(item, JsonUtility.FromJson<NetBarrageItem>(text));
    }
}
