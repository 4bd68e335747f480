/*
 * Pins how the content records compare, print and map to JSON. Comparison is tested through the !=
 * operator, so equality reads as Assert.False(a != b). It reaches down through the nested records:
 * a changed path inside one attribute makes the whole Resource differ. MakeAttribute and
 * MakeResource build new objects on each call, so equality between their results is by value and
 * not by reference.
 */
using Engine.Serialization;
using Quolm.ResourceManager;
using Attribute = Quolm.ResourceManager.Attribute;

namespace Module.Tests.Resources;

public sealed class ContentRecordTests
{
    /// <summary>
    /// The value argument feeds the content's name and path as well as the selected text, while the
    /// options always hold just "red".
    /// </summary>
    private static Attribute MakeAttribute(string id = "a1", string name = "colour", string type = "enum", string value = "red") => new()
    {
        attributeId = id,
        attributeName = name,
        type = type,
        isSelected = true,
        content = new Content { name = value, path = "/p/" + value },
        contentOptions = [new Content { name = "red", path = "/p/red" }],
        selected = value,
    };

    private static Resource MakeResource() => new()
    {
        resourceId = "r1",
        resourceName = "Wall",
        bundleMd5 = "0123456789abcdef0123456789abcdef",
        bundleUrl = "http://127.0.0.1/api/bundles/wall.glb",
        attributeConfig = new AttributeConfig { attributes = [MakeAttribute()] },
    };

    [Fact]
    public void Absent_resources_are_equal_and_an_absent_one_differs_from_a_present_one()
    {
        // Typed variables make the comparison use Resource's own operator; two bare null literals
        // would not.
        Resource? none = null;
        Resource? alsoNone = null;

        Assert.False(none != alsoNone);
        Assert.True(MakeResource() != none);
        // Both orders are tried because the operator must cope with null on either side.
        Assert.True(none != MakeResource());
    }

    /// <summary>
    /// Each row changes one thing. The name and MD5 rows change only letter case, so both are
    /// compared case-sensitively, even though the MD5 stands for the same digest.
    /// </summary>
    public static TheoryData<string, Action<Resource>> ResourceChanges => new()
    {
        { "resourceId", r => r.resourceId = "r2" },
        { "resourceName", r => r.resourceName = "wall" },
        { "bundleMd5", r => r.bundleMd5 = "0123456789ABCDEF0123456789ABCDEF" },
        { "bundleUrl", r => r.bundleUrl += "?v=2" },
        { "attributeConfig absent", r => r.attributeConfig = null },
        { "attribute value", r => r.attributeConfig!.attributes![0].content.path = "/other" },
        { "attribute count", r => r.attributeConfig!.attributes!.Add(MakeAttribute("a2")) },
    };

    [Theory]
    [MemberData(nameof(ResourceChanges))]
    public void Resources_differ_when_a_compared_member_differs(string change, Action<Resource> apply)
    {
        var changed = MakeResource();
        apply(changed);

        Assert.True(MakeResource() != changed, change);
        // The control: two unchanged resources are equal, so the difference above can only come
        // from the applied change.
        Assert.False(MakeResource() != MakeResource());
    }

    [Fact]
    public void Attribute_lists_compare_absent_only_to_absent()
    {
        // The list is null here. Null equals null but not an empty list, so the two must not be
        // treated as the same.
        var withoutList = new AttributeConfig();
        var withEmptyList = new AttributeConfig { attributes = [] };

        Assert.False(withoutList != new AttributeConfig());
        Assert.True(withoutList != withEmptyList);
        Assert.False(withEmptyList != new AttributeConfig { attributes = [] });
    }

    [Fact]
    public void Attributes_ignore_selection_options_and_selected_text()
    {
        var other = MakeAttribute();
        // Changes all three ignored members at once; if any of them entered the comparison, the
        // records would differ.
        other.isSelected = false;
        other.contentOptions = null;
        other.selected = "blue";

        Assert.False(MakeAttribute() != other);
    }

    /// <summary>
    /// Each row departs from the defaults in one argument. "blue" also changes the selected text,
    /// but that is not compared, so the difference comes from the content.
    /// </summary>
    [Theory]
    [InlineData("a2", "colour", "enum", "red")]
    [InlineData("a1", "Colour", "enum", "red")]
    [InlineData("a1", "colour", "text", "red")]
    [InlineData("a1", "colour", "enum", "blue")]
    public void Attributes_differ_by_id_name_type_or_value(string id, string name, string type, string value)
    {
        Assert.True(MakeAttribute() != MakeAttribute(id, name, type, value));
    }

    [Fact]
    public void Text_forms_join_with_dashes()
    {
        Assert.Equal("red-/p/red", new Content { name = "red", path = "/p/red" }.ToString());
        // The content's own text form is the tail of the attribute's; the type "enum" does not
        // appear.
        Assert.Equal("a1-colour-red-/p/red", MakeAttribute().ToString());
    }

    [Fact]
    public void A_resource_reads_from_its_json_keys()
    {
        var json = "{\"resourceId\":\"r1\",\"resourceName\":\"Wall\",\"bundleMd5\":\"0123456789abcdef0123456789abcdef\",\"bundleUrl\":\"http://127.0.0.1/api/bundles/wall.glb\",\"attributeConfig\":{\"attributes\":[{\"attributeId\":\"a1\",\"attributeName\":\"colour\",\"type\":\"enum\",\"isSelected\":true,\"content\":{\"name\":\"red\",\"path\":\"/p/red\"},\"contentOptions\":[{\"name\":\"red\",\"path\":\"/p/red\"}],\"selected\":\"red\"}]}}";

        var resource = JsonUtility.FromJson<Resource>(json);

        Assert.False(resource != MakeResource());
        // Comparing the text also covers the selection, options and selected text, which !=
        // ignores. It fixes the key order and the absence of spaces too, so reordering the
        // record's fields would break it.
        Assert.Equal(json, JsonUtility.ToJson(resource));
    }

    [Fact]
    public void Placement_records_read_their_three_floats()
    {
        var pos = JsonUtility.FromJson<Pos>("{\"x\":1.25,\"y\":-2,\"z\":3.5}");
        // Only y is given; the keys left out must read as 0.
        var rotate = JsonUtility.FromJson<Rotate>("{\"y\":90}");
        var scale = JsonUtility.FromJson<Scale>("{\"x\":2,\"y\":2,\"z\":2}");

        // These numbers have exact float forms, so comparing without a tolerance is sound.
        Assert.Equal((1.25f, -2f, 3.5f), (pos.x, pos.y, pos.z));
        Assert.Equal((0f, 90f, 0f), (rotate.x, rotate.y, rotate.z));
        Assert.Equal((2f, 2f, 2f), (scale.x, scale.y, scale.z));
    }
}
