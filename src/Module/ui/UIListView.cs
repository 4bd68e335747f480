using Engine.Mathematics;
using Engine.UI;

namespace SpatiaFrameWork;

/// <summary>Places the panel's children in one row (or column when <see cref="PanelLayout.IsVer"/>) and sets the panel's width.</summary>
public sealed class UIListView : PanelLayout
{
    private const float WidthMargin = 120f;

    protected override Vector2 PositionOf(int index) => IsVer
        ? new Vector2(BeginOffset.x, BeginOffset.y + index * (itemSize.y + offsetSpace.y))
        : new Vector2(BeginOffset.x + index * (itemSize.x + offsetSpace.x), BeginOffset.y);

    // The width follows the horizontal settings in both orientations; the height is never changed.
    protected override void Resize(RectTransform panel, int childCount)
    {
        var width = MathF.Abs(itemSize.x) * childCount + MathF.Abs(offsetSpace.x) * (childCount - 1) + WidthMargin;
        panel.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
    }
}
