using Engine.Mathematics;
using Engine.UI;

namespace SpatiaFrameWork;

/// <summary>Places the panel's children in a grid and sets the panel's height.</summary>
public sealed class UIGridView : PanelLayout
{
    /// <summary>Items per row when <see cref="PanelLayout.IsVer"/>.</summary>
    public float ItemHorCount = 5;

    /// <summary>Items per column otherwise.</summary>
    public float ItemVerCount = 5;

    protected override Vector2 PositionOf(int index)
    {
        float i = index;
        float column, row;
        if (IsVer)
        {
            column = i % ItemHorCount;
            row = (int)(i / ItemHorCount);
        }
        else
        {
            column = (int)(i / ItemVerCount);
            row = i % ItemVerCount;
        }
        return new Vector2(BeginOffset.x + column * (itemSize.x + offsetSpace.x), BeginOffset.y + row * (itemSize.y + offsetSpace.y));
    }

    // Rows counted as whole multiples of ItemHorCount plus one, in both orientations; the width is kept.
    protected override void Resize(RectTransform panel, int childCount)
    {
        var perRow = (int)ItemHorCount;
        var rows = perRow == 0 ? 0 : childCount / perRow;
        var height = MathF.Abs(itemSize.y) * (rows + 1) + MathF.Abs(offsetSpace.y) * rows;
        panel.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
    }
}
