namespace BeatDeck.Desktop.Sdl;

/// <summary>A rectangle of pixels, x0 and y0 inclusive, x1 and y1 exclusive.</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
    public bool Overlaps(float minX, float minY, float maxX, float maxY) => maxX >= X0 && minX <= X1 && maxY >= Y0 && minY <= Y1;
}

/// <summary>
/// The part of the window a frame must draw again: boxes marked on a grid of tiles, handed out as
/// a few rectangles (runs of tiles in a row, joined with the same run in the rows below). Reused
/// from frame to frame; allocates only when the window grows.
/// </summary>
internal sealed class DirtyRegion
{
    public const int Tile = 8;
    /// <summary>Past this share of the window a whole redraw is cheaper than pieces.</summary>
    public const double WholeShare = 0.6;

    private bool[] _tiles = [];
    private int _cols, _rows, _width, _height, _marked;
    private readonly List<PixelRect> _rects = new(64);
    private readonly List<(int C0, int C1, int Rect)> _open = new(64), _next = new(64);

    /// <summary>Everything must be drawn (the first frame, a new size, a change too large for pieces).</summary>
    public bool Whole { get; private set; }

    public int Width => _width;
    public int Height => _height;

    /// <summary>Starts a frame of <paramref name="width"/> × <paramref name="height"/> with nothing marked.</summary>
    public void Reset(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _cols = (_width + Tile - 1) / Tile;
        _rows = (_height + Tile - 1) / Tile;
        if (_tiles.Length < _cols * _rows) _tiles = new bool[_cols * _rows];
        else Array.Clear(_tiles, 0, _cols * _rows);
        _marked = 0;
        _rects.Clear();
        Whole = false;
    }

    public void MarkWhole() => Whole = true;

    /// <summary>True when nothing at all is to be drawn.</summary>
    public bool Empty => !Whole && _marked == 0;

    /// <summary>Marks the pixels from (x0, y0) to (x1, y1), edges included, clamped to the window.</summary>
    public void Mark(float x0, float y0, float x1, float y1)
    {
        if (Whole || !(x1 >= x0 && y1 >= y0)) return;
        if (x1 < 0 || y1 < 0 || x0 >= _width || y0 >= _height) return;
        int c0 = Math.Max(0, (int)MathF.Floor(x0) - 1) / Tile, c1 = Math.Min(_width - 1, (int)MathF.Ceiling(x1) + 1) / Tile;
        int r0 = Math.Max(0, (int)MathF.Floor(y0) - 1) / Tile, r1 = Math.Min(_height - 1, (int)MathF.Ceiling(y1) + 1) / Tile;
        for (int r = r0; r <= r1; r++)
        {
            int row = r * _cols;
            for (int c = c0; c <= c1; c++)
            {
                if (_tiles[row + c]) continue;
                _tiles[row + c] = true;
                _marked++;
            }
        }
        if (_marked > WholeShare * _cols * _rows) Whole = true;
    }

    /// <summary>The marked tiles as rectangles in pixels (empty when <see cref="Whole"/>).</summary>
    public IReadOnlyList<PixelRect> Rects()
    {
        _rects.Clear();
        if (Whole || _marked == 0) return _rects;
        _open.Clear();
        for (int r = 0; r < _rows; r++)
        {
            _next.Clear();
            int row = r * _cols;
            for (int c = 0; c < _cols;)
            {
                if (!_tiles[row + c]) { c++; continue; }
                int c0 = c;
                while (c < _cols && _tiles[row + c]) c++;
                int rect = -1;
                foreach (var o in _open)
                {
                    if (o.C0 == c0 && o.C1 == c) { rect = o.Rect; break; }
                }
                var y1 = Math.Min(_height, (r + 1) * Tile);
                if (rect >= 0) _rects[rect] = _rects[rect] with { Y1 = y1 };
                else
                {
                    rect = _rects.Count;
                    _rects.Add(new PixelRect(c0 * Tile, r * Tile, Math.Min(_width, c * Tile), y1));
                }
                _next.Add((c0, c, rect));
            }
            _open.Clear();
            _open.AddRange(_next);
        }
        return _rects;
    }
}
