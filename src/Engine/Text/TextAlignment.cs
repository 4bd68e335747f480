/*
 * Chooses where spare box room goes around the laid-out text.
 */
namespace Engine.Text;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
