using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>
/// The Record tab: lights its own tab, dims the workspace, mixer and effects tabs, shows the record
/// window and hides the other three, then sets the tab toggles as a tap would (each toggle that
/// changes tells its listeners).
/// </summary>
public sealed class MainRecButton : Switchboard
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
        if (!Show(recordBarOn)) return;
        if (!Show(workSpaceOff)) return;
        if (!Show(effectsOff)) return;
        if (!Show(mixerOff)) return;
        if (!Show(win4)) return;
        if (!Hide(recordBarOff)) return;
        if (!Hide(workSpaceOn)) return;
        if (!Hide(effectsOn)) return;
        if (!Hide(mixerOn)) return;
        if (!Hide(win1)) return;
        if (!Hide(win2)) return;
        if (!Hide(win3)) return;

        if (!Turn(rec, true)) return;
        if (!Turn(workSpace, false)) return;
        if (!Turn(mixer, false)) return;
        Turn(effects, false);
    }
}
