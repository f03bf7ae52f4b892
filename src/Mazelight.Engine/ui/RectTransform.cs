using System.Numerics;

namespace Mazelight.Engine;

/// <summary>
/// Places an interface control inside its parent's rect: anchors (fractions of the parent), a pivot
/// (fraction of its own rect), an offset of the pivot from the anchors, and a size added to the anchors'
/// span. The object's local scale scales the rect about its pivot (for pop-ups that grow in).
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f), anchoredPosition, sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        OwnerOrNull?.TouchLook();
    }

    /// <summary>Vertical shift of the children, set by a scroll view on its content.</summary>
    internal float ContentOffset { get; set; }

    public Canvas? Canvas => Owner.GetComponentInParent<Canvas>();

    /// <summary>The rect in the canvas's reference units.</summary>
    public Rect Rect
    {
        get
        {
            var parentRect = ParentRect();
            var aMin = new Vector2(parentRect.X + AnchorMin.X * parentRect.Width, parentRect.Y + AnchorMin.Y * parentRect.Height);
            var aMax = new Vector2(parentRect.X + AnchorMax.X * parentRect.Width, parentRect.Y + AnchorMax.Y * parentRect.Height);
            var scale = Transform.LocalScale;
            var size = (aMax - aMin + SizeDelta) * new Vector2(scale.X, scale.Y);
            var pivotPos = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
            return new Rect(pivotPos.X - size.X * Pivot.X, pivotPos.Y - size.Y * Pivot.Y, size.X, size.Y);
        }
    }

    Rect ParentRect()
    {
        // A world canvas's own controls lay out in the canvas's rect, wherever the canvas hangs.
        if (Owner.GetComponent<Canvas>() is { Mode: CanvasMode.World } own) return own.Rect;
        var p = Owner.Parent;
        if (p == null) return Canvas?.Rect ?? new Rect(0, 0, 1280, 720);
        var prt = p.GetComponent<RectTransform>();
        if (prt != null)
        {
            var r = prt.Rect;
            return r with { Y = r.Y + prt.ContentOffset };
        }
        var c = p.GetComponent<Canvas>();
        return c?.Rect ?? p.GetComponentInParent<RectTransform>()?.Rect ?? new Rect(0, 0, 1280, 720);
    }

    /// <summary>Fills the parent's rect, with optional margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>A fixed size at an anchor point of the parent, with the pivot at the same point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }
}
