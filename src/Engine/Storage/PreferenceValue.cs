/*
 * Holds a preference as a kind tag plus one slot per kind, with unused slots left zero or null by
 * Of.
 */
namespace Engine;

/// <summary>One stored preference: its kind and its value.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, int IntValue, float FloatValue, string? StringValue)
{
    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0f, null);

    /// <summary>
    /// The argument's static type picks the kind: Of(1) gives Int, Of(1f) gives Float.
    /// </summary>
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, null);

    public static PreferenceValue Of(string value) => new(PreferenceKind.String, 0, 0f, value);
}
