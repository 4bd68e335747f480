namespace Engine;

/// <summary>The type a preference was stored with; a getter of another type sees the default.</summary>
public enum PreferenceKind
{
    Int,
    Float,
    String,
}
