namespace Site;

/// <summary>
/// A box-shaped building beside the street. Its street facade lies on the line
/// |x| = street facade offset + setback; the footprint runs along +Y from <see cref="AlongStart"/>.
/// </summary>
public sealed class Building
{
    internal Building(string id, string name, BuildingSide side, double alongStart, double width, double depth,
        double height, double setback, FacadeStyle style, int seed, double facadeLine)
    {
        Id = id; Name = name; Side = side; AlongStart = alongStart; Width = width; Depth = depth;
        Height = height; Setback = setback; Style = style; Seed = seed;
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
    public double AlongEnd => AlongStart + Width;

    /// <summary>Frontage along the street, metres.</summary>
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

    /// <summary>Site x of the street facade.</summary>
    public double StreetFacadeX => Side == BuildingSide.West ? MaxX : MinX;

    public IReadOnlyList<Facade> Facades { get; internal set; } = [];

    public bool ContainsFootprint(double x, double y) => x > MinX && x < MaxX && y > AlongStart && y < AlongEnd;
}
