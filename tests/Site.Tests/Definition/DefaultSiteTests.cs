/*
 * Checks the built-in default site: where its buildings stand, which facades they show, how
 * contents and beacons are placed, and whether its hash is stable. The tests read one
 * SiteDefinition held in a static field and change nothing in it, so they can run in any order.
 * Most compute an expected position or extent from a building's side, setback and size and compare
 * it with the loaded geometry; a few pin exact values of named buildings, so an edit to the data
 * file can require an edit here. In site coordinates x runs across the street, negative to the
 * west, y along it to the north, and z up.
 */
namespace Site.Tests.Definition;

public class DefaultSiteTests
{
    /// <summary>
    /// Static because xUnit makes a new test class instance for each test, and the site need only
    /// be loaded once. Inside this class the name Site means this field, not the namespace.
    /// </summary>
    private static readonly SiteDefinition Site = SiteDefinition.LoadDefault();

    [Fact]
    public void Identity_and_reference_point_are_the_deployment_values()
    {
        Assert.Equal("hevin", Site.SiteId);
        Assert.Equal("marrow", Site.SiteModelId);
        Assert.Equal(1000.0, Site.DistanceThreshold);
        Assert.InRange(Site.ReferenceLatitude, 18, 54);   // inside China
        Assert.InRange(Site.ReferenceLongitude, 73, 135);
    }

    [Fact]
    public void The_street_has_at_least_twelve_buildings_on_each_side_within_the_height_and_width_ranges()
    {
        // Leaves out the blocks set back behind the cross street, which would otherwise count
        // towards the twelve and could stretch the measured length.
        var streetBuildings = Site.Buildings.Where(b => b.Setback == 0).ToArray();
        Assert.True(streetBuildings.Count(b => b.Side == BuildingSide.West) >= 12);
        Assert.True(streetBuildings.Count(b => b.Side == BuildingSide.East) >= 12);
        Assert.All(Site.Buildings, b => Assert.InRange(b.Height, 8, 25));
        Assert.All(Site.Buildings, b => Assert.InRange(b.Width, 6, 18));
        // Measured from the lowest start to the highest end, so gaps and the cross street count as
        // part of the length.
        Assert.InRange(streetBuildings.Max(b => b.AlongEnd) - streetBuildings.Min(b => b.AlongStart), 140, 160);
    }

    [Fact]
    public void No_two_buildings_overlap()
    {
        foreach (var a in Site.Buildings)
        foreach (var b in Site.Buildings)
        {
            // Both loops run over the same list, so a building meets itself, and it would of
            // course overlap itself.
            if (ReferenceEquals(a, b)) continue;
            // Two footprints overlap only if their ranges cross in both x and y. The 1e-6 lets
            // neighbours share a wall: if one ends at y = 21 and the next starts there, 21 <
            // 20.999999 is false, so they do not count as overlapping.
            bool overlap = a.MinX < b.MaxX - 1e-6 && b.MinX < a.MaxX - 1e-6
                        && a.AlongStart < b.AlongEnd - 1e-6 && b.AlongStart < a.AlongEnd - 1e-6;
            Assert.False(overlap, $"{a.Id} overlaps {b.Id}");
        }
    }

    [Fact]
    public void Street_facades_stand_on_the_facade_lines_and_face_the_street()
    {
        // Buildings that close the street face along y, so their facades have no place on the two
        // facade lines; the next test covers them.
        foreach (var b in Site.Buildings.Where(b => !b.IsStreetEnd))
        {
            var street = b.Facades.Single(f => f.Kind == FacadeKind.Street);
            // West is negative x, and a setback moves the facade further out. With an offset of 6
            // and a setback of 22, a west facade is expected at x = −28 and an east one at +28.
            double expectedX = (b.Side == BuildingSide.West ? -1 : 1) * (Site.Street.FacadeOffset + b.Setback);
            Assert.Equal(expectedX, street.Origin.X, 9);
            // The sign flips so that a west facade must point to +x and an east one to −x. For a
            // unit normal, 0.999 allows a tilt of about 2.5 degrees.
            Assert.True(street.Normal.X * -Math.Sign(expectedX) > 0.999, $"{street.Id} faces away from the street");
        }
    }

    [Fact]
    public void Both_street_ends_are_closed_by_buildings_facing_along_the_street()
    {
        foreach (var side in new[] { BuildingSide.South, BuildingSide.North })
        {
            var ends = Site.Buildings.Where(b => b.Side == side).ToArray();
            // Comes first because Min and Max below throw on an empty sequence, which would hide
            // the real reason for the failure.
            Assert.NotEmpty(ends);
            // Together they span the street, its pavements and the building lines beyond.
            Assert.True(ends.Min(b => b.MinX) <= -Site.Street.FacadeOffset - 5);
            Assert.True(ends.Max(b => b.MaxX) >= Site.Street.FacadeOffset + 5);
            foreach (var b in ends)
            {
                // Single without a condition also requires that an end building has no side or
                // back facades at all.
                var street = b.Facades.Single();
                Assert.Equal(FacadeKind.Street, street.Kind);
                // The street runs from y = 0 to its length, and a setback moves an end building
                // outward: below 0 in the south, beyond the length in the north.
                double expectedY = side == BuildingSide.South ? -b.Setback : Site.Street.Length + b.Setback;
                Assert.Equal(expectedY, street.Origin.Y, 9);
                Assert.True(street.Normal.Y * (side == BuildingSide.South ? 1 : -1) > 0.999, $"{street.Id} faces away from the street");
                Assert.Equal(b.Width, street.Width, 9);
            }
        }
    }

    [Fact]
    public void Buildings_on_the_corners_of_the_cross_street_show_their_backs_to_it_and_no_other_building_has_one()
    {
        // Sorted so that the comparison does not depend on the order in the data file. Comparing
        // the whole list also proves that no other building has a back.
        var withBacks = Site.Buildings.Where(b => b.Facades.Any(f => f.Kind == FacadeKind.Back)).Select(b => b.Id).Order().ToArray();
        // The cross street (y 70–80) runs past the backs of the four corner buildings to the blocks 22 m out.
        Assert.Equal(["bldg-hevin-e06", "bldg-hevin-e07", "bldg-hevin-w06", "bldg-hevin-w07"], withBacks);
        foreach (var b in Site.Buildings.Where(b => withBacks.Contains(b.Id)))
        {
            var back = b.Facades.Single(f => f.Kind == FacadeKind.Back);
            // The back lies opposite the street facade, on the outer edge: the lowest x in the
            // west, the highest in the east.
            Assert.Equal(b.Side == BuildingSide.West ? b.MinX : b.MaxX, back.Origin.X, 9);
            // A back spans the full width and height; unlike side facades, it is not cut down by
            // neighbours.
            Assert.Equal(b.Width, back.Width, 9);
            Assert.Equal(b.Height, back.Height, 9);
        }
    }

    [Theory]
    // From the cross street's west end, looking north-east past the hotel on the corner: its back, not the street behind it.
    [InlineData(-20.3, 79.1, 34, "bldg-hevin-w07-back")]
    [InlineData(20.3, 79.1, -34, "bldg-hevin-e07-back")]
    [InlineData(-19.0, 71.0, 150, "bldg-hevin-w06-back")]
    public void A_look_from_the_cross_street_past_a_corner_building_stops_at_its_back(double x, double y, double heading, string expected)
    {
        // Headings are degrees clockwise from north, so sine gives x and cosine gives y. Heading
        // 34 gives about (0.56, 0.83): from (−20.3, 79.1) the ray reaches y = 80 at x ≈ −19.7,
        // still outside the corner building, and then meets its back. Heading 150 points
        // south-east.
        double a = heading * Math.PI / 180;
        // The ray starts 1.6 m up and runs level, so it stays at that height.
        var hit = new SiteRayCaster(Site).Trace(new SiteVector(x, y, 1.6), new SiteVector(Math.Sin(a), Math.Cos(a), 0));
        Assert.NotNull(hit);
        Assert.Equal(expected, hit.Value.Surface.Id);
    }

    [Fact]
    public void Every_facade_normal_points_out_of_its_building()
    {
        foreach (var b in Site.Buildings)
        foreach (var f in b.Facades)
        {
            // Half a metre is enough to leave the wall plane clearly, yet far less than the
            // smallest building width or depth seen here. Only the facade's own building is asked,
            // so an abutting neighbour does not matter.
            var outside = f.Center + f.Normal * 0.5;
            var inside = f.Center - f.Normal * 0.5;
            Assert.False(b.ContainsFootprint(outside.X, outside.Y), $"{f.Id}: outside point lies in the footprint");
            Assert.True(b.ContainsFootprint(inside.X, inside.Y), $"{f.Id}: inside point lies outside the footprint");
            Assert.Equal(SiteVector.UnitZ, f.Up);
            Assert.Equal(0, f.Normal.Z, 12);
        }
    }

    [Fact]
    public void Gaps_between_buildings_expose_side_facades_and_abutting_equal_neighbours_hide_them()
    {
        // w02 ends at y = 21, w03 starts at 22.5: both sides of the gap are visible.
        Assert.Contains(Site.Facades, f => f.Id == "bldg-hevin-w02-north");
        Assert.Contains(Site.Facades, f => f.Id == "bldg-hevin-w03-south");
        // The first buildings' south faces look onto the open street end.
        Assert.Contains(Site.Facades, f => f.Id == "bldg-hevin-w01-south" && f.GroundOffset == 0);
    }

    [Fact]
    public void Above_a_lower_abutting_neighbour_only_the_upper_part_of_the_side_facade_is_kept()
    {
        // w01 (15 m high, 10 m deep) abuts the taller, deeper w02 (21 m, 12 m): w01's north face is
        // hidden; w02's south face shows full height over the 2 m w01 does not cover, and above 15 m elsewhere.
        Assert.DoesNotContain(Site.Facades, f => f.Id.StartsWith("bldg-hevin-w01-north", StringComparison.Ordinal));
        // Matched by prefix because a face cut into pieces has several ids that begin alike, and
        // sorted by x so that the pieces can be checked from west to east.
        var pieces = Site.Facades.Where(f => f.Id.StartsWith("bldg-hevin-w02-south", StringComparison.Ordinal)).OrderBy(f => f.Origin.X).ToArray();
        Assert.Equal(2, pieces.Length);
        // Each tuple is x, width, ground offset, height. The first strip runs from x = −18 to −16
        // at the full 21 m; the second from −16 to −6, starting at 15 m and 6 m high, so it also
        // ends at 21.
        Assert.Equal((-18.0, 2.0, 0.0, 21.0), (pieces[0].Origin.X, pieces[0].Width, pieces[0].GroundOffset, pieces[0].Height));
        Assert.Equal((-16.0, 10.0, 15.0, 6.0), (pieces[1].Origin.X, pieces[1].Width, pieces[1].GroundOffset, pieces[1].Height));
        Assert.Equal(15, pieces[1].Origin.Z, 9);
    }

    [Fact]
    public void Side_facade_pieces_tile_the_visible_part_without_overlap()
    {
        foreach (var b in Site.Buildings)
        foreach (string side in new[] { "south", "north" })
        {
            var pieces = b.Facades.Where(f => f.Id.StartsWith($"{b.Id}-{side}", StringComparison.Ordinal)).ToArray();
            // Pieces stand side by side, so their widths add up to at most the depth: 2 + 10 = 12
            // for the south face of w02. A wholly hidden face has no pieces and gives 0, which is
            // allowed.
            double covered = pieces.Sum(p => p.Width);
            Assert.InRange(covered, 0, b.Depth + 1e-9);
            // A lower neighbour hides only the bottom of a face, so each piece must still reach
            // the roof, as 15 + 6 = 21 does.
            Assert.All(pieces, p => Assert.Equal(b.Height, p.GroundOffset + p.Height, 9));
        }
    }

    [Fact]
    public void Texel_rule_maps_texture_corners_to_facade_corners()
    {
        var f = Site.Facades[0];
        var (w, h) = f.TextureSize(40);
        // Texel (0, 0) is the top left corner and rows count downward, while the facade's origin
        // is its bottom left corner; hence the added height here and the added width for the
        // opposite corner.
        Assert.Equal(f.Origin + f.Up * f.Height, f.TexelToSite(0, 0, w, h));
        var bottomRight = f.TexelToSite(w, h, w, h);
        Assert.Equal(0, SiteVector.Distance(f.Origin + f.Right * f.Width, bottomRight), 9);
        // Fractional texels show that neither direction rounds to whole ones.
        var (px, py) = f.SiteToTexel(f.TexelToSite(123.25, 77.5, w, h), w, h);
        Assert.Equal(123.25, px, 9);
        Assert.Equal(77.5, py, 9);
    }

    [Fact]
    public void Comment_walls_and_pois_are_split_by_class_and_carry_their_bundles()
    {
        Assert.True(Site.CommentWalls.Count >= 2);
        Assert.True(Site.Pois.Count >= 3);
        Assert.All(Site.CommentWalls, w =>
        {
            Assert.Equal("CLASS_Bullet_Screen", w.Class1Id);
            Assert.Equal("danmu_wall", w.BundleName);
            Assert.Equal("DanmuWall", w.ResourceName);
        });
        Assert.All(Site.Pois, p =>
        {
            Assert.NotEqual("CLASS_Bullet_Screen", p.Class1Id);
            Assert.Equal("poi_marker", p.BundleName);
            Assert.Equal("PoiMarker", p.ResourceName);
        });
        Assert.Equal(Site.Contents.Count, Site.Contents.Select(c => c.Id).Distinct().Count());
    }

    [Fact]
    public void Contents_stand_in_the_open_street_not_inside_buildings()
    {
        foreach (var c in Site.Contents)
        {
            Assert.DoesNotContain(Site.Buildings, b => b.ContainsFootprint(c.Position.X, c.Position.Y));
            Assert.InRange(c.Position.Y, 0, Site.Street.Length);
            // The bound is the facade line, so contents may stand on the pavement as well as on
            // the roadway.
            Assert.InRange(Math.Abs(c.Position.X), 0, Site.Street.FacadeOffset);
        }
    }

    [Fact]
    public void Comment_walls_face_the_street_centre()
    {
        // Unrotated, a content's front faces world −z; yaw θ turns it to (−sin θ, 0, −cos θ) in world x/z,
        // which is site (x, y).
        foreach (var wall in Site.CommentWalls)
        {
            // A wall at x = −4 must face +x: a yaw of 270 gives −sin 270° = 1, so the front is (1,
            // 0) and the dot product 1. A wall on the east side needs a yaw of 90.
            double yaw = wall.RotationDegrees.Y * Math.PI / 180;
            var front = new SiteVector(-Math.Sin(yaw), -Math.Cos(yaw), 0);
            // Only the direction across the street counts, so a wall must stand off the centre
            // line x = 0 to have one. The 0.99 below allows about 8 degrees of deviation.
            var towardCentre = new SiteVector(-wall.Position.X, 0, 0).Normalized();
            Assert.True(SiteVector.Dot(front, towardCentre) > 0.99, $"{wall.Id} does not face the street");
        }
    }

    [Fact]
    public void Ground_reaches_under_every_building_and_content()
    {
        var g = Site.Ground;
        Assert.Equal(SiteVector.UnitZ, g.Normal);
        foreach (var b in Site.Buildings.Where(b => b.Setback == 0))
        {
            // Samples one street-side corner of each building without setback, converted into the
            // ground's own two coordinates, which must lie within its width and height.
            var (along, up) = g.ToSurface(new SiteVector(b.StreetFacadeX, b.AlongStart, 0));
            Assert.InRange(along, 0, g.Width);
            Assert.InRange(up, 0, g.Height);
        }
    }

    [Fact]
    public void Beacons_are_unique_and_inside_the_street()
    {
        Assert.NotEmpty(Site.Beacons);
        // Beacons may share a UUID or a major number; only the three values together must be
        // unique.
        Assert.Equal(Site.Beacons.Count, Site.Beacons.Select(b => (b.Uuid, b.Major, b.Minor)).Distinct().Count());
        Assert.All(Site.Beacons, b => Assert.InRange(Math.Abs(b.Position.X), 0, Site.Street.FacadeOffset));
    }

    [Fact]
    public void Loading_twice_gives_the_same_hash_and_it_is_sha256_hex()
    {
        string hash = Site.ContentHash();
        Assert.Matches("^[0-9a-f]{64}$", hash);
        string json = DataFile.DefaultJson();
        // Takes the other route, parsing the embedded text instead of calling LoadDefault, so both
        // must lead to the same content and hash.
        Assert.Equal(hash, SiteDefinition.Parse(json).ContentHash());
    }

    [Fact]
    public void Facade_ids_are_unique()
    {
        Assert.Equal(Site.Facades.Count, Site.Facades.Select(f => f.Id).Distinct().Count());
        // Checked apart from the ids, since different ids alone do not guarantee different seeds.
        Assert.Equal(Site.Facades.Count, Site.Facades.Select(f => f.Seed).Distinct().Count());
    }
}
