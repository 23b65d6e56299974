using System.Numerics;

namespace BeatDeck.Engine;

/// <summary>
/// Layout rectangle. Anchors, pivot and offsets are in the parent's space with y up (0,0 is the
/// parent's lower-left corner), as game-engine layouts are authored. <see cref="WorldRect"/> gives
/// the result in reference units, origin top-left, y down. Roots lay out inside the 1600 × 900
/// reference canvas.
/// </summary>
public sealed class RectTransform
{
    public const float ReferenceWidth = 1600f;
    public const float ReferenceHeight = 900f;

    // Any change to any layout or hierarchy bumps this, which invalidates every cached world rect.
    private static long s_version = 1;
    private long _cachedVersion;
    private Rect _cachedWorld;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _scale = 1f;

    internal RectTransform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    internal static void Touch() => Interlocked.Increment(ref s_version);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Touch(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Touch(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Touch(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Touch(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Touch(); } }

    /// <summary>Uniform scale about the pivot; applies to this rect and everything under it.</summary>
    public float LocalScale { get => _scale; set { _scale = value; Touch(); } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Touch();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Touch();
        }
    }

    public RectTransform? Parent => SceneObject.Parent?.Transform;

    /// <summary>Size of the rect in its parent's units (before this rect's own scale).</summary>
    public Vector2 Size
    {
        get
        {
            var p = ParentLocalSize();
            return new Vector2(p.X * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X, p.Y * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y);
        }
    }

    /// <summary>Width and height in the object's own local units.</summary>
    public float Width => Size.X;
    public float Height => Size.Y;

    private Vector2 ParentLocalSize()
    {
        var p = Parent;
        return p == null ? new Vector2(ReferenceWidth, ReferenceHeight) : p.Size;
    }

    /// <summary>Stretch to fill the parent, with optional insets (left, bottom, right, top).</summary>
    public RectTransform Fill(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>
    /// Places a fixed-size rect at (x, y) from the parent's top-left corner, y down — how screens
    /// are usually drawn up.
    /// </summary>
    public RectTransform Place(float x, float y, float width, float height)
    {
        _anchorMin = new Vector2(0, 1);
        _anchorMax = new Vector2(0, 1);
        _pivot = new Vector2(0, 1);
        _sizeDelta = new Vector2(width, height);
        _anchoredPosition = new Vector2(x, -y);
        Touch();
        return this;
    }

    /// <summary>A fixed-size rect centred on an anchor point (fractions of the parent, y up), moved by (dx, dy).</summary>
    public RectTransform Center(float anchorX, float anchorY, float width, float height, float dx = 0, float dy = 0)
    {
        _anchorMin = _anchorMax = new Vector2(anchorX, anchorY);
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(width, height);
        _anchoredPosition = new Vector2(dx, dy);
        Touch();
        return this;
    }

    /// <summary>The rect in reference units (top-left origin, y down), after every ancestor's layout and scale.</summary>
    public Rect WorldRect
    {
        get
        {
            long v = Interlocked.Read(ref s_version);
            if (_cachedVersion == v) return _cachedWorld;
            _cachedWorld = ComputeWorld();
            _cachedVersion = v;
            return _cachedWorld;
        }
    }

    /// <summary>Product of this and every ancestor's scale.</summary>
    public float WorldScale
    {
        get
        {
            float s = _scale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._scale;
            return s;
        }
    }

    private Rect ComputeWorld()
    {
        var parent = Parent;
        Rect pr = parent?.WorldRect ?? new Rect(0, 0, ReferenceWidth, ReferenceHeight);
        float ps = parent?.WorldScale ?? 1f;
        // Parent's rect in its local units (y up from its bottom).
        float pw = pr.Width / ps, ph = pr.Height / ps;
        float minX = pw * _anchorMin.X + OffsetMin.X;
        float maxX = pw * _anchorMax.X + OffsetMax.X;
        float minY = ph * _anchorMin.Y + OffsetMin.Y;
        float maxY = ph * _anchorMax.Y + OffsetMax.Y;
        // Own scale about the pivot.
        float pivX = minX + (maxX - minX) * _pivot.X;
        float pivY = minY + (maxY - minY) * _pivot.Y;
        minX = pivX + (minX - pivX) * _scale;
        maxX = pivX + (maxX - pivX) * _scale;
        minY = pivY + (minY - pivY) * _scale;
        maxY = pivY + (maxY - pivY) * _scale;
        return new Rect(pr.X + minX * ps, pr.Y + (ph - maxY) * ps, (maxX - minX) * ps, (maxY - minY) * ps);
    }

    /// <summary>Sets offsets (keeping anchors and pivot) so that the world rect becomes <paramref name="world"/>.</summary>
    internal void SetWorldRect(Rect world)
    {
        var parent = Parent;
        Rect pr = parent?.WorldRect ?? new Rect(0, 0, ReferenceWidth, ReferenceHeight);
        float ps = parent?.WorldScale ?? 1f;
        float pw = pr.Width / ps, ph = pr.Height / ps;
        float s = _scale == 0 ? 1 : _scale;
        float w = world.Width / ps / s, h = world.Height / ps / s;
        // Unscaled local rect whose scaled version matches the requested world rect.
        float wx0 = (world.X - pr.X) / ps, wx1 = (world.Right - pr.X) / ps;
        float wyTop = ph - (world.Y - pr.Y) / ps, wyBot = ph - (world.Bottom - pr.Y) / ps;
        float pivX = wx0 + (wx1 - wx0) * _pivot.X;
        float pivY = wyBot + (wyTop - wyBot) * _pivot.Y;
        float minX = pivX - w * _pivot.X, minY = pivY - h * _pivot.Y;
        float maxX = minX + w, maxY = minY + h;
        OffsetMin = new Vector2(minX - pw * _anchorMin.X, minY - ph * _anchorMin.Y);
        OffsetMax = new Vector2(maxX - pw * _anchorMax.X, maxY - ph * _anchorMax.Y);
    }

    internal void CopyLayoutFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin;
        _anchorMax = o._anchorMax;
        _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition;
        _sizeDelta = o._sizeDelta;
        _scale = o._scale;
        Touch();
    }
}
