namespace Engine;

/// The layout of a user-interface element inside its parent's rectangle: two anchors (fractions of
/// the parent's rectangle), a pivot (a fraction of its own), the pivot's offset from the anchors
/// and the size beyond what the anchors span. Position, scale and rotation stay on the object's
/// <see cref="Transform"/>, whose local position is the pivot in the parent's pivot-centred space,
/// in canvas units; under a root canvas, world positions are screen pixels (bottom-left origin, y up).
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _sizeDelta = new(100f);

    [ThreadStatic] private static List<(RectTransform rt, Vector2 position)>? _saved;

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) ChangeKeepingPositions(() => _anchorMin = value); }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) ChangeKeepingPositions(() => _anchorMax = value); }
    }

    public Vector2 pivot
    {
        get => _pivot;
        set { if (_pivot != value) ChangeKeepingPositions(() => _pivot = value); }
    }

    /// The size beyond what the anchors span; with both anchors at one point, the size itself.
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) ChangeKeepingPositions(() => _sizeDelta = value); }
    }

    /// The pivot's offset from the anchor reference point (the point between the anchors that the pivot selects).
    public Vector2 anchoredPosition
    {
        get
        {
            var p = transform.localPosition;
            return new Vector2(p.X, p.Y) - AnchorReference();
        }
        set
        {
            if (IsRootCanvas) return;
            var r = AnchorReference() + value;
            transform.localPosition = new Vector3(r, transform.localPosition.Z);
        }
    }

    /// Sets both anchors at once, keeping the anchored position.
    public void SetAnchors(Vector2 min, Vector2 max) => ChangeKeepingPositions(() => (_anchorMin, _anchorMax) = (min, max));

    /// Stretches over the whole parent, with the given margins (left, bottom, right, top) in canvas units.
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        ChangeKeepingPositions(() =>
        {
            (_anchorMin, _anchorMax, _pivot) = (Vector2.Zero, Vector2.One, new Vector2(0.5f));
            _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        });
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// The element's size in canvas units.
    public Vector2 size
    {
        get
        {
            if (RootCanvas() is { } canvas) return canvas.CanvasSize;
            return ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// The rectangle in the element's own space: the pivot is at the origin.
    public Rect rect
    {
        get
        {
            var s = size;
            var p = RootCanvas() is null ? _pivot : new Vector2(0.5f);
            return new Rect(-p * s, s);
        }
    }

    /// Sets the size along one axis, whatever the anchors span.
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var spanned = ParentSize() * (_anchorMax - _anchorMin);
        var sd = _sizeDelta;
        if (axis == 0) sd.X = value - spanned.X; else sd.Y = value - spanned.Y;
        sizeDelta = sd;
    }

    /// The corners of the rectangle in world space (screen pixels under a root canvas): bottom-left,
    /// top-left, top-right, bottom-right.
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
    }

    /// True when the screen point lies on the element's rectangle, seen through its scale and rotation.
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var m = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        // The element's plane is z = 0 of its own space; screen points sit on the canvas plane.
        var local = Vector3.Transform(new Vector3(screenPoint, transform.position.Z), inv);
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    /// The screen point in the element's own space (pivot at the origin).
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(transform.localToWorldMatrix, out var inv)) return Vector2.Zero;
        var local = Vector3.Transform(new Vector3(screenPoint, transform.position.Z), inv);
        return new Vector2(local.X, local.Y);
    }

    // ---------------------------------------------------------------- layout

    internal bool IsRootCanvas => RootCanvas() is not null;

    private Canvas? RootCanvas()
    {
        if (transform.parent is not null) return null;
        var c = gameObject.GetComponent<Canvas>();
        return c;
    }

    private RectTransform? ParentRect() => transform.parent?.gameObject.GetComponent<RectTransform>();

    private Vector2 ParentSize() => ParentRect()?.size ?? Vector2.Zero;

    /// The point between the anchors selected by the pivot, in the parent's pivot-centred space.
    private Vector2 AnchorReference()
    {
        var parent = ParentRect();
        if (parent is null) return Vector2.Zero;
        var pr = parent.rect;
        var anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return pr.min + pr.size * anchor;
    }

    /// Changes the geometry of this element (or of its canvas) while every element at and under it
    /// keeps its anchored position, as layouts expect when a parent resizes.
    internal void ChangeKeepingPositions(Action change)
    {
        var saved = _saved ??= new List<(RectTransform, Vector2)>();
        int start = saved.Count;   // nested calls (a canvas resize inside a set) share the list
        Collect(transform, saved);
        change();
        for (int i = start; i < saved.Count; i++) saved[i].rt.anchoredPosition = saved[i].position;
        saved.RemoveRange(start, saved.Count - start);
    }

    private static void Collect(Transform t, List<(RectTransform, Vector2)> into)
    {
        var rt = t.gameObject.GetComponent<RectTransform>();
        if (rt is not null && !rt.IsRootCanvas) into.Add((rt, rt.anchoredPosition));
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    /// The element's rectangle in screen pixels, ignoring rotation (the bounds of its corners).
    public Rect ScreenRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
