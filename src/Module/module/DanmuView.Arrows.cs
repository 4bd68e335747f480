using Engine;
using Engine.UI;

namespace Script.Module.DanMu;

/// <summary>
/// The two arrows toward a comment wall that is off screen: the controller asks for one of them every frame while
/// the wall is away and hides both while it is on screen. The shown arrow bobs between the right arrow's start x and
/// the left arrow's start x at <see cref="SPEED"/> units a second; both arrows share the phase flags.
/// </summary>
public partial class DanmuView
{
    public SceneObject? LeftCursorImage => _CursorImageLeft.Value;
    public SceneObject? RightCursorImage => _CursorImageRight.Value;

    public void ShowLeftCursorImage()
    {
        _CursorImageLeft.SetActive(true);
        _CursorImageRight.SetActive(false);
        if (_CursorImageLeft.Value?.transform is not RectTransform arrow)
            return;
        var step = Time.deltaTime * SPEED;
        if (_IsMoveRight)
        {
            MoveTowards(arrow, _ImageRightStartPos, step);
            if (arrow.anchoredPosition.x <= _ImageRightStartPos)
            {
                _IsMoveLeft = true;
                _IsMoveRight = false;
            }
        }
        if (_IsMoveLeft)
        {
            MoveTowards(arrow, _ImageLeftStartPos, step);
            if (arrow.anchoredPosition.x >= _ImageLeftStartPos)
            {
                _IsMoveLeft = false;
                _IsMoveRight = true;
            }
        }
    }

    public void ShowRightCursorImage()
    {
        _CursorImageRight.SetActive(true);
        _CursorImageLeft.SetActive(false);
        if (_CursorImageRight.Value?.transform is not RectTransform arrow)
            return;
        var step = Time.deltaTime * SPEED;
        if (_IsMoveLeft)
        {
            MoveTowards(arrow, _ImageRightStartPos, step);
            if (arrow.anchoredPosition.x <= _ImageRightStartPos)
            {
                _IsMoveLeft = false;
                _IsMoveRight = true;
            }
        }
        if (_IsMoveRight)
        {
            MoveTowards(arrow, _ImageLeftStartPos, step);
            if (arrow.anchoredPosition.x >= _ImageLeftStartPos)
            {
                _IsMoveLeft = true;
                _IsMoveRight = false;
            }
        }
    }

    public void HideCursorImage()
    {
        _CursorImageLeft.SetActive(false);
        _CursorImageRight.SetActive(false);
    }

    private static void MoveTowards(RectTransform arrow, float x, float step)
    {
        var position = arrow.anchoredPosition;
        var delta = x - position.x;
        position.x = MathF.Abs(delta) <= step ? x : position.x + MathF.Sign(delta) * step;
        arrow.anchoredPosition = position;
    }
}
