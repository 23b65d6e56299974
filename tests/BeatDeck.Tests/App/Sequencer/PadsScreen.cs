using BeatDeck.App.Scenes;
using BeatDeck.App.Sequencer;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Storage;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Sequencer;

/// <summary>
/// The Pads scene on the rig: distinct short clips as the channel sounds, a WAV file as the
/// microphone, preferences as an earlier run left them.
/// </summary>
internal static class PadsScreen
{
    public const int Rate = AppRig.Rate;
    public const int MicRate = 44100;
    private static readonly string[] Paths = ["drums/1001", "drums/1222", "drums/1012", "drums/1003", "drums/1307", "drums/1308", "drums/1038", "drums/1078"];

    /// <param name="folder">A data folder of the caller's, kept afterwards.</param>
    /// <param name="seed">Preferences as an earlier run left them.</param>
    /// <param name="hostHidden">Inside a window that starts hidden, as the main screen hosts it.</param>
    public static AppRig Open(string? micFile = null, string? folder = null, Action<PreferenceStore>? seed = null, IContentStore? content = null, int rate = Rate, bool hostHidden = false) =>
        new(new RigSetup
        {
            Scene = PadsScene.Name,
            Build = hostHidden ? BuildHidden : null,
            Folder = folder,
            Content = content ?? TestClips(),
            Rate = rate,
            Preferences = seed,
            Microphone = micFile == null ? null : rt => new WavFileMicrophone(micFile, () => rt.Audio.DspTime),
            // Loads of dropped files and takes are watched as they go, so workers run in real time.
            AwaitWork = false,
        });

    private static void BuildHidden()
    {
        var host = new SceneObject("Host", Widgets.Canvas());
        host.Transform.Fill(0, 0, 0, 64);
        PadsWindow.Build(host);
        host.SetActive(false);
    }

    /// <summary>Distinct short clips: channel c holds 64 frames of the constant (c + 1) / 20.</summary>
    public static MemoryContentStore TestClips()
    {
        var store = new MemoryContentStore();
        for (int c = 0; c < Paths.Length; c++)
        {
            var data = new float[64];
            Array.Fill(data, ChannelLevel(c));
            store.Add(Paths[c], new AudioClip("x", data, 1, Rate));
        }
        return store;
    }

    public static float ChannelLevel(int channel) => (channel + 1) / 20f;

    extension(AppRig h)
    {
        /// <summary>Runs frames until a file load has finished: loads decode on a worker thread, so this waits in real time too.</summary>
        public void RunUntilLoaded(Func<bool> until) => h.RunUntilReal(until, "the load never finished");

        public string Text(string field) => h.Find(field).GetComponent<TextInput>()!.Text;

        public float Alpha(string name) => h.Find(name).GetComponent<CanvasGroup>()!.Alpha;

        public string Pref(string key) => h.Rt.Preferences.GetString(key, "");

        public bool HasPref(string key) => h.Rt.Preferences.HasKey(key);

        public string File(string name) => Path.Combine(h.Folder, name);
    }

    public static SampleManager Samples => SampleManager.Instance!;
    public static PlaybackManager Clock => PlaybackManager.Instance!;
    public static TileManager Grid => TileManager.Instance!;

    public static string DefaultTable(Func<int, string?>? record = null) =>
        "{" + string.Join(",", Enumerable.Range(0, 8).Select(i => $"\"{i}\":" + (record?.Invoke(i) ?? $"{{\"name\":\"{Paths[i]}\",\"type\":\"default\",\"src\":\"{Paths[i]}\"}}"))) + "}";

    public static string MicRecord(int channel) => $"{{\"name\":\"s{channel}\",\"type\":\"mic\",\"src\":\"s{channel}\"}}";

    /// <summary>
    /// A microphone fixture: 0.2 s of silence, then a rising level that tells every moment apart
    /// (0.1 + 0.08 per second), up to <paramref name="seconds"/>.
    /// </summary>
    public static string WriteMicFile(string folder, double seconds = 10, bool silent = false)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, silent ? "mic-silent.wav" : "mic.wav");
        int frames = (int)(seconds * MicRate);
        var data = new float[frames];
        if (!silent)
        {
            for (int i = (int)(0.2 * MicRate); i < frames; i++) data[i] = 0.1f + 0.08f * i / MicRate;
        }
        using var w = new WavWriter(path, MicRate, 1, WavSampleFormat.Float32);
        w.Write(data);
        return path;
    }
}
