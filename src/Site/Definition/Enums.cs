namespace Site;

/// <summary>Which side of the street a building stands on (the street runs along site +Y), or which end it closes.</summary>
public enum BuildingSide
{
    /// <summary>x &lt; 0; its street facade faces east (+X).</summary>
    West,
    /// <summary>x &gt; 0; its street facade faces west (−X).</summary>
    East,
    /// <summary>Across the street's south end (y &lt; 0), closing it; its street facade faces north (+Y).</summary>
    South,
    /// <summary>Across the street's north end (y &gt; street length), closing it; its street facade faces south (−Y).</summary>
    North,
}

/// <summary>The wall finish a facade texture is generated with.</summary>
public enum FacadeStyle { Plaster, Brick, Tile, Concrete }

/// <summary>The street facade carries shop fronts and signs; side and back facades are plainer.</summary>
public enum FacadeKind { Street, Side, Back }
