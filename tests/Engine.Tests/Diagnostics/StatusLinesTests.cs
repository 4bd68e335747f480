/*
 * Covers the StatusLines registry, where named providers are called on each Collect and disposing
 * a registration removes it. The registry is shared, so the test looks only at sources whose
 * heading starts with "Test ".
 */
namespace Engine.Tests.Diagnostics;

public sealed class StatusLinesTests
{
    [Fact]
    public void Providers_are_asked_each_time_in_order_a_failing_one_shows_its_error_and_a_disposed_one_is_gone()
    {
        var count = 0;
        using var first = StatusLines.Add("Test first", () => [$"asked {++count}"]);
        var failing = StatusLines.Add("Test failing", () => throw new InvalidOperationException("no data yet"));
        using var last = StatusLines.Add("Test last", () => ["a", "b"]);

        // ToList fixes the result of one Collect; a lazy query would ask the providers again on
        // each enumeration.
        IReadOnlyList<(string Source, IReadOnlyList<string> Lines)> Ours() =>
            StatusLines.Collect().Where(s => s.Source.StartsWith("Test ", StringComparison.Ordinal)).ToList();

        var once = Ours();
        // The second call must run the counting provider again, giving "asked 2" where a cached
        // result would repeat "asked 1".
        var twice = Ours();
        failing.Dispose();
        var after = Ours();

        Assert.Equal(["Test first", "Test failing", "Test last"], once.Select(s => s.Source));
        Assert.Equal(["asked 1"], once[0].Lines);
        Assert.Equal(["asked 2"], twice[0].Lines);
        // The exception becomes that provider's only line, and the provider registered after it is
        // still asked.
        Assert.Equal(["(InvalidOperationException: no data yet)"], once[1].Lines);
        Assert.Equal(["a", "b"], once[2].Lines);
        Assert.Equal(["Test first", "Test last"], after.Select(s => s.Source));
    }

    [Fact]
    public void A_provider_needs_a_heading_and_a_function()
    {
        Assert.Throws<ArgumentException>(() => StatusLines.Add(" ", () => []));
        Assert.Throws<ArgumentNullException>(() => StatusLines.Add("x", null!));
    }
}
