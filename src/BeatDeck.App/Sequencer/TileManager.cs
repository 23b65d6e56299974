using System.Numerics;
using BeatDeck.Engine;
using BeatDeck.Engine.Storage;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Sequencer;

/// <summary>
/// The pad grid: builds one tile per channel and slot inside its own layout rectangle, keeps the
/// pattern and stores it after every tap. A drag across the grid paints: every tile it crosses
/// takes the state the first one took, each one as if tapped.
/// </summary>
[ExecutionOrder(-20)]
[Singleton]
public sealed class TileManager : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    // Reference units between the points a drag is followed at: less than the gap between tiles.
    private const float PaintStep = 2f;
    private bool? _paint;
    private Vector2 _paintFrom;

    public static TileManager? Instance => Singleton<TileManager>.Instance;

    [SceneBinding] public SceneObject? tileObject;
    public Tile[,] Tiles { get; set; } = new Tile[0, 0];
    public int nSlots = 16;
    public int nChannels = 8;
    public bool[,] tileStates = new bool[8, 16];
    public string stateKey = "gridState";

    protected override void Start() => BuildGrid();

    protected override void OnDestroy()
    {
        foreach (var t in Tiles)
        {
            if (t != null) t.OnTileChanged -= HandleOnTileChanged;
        }
    }

    private void BuildGrid()
    {
        if (SampleManager.Instance != null) nChannels = SampleManager.Instance.numChannels;
        Tiles = new Tile[nChannels, nSlots];
        tileStates = new bool[nChannels, nSlots];
        if (tileObject == null)
        {
            Log.Write("Error: the tile grid has no tile template");
            return;
        }
        var size = Transform.Size;
        float w = size.X, h = size.Y;
        float xOffset = w / (6 * nSlots + 1);
        float tileWidth = 5 * xOffset;
        LocationBar.Instance?.SetDisplayRange(xOffset, tileWidth, w - xOffset);
        float y = h / (6 * nChannels + 1);
        for (int c = 0; c < nChannels; c++)
        {
            for (int s = 0; s < nSlots; s++)
            {
                var copy = SceneObject.Instantiate(tileObject, SceneObject, false);
                copy.Name = $"Tile_{c}_{s}";
                var tile = copy.GetComponent<Tile>();
                if (tile == null)
                {
                    SceneObject.Destroy(copy);
                    Log.Write("Error: the tile template has no Tile");
                    return;
                }
                tile.channel = c;
                tile.slot = s;
                float left = xOffset + s * (xOffset + tileWidth);
                float top = y + c * 6 * y;
                copy.Transform.OffsetMin = new Vector2(left, h - (5 * y + top));
                copy.Transform.OffsetMax = new Vector2(-(w - (tileWidth + left)), -top);
                // The template is kept hidden; its copies are the visible tiles.
                copy.SetActive(true);
                Tiles[c, s] = tile;
                tile.OnTileChanged += HandleOnTileChanged;
                tileStates[c, s] = false;
            }
        }
        RestoreState();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        // The press already toggled its tile; that state is what the drag paints.
        _paint = TileAt(e.PressPosition)?.PlayState;
        _paintFrom = e.PressPosition;
        PaintTo(e.Position);
    }

    public void OnDrag(PointerEventData e) => PaintTo(e.Position);

    public void OnEndDrag(PointerEventData e)
    {
        PaintTo(e.Position);
        _paint = null;
    }

    /// <summary>Paints every tile on the way from the last point to <paramref name="to"/>, so a quick drag skips none.</summary>
    private void PaintTo(Vector2 to)
    {
        var from = _paintFrom;
        _paintFrom = to;
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / PaintStep));
        Tile? last = null;
        for (int i = 0; i <= steps; i++)
        {
            var tile = TileAt(Vector2.Lerp(from, to, i / (float)steps));
            if (tile == null || tile == last) continue;
            last = tile;
            // A drag that began between tiles paints what its first tile becomes.
            _paint ??= !tile.PlayState;
            tile.TakeTap(_paint.Value);
        }
    }

    private Tile? TileAt(Vector2 point)
    {
        foreach (var t in Tiles)
        {
            if (t != null && t.SceneObject.ActiveInHierarchy && t.Transform.WorldRect.Contains(point.X, point.Y)) return t;
        }
        return null;
    }

    public void SaveState()
    {
        // On the main screen the beat's store writes the pattern with the rest of the beat.
        if (Beats.PadRecords.Deferred) return;
        Preferences.SetString(stateKey, Json.Serialize(GetStateList()));
    }

    public void RestoreState()
    {
        string text = Preferences.GetString(stateKey, "");
        if (string.IsNullOrEmpty(text)) return;
        if (Json.Parse(text) is List<object?> { Count: > 0 } list) SetGridStateFromListObject(list, false);
    }

    public List<string> GetStateList()
    {
        int channels = tileStates.GetLength(0), slots = tileStates.GetLength(1);
        var rows = new List<string>(channels);
        var chars = new char[slots];
        for (int c = 0; c < channels; c++)
        {
            for (int s = 0; s < slots; s++) chars[s] = tileStates[c, s] ? '1' : '0';
            rows.Add(new string(chars));
        }
        return rows;
    }

    /// <summary>Applies a list of row texts; an element that is not a text counts as an empty row.</summary>
    public void SetGridStateFromListObject(object data_o, bool saveState)
    {
        if (data_o is not System.Collections.IList data) return;
        var rows = new List<string>(data.Count);
        foreach (var o in data) rows.Add(o as string ?? "");
        while (rows.Count < nChannels) rows.Add("");
        if (rows.Count > nChannels) rows.RemoveRange(nChannels, rows.Count - nChannels);
        int channels = Math.Min(nChannels, Tiles.GetLength(0));
        int slots = Math.Min(nSlots, Tiles.GetLength(1));
        for (int c = 0; c < channels; c++)
        {
            string row = rows[c];
            for (int s = 0; s < slots; s++)
            {
                bool on = row.Length > s && row[s] == '1';
                Tiles[c, s]?.SetPlayState(on);
                tileStates[c, s] = on;
            }
        }
        if (saveState) SaveState();
    }

    public void HandleOnTileChanged(object? sender, EventArgs e)
    {
        if (e is not Tile.TileChangedEventArgs args) return;
        if (args.channel < 0 || args.channel >= tileStates.GetLength(0) || args.slot < 0 || args.slot >= tileStates.GetLength(1)) return;
        tileStates[args.channel, args.slot] = args.state;
        SaveState();
    }
}
