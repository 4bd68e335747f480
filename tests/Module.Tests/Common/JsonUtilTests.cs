/*
 * Checks how JsonUtil reads single objects and arrays. FromJson accepts both forms and takes the
 * first element of an array, while FromJsonArray returns the elements as a list after placing the
 * text under a "data" key and logging it. Log.Capture collects the log, which makes the wrapped
 * text visible to the tests.
 */
using Engine;
using Quolm.Common;
using Quolm.ResourceManager;

namespace Module.Tests.Common;

public sealed class JsonUtilTests
{
    public class Comment
    {
        public string? text;
        public string? color;
    }

    [Fact]
    public void FromJson_reads_one_object()
    {
        var comment = JsonUtil.FromJson<Comment>("{\"text\":\"你好\",\"color\":\"RED\"}");

        Assert.Equal("你好", comment!.text);
        Assert.Equal("RED", comment.color);
    }

    [Fact]
    public void FromJson_of_an_array_of_two_records_returns_the_first()
    {
        var comment = JsonUtil.FromJson<Comment>("[{\"text\":\"a\"},{\"text\":\"b\"}]");

        Assert.Equal("a", comment!.text);
    }

    [Fact]
    public void FromJson_of_an_empty_array_returns_no_record_for_a_class_and_a_zeroed_one_for_a_value_record()
    {
        // Without a first element the result is the default of the type: null for the class
        // Comment, zeros for the struct Pos.
        Assert.Null(JsonUtil.FromJson<Comment>("[]"));
        Assert.Equal(default, JsonUtil.FromJson<Pos>("[]"));
    }

    [Fact]
    public void FromJson_of_an_array_of_value_records_returns_the_first()
    {
        var pos = JsonUtil.FromJson<Pos>("[{\"x\":1.5,\"y\":2,\"z\":-3}]");

        Assert.Equal((1.5f, 2f, -3f), (pos.x, pos.y, pos.z));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"text\":")]
    [InlineData("[{\"text\":1}")]
    public void FromJson_passes_the_error_of_the_array_reading_on(string json)
    {
        // Assert.Throws accepts exactly ArgumentException and no derived type. The rows are plain
        // text, an object cut short and an array without its closing bracket.
        Assert.Throws<ArgumentException>(() => JsonUtil.FromJson<Comment>(json));
    }

    [Fact]
    public void FromJsonArray_of_null_is_no_list_for_a_class()
    {
        Assert.Null(JsonUtil.FromJsonArray<Comment>("null"));
    }

    [Fact]
    public void FromJsonArray_of_null_for_a_value_record_is_wrapped_and_parsed_like_any_other()
    {
        using var log = Log.Capture();

        var list = JsonUtil.FromJsonArray<Pos>("null");

        // The list is null just as it is for a class, so the logged line is what shows that the
        // text was wrapped and parsed.
        Assert.Null(list);
        Assert.Contains("Json:{\"data\":null}", log.Lines);
    }

    [Fact]
    public void FromJsonArray_logs_the_wrapped_text_and_returns_the_elements_in_order()
    {
        using var log = Log.Capture();

        var list = JsonUtil.FromJsonArray<Comment>("[{\"text\":\"a\"},{\"text\":\"b\"}]");

        Assert.Equal(["a", "b"], list!.Select(c => c.text));
        Assert.Contains("Json:{\"data\":[{\"text\":\"a\"},{\"text\":\"b\"}]}", log.Lines);
    }
}
