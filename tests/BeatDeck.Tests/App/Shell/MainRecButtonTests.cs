/*
 * Checks the button that switches the main screen to recording: one press shows and hides a fixed
 * set of objects and sets four toggles. The fixture builds a scene with these objects and toggles,
 * wires them to the button and notes each toggle notification in order. The tests then press once
 * and compare the objects, the toggles and the notes.
 */
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Shell;

public class MainRecButtonTests
{
    /// <summary>
    /// The scene builder fills B and O while the scene loads in the constructor, so a test can
    /// press as soon as the fixture exists.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly AppRig H = AppRig.Bare();
        public MainRecButton B = null!;
        /// <summary>
        /// Holds the twelve switched objects by field name; the toggles are left out, since they
        /// are checked by value and not by visibility.
        /// </summary>
        public readonly Dictionary<string, SceneObject> O = new();
        public readonly List<string> Notified = new();

        public Fixture(bool recOn, bool workOn, bool mixerOn, bool effectsOn)
        {
            SceneManager.Register("S", _ =>
            {
                var root = new SceneObject("Root");
                B = root.AddComponent<MainRecButton>();
                foreach (var n in new[] { "recordBarOn", "recordBarOff", "workSpaceOn", "workSpaceOff", "mixerOn", "mixerOff", "effectsOn", "effectsOff", "win1", "win2", "win3", "win4" })
                {
                    var o = new SceneObject(n, root);
                    // Start every object in the state opposite to the one Pressed gives it.
                    o.SetActive(!(n is "recordBarOn" or "workSpaceOff" or "effectsOff" or "mixerOff" or "win4"));
                    O[n] = o;
                }
                B.recordBarOn = O["recordBarOn"]; B.recordBarOff = O["recordBarOff"];
                B.workSpaceOn = O["workSpaceOn"]; B.workSpaceOff = O["workSpaceOff"];
                B.mixerOn = O["mixerOn"]; B.mixerOff = O["mixerOff"];
                B.effectsOn = O["effectsOn"]; B.effectsOff = O["effectsOff"];
                B.win1 = O["win1"]; B.win2 = O["win2"]; B.win3 = O["win3"]; B.win4 = O["win4"];
                B.rec = MakeToggle(root, "rec", recOn);
                B.workSpace = MakeToggle(root, "workSpace", workOn);
                B.mixer = MakeToggle(root, "mixer", mixerOn);
                B.effects = MakeToggle(root, "effects", effectsOn);
            });
            SceneManager.LoadScene("S");
        }

        private Toggle MakeToggle(SceneObject root, string name, bool on)
        {
            var t = new SceneObject(name, root).AddComponent<Toggle>();
            // The start value is set silently and before the listener is added, so the list holds
            // only what the press itself causes.
            t.SetIsOnWithoutNotify(on);
            t.ValueChanged.AddListener(v => Notified.Add($"{name}={v}"));
            return t;
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// A press leaves rec on and the other three off, and a toggle already in that state stays
    /// silent. From rec off and workSpace on, just these two report, in the order rec, workSpace,
    /// mixer, effects; from rec on and the rest off, nothing does.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false, "rec=True,workSpace=False")]
    [InlineData(true, false, false, false, "")]
    [InlineData(true, true, true, true, "workSpace=False,mixer=False,effects=False")]
    [InlineData(false, false, true, true, "rec=True,mixer=False,effects=False")]
    public void PressedNotifiesOnlyTheTogglesThatChange(bool rec, bool work, bool mixer, bool effects, string expected)
    {
        using var f = new Fixture(rec, work, mixer, effects);
        f.B.Pressed();

        Assert.Equal(expected, string.Join(",", f.Notified));
        Assert.True(f.B.rec!.IsOn);
        Assert.False(f.B.workSpace!.IsOn || f.B.mixer!.IsOn || f.B.effects!.IsOn);
        foreach (var (name, o) in f.O)
        {
            bool shown = name is "recordBarOn" or "workSpaceOff" or "effectsOff" or "mixerOff" or "win4";
            Assert.True(shown == o.ActiveSelf, name);
        }
    }

    /// <summary>
    /// The press works through its fields in a fixed order: win4 and win1 come before win2, win3
    /// and the toggles after it. With rec off and workSpace on, a full press would notify twice, so
    /// the empty list shows that the toggles were not reached.
    /// </summary>
    [Fact]
    public void UnsetFieldStopsTheRestOfThePress()
    {
        using var f = new Fixture(false, true, false, false);
        f.B.win2 = null;
        f.B.Pressed();
        Assert.Contains("MainRecButton: win2 is not set", f.H.Log.Lines);
        // Done before the gap: stays. After it: never happens.
        Assert.True(f.O["win4"].ActiveSelf);
        Assert.False(f.O["win1"].ActiveSelf);
        Assert.True(f.O["win3"].ActiveSelf);
        Assert.Empty(f.Notified);
    }
}
