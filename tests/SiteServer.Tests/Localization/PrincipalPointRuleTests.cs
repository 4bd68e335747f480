using SiteServer.Localization.Protocol;

namespace SiteServer.Tests.Localization;

public sealed class PrincipalPointRuleTests
{
    [Theory]
    [InlineData(0.1, 800, 399.5)]      // the phone's placeholder
    [InlineData(0, 800, 399.5)]
    [InlineData(-5, 800, 399.5)]
    [InlineData(900, 800, 399.5)]
    [InlineData(double.NaN, 800, 399.5)]
    [InlineData(double.PositiveInfinity, 450, 224.5)]
    [InlineData(400, 800, 399.5)]      // exactly the centre
    [InlineData(200, 800, 199.5)]      // a quarter of the width off centre is still believed
    [InlineData(199, 800, 399.5)]      // beyond that it is not
    [InlineData(601, 800, 399.5)]
    [InlineData(230, 450, 229.5)]
    public void A_principal_point_outside_the_central_half_is_taken_as_unknown(double given, int size, double expected) =>
        Assert.Equal(expected, PrincipalPointRule.Resolve(given, size), 9);
}
