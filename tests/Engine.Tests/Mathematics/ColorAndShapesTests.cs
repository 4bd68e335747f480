/*
 * Pins the edge behaviour of colours, rectangles, rays and bounds: rounding, clamping, which
 * borders count as inside, and distances along a ray. Most values compare exactly because the
 * inputs were picked to give exact floats; only the ray distance needs a tolerance.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class ColorAndShapesTests
{
    /// <summary>
    /// Channels are clamped to 0..1, scaled by 255 and rounded: 0.5 gives 127.5 and so 128, 0.2
    /// gives 51, 2 gives 255 and -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, 255, 128, 0, 255)]
    [InlineData(2f, -1f, 0.2f, 0f, 255, 0, 51, 0)]
    public void Color_to_Color32_clamps_and_rounds(float r, float g, float b, float a, byte er, byte eg, byte eb, byte ea)
        => Assert.Equal(new Color32(er, eg, eb, ea), (Color32)new Color(r, g, b, a));

    [Fact]
    public void Color32_back_to_Color_and_named_colours()
    {
        Color c = new Color32(255, 0, 51, 255);
        Assert.Equal(new Color(1f, 0f, 0.2f, 1f), c);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Color.red);
        Assert.Equal(0f, Color.clear.a);
    }

    [Fact]
    public void Rect_contains_its_minimum_edge_but_not_its_maximum()
    {
        var r = new Rect(10f, 20f, 30f, 40f);
        Assert.True(r.Contains(new Vector2(10f, 20f)));
        // x = 40 is the maximum edge (10 + 30) while y = 30 lies inside 20..60, so x alone decides
        // the result.
        Assert.False(r.Contains(new Vector2(40f, 30f)));
        Assert.Equal(new Vector2(25f, 40f), r.center);
        Assert.Equal(60f, r.yMax);
    }

    [Fact]
    public void Ray_direction_is_normalized()
    {
        var ray = new Ray(Vector3.zero, new Vector3(0f, 0f, 5f));
        Assert.Equal(Vector3.forward, ray.direction);
        Assert.Equal(new Vector3(0f, 0f, 2f), ray.GetPoint(2f));
    }

    [Fact]
    public void Bounds_min_max_extents_and_encapsulate()
    {
        // The second argument is the full size, so the extents are half of it and min is the
        // centre minus the extents: 1 - 1, 1 - 2, 1 - 3.
        var b = new Bounds(new Vector3(1f, 1f, 1f), new Vector3(2f, 4f, 6f));
        Assert.Equal(new Vector3(1f, 2f, 3f), b.extents);
        Assert.Equal(new Vector3(0f, -1f, -2f), b.min);
        Assert.Equal(new Vector3(2f, 3f, 4f), b.max);
        // Only x lies outside the box, so only max.x moves, from 2 to 5.
        b.Encapsulate(new Vector3(5f, 0f, 0f));
        Assert.Equal(new Vector3(5f, 3f, 4f), b.max);
        Assert.Equal(new Vector3(0f, -1f, -2f), b.min);
        Assert.True(b.Contains(new Vector3(5f, 3f, 4f)));
        Assert.False(b.Contains(new Vector3(5.1f, 0f, 0f)));
    }

    /// <summary>
    /// The box spans -1..1. From z = -5 the near face is 4 away; looking back or passing at y = 3
    /// misses. An origin inside reports the face behind it, hence -1. The diagonal runs from -5 to
    /// -1 on each axis, 4·√3 = 6.9282.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> RayCases => new()
    {
        { new Vector3(0f, 0f, -5f), Vector3.forward, true, 4f },
        { new Vector3(0f, 0f, -5f), Vector3.back, false, 0f },
        { new Vector3(0f, 3f, -5f), Vector3.forward, false, 0f },
        { Vector3.zero, Vector3.right, true, -1f },
        { new Vector3(-5f, -5f, -5f), Vector3.one, true, 6.9282f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Bounds_IntersectRay(Vector3 origin, Vector3 direction, bool hits, float distance)
    {
        var box = new Bounds(Vector3.zero, new Vector3(2f, 2f, 2f));
        Assert.Equal(hits, box.IntersectRay(new Ray(origin, direction), out var d));
        // The distance is checked for hits only; the 0 in the missing cases is just a filler.
        if (hits)
            MathAssert.Near(distance, d, 1e-3f);
    }
}
