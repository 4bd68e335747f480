/*
 * Checks that SiteDefinition refuses broken site data with a message naming the faulty member, and
 * that the content hash follows the data and not the file's formatting. The edit-based cases take
 * the default data tree, change one member in place, serialise the tree and parse it again.
 * Breakages pairs such an edit, written as a short string, with a fragment the error must contain;
 * Apply runs the edit and uses Step to walk down to the member's parent. Edits address the default
 * file by index, so reordering its buildings, contents or beacons breaks cases here.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Site.Tests.Definition;

public class SiteValidationTests
{
    /// <summary>
    /// Messages name a building or content item by its id but a beacon by its index, so an expected
    /// id must be the one found at the edited index: buildings[3] is bldg-hevin-w04. The long text
    /// in the last row is ten characters twice plus one, 21 in all, just over the limit.
    /// </summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "remove:siteId", "siteId: missing member" },
        { "remove:street", "street: missing member" },
        { "remove:buildings[3].height", "building 'bldg-hevin-w04'.height: missing member" },
        { "remove:contents[0].position", "content 'wall-hevin-01'.position: missing member" },
        { "remove:contents[1].position.z", "content 'wall-hevin-02'.position.z: missing member" },
        { "remove:beacons[0].uuid", "beacons[0].uuid: missing member" },
        { "set:buildings[2].width=0", "building 'bldg-hevin-w03'.width: must be positive" },
        { "set:buildings[2].depth=-3", "building 'bldg-hevin-w03'.depth: must be positive" },
        { "set:contents[2].scale.y=0", "content 'poi-hevin-01'.scale: every component must be positive" },
        { "set:distanceThreshold=0", "distanceThreshold: must be positive" },
        { "set:street.length=-1", "street.length: must be positive" },
        { "set:buildings[1].id=bldg-hevin-w01", "duplicate building id 'bldg-hevin-w01'" },
        { "set:contents[1].id=wall-hevin-01", "duplicate content id 'wall-hevin-01'" },
        { "set:beacons[1].minor=1", "duplicate beacon" },
        { "set:buildings[0].side=middle", "'middle' is not one of west, east, south, north" },
        { "set:buildings[0].style=marble", "'marble' is not one of plaster, brick, tile, concrete" },
        { "set:contents[0].name=", "content 'wall-hevin-01'.name: must not be empty" },
        { "set:beacons[0].uuid=not-a-uuid", "'not-a-uuid' is not a UUID" },
        { "set:contents[0].openingComments[0].text= ", "content 'wall-hevin-01'.openingComments[0].text: must not be empty" },
        { "remove:contents[0].openingComments[2].color", "content 'wall-hevin-01'.openingComments[2].color: missing member" },
        { "set:contents[1].openingComments[1].color=red", "content 'wall-hevin-02'.openingComments[1].color: must be one of RED, ORANGE" },
        { "set:contents[1].openingComments[0].text=一二三四五六七八九十一二三四五六七八九十一",
            "content 'wall-hevin-02'.openingComments[0].text: must have at most 20 characters, got 21" },
    };

    [Fact]
    public void Only_a_comment_wall_may_have_opening_comments()
    {
        var tree = DataFile.DefaultTree();
        // The added comment is valid in itself, so only the kind of contents[2] can cause the
        // refusal.
        tree["contents"]![2]!["openingComments"] = JsonNode.Parse("""[{ "text": "好吃", "color": "RED" }]""");
        var error = Assert.Throws<SiteDefinitionException>(() => SiteDefinition.Parse(tree.ToJsonString()));
        Assert.Contains("content 'poi-hevin-01'.openingComments: only a comment wall has opening comments", error.Message);
    }

    [Fact]
    public void A_twenty_character_opening_comment_outside_the_basic_plane_is_accepted()
    {
        var tree = DataFile.DefaultTree();
        // This emoji takes two UTF-16 units, so the text has a string.Length of 40. It passes the
        // limit of 20 only if characters are not counted as chars.
        tree["contents"]![0]!["openingComments"]![0]!["text"] = string.Concat(Enumerable.Repeat("🙂", 20));
        var site = SiteDefinition.Parse(tree.ToJsonString());
        Assert.Equal(new OpeningComment(string.Concat(Enumerable.Repeat("🙂", 20)), "RED"), site.OpeningCommentsOf("wall-hevin-01")[0]);
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_data_file_is_refused_with_a_message_naming_the_member(string edit, string expected)
    {
        var tree = DataFile.DefaultTree();
        Apply(tree, edit);
        var error = Assert.Throws<SiteDefinitionException>(() => SiteDefinition.Parse(tree.ToJsonString()));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Malformed_json_is_refused_as_such()
    {
        // The text stops where a value is due. The reader's failure must surface as a
        // SiteDefinitionException, because Assert.Throws accepts the exact type only.
        var error = Assert.Throws<SiteDefinitionException>(() => SiteDefinition.Parse("{ \"siteId\": "));
        Assert.Contains("not a valid site data file", error.Message);
    }

    [Fact]
    public void Load_reads_a_file_and_names_it_in_errors()
    {
        // The GUID keeps parallel runs from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), $"site-{Guid.NewGuid():N}.json");
        try
        {
            File.WriteAllText(path, DataFile.DefaultJson());
            Assert.Equal(SiteDefinition.LoadDefault().ContentHash(), SiteDefinition.Load(path).ContentHash());
            var tree = DataFile.DefaultTree();
            // Without its top-level seed the same file becomes invalid, which gives an error whose
            // message must start with the path.
            tree.Remove("seed");
            File.WriteAllText(path, tree.ToJsonString());
            var error = Assert.Throws<SiteDefinitionException>(() => SiteDefinition.Load(path));
            Assert.StartsWith(path, error.Message);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Each value here must differ from the one in the default file, or the two hashes would agree
    /// and the case would fail.
    /// </summary>
    [Theory]
    [InlineData("set:buildings[0].seed=999")]
    [InlineData("set:buildings[0].height=16")]
    [InlineData("set:contents[0].rotation.y=271")]
    [InlineData("set:beacons[0].txPower=-60")]
    [InlineData("set:name=Hevin Street ")]
    public void Any_change_of_the_definition_changes_the_content_hash(string edit)
    {
        var tree = DataFile.DefaultTree();
        Apply(tree, edit);
        Assert.NotEqual(SiteDefinition.LoadDefault().ContentHash(), SiteDefinition.Parse(tree.ToJsonString()).ContentHash());
    }

    [Fact]
    public void Formatting_of_the_file_does_not_change_the_content_hash()
    {
        // Serialising the tree without options drops indentation and line breaks but keeps the
        // values, so equal hashes show that the file's text is not what is hashed.
        var compact = DataFile.DefaultTree().ToJsonString();
        Assert.Equal(SiteDefinition.LoadDefault().ContentHash(), SiteDefinition.Parse(compact).ContentHash());
    }

    // "remove:a[1].b" deletes a member; "set:a.b=value" replaces it (numbers stay numbers).
    private static void Apply(JsonObject root, string edit)
    {
        // Both cuts are made at the first separator, so a value may itself hold ':', '=' or '.'.
        // For example "set:contents[2].scale.y=0" gives the path contents[2].scale.y and the value
        // 0. The last path segment is used as a plain member name and cannot carry an index.
        var (verb, rest) = (edit[..edit.IndexOf(':')], edit[(edit.IndexOf(':') + 1)..]);
        string path = verb == "set" ? rest[..rest.IndexOf('=')] : rest;
        var parts = path.Split('.');
        JsonNode node = root;
        foreach (var part in parts[..^1]) node = Step(node, part);
        var parent = node.AsObject();
        string last = parts[^1];
        // Remove returns false for an absent member, so a stale path fails here and not later with
        // a puzzling message. A set, by contrast, adds a member that is absent.
        if (verb == "remove") { Assert.True(parent.Remove(last)); return; }
        string value = rest[(rest.IndexOf('=') + 1)..];
        // Empty, blank and other non-numeric text stays a string, so "name=" tests the rule on
        // empty names and not a wrong JSON type.
        parent[last] = double.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out var number)
            ? JsonValue.Create(number) : JsonValue.Create(value);
    }

    private static JsonNode Step(JsonNode node, string part)
    {
        // Takes one level: "height" looks up a member, while "buildings[3]" looks up the array and
        // then its element 3.
        int bracket = part.IndexOf('[');
        if (bracket < 0) return node[part]!;
        int index = int.Parse(part[(bracket + 1)..^1], CultureInfo.InvariantCulture);
        return node[part[..bracket]]![index]!;
    }
}
