/*
 * Binds texts to Sample, a private record with bool, int, double, float, nullable, enum and string
 * properties, and checks the value or the refusal that results. The texts enter through
 * DeploymentSettings.FromValues, without files or environment, which is why the refusals say "set
 * by the program". Sample's initializers are the defaults that blank texts must leave in place.
 */
namespace Deployment.Tests;

/// <summary>The one set of parsing rules, for every type a setting can have.</summary>
public sealed class SettingValuesTests
{
    /// <summary>
    /// The order counts: Deny has the number 1, which the tests pass as text, and 2 must stay
    /// without a member.
    /// </summary>
    private enum Answer
    {
        Grant,
        Deny,
    }

    private sealed record Sample
    {
        [Setting] public bool Flag { get; init; } = true;
        [Setting(Min = 0, Max = 10)] public int Count { get; init; } = 3;
        [Setting(AboveZero = true)] public double Size { get; init; } = 1.5;
        /// <summary>
        /// The key differs from the property name, so this setting is found as "Wait".
        /// </summary>
        [Setting("Wait")] public float Seconds { get; init; } = 5f;
        [Setting] public double? Optional { get; init; }
        [Setting] public Answer Choice { get; init; } = Answer.Grant;
        [Setting] public string Name { get; init; } = "default";
        public string NotASetting { get; init; } = "kept";
    }

    /// <summary>
    /// Expected values need the property's exact type, such as 1000.0 or -1f, because they are
    /// compared as boxed objects. The blank Flag gives true because that is its default.
    /// </summary>
    public static TheoryData<string, string, object?> Accepted => new()
    {
        // key, text, the property's value afterwards
        { "Flag", "true", true }, { "Flag", "FALSE", false }, { "Flag", "yes", true }, { "Flag", "No", false },
        { "Flag", "on", true }, { "Flag", "off", false }, { "Flag", "1", true }, { "Flag", "0", false }, { "Flag", " ", true },
        { "Count", "0", 0 }, { "Count", "10", 10 }, { "Count", " 7 ", 7 },
        { "Size", "2.25", 2.25 }, { "Size", "1e3", 1000.0 },
        { "Wait", "-1", -1f },
        { "Optional", "", null }, { "Optional", "4.5", 4.5 },
        { "Choice", "deny", Answer.Deny }, { "Choice", "1", Answer.Deny },
        { "Name", "  spaced  ", "spaced" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Texts_that_fit_become_values_and_empty_ones_keep_the_default(string key, string text, object? expected)
    {
        var sample = DeploymentSettings.FromValues(new Dictionary<string, string> { [key] = text }).Bind<Sample>();

        // Finds the property by its attribute's key, as for "Wait", or else by its own name; a
        // property without the attribute yields a null key.
        var property = typeof(Sample).GetProperties().Single(p => (p.GetCustomAttributes(typeof(SettingAttribute), false).SingleOrDefault() as SettingAttribute)?.Key == key || p.Name == key);
        Assert.Equal(expected, property.GetValue(sample));
        Assert.Equal("kept", sample.NotASetting);
    }

    /// <summary>
    /// Some rows guard against lenient parsing: 1e40 is beyond the range of float, "Grant,Deny" is
    /// a list that Enum.Parse would accept, and "1,5" must not be read as 15.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "Flag", "maybe", "must be true or false" },
        { "Count", "2.5", "must be a whole number" },
        { "Count", "11", "must lie between 0 and 10" },
        { "Count", "-1", "must lie between 0 and 10" },
        { "Size", "0", "must be greater than 0" },
        { "Size", "1,5", "must be a number" },
        { "Size", "NaN", "must be a number" },
        { "Wait", "soon", "must be a number" },
        { "Wait", "1e40", "must be a number" },
        { "Choice", "2", "must be one of Grant, Deny" },
        { "Choice", "Grant,Deny", "must be one of Grant, Deny" },
        { "Choice", "perhaps", "must be one of Grant, Deny" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Texts_that_do_not_fit_are_refused_naming_key_value_and_rule(string key, string text, string problem)
    {
        var settings = DeploymentSettings.FromValues(new Dictionary<string, string> { [key] = text });

        var error = Assert.Throws<SettingsException>(() => settings.Bind<Sample>());

        // Compares just the start of the message, so further explanation may follow. Math.Min
        // keeps the range valid when the message is shorter, so that case fails as an ordinary
        // mismatch.
        Assert.Equal($"Setting {key} = \"{text}\" set by the program {problem}", error.Message[..Math.Min(error.Message.Length, $"Setting {key} = \"{text}\" set by the program {problem}".Length)]);
    }

    [Fact]
    public void All_refusals_of_one_class_come_in_one_line()
    {
        var settings = DeploymentSettings.FromValues(new Dictionary<string, string> { ["Flag"] = "maybe", ["Wait"] = "soon" });

        var error = Assert.Throws<SettingsException>(() => settings.Bind<Sample>());

        Assert.Contains("Flag = \"maybe\"", error.Message);
        Assert.Contains("Wait = \"soon\"", error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }
}
