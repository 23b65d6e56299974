using System.Buffers.Binary;
using BeatDeck.App.Recorder;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Recorder;

/// <summary>
/// The Record window on the rig: a clip played as the microphone on the audio clock, the music
/// clip in memory, and the recorder's controls and files.
/// </summary>
internal static class RecordScreen
{
    public const int Rate = AppRig.Rate;

    /// <param name="folderName">The data folder's own name, inside a fresh temporary folder.</param>
    /// <param name="noMicrophone">No recording device at all.</param>
    public static AppRig Open(AudioClip? mic = null, AudioClip? music = null, Action<string>? prepareFolder = null, int micMaxRate = 0, string? folderName = null,
        bool noMicrophone = false)
    {
        var voice = mic ?? Voice();
        return new AppRig(new RigSetup
        {
            Scene = RecordScene.Name,
            // Tests hold a write on its worker to watch the frames meanwhile, so work runs in real time.
            AwaitWork = false,
            Content = new MemoryContentStore().Add(RecordWindow.MusicPath, music ?? Music()),
            FolderName = folderName,
            // The folder exists before the app opens it, as a user's does.
            PrepareFolder = prepareFolder ?? (static _ => { }),
            Microphone = rt => noMicrophone ? NoMicrophone.Instance : new WavFileMicrophone(voice, () => rt.Audio.DspTime) { MaxFrequency = micMaxRate },
        });
    }

    /// <summary>The music: a second of a stereo pattern whose channels differ.</summary>
    public static AudioClip Music()
    {
        var d = new float[Rate * 2];
        for (int i = 0; i < Rate; i++)
        {
            d[2 * i] = 0.4f * MathF.Sin(i * 0.05f);
            d[2 * i + 1] = 0.3f * MathF.Cos(i * 0.013f);
        }
        return new AudioClip("music", d, 2, Rate);
    }

    /// <summary>A microphone take: 0.25 s of silence, then a level that tells every moment apart, then silence after 3 s.</summary>
    public static AudioClip Voice(int rate = Rate, double seconds = 10)
    {
        var d = new float[(int)(seconds * rate)];
        for (int i = rate / 4; i < Math.Min(d.Length, 3 * rate); i++) d[i] = (i % 2 == 0 ? 1 : -1) * (0.05f + 0.2f * i / rate);
        return new AudioClip("voice", d, 1, rate);
    }

    extension(AppRig h)
    {
        public BasicAudio Basic => h.Find(RecordWindow.ControllerName).GetComponent<BasicAudio>()!;
        public AudioRecorder Recorder => h.Find(RecordWindow.ControllerName).GetComponent<AudioRecorder>()!;

        /// <summary>Runs frames until every save's file is written (writes run on a worker).</summary>
        public void AwaitSaves()
        {
            // The frames run meanwhile are not part of what a test listens to.
            var output = h.Output;
            h.Output = null;
            h.RunUntilReal(() => !h.Recorder.Saving);
            h.Output = output;
        }

        public string Text(string name) => h.Find(name).GetComponent<Label>()!.Text;

        public string Caption(string button) => h.Find(button).GetComponentInChildren<Label>(includeInactive: true)!.Text;

        public bool Shown(string name) => h.Find(name).ActiveInHierarchy;

        public Dropdown List => h.Find("Recordings").GetComponent<Dropdown>()!;

        public Slider Slider(string name) => h.Find(name).GetComponent<Slider>()!;

        public string File(string name) => Path.Combine(h.Folder, name + ".wav");

        /// <summary>Records from the microphone for about <paramref name="seconds"/> and waits for the entry to come back.</summary>
        public void MicTake(double seconds)
        {
            int entries = h.List.Options.Count;
            int before = h.Basic.myClips.Count;
            h.Tap("MicRecord");
            h.Run(seconds);
            h.Tap("MicRecord");
            h.RunUntilReal(() => h.List.Options.Count > entries || h.Basic.myClips.Count != before || h.Log.Contains("Could not read back"));
        }

        /// <summary>Selects entry <paramref name="index"/> as a click on the list would.</summary>
        public void Select(int index)
        {
            h.List.Value = index;
            h.Step();
        }
    }

    public static short[] Pcm(string path)
    {
        var f = System.IO.File.ReadAllBytes(path);
        var s = new short[(f.Length - 44) / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(44 + 2 * i));
        return s;
    }

    public static (int Channels, int Rate, int ByteRate, int BlockAlign) Header(string path)
    {
        var f = System.IO.File.ReadAllBytes(path);
        return (BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(22)), BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(24)),
            BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(28)), BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(32)));
    }
}
