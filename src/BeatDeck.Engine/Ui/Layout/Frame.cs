namespace BeatDeck.Engine.Ui;

/// <summary>
/// A point of the parent that a layout hangs from, as fractions of its size from the top-left
/// corner (x right, y down); the layout's box is aligned to it with the same fractions, so
/// <see cref="TopLeft"/> grows right and down, <see cref="Right"/> ends at the right edge and
/// <see cref="Center"/> is centred.
/// </summary>
public readonly record struct Anchor(float X, float Y)
{
    public static readonly Anchor TopLeft = new(0, 0);
    public static readonly Anchor Top = new(0.5f, 0);
    public static readonly Anchor TopRight = new(1, 0);
    public static readonly Anchor Left = new(0, 0.5f);
    public static readonly Anchor Center = new(0.5f, 0.5f);
    public static readonly Anchor Right = new(1, 0.5f);
}

/// <summary>
/// Places controls in a box of a parent: the box hangs from an anchor of the parent (moved by an
/// offset), and each control goes at a position inside the box, so it follows the parent when that
/// is resized. Rows, columns and grids hand out the positions one after another.
/// </summary>
public sealed class Frame
{
    private readonly Anchor _anchor;
    private readonly float _left, _top;

    private Frame(Anchor anchor, float width, float height, float dx, float dy)
    {
        _anchor = anchor;
        Width = width;
        Height = height;
        // The box's top-left, relative to the anchor point (y down).
        _left = -anchor.X * width + dx;
        _top = -anchor.Y * height + dy;
    }

    public float Width { get; }
    public float Height { get; }

    /// <summary>The parent's own top-left corner.</summary>
    public static readonly Frame Origin = At(0, 0);

    /// <summary>A box from the parent's top-left corner at (x, y) (the usual way screens are drawn up).</summary>
    public static Frame At(float x, float y, float width = 0, float height = 0) => new(Anchor.TopLeft, width, height, x, y);

    /// <summary>A box of the given size hung from <paramref name="anchor"/>, moved by (dx, dy) (y down).</summary>
    public static Frame Anchored(Anchor anchor, float width, float height, float dx = 0, float dy = 0) => new(anchor, width, height, dx, dy);

    /// <summary>Puts <paramref name="control"/> at (x, y) inside the box with the given size.</summary>
    public T Put<T>(T control, float x, float y, float width, float height) where T : Component
    {
        Put(control.SceneObject, x, y, width, height);
        return control;
    }

    public SceneObject Put(SceneObject o, float x, float y, float width, float height)
    {
        if (_anchor == Anchor.TopLeft)
        {
            o.Transform.Place(_left + x, _top + y, width, height);
        }
        else
        {
            float cx = _left + x + width / 2, cy = _top + y + height / 2;
            o.Transform.Center(_anchor.X, 1 - _anchor.Y, width, height, cx, -cy);
        }
        return o;
    }

    /// <summary>Controls left to right from (x, y) inside the box, each <paramref name="height"/> tall and <paramref name="spacing"/> apart.</summary>
    public LineLayout Row(float x, float y, float height, float spacing = 0) => new(this, false, x, y, height, spacing);

    /// <summary>Controls top to bottom from (x, y) inside the box, each <paramref name="width"/> wide and <paramref name="spacing"/> apart.</summary>
    public LineLayout Column(float x, float y, float width, float spacing = 0) => new(this, true, y, x, width, spacing);

    /// <summary>Cells of one size, <paramref name="columns"/> to a row, filled row by row from (x, y).</summary>
    public GridLayout Grid(float x, float y, int columns, float cellWidth, float cellHeight, float spacingX, float spacingY) =>
        new(this, x, y, columns, cellWidth, cellHeight, spacingX, spacingY);
}

/// <summary>
/// Controls one after another along a line of a frame, left to right (a row) or top to bottom (a
/// column); each <see cref="Add{T}"/> takes the next place.
/// </summary>
public sealed class LineLayout(Frame frame, bool vertical, float start, float across, float thickness, float spacing)
{
    /// <summary>Where the next control starts along the line, inside the frame.</summary>
    public float Cursor { get; private set; } = start;

    /// <summary>
    /// The next control, <paramref name="length"/> long (its own size if not given), followed by
    /// <paramref name="gap"/> (the line's spacing if not given).
    /// </summary>
    public T Add<T>(T control, float? length = null, float? gap = null) where T : Component
    {
        var size = control.SceneObject.Transform.SizeDelta;
        float len = length ?? (vertical ? size.Y : size.X);
        if (vertical) frame.Put(control, across, Cursor, thickness, len);
        else frame.Put(control, Cursor, across, len, thickness);
        Cursor += len + (gap ?? spacing);
        return control;
    }

    /// <summary>The next object (a row, a group), <paramref name="length"/> long, followed by <paramref name="gap"/> (the line's spacing if not given).</summary>
    public SceneObject Add(SceneObject o, float length, float? gap = null)
    {
        if (vertical) frame.Put(o, across, Cursor, thickness, length);
        else frame.Put(o, Cursor, across, length, thickness);
        Cursor += length + (gap ?? spacing);
        return o;
    }

    /// <summary>Leaves <paramref name="gap"/> more before the next control.</summary>
    public LineLayout Skip(float gap)
    {
        Cursor += gap;
        return this;
    }

    /// <summary>The last control, taking what is left of the line up to <paramref name="end"/>.</summary>
    public T Fill<T>(T control, float end) where T : Component => Add(control, end - Cursor);
}

/// <summary>Cells of one size in rows of a fixed count.</summary>
public sealed class GridLayout(Frame frame, float x, float y, int columns, float cellWidth, float cellHeight, float spacingX, float spacingY)
{
    public float CellX(int index) => x + index % columns * (cellWidth + spacingX);
    public float CellY(int index) => y + index / columns * (cellHeight + spacingY);

    /// <summary>Width of the whole grid.</summary>
    public float Width => columns * cellWidth + (columns - 1) * spacingX;

    /// <summary>Where the grid ends below after <paramref name="rows"/> rows.</summary>
    public float Bottom(int rows) => y + rows * cellHeight + (rows - 1) * spacingY;

    /// <summary>Puts <paramref name="control"/> in cell <paramref name="index"/> (row by row).</summary>
    public T Put<T>(T control, int index) where T : Component =>
        frame.Put(control, CellX(index), CellY(index), cellWidth, cellHeight);
}
