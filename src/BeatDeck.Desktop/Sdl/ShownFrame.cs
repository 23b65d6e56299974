using System.Runtime.InteropServices;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Desktop.Sdl;

/// <summary>
/// A copy of the draw list last put on the screen, to tell whether a new one would look the same:
/// the same size, vertices, indices and commands, and every texture at the version it had.
/// Compared as bytes; the copies grow once and are reused, so a frame allocates nothing.
/// </summary>
internal sealed class ShownFrame
{
    private DrawVertex[] _vertices = [];
    private int[] _indices = [];
    private DrawCommand[] _commands = [];
    private int[] _textureVersions = [];
    private int _vertexCount = -1, _indexCount, _commandCount, _width, _height;
    private Color _background;

    public bool Same(DrawList list)
    {
        if (list.VertexCount != _vertexCount || list.IndexCount != _indexCount || list.CommandCount != _commandCount
            || list.PixelWidth != _width || list.PixelHeight != _height || list.Background != _background) return false;
        for (int i = 0; i < _commandCount; i++)
        {
            ref var c = ref list.Commands[i];
            ref var was = ref _commands[i];
            if (c.IndexStart != was.IndexStart || c.IndexCount != was.IndexCount || !ReferenceEquals(c.Texture, was.Texture)
                || c.Clip != was.Clip || (c.Texture?.Version ?? 0) != _textureVersions[i]) return false;
        }
        return MemoryMarshal.AsBytes(list.Vertices.AsSpan(0, _vertexCount)).SequenceEqual(MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount)))
            && list.Indices.AsSpan(0, _indexCount).SequenceEqual(_indices.AsSpan(0, _indexCount));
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
    }

    private static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }
}
