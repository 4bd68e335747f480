/*
 * Draws one building's shared dimensions and colours from its seed, so that painters working on
 * different faces agree without passing state. The constructor does all the work, taking values in
 * a fixed sequence from one generator; the storey count follows from the heights drawn before it,
 * and StoreyFloor turns a storey index into a height.
 */
namespace Site;

/// <summary>
/// What all facades of one building share, drawn from the building's seed: storey heights,
/// wall colour and window style, so the side faces match the street face.
/// </summary>
internal sealed class BuildingPlan
{
    private static readonly Rgb[] PlasterColours =
    [
        new(222, 210, 180), new(235, 228, 210), new(214, 196, 160), new(200, 200, 196), new(226, 200, 186),
        new(190, 206, 196), new(238, 222, 170), new(210, 180, 150),
    ];
    private static readonly Rgb[] BrickColours = [new(150, 70, 50), new(128, 60, 44), new(170, 96, 66), new(112, 84, 72), new(160, 130, 110)];
    private static readonly Rgb[] TileColours = [new(236, 236, 230), new(220, 214, 200), new(200, 210, 220), new(230, 206, 190), new(190, 190, 186)];
    private static readonly Rgb[] ConcreteColours = [new(150, 150, 146), new(170, 166, 158), new(128, 130, 132)];
    private static readonly Rgb[] FrameColours =
    [
        new(235, 235, 230), new(180, 184, 188), new(70, 56, 44), new(40, 80, 60), new(60, 62, 66), new(150, 40, 30),
    ];

    /// <summary>
    /// The order of draws is part of the result: adding, removing or moving one changes the values
    /// drawn after it for existing seeds. The faces of a building match only if they pass the same
    /// hasShop, since it selects the range of the ground floor height.
    /// </summary>
    public BuildingPlan(Building building, bool hasShop)
    {
        var rng = new TextureRandom(building.Seed, 0x51AB);
        GroundFloorHeight = hasShop ? rng.Range(4.0, 4.8) : rng.Range(3.2, 3.8);
        StoreyHeight = rng.Range(2.9, 3.5);
        WallColour = rng.Jitter(building.Style switch
        {
            FacadeStyle.Plaster => rng.Pick(PlasterColours),
            FacadeStyle.Brick => rng.Pick(BrickColours),
            FacadeStyle.Tile => rng.Pick(TileColours),
            _ => rng.Pick(ConcreteColours),
        }, 8);
        TrimColour = rng.Chance(0.5) ? WallColour.Scaled(rng.Range(0.72, 0.85)) : rng.Jitter(new Rgb(230, 226, 214), 10);
        FrameColour = rng.Pick(FrameColours);
        WindowWidth = rng.Range(1.2, 1.9);
        WindowHeight = rng.Range(1.4, 1.8);
        BayWidth = rng.Range(2.7, 3.6);
        ParapetHeight = rng.Range(0.3, 0.8);
        // Only whole storeys count, but at least one is reported even where none fits. Height 12
        // with ground floor 4.4, parapet 0.5 and storey 3.2 leaves 7.1, so 2 storeys.
        Storeys = Math.Max(1, (int)((building.Height - GroundFloorHeight - ParapetHeight) / StoreyHeight));
    }

    public double GroundFloorHeight { get; }
    public double StoreyHeight { get; }
    public int Storeys { get; }
    public Rgb WallColour { get; }
    public Rgb TrimColour { get; }
    public Rgb FrameColour { get; }
    public double WindowWidth { get; }
    public double WindowHeight { get; }
    public double BayWidth { get; }
    public double ParapetHeight { get; }

    /// <summary>Height above ground of the floor of upper storey <paramref name="index"/> (0 = first above the ground floor).</summary>
    public double StoreyFloor(int index) => GroundFloorHeight + index * StoreyHeight;
}
