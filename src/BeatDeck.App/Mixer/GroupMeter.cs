using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Mixer;

/// <summary>
/// A vertical peak meter of one mixer group, in dB: rises at once, falls at a steady rate, with a
/// peak-hold line that waits a second before it falls. Reads the group once a frame; allocates nothing.
/// </summary>
public sealed class GroupMeter : Component
{
    public const float FloorDb = -48f;
    public const float TopDb = 6f;

    [SceneBinding]
    public AudioMixerGroup? group;
    [SceneBinding]
    public Image? bar;
    [SceneBinding]
    public RectTransform? hold;
    /// <summary>Lit while the group's output reaches full scale.</summary>
    [SceneBinding]
    public Image? clipLamp;

    public float releaseDbPerSecond = 24f;
    public float holdSeconds = 1f;

    private float _db = FloorDb;
    private float _holdDb = FloorDb;
    private float _holdLeft;
    private float _clipLeft;

    /// <summary>The level shown, in dB (<see cref="FloorDb"/> when silent).</summary>
    public float LevelDb => _db;

    /// <summary>Where the bar reaches, 0 (floor) to 1 (top).</summary>
    public static float Fraction(float db) => Math.Clamp((db - FloorDb) / (TopDb - FloorDb), 0f, 1f);

    // While hidden the group kept its peak; it is old news when the meter shows again.
    protected override void OnEnable() => group?.TakePeak();

    protected override void Update()
    {
        if (group == null || bar == null) return;
        float dt = Time.DeltaTime;
        float peak = group.TakePeak();
        float db = peak > 0f ? MathF.Max(FloorDb, 20f * MathF.Log10(peak)) : FloorDb;
        _db = db >= _db ? db : MathF.Max(db, _db - releaseDbPerSecond * dt);
        if (db >= _holdDb)
        {
            _holdDb = db;
            _holdLeft = holdSeconds;
        }
        else if ((_holdLeft -= dt) <= 0f)
        {
            _holdDb = MathF.Max(_db, _holdDb - releaseDbPerSecond * dt);
        }
        bar.FillAmount = Fraction(_db);
        if (hold != null)
        {
            var a = new System.Numerics.Vector2(0.5f, Fraction(_holdDb));
            if (hold.AnchorMin != a) hold.AnchorMin = hold.AnchorMax = a;
        }
        if (clipLamp != null)
        {
            _clipLeft = peak >= 1f ? holdSeconds : _clipLeft - dt;
            bool lit = _clipLeft > 0f;
            if (clipLamp.Enabled != lit) clipLamp.Enabled = lit;
        }
    }
}
