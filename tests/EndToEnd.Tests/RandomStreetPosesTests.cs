/*
 * Draws 500 poses from RandomStreetPoses on the default site and checks each against the street
 * bounds, the facades, the buildings and the limits for eye height, pitch and roll. A second
 * generator with the same seed advances in step, so the poses must repeat in order and not only at
 * the start.
 */
using App.Measurements;
using Device.Controls;
using Site;

namespace EndToEnd.Tests;

/// <summary>The random standing poses the App locates from: where visitors stand, as they hold the phone, the same for a seed.</summary>
public sealed class RandomStreetPosesTests
{
    private static readonly SiteDefinition s_site = SiteDefinition.LoadDefault();

    [Fact]
    public void Poses_stand_in_the_street_clear_of_every_building_held_upright_and_repeat_for_a_seed()
    {
        var poses = new RandomStreetPoses(s_site);
        var again = new RandomStreetPoses(s_site);
        var bounds = new StreetBounds(s_site);
        var inCrossStreet = 0;
        for (var i = 0; i < 500; i++)
        {
            var pose = poses.Next();
            Assert.Equal(pose, again.Next());
            var p = pose.Position;
            Assert.True(bounds.Allows(p), $"{pose} is outside the street's bounds");
            Assert.True(Math.Abs(p.X) <= s_site.Street.FacadeOffset || s_site.Street.IsInCrossStreet(p.Y), $"{pose} is behind the facades");
            foreach (var b in s_site.Buildings)
            {
                // Distance from the point to the building's rectangle on the ground: an axis gives
                // 0 while the point lies within its range. With MinX 5, MaxX 9 and p.X 3, dx is
                // max(2, -6) = 2; a point inside gets 0 on both axes and fails.
                var dx = Math.Max(Math.Max(b.MinX - p.X, p.X - b.MaxX), 0);
                var dy = Math.Max(Math.Max(b.AlongStart - p.Y, p.Y - b.AlongEnd), 0);
                Assert.True(Math.Sqrt(dx * dx + dy * dy) >= RandomStreetPoses.WallClearance, $"{pose} is too close to {b.Id}");
            }
            Assert.InRange(p.Z, RandomStreetPoses.MinEyeHeight, RandomStreetPoses.MaxEyeHeight);
            Assert.InRange(pose.PitchDegrees, RandomStreetPoses.MinPitchDegrees, RandomStreetPoses.MaxPitchDegrees);
            Assert.InRange(Math.Abs(pose.RollDegrees), 0, RandomStreetPoses.MaxRollDegrees);
            // The module's upright test: the gravity's component out of the screen within ±0.4 g.
            Assert.InRange(Math.Abs(Device.Phone.PhoneGravity.Of(pose).z), 0, 0.4);
            if (Math.Abs(p.X) > s_site.Street.FacadeOffset)
                inCrossStreet++;
        }
        // Without this the facade check above could pass with the cross street never drawn.
        Assert.True(inCrossStreet > 0, "no pose in the cross street");
        Assert.NotEqual(new RandomStreetPoses(s_site, seed: 1).Next(), new RandomStreetPoses(s_site).Next());
    }
}
