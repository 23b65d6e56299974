using System.Runtime.InteropServices;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Desktop.Sdl;

/// <summary>
/// A copy of the draw list last put on the screen, to tell whether a new one would look the same
/// and, when not, where it differs. Compared as bytes; the copies grow once and are reused, so a
/// frame allocates nothing.
/// </summary>
internal sealed class ShownFrame
{
    private DrawVertex[] _vertices = [];
    private int[] _indices = [];
    private DrawCommand[] _commands = [];
    private int[] _textureVersions = [];
    private int _vertexCount = -1, _indexCount, _commandCount, _width, _height;
    private Color _background;

    // The triangles as drawn, in order: where each one's indices start and which command it is in.
    private int[] _triStart = [], _triCommand = [];
    private int _triangles;
    private int[] _newStart = [], _newCommand = [];
    private bool[] _same0 = [], _sameTail = [];
    private int[] _prefix = [], _suffix = [];

    public bool Same(DrawList list) =>
        list.PixelWidth == _width && list.PixelHeight == _height && list.Background == _background && SameShape(list)
        && MemoryMarshal.AsBytes(list.Vertices.AsSpan(0, _vertexCount)).SequenceEqual(MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount)));

    /// <summary>
    /// Marks in <paramref name="region"/> every pixel that may look different in <paramref name="list"/>
    /// than on the screen: the triangles that changed, came or went, where they were and where they
    /// are. The two frames' triangles are paired in order, with at most one place where some were
    /// put in or taken out (a label grown by a letter), chosen to leave the fewest pairs different.
    /// </summary>
    public void Changes(DrawList list, DirtyRegion region)
    {
        region.Reset(list.PixelWidth, list.PixelHeight);
        if (_vertexCount < 0 || list.PixelWidth != _width || list.PixelHeight != _height || list.Background != _background)
        {
            region.MarkWhole();
            return;
        }
        int n = Triangles(list.Commands, list.CommandCount, list.IndexCount, ref _newStart, ref _newCommand);
        int m = _triangles, delta = n - m, common = Math.Min(n, m);
        int added = Math.Max(delta, 0), removed = Math.Max(-delta, 0);
        Grow(ref _same0, common);
        Grow(ref _prefix, common + 1);
        Grow(ref _sameTail, n);
        Grow(ref _suffix, n + 1);

        // Paired from the front, and paired from the back (new t with old t - delta). The usual
        // frame has the same commands and indices as the last, only some vertices moved: those are
        // found a block of vertices at a time.
        _prefix[0] = 0;
        bool sameShape = SameShape(list);
        if (sameShape) FindMovedVertices(list);
        for (int t = 0; t < common; t++)
        {
            _same0[t] = sameShape ? !Moved(list.Indices, _newStart[t]) : SameTriangle(list, t, t);
            _prefix[t + 1] = _prefix[t] + (_same0[t] ? 0 : 1);
        }
        int split = common;
        if (delta != 0)
        {
            _suffix[n] = 0;
            for (int t = n - 1; t >= added; t--)
            {
                _sameTail[t] = SameTriangle(list, t, t - delta);
                _suffix[t] = _suffix[t + 1] + (_sameTail[t] ? 0 : 1);
            }
            int best = int.MaxValue;
            for (int s = 0; s <= common; s++)
            {
                int cost = _prefix[s] + _suffix[s + added];
                if (cost < best) (best, split) = (cost, s);
            }
        }

        for (int t = 0; t < split && !region.Whole; t++)
        {
            if (_same0[t]) continue;
            MarkNew(list, t, region);
            MarkOld(t, region);
        }
        for (int t = split; t < split + added && !region.Whole; t++) MarkNew(list, t, region);
        for (int u = split; u < split + removed && !region.Whole; u++) MarkOld(u, region);
        for (int t = split + added; t < n && !region.Whole; t++)
        {
            if (_sameTail[t]) continue;
            MarkNew(list, t, region);
            MarkOld(t - delta, region);
        }
    }

    private bool[] _moved = [];
    private const int Block = 16;

    private bool SameShape(DrawList list)
    {
        if (list.VertexCount != _vertexCount || list.IndexCount != _indexCount || list.CommandCount != _commandCount) return false;
        for (int i = 0; i < _commandCount; i++)
        {
            ref var c = ref list.Commands[i];
            ref var was = ref _commands[i];
            if (c.IndexStart != was.IndexStart || c.IndexCount != was.IndexCount || !ReferenceEquals(c.Texture, was.Texture)
                || c.Clip != was.Clip || (c.Texture?.Version ?? 0) != _textureVersions[i]) return false;
        }
        return list.Indices.AsSpan(0, _indexCount).SequenceEqual(_indices.AsSpan(0, _indexCount));
    }

    private void FindMovedVertices(DrawList list)
    {
        Grow(ref _moved, _vertexCount);
        var now = MemoryMarshal.AsBytes(list.Vertices.AsSpan(0, _vertexCount));
        var was = MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount));
        int size = System.Runtime.CompilerServices.Unsafe.SizeOf<DrawVertex>();
        for (int v = 0; v < _vertexCount; v += Block)
        {
            int n = Math.Min(Block, _vertexCount - v);
            bool same = now.Slice(v * size, n * size).SequenceEqual(was.Slice(v * size, n * size));
            for (int k = 0; k < n; k++)
                _moved[v + k] = !same && !now.Slice((v + k) * size, size).SequenceEqual(was.Slice((v + k) * size, size));
        }
    }

    private bool Moved(int[] indices, int start)
    {
        for (int k = 0; k < 3; k++)
        {
            int a = indices[start + k];
            if ((uint)a >= (uint)_vertexCount || _moved[a]) return true;
        }
        return false;
    }

    private bool SameTriangle(DrawList list, int t, int u)
    {
        int cn = _newCommand[t], co = _triCommand[u];
        ref var now = ref list.Commands[cn];
        ref var was = ref _commands[co];
        if (!ReferenceEquals(now.Texture, was.Texture) || now.Clip != was.Clip || (now.Texture?.Version ?? 0) != _textureVersions[co]) return false;
        int i = _newStart[t], j = _triStart[u];
        for (int k = 0; k < 3; k++)
        {
            int a = list.Indices[i + k], b = _indices[j + k];
            if ((uint)a >= (uint)list.VertexCount || (uint)b >= (uint)_vertexCount) return false;
            if (!MemoryMarshal.AsBytes(new ReadOnlySpan<DrawVertex>(in list.Vertices[a]))
                    .SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<DrawVertex>(in _vertices[b])))) return false;
        }
        return true;
    }

    private void MarkNew(DrawList list, int t, DirtyRegion region) =>
        Mark(list.Vertices, list.VertexCount, list.Indices, _newStart[t], list.Commands[_newCommand[t]].Clip, region);

    private void MarkOld(int u, DirtyRegion region) =>
        Mark(_vertices, _vertexCount, _indices, _triStart[u], _commands[_triCommand[u]].Clip, region);

    private static void Mark(DrawVertex[] vertices, int vertexCount, int[] indices, int start, Rect clip, DirtyRegion region)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 3; k++)
        {
            int a = indices[start + k];
            if ((uint)a >= (uint)vertexCount) continue;
            ref readonly var v = ref vertices[a];
            x0 = Math.Min(x0, v.X); y0 = Math.Min(y0, v.Y);
            x1 = Math.Max(x1, v.X); y1 = Math.Max(y1, v.Y);
        }
        if (clip != default)
        {
            x0 = Math.Max(x0, clip.X); y0 = Math.Max(y0, clip.Y);
            x1 = Math.Min(x1, clip.Right); y1 = Math.Min(y1, clip.Bottom);
        }
        region.Mark(x0, y0, x1, y1);
    }

    /// <summary>The triangles the renderer draws (whole ones, of commands that lie inside the index list).</summary>
    private static int Triangles(DrawCommand[] commands, int commandCount, int indexCount, ref int[] start, ref int[] command)
    {
        int n = 0;
        for (int c = 0; c < commandCount; c++)
        {
            ref var cmd = ref commands[c];
            if (cmd.IndexCount <= 0 || cmd.IndexStart < 0 || cmd.IndexStart + cmd.IndexCount > indexCount) continue;
            n += cmd.IndexCount / 3;
        }
        Grow(ref start, n);
        Grow(ref command, n);
        int t = 0;
        for (int c = 0; c < commandCount; c++)
        {
            ref var cmd = ref commands[c];
            if (cmd.IndexCount <= 0 || cmd.IndexStart < 0 || cmd.IndexStart + cmd.IndexCount > indexCount) continue;
            for (int i = 0; i + 3 <= cmd.IndexCount; i += 3)
            {
                start[t] = cmd.IndexStart + i;
                command[t++] = c;
            }
        }
        return n;
    }

    public void Take(DrawList list)
    {
        Grow(ref _vertices, list.VertexCount);
        Grow(ref _indices, list.IndexCount);
        Grow(ref _commands, list.CommandCount);
        Grow(ref _textureVersions, list.CommandCount);
        list.Vertices.AsSpan(0, list.VertexCount).CopyTo(_vertices);
        list.Indices.AsSpan(0, list.IndexCount).CopyTo(_indices);
        list.Commands.AsSpan(0, list.CommandCount).CopyTo(_commands);
        for (int i = 0; i < list.CommandCount; i++) _textureVersions[i] = list.Commands[i].Texture?.Version ?? 0;
        (_vertexCount, _indexCount, _commandCount, _width, _height, _background) = (list.VertexCount, list.IndexCount, list.CommandCount, list.PixelWidth, list.PixelHeight, list.Background);
        _triangles = Triangles(_commands, _commandCount, _indexCount, ref _triStart, ref _triCommand);
    }

    private static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }
}
