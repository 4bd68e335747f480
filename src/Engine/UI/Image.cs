/*
 * Builds the mesh of a UI rectangle: a sprite's texture region tinted by the colour, or a plain
 * tinted quad when no sprite is present. The sprite and aspect setters only mark the vertices
 * dirty, and OnPopulateMesh reads both when it fills the buffer, calling FitAspect to shrink the
 * rect if the aspect is kept. SetNativeSize works on the layout instead, through the rect
 * transform.
 */
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A sprite (or a plain colour without one) stretched over the rect, optionally keeping the sprite's aspect.</summary>
public class Image : Graphic
{
    private Sprite? _sprite;
    private bool _preserveAspect;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value))
                return;
            _sprite = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Fit the sprite inside the rect at its own aspect ratio, placed by the rect's pivot.</summary>
    public bool preserveAspect
    {
        get => _preserveAspect;
        set
        {
            if (_preserveAspect == value)
                return;
            _preserveAspect = value;
            SetVerticesDirty();
        }
    }

    public Texture2D? mainTexture => _sprite.IsAbsent() ? null : _sprite!.texture;

    public override UITexture GetTexture(int textureSlot) => UITexture.Of(mainTexture);

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite.IsAbsent())
            return;
        // Sizes go through the anchors, so stretched anchors still give the sprite's size: with a
        // parent 300 wide, anchors 0 to 1 and a 64 pixel sprite, sizeDelta.x becomes -236.
        var rect = rectTransform;
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, _sprite!.rect.width);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, _sprite.rect.height);
    }

    protected override void OnPopulateMesh(UIVertexBuffer vertices)
    {
        var rect = rectTransform.rect;
        if (_sprite.IsAbsent())
        {
            vertices.AddRect(rect, new Rect(0f, 0f, 1f, 1f), color);
            return;
        }
        if (_preserveAspect)
            rect = FitAspect(rect, _sprite!.rect.width / _sprite.rect.height, rectTransform.pivot);
        vertices.AddRect(rect, _sprite!.textureRect, color);
    }

    /// <summary>
    /// Shrinks one side and shares the spare room by the pivot. A 200x100 rect with aspect 4
    /// becomes 200x50, raised by 25 at pivot 0.5; with aspect 1 it becomes 100x100, moved right by
    /// 50. An empty rect returns early, which avoids dividing by a zero height.
    /// </summary>
    internal static Rect FitAspect(Rect rect, float aspect, Vector2 pivot)
    {
        if (rect.width <= 0f || rect.height <= 0f)
            return rect;
        if (aspect > rect.width / rect.height)
        {
            var height = rect.width / aspect;
            return new Rect(rect.x, rect.y + (rect.height - height) * pivot.y, rect.width, height);
        }
        var width = rect.height * aspect;
        return new Rect(rect.x + (rect.width - width) * pivot.x, rect.y, width, rect.height);
    }
}
