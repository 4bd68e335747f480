using Site;

namespace Device.Phone;

/// <summary>
/// Where the phone is and how it is held, in the site frame (right-handed, Z up, metres).
/// <para><see cref="Position"/> is the back camera's centre. <see cref="HeadingDegrees"/> is the back camera's viewing
/// direction, clockwise from north (site +Y toward +X). <see cref="PitchDegrees"/> is positive when the camera looks up
/// (a phone "tilted forward", screen turned to the sky, has a negative pitch). <see cref="RollDegrees"/> turns the phone
/// about the viewing direction, positive counter-clockwise as the visitor sees the screen: 0 is portrait, 90 is landscape
/// with the phone's top to the left, −90 landscape with the top to the right, 180 upside down.</para>
/// </summary>
public readonly record struct PhonePose(SiteVector Position, double HeadingDegrees, double PitchDegrees, double RollDegrees)
{
    /// <summary>Pitch beyond this looks straight up or down, where heading and roll are no longer apart.</summary>
    public const double MaxPitchDegrees = 89.0;

    public PhonePose(SiteVector position, double headingDegrees) : this(position, headingDegrees, 0, 0) { }

    public WorldVector WorldPosition => SiteFrame.ToWorld(Position);

    public PhonePose WithPosition(SiteVector position) => this with { Position = position };

    /// <summary>The same pose with the angles brought to heading in [0, 360), pitch clamped, roll in (−180, 180].</summary>
    public PhonePose Normalized() => new(
        Position,
        WrapPositive(HeadingDegrees),
        Math.Clamp(PitchDegrees, -MaxPitchDegrees, MaxPitchDegrees),
        WrapSigned(RollDegrees));

    public bool IsFinite =>
        double.IsFinite(Position.X) && double.IsFinite(Position.Y) && double.IsFinite(Position.Z)
        && double.IsFinite(HeadingDegrees) && double.IsFinite(PitchDegrees) && double.IsFinite(RollDegrees);

    public override string ToString() => FormattableString.Invariant(
        $"phone at {Position}, heading {HeadingDegrees:0.#}°, pitch {PitchDegrees:0.#}°, roll {RollDegrees:0.#}°");

    private static double WrapPositive(double degrees)
    {
        var wrapped = degrees % 360.0;
        return wrapped < 0 ? wrapped + 360.0 : wrapped;
    }

    private static double WrapSigned(double degrees)
    {
        var wrapped = WrapPositive(degrees);
        return wrapped > 180.0 ? wrapped - 360.0 : wrapped;
    }
}
