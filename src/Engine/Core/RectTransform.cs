using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// A transform with the layout fields of UI elements. <see cref="rect"/> is the element's rectangle in its
/// own space around the pivot, sized from the parent's rect, the anchors and <see cref="sizeDelta"/>.
/// <see cref="anchoredPosition"/> and the local x and y describe the same place and are kept in step: setting
/// either updates the other at once (<see cref="RectLayout"/>), and when the anchors, the pivot or a parent's
/// rect change the anchored position is kept and the local position follows.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);

    // The anchor reference the two positions were last matched with; when the layout moves it, they are matched again.
    private Vector2 _matchedReference;

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (SameAs(value, _anchoredPosition))
                return;
            _anchoredPosition = value;
            PlaceFromAnchoredPosition();
        }
    }

    /// <summary>Size added to the anchors' span (equal to the size when both anchors coincide).</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (SameAs(value, _sizeDelta))
                return;
            _sizeDelta = value;
            // The own placement does not depend on the own size; the children's anchor references do.
            ChildrenFollowLayout();
        }
    }

    /// <summary>Lower-left anchor, as a fraction of the parent rect.</summary>
    public Vector2 anchorMin
    {
        get => _anchorMin;
        set
        {
            if (SameAs(value, _anchorMin))
                return;
            _anchorMin = value;
            FollowLayout();
        }
    }

    /// <summary>Upper-right anchor, as a fraction of the parent rect.</summary>
    public Vector2 anchorMax
    {
        get => _anchorMax;
        set
        {
            if (SameAs(value, _anchorMax))
                return;
            _anchorMax = value;
            FollowLayout();
        }
    }

    /// <summary>The point the element is placed and rotated about, as a fraction of its own rect.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set
        {
            if (SameAs(value, _pivot))
                return;
            _pivot = value;
            FollowLayout();
        }
    }

    public Rect rect => RectLayout.OwnRect(this, RectLayout.ParentRect(this));

    /// <summary>Places the local position again if the layout moved the anchor reference since it was last matched.</summary>
    internal void RefreshPlacement()
    {
        if (!SameAs(RectLayout.AnchorReference(this), _matchedReference))
            PlaceFromAnchoredPosition();
    }

    private protected override void OnLocalPositionSet()
    {
        _matchedReference = RectLayout.AnchorReference(this);
        _anchoredPosition = RectLayout.AnchoredPositionAt(localPosition, _matchedReference);
    }

    private protected override void OnParentLinked() => FollowLayout();

    protected internal override void CopyPlacementFrom(Transform source)
    {
        base.CopyPlacementFrom(source);
        if (source is RectTransform other)
        {
            _anchoredPosition = other._anchoredPosition;
            _sizeDelta = other._sizeDelta;
            _anchorMin = other._anchorMin;
            _anchorMax = other._anchorMax;
            _pivot = other._pivot;
            FollowLayout();
        }
        else
        {
            // A plain transform turning into a rect one keeps its place under the parent it will be attached to.
            _matchedReference = RectLayout.AnchorReference(this, RectLayout.ParentRect(source));
            _anchoredPosition = RectLayout.AnchoredPositionAt(localPosition, _matchedReference);
        }
    }

    /// <summary>The anchor reference or the own rect may have moved: place this and everything below again.</summary>
    private void FollowLayout()
    {
        PlaceFromAnchoredPosition();
        ChildrenFollowLayout();
    }

    private void ChildrenFollowLayout()
    {
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
                child.FollowLayout();
        }
    }

    private void PlaceFromAnchoredPosition()
    {
        _matchedReference = RectLayout.AnchorReference(this);
        SetLocalPlanePosition(_matchedReference + _anchoredPosition);
    }

    // Exact comparison: the vector operators compare approximately, which would swallow small layout edits.
    private static bool SameAs(Vector2 a, Vector2 b) => a.x == b.x && a.y == b.y;
}
