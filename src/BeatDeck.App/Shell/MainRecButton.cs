using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>
/// The Record tab: lights its own tab, dims the workspace, mixer and effects tabs, shows the record
/// window and hides the other three, then sets the tab toggles as a tap would (each toggle that
/// changes tells its listeners).
/// </summary>
public sealed class MainRecButton : Component
{
    [SceneBinding] public SceneObject? recordBarOn;
    [SceneBinding] public SceneObject? recordBarOff;
    [SceneBinding] public SceneObject? workSpaceOn;
    [SceneBinding] public SceneObject? workSpaceOff;
    [SceneBinding] public SceneObject? mixerOn;
    [SceneBinding] public SceneObject? mixerOff;
    [SceneBinding] public SceneObject? effectsOn;
    [SceneBinding] public SceneObject? effectsOff;
    [SceneBinding] public Toggle? rec;
    [SceneBinding] public Toggle? workSpace;
    [SceneBinding] public Toggle? mixer;
    [SceneBinding] public Toggle? effects;
    [SceneBinding] public SceneObject? win1;
    [SceneBinding] public SceneObject? win2;
    [SceneBinding] public SceneObject? win3;
    [SceneBinding] public SceneObject? win4;

    [SceneBinding]
    public void Pressed()
    {
        if (!Set(recordBarOn, nameof(recordBarOn), true)) return;
        if (!Set(workSpaceOff, nameof(workSpaceOff), true)) return;
        if (!Set(effectsOff, nameof(effectsOff), true)) return;
        if (!Set(mixerOff, nameof(mixerOff), true)) return;
        if (!Set(win4, nameof(win4), true)) return;
        if (!Set(recordBarOff, nameof(recordBarOff), false)) return;
        if (!Set(workSpaceOn, nameof(workSpaceOn), false)) return;
        if (!Set(effectsOn, nameof(effectsOn), false)) return;
        if (!Set(mixerOn, nameof(mixerOn), false)) return;
        if (!Set(win1, nameof(win1), false)) return;
        if (!Set(win2, nameof(win2), false)) return;
        if (!Set(win3, nameof(win3), false)) return;

        if (!Turn(rec, nameof(rec), true)) return;
        if (!Turn(workSpace, nameof(workSpace), false)) return;
        if (!Turn(mixer, nameof(mixer), false)) return;
        Turn(effects, nameof(effects), false);
    }

    private bool Set(SceneObject? o, string field, bool active) => Unset.SetActive(this, o, field, active);

    private bool Turn(Toggle? t, string field, bool on)
    {
        if (t == null)
        {
            Unset.Report(this, field);
            return false;
        }
        t.IsOn = on;
        return true;
    }
}
