using System.Collections;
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

    public bool PlayState => _playState;
    public bool VisualState => _visualState;

    /// <summary>The first canvas group on the tile or under it: its opacity is the tile's look.</summary>
    private CanvasGroup? Group => _group ??= SceneObject.GetComponentInChildren<CanvasGroup>(true);

    protected override void Awake() => SetAlpha(_playState ? OnAlpha : 0f);

    // Hiding the window stops a flash half way; shown again, the tile shows its state.
    protected override void OnEnable()
    {
        _visualState = false;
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

    public void OnPlayHit() => StartCoroutine(PlayHit());

    private IEnumerator PlayHit()
    {
        _visualState = true;
        SetAlpha(HitAlpha);
        yield return new WaitForSeconds(visualDelay);
        _visualState = false;
        SetAlpha(_playState ? OnAlpha : 0f);
    }

    public void OnPointerDown(PointerEventData e)
    {
        SetPlayState(!_playState);
        OnTileChanged?.Invoke(this, new TileChangedEventArgs { channel = channel, slot = slot, state = _playState });
    }

    private void SetAlpha(float a)
    {
        var g = Group;
        if (g != null) g.Alpha = a;
    }
}
