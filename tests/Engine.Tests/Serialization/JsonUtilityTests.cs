/*
 * Pins down the JSON contract of JsonUtility: which fields are written and in what order, how text
 * is read into new or existing objects, and which input is refused. The nested types are the test
 * subjects, with Sample mixing fields that take part with members that must stay out. Several
 * tests compare the exact output text, so a change in field order, number format or escaping in
 * the serializer breaks them. The tests are independent, each building its own objects.
 */
using Engine.Serialization;

namespace Engine.Tests.Serialization;

public sealed class JsonUtilityTests
{
    public class Inner
    {
        public string name = "";
        public float weight;
    }

    /// <summary>
    /// Exists to show the order across inheritance: baseValue must be written ahead of the fields
    /// Sample declares.
    /// </summary>
    public class Base
    {
        public int baseValue;
    }

    /// <summary>
    /// The non-zero initial values let a test tell a field the reader left alone from one it set,
    /// for example count staying 7.
    /// </summary>
    public class Sample : Base
    {
        public string text = "initial";
        public int count = 7;
        public double ratio;
        public bool flag;
        public Inner? inner;
        public List<Inner>? items;
        public int[]? numbers;
        /// <summary>
        /// Private but marked, so it is written and read; the unmarked private field below is
        /// neither.
        /// </summary>
        [SerializeField] private string hidden = "kept";
        private string notWritten = "private";
        [NonSerialized] public string skipped = "skipped";
        public readonly string constant = "readonly";
        public static string Shared = "static";
        public string Property { get; set; } = "property";

        /// <summary>
        /// These getters let assertions see the private fields. Being properties, they are left out
        /// of the JSON themselves.
        /// </summary>
        public string Hidden => hidden;
        public string NotWritten => notWritten;
    }

    public struct Point
    {
        public float x;
        public float y;
    }

    /// <summary>
    /// The initial size of 3 is assigned only when the constructor runs, which makes a skipped
    /// constructor visible.
    /// </summary>
    public sealed class WithoutDefaultConstructor
    {
        public string id;
        public int size = 3;

        public WithoutDefaultConstructor(string id) => this.id = id;
    }

    [Fact]
    public void Writes_public_and_marked_fields_in_declaration_order_base_first()
    {
        var sample = new Sample { baseValue = 1, text = "t", count = 2, ratio = 0.5, flag = true, inner = new Inner { name = "n", weight = 1.25f }, items = [new Inner { name = "a" }], numbers = [1, 2] };

        var json = JsonUtility.ToJson(sample);

        // "hidden" comes last because it is declared after numbers, private or not. The item's
        // weight of 0 is written too, so default values are not dropped. The skipped, readonly and
        // static fields and the properties are absent.
        Assert.Equal("{\"baseValue\":1,\"text\":\"t\",\"count\":2,\"ratio\":0.5,\"flag\":true,\"inner\":{\"name\":\"n\",\"weight\":1.25},\"items\":[{\"name\":\"a\",\"weight\":0}],\"numbers\":[1,2],\"hidden\":\"kept\"}", json);
    }

    [Fact]
    public void Pretty_printing_changes_only_the_layout()
    {
        var sample = new Sample { inner = new Inner { name = "n" } };

        var pretty = JsonUtility.ToJson(sample, prettyPrint: true);

        Assert.Contains('\n', pretty);
        var reread = JsonUtility.FromJson<Sample>(pretty);
        // Both sides are compared in compact form, which also covers the fields left null without
        // fixing how null is written.
        Assert.Equal(JsonUtility.ToJson(sample), JsonUtility.ToJson(reread));
    }

    [Fact]
    public void Reads_by_exact_name_ignoring_unknown_members_and_keeping_defaults_of_missing_ones()
    {
        // "Text" differs from text in case alone and so counts as unknown. The last two names do
        // exist on the class but belong to fields that take no part, so their values must be
        // ignored as well.
        var sample = JsonUtility.FromJson<Sample>("{\"Text\":\"wrong case\",\"unknown\":{\"deep\":[1,2]},\"count\":5,\"hidden\":\"set\",\"notWritten\":\"x\",\"skipped\":\"x\"}");

        Assert.Equal("initial", sample.text);
        Assert.Equal(5, sample.count);
        Assert.Equal("set", sample.Hidden);
        Assert.Equal("private", sample.NotWritten);
        Assert.Equal("skipped", sample.skipped);
        Assert.Null(sample.inner);
    }

    [Fact]
    public void Reads_nested_records_lists_and_arrays()
    {
        var sample = JsonUtility.FromJson<Sample>("{\"inner\":{\"name\":\"在\"},\"items\":[{\"name\":\"a\"},{\"name\":\"b\",\"weight\":2}],\"numbers\":[3,4,5]}");

        Assert.Equal("在", sample.inner!.name);
        Assert.Equal(["a", "b"], sample.items!.Select(i => i.name));
        Assert.Equal(2f, sample.items![1].weight);
        Assert.Equal([3, 4, 5], sample.numbers!);
    }

    /// <summary>
    /// A well-formed root of the wrong kind is named in the message. The other rows must say "parse
    /// error": blank or truncated text, an unquoted name, a string where count needs a number, and
    /// text after the closing brace.
    /// </summary>
    [Theory]
    [InlineData("[{\"count\":1}]", "array")]
    [InlineData("\"text\"", "string")]
    [InlineData("null", "null")]
    [InlineData("", "parse error")]
    [InlineData("   ", "parse error")]
    [InlineData("{\"count\":", "parse error")]
    [InlineData("{count:1}", "parse error")]
    [InlineData("{\"count\":\"many\"}", "parse error")]
    [InlineData("{\"count\":1} trailing", "parse error")]
    public void Refuses_anything_but_one_well_formed_object(string json, string expectedMention)
    {
        var error = Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Sample>(json));

        Assert.Contains(expectedMention, error.Message);
    }

    /// <summary>
    /// The last two rows are the extremes: the largest finite float and the smallest positive
    /// subnormal one.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(123456.789f)]
    [InlineData(-0.000012345f)]
    [InlineData(3.4028235e38f)]
    [InlineData(1.401298e-45f)]
    public void Floats_read_back_exactly(float value)
    {
        var json = JsonUtility.ToJson(new Point { x = value, y = -value });

        var point = JsonUtility.FromJson<Point>(json);

        // Comparing bits demands the identical float, sign included, with no tolerance; y carries
        // the negative of each row.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(point.x));
        Assert.Equal(BitConverter.SingleToInt32Bits(-value), BitConverter.SingleToInt32Bits(point.y));
    }

    [Fact]
    public void Floats_in_plain_decimal_notation_are_read()
    {
        // The -3 has no decimal point, so an integer token must also be accepted for a float
        // field.
        var point = JsonUtility.FromJson<Point>("{\"x\":12.5,\"y\":-3}");

        Assert.Equal(12.5f, point.x);
        Assert.Equal(-3f, point.y);
    }

    [Fact]
    public void Writes_non_ascii_text_as_is_and_escapes_quotes_and_control_characters()
    {
        var json = JsonUtility.ToJson(new Inner { name = "评论\"\n" });

        Assert.Equal("{\"name\":\"评论\\\"\\n\",\"weight\":0}", json);
        Assert.Equal("评论\"\n", JsonUtility.FromJson<Inner>(json).name);
    }

    [Fact]
    public void Records_without_a_parameterless_constructor_are_filled_field_by_field()
    {
        var record = JsonUtility.FromJson<WithoutDefaultConstructor>("{\"id\":\"x\"}");

        Assert.Equal("x", record.id);
        // Size is 0 and not 3, which shows that neither the constructor nor the field initializers
        // ran; id was filled from the JSON.
        Assert.Equal("{\"id\":\"x\",\"size\":0}", JsonUtility.ToJson(record));
    }

    [Fact]
    public void Overwrite_sets_only_the_members_present()
    {
        var sample = new Sample { text = "before", count = 1 };

        JsonUtility.FromJsonOverwrite("{\"count\":9,\"unknown\":1,\"hidden\":\"h\"}", sample);

        Assert.Equal("before", sample.text);
        Assert.Equal(9, sample.count);
        Assert.Equal("h", sample.Hidden);
    }

    [Fact]
    public void Overwrite_refuses_an_array()
    {
        var sample = new Sample();

        Assert.Throws<ArgumentException>(() => JsonUtility.FromJsonOverwrite("[]", sample));
        // Still the initial 7: the refused call left the target untouched.
        Assert.Equal(7, sample.count);
    }

    [Fact]
    public void Null_is_written_as_empty_text()
    {
        // The result is empty text, not the JSON word null, and FromJson refuses it as a parse
        // error.
        Assert.Equal(string.Empty, JsonUtility.ToJson(null));
    }
}
