namespace Site;

/// <summary>
/// A box-shaped building beside the street. Its street facade lies on the line
/// |x| = street facade offset + setback; the footprint runs along +Y from <see cref="AlongStart"/>.
/// A building closing one of the street's ends (<see cref="BuildingSide.South"/>,
/// <see cref="BuildingSide.North"/>) stands across it instead: its frontage runs along +X, its
/// street facade lies <see cref="Setback"/> metres beyond that end and faces along the street.
/// </summary>
public sealed class Building
{
    internal Building(string id, string name, BuildingSide side, double along, double width, double depth,
        double height, double setback, FacadeStyle style, int seed, double facadeLine)
    {
        Id = id; Name = name; Side = side; Width = width; Depth = depth;
        Height = height; Setback = setback; Style = style; Seed = seed;
        if (IsStreetEnd)
        {
            // "along" is the x of the frontage's west end; facadeLine the y of the street facade.
            MinX = along;
            MaxX = along + width;
            AlongStart = side == BuildingSide.South ? facadeLine - depth : facadeLine;
            AlongEnd = AlongStart + depth;
            return;
        }
        AlongStart = along;
        AlongEnd = along + width;
        double inner = side == BuildingSide.West ? -facadeLine : facadeLine;
        double outer = side == BuildingSide.West ? inner - depth : inner + depth;
        MinX = Math.Min(inner, outer);
        MaxX = Math.Max(inner, outer);
    }

    public string Id { get; }
    public string Name { get; }
    public BuildingSide Side { get; }

    /// <summary>Site y of the footprint's south edge.</summary>
    public double AlongStart { get; }

    /// <summary>Site y of the footprint's north edge.</summary>
    public double AlongEnd { get; }

    /// <summary>True for a building across one of the street's ends.</summary>
    public bool IsStreetEnd => Side is BuildingSide.South or BuildingSide.North;

    /// <summary>Frontage along the street (across it for a street end), metres.</summary>
    public double Width { get; }

    /// <summary>Extent away from the street, metres.</summary>
    public double Depth { get; }

    public double Height { get; }

    /// <summary>Extra distance of the street facade behind the common facade line.</summary>
    public double Setback { get; }

    public FacadeStyle Style { get; }
    public int Seed { get; }

    public double MinX { get; }
    public double MaxX { get; }

    /// <summary>Site x of the street facade (of the middle of the frontage for a street end).</summary>
    public double StreetFacadeX => Side switch
    {
        BuildingSide.West => MaxX,
        BuildingSide.East => MinX,
        _ => (MinX + MaxX) / 2,
    };

    /// <summary>Site y of the street facade of a street end.</summary>
    public double StreetFacadeY => Side == BuildingSide.South ? AlongEnd : AlongStart;

    public IReadOnlyList<Facade> Facades { get; internal set; } = [];

    public bool ContainsFootprint(double x, double y) => x > MinX && x < MaxX && y > AlongStart && y < AlongEnd;
}
