using Device.Controls;
using Site;

namespace Device.Tests.Controls;

public class StreetBoundsTests
{
    private static readonly StreetBounds Bounds = new(SiteDefinition.LoadDefault());

    public static TheoryData<SiteVector, SiteVector, SiteVector> Moves => new()
    {
        // free street: unchanged
        { new(0, 40, 1.5), new(1, 41, 1.6), new(1, 41, 1.6) },
        // a long step west cannot pass through the west building row
        { new(0, 40, 1.5), new(-40, 40, 1.5), new(-5.7, 40, 1.5) },
        // east, diagonal: stops at the wall, keeps going north
        { new(5, 40, 1.5), new(8, 43, 1.5), new(5.7, 43, 1.5) },
        // below the ground and above the roofs
        { new(0, 40, 1.5), new(0, 40, -3), new(0, 40, StreetBounds.MinimumHeight) },
        { new(0, 40, 1.5), new(0, 40, 500), new(0, 40, 25) },
        // placed inside a building by hand: it may walk out
        { new(-10, 40, 1.5), new(-4, 40, 1.5), new(-4, 40, 1.5) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Moves_end_in_the_street(SiteVector from, SiteVector to, SiteVector expected)
    {
        var end = Bounds.Constrain(from, to);
        Assert.Equal(expected.X, end.X, 6);
        Assert.Equal(expected.Y, end.Y, 6);
        Assert.Equal(expected.Z, end.Z, 6);
    }
}
