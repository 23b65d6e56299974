/*
 * Runs the settings panel through a full main screen whose audio outputs and microphones are
 * replaced by in-memory lists. Setup builds the rig's options; its Microphone callback also
 * installs a StandInOutputs in the runtime and keeps it in s_outputs, which is how a test reaches
 * the outputs the app is using. Tests pick dropdown options by index, step a frame, then read the
 * result from the runtime, the labels and the log. Preferences live in a temporary folder that a
 * second rig can reopen, so the folder is deleted only after the rigs are disposed.
 */
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Hosting;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Shell;

/// <summary>
/// The settings through the real main screen, with the engine's null and WAV-file devices standing
/// in for hardware: each choice is kept and applied again after a restart, and a device that goes
/// away falls back to the system default.
/// </summary>
public class SettingsTests
{
    /// <summary>Three outputs as a desktop would list them; a test unplugs one by taking it off the list.</summary>
    private sealed class StandInOutputs(Runtime rt, string wavPath) : IAudioOutputs
    {
        /// <summary>
        /// The order matters: the tests pick by position, so 1 is the null device and 2 the WAV
        /// file.
        /// </summary>
        public readonly List<string> Connected = [AudioOutputs.SystemDefault, "Null device", "WAV file"];
        private IAudioDevice? _device;
        /// <summary>
        /// Set by Unplug and cleared by Poll, so one removal is handled once.
        /// </summary>
        private bool _removed;

        /// <summary>
        /// A copy, so a list handed out earlier does not change when a device is unplugged.
        /// </summary>
        public IReadOnlyList<string> Devices => Connected.ToArray();
        public string Current { get; private set; } = AudioOutputs.SystemDefault;
        public int BufferFrames { get; private set; } = AudioOutputs.DefaultBufferFrames;
        public int DeviceRate => 48_000;
        public IAudioDevice? Device => _device;
        public event Action<string>? Changed;

        public void Unplug(string name)
        {
            Connected.Remove(name);
            _removed = true;
        }

        /// <summary>
        /// A device that is not connected is refused before anything changes: the old device,
        /// Current and BufferFrames stay as they were, and the message carries the reason.
        /// </summary>
        public bool Open(string device, int bufferFrames, out string message)
        {
            if (!Connected.Contains(device))
            {
                message = $"{device} is not connected";
                return false;
            }
            // The old device goes first, so that a WAV writer is closed before another opens the
            // same path.
            _device?.Dispose();
            // Plugged but never started: the rig's manual device keeps rendering the frames.
            _device = device switch
            {
                "Null device" => new NullAudioDevice(rt.Audio, bufferFrames),
                "WAV file" => new WavFileAudioDevice(new NullAudioDevice(rt.Audio, bufferFrames), wavPath),
                _ => null,
            };
            // The system default has no device object here, so nothing is plugged for it.
            if (_device != null) rt.Audio.Plug(_device);
            Current = device;
            BufferFrames = bufferFrames;
            message = $"Audio: {device}, asked {bufferFrames} frames per buffer, granted {bufferFrames}";
            rt.Logger.Write(message);
            return true;
        }

        /// <summary>
        /// Unplug only marks the removal; the fallback happens here. Losing an output that is not
        /// the current one changes nothing and raises no event.
        /// </summary>
        public void Poll()
        {
            if (!_removed) return;
            _removed = false;
            if (Connected.Contains(Current)) return;
            // Taken before Open, which overwrites Current, because the notice must name the lost
            // device.
            string gone = Current;
            Open(AudioOutputs.SystemDefault, BufferFrames, out _);
            Changed?.Invoke($"{gone} was disconnected: playing on the system default");
        }
    }

    private sealed class TwoMicrophones : IMicrophoneSource
    {
        /// <summary>
        /// Option 1 of the input dropdown is the USB microphone, the choice that differs from the
        /// default.
        /// </summary>
        public string[] Devices => ["Default microphone", "USB microphone"];
        public string? DefaultDevice => "Default microphone";
        public void GetDeviceCaps(string device, out int minFreq, out int maxFreq) => minFreq = maxFreq = 0;
        public IMicrophoneStream? Open(string device, int frequency) => null;
    }

    /// <summary>
    /// The outputs made by the latest run of Setup's callback; read it afresh after a restart
    /// instead of holding an older reference.
    /// </summary>
    private static StandInOutputs? s_outputs;

    /// <summary>
    /// The before action runs ahead of the outputs being handed to the runtime, so a device it
    /// removes is already missing when the kept choice is applied.
    /// </summary>
    private static RigSetup Setup(string folder, Action<StandInOutputs>? before = null) => new()
    {
        Folder = folder,
        Microphone = rt =>
        {
            var outputs = new StandInOutputs(rt, Path.Combine(folder, "out.wav"));
            before?.Invoke(outputs);
            rt.AudioOutputs = s_outputs = outputs;
            return new TwoMicrophones();
        },
    };

    /// <summary>
    /// Sets the value on the component without opening the list, then runs a frame so that the
    /// effects can be checked.
    /// </summary>
    private static void Pick(AppRig rig, string dropdown, int option)
    {
        rig.Find(dropdown).GetComponent<Dropdown>()!.Value = option;
        rig.Step();
    }

    [Fact]
    public void EachChoiceIsAppliedKeptAndAppliedAgainAfterARestart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bd-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var rig = AppRig.Screen(setup: Setup(folder)))
            {
                rig.Tap("Settings");
                Assert.True(rig.Find(Settings.PanelName).ActiveInHierarchy);
                Pick(rig, "OutputDevice", 2);
                Assert.Equal("WAV file", s_outputs!.Current);
                Assert.IsType<WavFileAudioDevice>(rig.Rt.Audio.Device);
                Pick(rig, "BufferSize", 4);
                Assert.Contains("Audio: WAV file, asked 1024 frames per buffer, granted 1024", rig.Log.Lines);
                Assert.Equal("1024 frames a buffer: 21.3 ms at 48,000 Hz", rig.Find("Latency").GetComponent<Label>()!.Text);
                Pick(rig, "InputDevice", 1);
                Assert.Equal("USB microphone", rig.Rt.PreferredMicrophone);
                Pick(rig, "UiScale", 3);
                Pick(rig, "SilenceThreshold", 1);
                Assert.Equal(-50f, BeatDeck.App.Recorder.SilenceThreshold.Db);
                Assert.Equal(1.5f, ((NoWindowControl)rig.Rt.Window).LastUiScale);
                rig.Tap("SettingsClose");
                Assert.False(rig.Find(Settings.PanelName).ActiveInHierarchy);

                // The second start must take its values from the folder; the asserts that follow
                // cover both the applied state and the captions in the panel.
                rig.Restart();
                Assert.Equal("WAV file", s_outputs!.Current);
                Assert.Equal(1024, s_outputs.BufferFrames);
                Assert.Equal("USB microphone", rig.Rt.PreferredMicrophone);
                Assert.Equal(1.5f, ((NoWindowControl)rig.Rt.Window).LastUiScale);
                rig.Tap("Settings");
                Assert.Equal("WAV file", rig.Find("OutputDevice").GetComponent<Dropdown>()!.CaptionText!.Text);
                Assert.Equal("150 %", rig.Find("UiScale").GetComponent<Dropdown>()!.CaptionText!.Text);
                // The caption uses the true minus sign U+2212, so an ordinary hyphen would not
                // match.
                Assert.Equal("\u221250 dBFS", rig.Find("SilenceThreshold").GetComponent<Dropdown>()!.CaptionText!.Text);
            }

            // The kept output is gone by the next start: the system default plays, and the log says why.
            using var again = AppRig.Screen(setup: Setup(folder, o => o.Connected.Remove("WAV file")));
            // The first rig is already disposed here, and only its folder carries the choice over.
            Assert.Equal(AudioOutputs.SystemDefault, s_outputs!.Current);
            Assert.Contains(again.Log.Lines, l => l.Contains("the chosen output is not available (WAV file is not connected)", StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void AnOutputUnpluggedWhilePlayingFallsBackToTheDefaultAndSaysSo()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bd-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var rig = AppRig.Screen(setup: Setup(folder));
            // Ctrl+, opens the panel, Escape closes it.
            rig.Ui.KeyDown(Key.Comma, KeyPosition.Comma, KeyModifiers.Ctrl);
            rig.Ui.KeyUp(Key.Comma);
            rig.Step();
            Assert.True(rig.Find(Settings.PanelName).ActiveInHierarchy);
            rig.Key(Key.Escape);
            Assert.False(rig.Find(Settings.PanelName).ActiveInHierarchy);
            rig.Tap("Settings");
            Pick(rig, "OutputDevice", 1);
            Assert.IsType<NullAudioDevice>(rig.Rt.Audio.Device);
            s_outputs!.Unplug("Null device");
            // One frame is enough for the removal to be noticed, the fallback made and the notice
            // shown.
            rig.Step();
            Assert.Equal(AudioOutputs.SystemDefault, s_outputs.Current);
            Assert.Equal("Null device was disconnected: playing on the system default", rig.Find("SettingsNotice").GetComponent<Label>()!.Text);
            // The open panel's list must be refilled too, or the lost device could still be
            // picked.
            Assert.Equal(["System default", "WAV file"], rig.Find("OutputDevice").GetComponent<Dropdown>()!.Options);
            Assert.Contains("Null device was disconnected: playing on the system default", rig.Log.Lines);
            // Told over the screen too, for a while, in case the panel is closed.
            Assert.Equal("Null device was disconnected: playing on the system default", rig.Find("SettingsPanelCanvas/SettingsToast/Text").GetComponent<Label>()!.Text);
            Assert.True(rig.Find("SettingsToast").ActiveInHierarchy);
            // Half a second past the toast's time, so the check does not hang on the exact frame
            // it hides.
            rig.Run(Settings.ToastSeconds + 0.5);
            Assert.False(rig.Find("SettingsToast").ActiveInHierarchy);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
