/*
 * Checks the six comment colours by index and by name, and the fall-back to red for anything
 * outside the table. The first test takes its rows from Table, the others use inline values.
 */
using Engine.Mathematics;

namespace Module.Tests.Module;

public sealed class ColorUtilTests
{
    public static TheoryData<int, string, byte, byte, byte> Table => new()
    {
        { 0, "RED", 236, 128, 141 },
        { 1, "ORANGE", 245, 154, 38 },
        { 2, "YELLOW", 255, 225, 56 },
        { 3, "GREEN", 143, 234, 45 },
        { 4, "BLUE", 27, 167, 240 },
        { 5, "PURPLE", 132, 37, 251 },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Indices_and_names_give_the_table_colours_opaque(int index, string name, byte r, byte g, byte b)
    {
        // Expected colours take the Color32 to Color conversion, so bytes are compared as the
        // engine's own floats.
        var expected = (Color)new Color32(r, g, b, 255);

        Assert.Equal(expected, ColorUtil.GetColor(index));
        Assert.Equal(expected, ColorUtil.GetColor(name));
        Assert.Equal(name, ColorUtil.GetColorName(index));
        Assert.Equal(255, ((Color32)ColorUtil.GetColor(name)).a);
    }

    /// <summary>
    /// -1 and 6 sit next to the valid range 0 to 5; the int extremes must not throw either.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Indices_outside_the_table_are_red(int index)
    {
        Assert.Equal(ColorUtil.GetColor("RED"), ColorUtil.GetColor(index));
        Assert.Equal("RED", ColorUtil.GetColorName(index));
    }

    /// <summary>
    /// Case and a leading space count, and null is allowed.
    /// </summary>
    [Theory]
    [InlineData("blue")]
    [InlineData("Blue")]
    [InlineData(" BLUE")]
    [InlineData("")]
    [InlineData("PINK")]
    [InlineData(null)]
    public void Names_match_exactly_or_give_red(string? name)
    {
        Assert.Equal(ColorUtil.GetColor(0), ColorUtil.GetColor(name));
    }
}
