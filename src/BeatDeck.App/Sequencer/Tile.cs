using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Sequencer;

/// <summary>One cell of the pad grid: on or off, shown through the opacity of its lit layer.</summary>
public sealed class Tile : Component, IPointerDownHandler
{
    public sealed class TileChangedEventArgs : EventArgs
    {
        public int channel { get; set; }
        public int slot { get; set; }
        public bool state { get; set; }
    }

    private const float OnAlpha = 0.7f;
    private const float HitAlpha = 1f;

    public event EventHandler<TileChangedEventArgs>? OnTileChanged;

    public float visualDelay = 0.1f;
    private bool _playState;
    private bool _visualState;
    public int channel;
    public int slot;

    private CanvasGroup? _group;
    // Ends of the flashes running now, earliest first; flashes are timed here rather than in a
    // routine each, so a step of the clock allocates nothing.
    private double[] _flashEnds = new double[4];
    private int _flashCount;

    public bool PlayState => _playState;
    public bool VisualState => _visualState;

    /// <summary>The first canvas group on the tile or under it: its opacity is the tile's look.</summary>
    private CanvasGroup? Group => _group ??= SceneObject.GetComponentInChildren<CanvasGroup>(true);

    protected override void Awake()
    {
        // A copy of a tile gets flash timers of its own.
        _flashEnds = new double[4];
        _flashCount = 0;
        SetAlpha(_playState ? OnAlpha : 0f);
    }

    // Hiding the window stops a flash half way; shown again, the tile shows its state.
    protected override void OnEnable()
    {
        _visualState = false;
        _flashCount = 0;
        SetAlpha(_playState ? OnAlpha : 0f);
    }

    // Listeners belong to the original; a copy starts with none.
    protected override void OnCopied(CopyMap map) => OnTileChanged = null;

    public void SetPlayState(bool state)
    {
        _playState = state;
        SetAlpha(state ? OnAlpha : 0f);
    }

    public void SetVisualState(bool state) => _visualState = state;

    /// <summary>Starts a hit flash of its own: full opacity for <see cref="visualDelay"/> seconds, then the tile's state.</summary>
    public void OnPlayHit()
    {
        _visualState = true;
        SetAlpha(HitAlpha);
        if (_flashCount == _flashEnds.Length)
        {
            // Only flashes shorter than a step overlap; the oldest ends first anyway.
            Array.Copy(_flashEnds, 1, _flashEnds, 0, _flashCount - 1);
            _flashCount--;
        }
        _flashEnds[_flashCount++] = Time.Elapsed + visualDelay;
    }

    protected override void Update()
    {
        if (_flashCount == 0) return;
        double now = Time.Elapsed;
        int ended = 0;
        while (ended < _flashCount && _flashEnds[ended] <= now) ended++;
        if (ended == 0) return;
        Array.Copy(_flashEnds, ended, _flashEnds, 0, _flashCount - ended);
        _flashCount -= ended;
        // Each flash that ends shows the tile's state, as if no other flash were running.
        _visualState = false;
        SetAlpha(_playState ? OnAlpha : 0f);
    }

    public void OnPointerDown(PointerEventData e) => TakeTap(!_playState);

    /// <summary>What a tap does, to a given state: a drag across the grid paints tiles this way. No change, no event.</summary>
    public void TakeTap(bool state)
    {
        if (state == _playState) return;
        SetPlayState(state);
        OnTileChanged?.Invoke(this, new TileChangedEventArgs { channel = channel, slot = slot, state = _playState });
    }

    private void SetAlpha(float a)
    {
        var g = Group;
        if (g != null) g.Alpha = a;
    }
}
