/*
 * Shows progress by polling: callers set the value at any time, and Update passes it to the change
 * subscribers, the ring and the text once a frame. Reaching 1 sets isDone at the end of that
 * frame, and the next Update tells the done subscribers and empties both lists. Both child objects
 * must be found in Awake, because Update stops before setting isDone when either is missing.
 */
using System.Globalization;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>
/// A ring that shows a progress value: the fill of the child "Fill" and the text of the child
/// "Text" ("45%", or "Done!" from 1 on). Once done it tells its done subscribers on the next
/// frame and then stays as it is.
/// </summary>
public sealed class RadialProgressBar : Component
{
    /// <summary>
    /// Update passes the whole per cent here, not the 0 to 1 value: 0.456 arrives as 45.
    /// </summary>
    public delegate void ValueChange(float value);
    public delegate void ProgressDone();

    [SceneBinding] public Image? fillImage;
    [SceneBinding] public Label? textLabel;
    /// <summary>Nominally 0 to 1; not clamped.</summary>
    public float value;
    public bool isDone;

    private readonly List<ValueChange> _onChange = new();
    private readonly List<ProgressDone> _onDone = new();

    public IReadOnlyList<ValueChange> ChangeSubscribers => _onChange;
    public IReadOnlyList<ProgressDone> DoneSubscribers => _onDone;

    protected override void Awake()
    {
        fillImage = SceneObject.FindChild("Fill")?.GetComponent<Image>();
        textLabel = SceneObject.FindChild("Text")?.GetComponent<Label>();
    }

    protected override void Start()
    {
        if (fillImage == null)
        {
            Unset.Report(this, nameof(fillImage));
            return;
        }
        fillImage.FillAmount = 0f;
    }

    public void SetValue(float value) => this.value = value;

    public float GetValue() => value;

    public void OnChange(ValueChange method) => _onChange.Add(method);

    public void OnDone(ProgressDone method) => _onDone.Add(method);

    public void RemoveOnChange(ValueChange method) => _onChange.Remove(method);

    public void RemoveOnDone(ProgressDone method) => _onDone.Remove(method);

    protected override void Update()
    {
        if (isDone)
        {
            if (_onDone.Count > 0)
            {
                // Runs over a copy, so a subscriber may remove itself while being called.
                foreach (var d in _onDone.ToArray()) d();
            }
            // Cleared so that each subscriber hears of the end once. One added on a later frame is
            // called at the next Update, as isDone stays set.
            _onDone.Clear();
            _onChange.Clear();
            return;
        }

        // The cast cuts off rather than rounds, so 0.999 still reads 99%. Change subscribers are
        // called every frame until done, whether or not the value moved.
        int percent = (int)(value * 100f);
        if (_onChange.Count > 0)
        {
            foreach (var c in _onChange.ToArray()) c(percent);
        }

        if (fillImage == null)
        {
            Unset.Report(this, nameof(fillImage));
            return;
        }
        fillImage.FillAmount = value;

        if (textLabel == null)
        {
            Unset.Report(this, nameof(textLabel));
            return;
        }
        textLabel.Text = value >= 1f ? "Done!" : percent.ToString(CultureInfo.InvariantCulture) + "%";

        isDone = value >= 1f;
    }
}
