/*
 * Turns the JSON text of a site into a SiteDefinition, or throws a SiteDefinitionException at the
 * first member that breaks a rule. Read deserializes the text, then Build checks the values
 * section by section and assembles the result. The order matters: buildings are placed with the
 * street's measures, the ground is built from street and buildings, and opening comments are
 * matched to contents already read. A Check travels along, holding the source name and the current
 * path, so that a failure message tells where the problem lies.
 */
using System.Text.Json;

namespace Site;

/// <summary>Parses and validates a site data file into a <see cref="SiteDefinition"/>.</summary>
internal static class SiteDefinitionReader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The source is used for messages only. Malformed JSON is rethrown as SiteDefinitionException
    /// with the JsonException kept as its inner exception, so callers handle one type for bad data.
    /// </summary>
    public static SiteDefinition Read(string json, string source)
    {
        SiteDataFile? file;
        try
        {
            file = JsonSerializer.Deserialize<SiteDataFile>(json, Options);
        }
        catch (JsonException e)
        {
            throw new SiteDefinitionException($"{source}: not a valid site data file: {e.Message}", e);
        }
        // The JSON literal null parses without an error but yields no object, so it needs its own
        // test.
        if (file is null) throw new SiteDefinitionException($"{source}: the file holds no site definition.");
        return Build(file, new Check(source));
    }

    private static SiteDefinition Build(SiteDataFile file, Check check)
    {
        string siteId = check.Text(file.SiteId, "siteId");
        string siteModelId = check.Text(file.SiteModelId, "siteModelId");
        string name = file.Name ?? siteId;
        double latitude = check.Number(file.ReferenceLatitude, "referenceLatitude");
        double longitude = check.Number(file.ReferenceLongitude, "referenceLongitude");
        // GeoReference applies the same limits in its constructor. Testing them here reports the
        // offending member of the file instead of an ArgumentOutOfRangeException. Exactly 89 is
        // refused, while exactly 180 is accepted.
        if (Math.Abs(latitude) >= 89) check.Fail("referenceLatitude", $"must lie within ±89 degrees, got {latitude}");
        if (Math.Abs(longitude) > 180) check.Fail("referenceLongitude", $"must lie within ±180 degrees, got {longitude}");
        double threshold = check.Positive(file.DistanceThreshold, "distanceThreshold");
        int seed = check.Integer(file.Seed, "seed");

        var street = ReadStreet(check.Present(file.Street, "street"), check.At("street"));
        var buildings = ReadBuildings(check.Present(file.Buildings, "buildings"), street, check);
        var contentList = check.Present(file.Contents, "contents");
        var contents = ReadContents(contentList, check);
        // Takes the raw list for the comments and the built list for ids and classes; entry i of
        // one belongs to entry i of the other.
        var openingComments = ReadOpeningComments(contentList, contents, check);
        var beacons = ReadBeacons(check.Present(file.Beacons, "beacons"), check);

        var ground = GroundBuilder.Build(street, buildings, seed);
        return new SiteDefinition(siteId, siteModelId, name, latitude, longitude, threshold, seed, street,
            buildings, ground, contents, beacons, openingComments);
    }

    private static StreetLayout ReadStreet(StreetData data, Check check)
    {
        double length = check.Positive(data.Length, "length");
        double facadeOffset = check.Positive(data.FacadeOffset, "facadeOffset");
        double halfWidth = check.Positive(data.CarriagewayHalfWidth, "carriagewayHalfWidth");
        // Keeps StreetLayout.PavementWidth above zero: offset 8 and half-width 5 leave 3, while
        // equal values would leave nothing.
        if (halfWidth >= facadeOffset)
            check.Fail("carriagewayHalfWidth", "must be smaller than facadeOffset (the pavements need room)");
        // An absent list means a street without crossings. ToArray runs the checks at once, so a
        // bad entry fails here and not when the layout is first used.
        var crossStreets = (data.CrossStreets ?? []).Select((c, i) =>
        {
            var at = check.At($"crossStreets[{i}]");
            var cross = at.Present(c, "");
            return new CrossStreet(at.Number(cross.CenterY, "centerY"), at.Positive(cross.Width, "width"));
        }).ToArray();
        return new StreetLayout(length, facadeOffset, halfWidth, crossStreets);
    }

    private static IReadOnlyList<Building> ReadBuildings(List<BuildingData?> list, StreetLayout street, Check check)
    {
        if (list.Count == 0) check.Fail("buildings", "must list at least one building");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var buildings = new List<Building>();
        for (int i = 0; i < list.Count; i++)
        {
            // Until the id is known to be present and unique, errors name the list index; from
            // then on they name the building by its id, which is easier to find in a long file.
            var at = check.At($"buildings[{i}]");
            var data = at.Present(list[i], "");
            string id = at.Text(data.Id, "id");
            // Facade ids are built from the building id, and SiteDefinition keys a dictionary by
            // them, which would throw on a repeated id.
            if (!ids.Add(id)) at.Fail("id", $"duplicate building id '{id}'");
            at = check.At($"building '{id}'");
            var side = at.Enum<BuildingSide>(data.Side, "side");
            var style = at.Enum<FacadeStyle>(data.Style, "style");
            double setback = data.Setback ?? 0;
            if (setback < 0) at.Fail("setback", $"must not be negative, got {setback}");
            // The last argument places the street front. South counts back from 0 and North onward
            // from the street's length, so length 200 and setback 3 give -3 and 203. The other
            // sides receive an unsigned distance from the axis: offset 8 and setback 3 give 11 on
            // either side.
            buildings.Add(new Building(id, data.Name ?? id, side, at.Number(data.Along, "along"),
                at.Positive(data.Width, "width"), at.Positive(data.Depth, "depth"), at.Positive(data.Height, "height"),
                setback, style, at.Integer(data.Seed, "seed"), side switch
                {
                    BuildingSide.South => -setback,
                    BuildingSide.North => street.Length + setback,
                    _ => street.FacadeOffset + setback,
                }));
        }
        // Has to wait until the list is complete, because which side and back walls show depends
        // on the neighbours. SiteDefinition later collects its facades from what is attached here.
        FacadeBuilder.AttachFacades(buildings, street);
        return buildings;
    }

    private static IReadOnlyList<PlacedContent> ReadContents(List<ContentData?> list, Check check)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var contents = new List<PlacedContent>();
        for (int i = 0; i < list.Count; i++)
        {
            var at = check.At($"contents[{i}]");
            var data = at.Present(list[i], "");
            string id = at.Text(data.Id, "id");
            if (!ids.Add(id)) at.Fail("id", $"duplicate content id '{id}'");
            at = check.At($"content '{id}'");
            var scale = at.Vector(data.Scale, "scale");
            if (!(scale.X > 0 && scale.Y > 0 && scale.Z > 0)) at.Fail("scale", $"every component must be positive, got {scale}");
            // The position stays in the site frame, while rotation and scale are relabelled as
            // world vectors. A missing class2Id becomes an empty string instead of an error.
            contents.Add(new PlacedContent(id, at.Text(data.Name, "name"), at.Text(data.Class1Id, "class1Id"),
                data.Class2Id ?? "", at.Vector(data.Position, "position"), ToWorld(at.Vector(data.Rotation, "rotation")),
                ToWorld(scale), at.Text(data.BundleName, "bundleName"), at.Text(data.ResourceName, "resourceName")));
        }
        return contents;
    }

    // Contents were read (and checked) before, so every entry here is present and has its id.
    private static Dictionary<string, IReadOnlyList<OpeningComment>> ReadOpeningComments(
        List<ContentData?> list, IReadOnlyList<PlacedContent> contents, Check check)
    {
        var byWall = new Dictionary<string, IReadOnlyList<OpeningComment>>(StringComparer.Ordinal);
        for (int i = 0; i < list.Count; i++)
        {
            // A content without the member gets no entry, and SiteDefinition.OpeningCommentsOf
            // answers an empty list for it. An empty list does count as present, so on a POI it
            // fails the next check.
            if (list[i]!.OpeningComments is not { } data) continue;
            var content = contents[i];
            var at = check.At($"content '{content.Id}'");
            if (!content.IsCommentWall) at.Fail("openingComments", "only a comment wall has opening comments");
            var comments = new List<OpeningComment>();
            for (int j = 0; j < data.Count; j++)
            {
                var where = at.At($"openingComments[{j}]");
                var comment = where.Present(data[j], "");
                string text = where.Text(comment.Text, "text");
                // Counts Unicode code points, not UTF-16 units: an emoji stored as a surrogate
                // pair counts as one, not two.
                int length = text.EnumerateRunes().Count();
                if (length > OpeningComment.MaxCharacters)
                    where.Fail("text", $"must have at most {OpeningComment.MaxCharacters} characters, got {length}");
                string color = where.Text(comment.Color, "color");
                // Case matters here, unlike for side and style: "RED" passes and "red" fails.
                if (!OpeningComment.Colors.Contains(color, StringComparer.Ordinal))
                    where.Fail("color", $"must be one of {string.Join(", ", OpeningComment.Colors)}, got '{color}'");
                comments.Add(new OpeningComment(text, color));
            }
            byWall[content.Id] = comments;
        }
        return byWall;
    }

    private static IReadOnlyList<Beacon> ReadBeacons(List<BeaconData?> list, Check check)
    {
        var keys = new HashSet<(string, int, int)>();
        var beacons = new List<Beacon>();
        for (int i = 0; i < list.Count; i++)
        {
            var at = check.At($"beacons[{i}]");
            var data = at.Present(list[i], "");
            string uuid = at.Text(data.Uuid, "uuid");
            if (!Guid.TryParse(uuid, out _)) at.Fail("uuid", $"'{uuid}' is not a UUID");
            int major = at.Integer(data.Major, "major"), minor = at.Integer(data.Minor, "minor");
            if (major is < 0 or > 65535) at.Fail("major", $"must lie in [0, 65535], got {major}");
            if (minor is < 0 or > 65535) at.Fail("minor", $"must lie in [0, 65535], got {minor}");
            // A beacon is identified by uuid, major and minor together, so two may share any two
            // of these. Lower-casing first makes the same uuid in different letter case count as a
            // duplicate.
            if (!keys.Add((uuid.ToLowerInvariant(), major, minor)))
                at.Fail("minor", $"duplicate beacon {uuid} {major}/{minor}");
            beacons.Add(new Beacon(uuid.ToLowerInvariant(), major, minor, at.Vector(data.Position, "position"), at.Integer(data.TxPower, "txPower")));
        }
        return beacons;
    }

    /// <summary>
    /// Copies the components without swapping axes, unlike SiteFrame.ToWorld, because the file
    /// already gives these triples in the world frame: (1, 2, 3) stays (1, 2, 3), where SiteFrame
    /// would give (1, 3, 2).
    /// </summary>
    private static WorldVector ToWorld(SiteVector triple) => new(triple.X, triple.Y, triple.Z);

    /// <summary>Validation helpers that know where in the file they are.</summary>
    private sealed class Check(string source, string path = "")
    {
        /// <summary>
        /// Returns a new Check and leaves this one as it was, so siblings can branch from one
        /// parent. At("street") followed by At("crossStreets[0]") gives "street.crossStreets[0]".
        /// </summary>
        public Check At(string where) => new(source, path.Length == 0 ? where : $"{path}.{where}");

        /// <summary>
        /// The attribute serves null analysis only; the compiler still demands a return after a
        /// call to Fail.
        /// </summary>
        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        public void Fail(string member, string problem)
        {
            // An empty member means that the value at the path itself is wrong, as for a null list
            // entry.
            string where = member.Length == 0 ? path : path.Length == 0 ? member : $"{path}.{member}";
            throw new SiteDefinitionException($"{source}: {where}: {problem}.");
        }

        public T Present<T>(T? value, string member) where T : class =>
            value ?? throw Missing(member);

        public string Text(string? value, string member)
        {
            if (value is null) throw Missing(member);
            if (string.IsNullOrWhiteSpace(value)) Fail(member, "must not be empty");
            return value;
        }

        public double Number(double? value, string member)
        {
            if (value is not { } v) throw Missing(member);
            if (!double.IsFinite(v)) Fail(member, "must be a finite number");
            return v;
        }

        public double Positive(double? value, string member)
        {
            // Number has already refused NaN, which would slip through the comparison below.
            double v = Number(value, member);
            if (v <= 0) Fail(member, $"must be positive, got {v}");
            return v;
        }

        public int Integer(int? value, string member) => value ?? throw Missing(member);

        /// <summary>
        /// SiteVector serves as a plain triple here; the caller decides which frame it belongs to.
        /// Errors name the component, such as "position.x".
        /// </summary>
        public SiteVector Vector(VectorData? value, string member)
        {
            var data = value ?? throw Missing(member);
            var at = At(member);
            return new SiteVector(at.Number(data.X, "x"), at.Number(data.Y, "y"), at.Number(data.Z, "z"));
        }

        public TEnum Enum<TEnum>(string? value, string member) where TEnum : struct, System.Enum
        {
            string text = Text(value, member);
            // TryParse also accepts numbers, even ones that match no enum member, so numeric text
            // is refused separately.
            if (!System.Enum.TryParse<TEnum>(text, ignoreCase: true, out var parsed) || int.TryParse(text, out _))
                Fail(member, $"'{text}' is not one of {string.Join(", ", System.Enum.GetNames<TEnum>().Select(n => n.ToLowerInvariant()))}");
            return parsed;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write "?? throw" and
        /// the compiler sees that the path ends.
        /// </summary>
        private SiteDefinitionException Missing(string member)
        {
            string where = member.Length == 0 ? path : path.Length == 0 ? member : $"{path}.{member}";
            return new SiteDefinitionException($"{source}: {where}: missing member.");
        }
    }
}
