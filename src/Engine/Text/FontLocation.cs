namespace Engine.Text;

/// <summary>A font file and the face within it (collections hold several).</summary>
public readonly record struct FontLocation(string Path, int FaceIndex = 0);
