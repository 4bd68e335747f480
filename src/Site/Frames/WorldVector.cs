namespace Site;

/// <summary>A point in the module's world frame: left-handed, Y up, metres.</summary>
public readonly record struct WorldVector(double X, double Y, double Z)
{
    public override string ToString() => FormattableString.Invariant($"({X:0.###}, {Y:0.###}, {Z:0.###})");
}
