using System.Globalization;
using BeatDeck.App.Beats;
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Storage;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Bounce;

/// <summary>
/// The Bounce panel: length, loop, stems, format, rate, name and folder; the bounce runs on a worker
/// while the app plays on, with its progress and time left, Cancel (nothing left under the name) and,
/// when done, what it measured and "Show in folder". It never overwrites a file without asking first.
/// The folder (the data folder's Bounces/ unless another was chosen) is kept between runs.
/// </summary>
public sealed class BouncePanelController : Component
{
    public const string FolderName = "Bounces";
    /// <summary>The preference that keeps a folder chosen for bounces.</summary>
    public const string FolderKey = "bounceFolder";
    public static readonly int?[] BarChoices = [null, 1, 2, 4, 8, 16, 32, 64];

    [SceneBinding] public SceneObject? panel;
    [SceneBinding] public Dropdown? bars;
    [SceneBinding] public Toggle? loop;
    [SceneBinding] public Dropdown? stems;
    [SceneBinding] public TextInput? folder;
    [SceneBinding] public Button? chooseFolder;
    [SceneBinding] public Dropdown? format;
    [SceneBinding] public Dropdown? rate;
    [SceneBinding] public TextInput? fileName;
    [SceneBinding] public Slider? progress;
    [SceneBinding] public Label? status;
    [SceneBinding] public Button? start;
    [SceneBinding] public Button? cancel;
    [SceneBinding] public Button? showFolder;

    private Task<BounceResult>? _job;
    private CancellationTokenSource? _stop;
    private double _done;
    private double _began;
    private string? _confirmed;
    private string? _lastFile;

    /// <summary>The data folder's Bounces/, where bounces go unless another folder was chosen.</summary>
    public static string DefaultFolder => Path.Join(Application.PersistentDataPath, FolderName);

    /// <summary>Where bounces go: the folder kept in the preferences, else the default.</summary>
    public static string Folder => Runtime.Current.Preferences.GetString(FolderKey) is { Length: > 0 } kept && Path.IsPathFullyQualified(kept) ? kept : DefaultFolder;

    /// <summary>The desktop's folder dialog (the suggested folder, then the folder chosen or null when cancelled; the last runs when the desktop has none).</summary>
    public static Action<string, Action<string?>, Action>? FolderDialog { get; set; }

    /// <summary>Told of every bounced mix once it is in place (the Record window lists it).</summary>
    public event Action<string>? Landed;

    /// <summary>Opens a part file for writing (tests hand a disk that fills up).</summary>
    internal Func<string, Stream>? openPart;

    public bool Running => _job is { IsCompleted: false };

    /// <summary>Longest the app waits, when it closes, for a running bounce to stop and take its part files away.</summary>
    public const int StopWaitMs = 10_000;

    private Runtime? _rt;

    protected override void Awake()
    {
        _rt = Runtime.Current;
        _rt.Closing += StopAndWait;
        RemoveUnfinished();
    }

    // A bounce cut short by a kill leaves its part files; in the app's own folder they are ours to remove.
    private static void RemoveUnfinished()
    {
        try
        {
            if (!Directory.Exists(DefaultFolder)) return;
            var folders = Directory.EnumerateDirectories(DefaultFolder, "* stems").Prepend(DefaultFolder);
            foreach (var part in folders.SelectMany(f => Directory.EnumerateFiles(f, "*.wav.part")).ToList())
            {
                File.Delete(part);
                Log.Write($"Removed {part}, left by a bounce that did not finish");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Could not clear the unfinished bounces of {DefaultFolder}: {ex.Message}");
        }
    }

    /// <summary>The app is closing: a running bounce is cancelled and its part files removed before it goes.</summary>
    private void StopAndWait()
    {
        if (_job is not { IsCompleted: false } job) return;
        _stop?.Cancel();
        try
        {
            if (!job.Wait(StopWaitMs)) Log.Write("The bounce did not stop in time; its part files may be left");
        }
        catch (AggregateException)
        {
            // Cancelled or failed: either way its files are gone.
        }
        Log.Write("Bounce cancelled: the app is closing");
    }

    [SceneBinding]
    public void Open()
    {
        if (panel == null) return;
        panel.SetActive(true);
        if (!Running && fileName != null && string.IsNullOrWhiteSpace(fileName.Text)) fileName.Text = BeatName();
        if (folder != null && !folder.IsFocused) folder.Text = Folder;
        if (!Running && status is { Text.Length: 0 }) Say("Bounces go to " + Folder);
        Refresh();
    }

    [SceneBinding]
    public void Close()
    {
        panel?.SetActive(false);
    }

    [SceneBinding]
    public void Toggle()
    {
        if (panel is { ActiveSelf: true }) Close();
        else Open();
    }

    private static string BeatName() => BeatStore.Instance?.BeatName ?? Beat.DefaultName;

    /// <summary>The file for a name: kept as typed where the file system takes it, else made plain.</summary>
    public static string FileFor(string name) => FileFor(name, Folder);

    /// <summary>Where the stems of a mix go: a folder beside it named after it.</summary>
    public static string StemsFolderFor(string file) => Path.Join(Path.GetDirectoryName(file), Path.GetFileNameWithoutExtension(file) + " stems");

    private BounceStems StemsChosen => (stems?.Value ?? 0) switch { 1 => BounceStems.Groups, 2 => BounceStems.GroupsAndLayers, _ => BounceStems.None };

    /// <summary>The folder typed in: kept when it is a full path, else the field goes back to the folder in use.</summary>
    [SceneBinding]
    public void FolderTyped(string text)
    {
        text = text.Trim();
        if (text.Length == 0 || text == DefaultFolder) UseFolder(null);
        else if (!Path.IsPathFullyQualified(text)) Say($"{Printable.Escape(text)} is not a full path: bounces still go to {Folder}");
        else UseFolder(text);
    }

    /// <summary>Opens the desktop's folder dialog; without one, the folder is typed into its field.</summary>
    [SceneBinding]
    public void ChooseFolder()
    {
        if (FolderDialog is not { } dialog)
        {
            Say("There is no folder dialog here: type the folder's full path into the Folder field");
            return;
        }
        dialog(Folder, chosen => { if (chosen != null) UseFolder(chosen); },
            () => Say("There is no folder dialog on this desktop: type the folder's full path into the Folder field"));
    }

    private void UseFolder(string? chosen)
    {
        var prefs = Runtime.Current.Preferences;
        if (chosen == null) prefs.DeleteKey(FolderKey);
        else prefs.SetString(FolderKey, chosen);
        prefs.Save();
        if (folder != null) folder.Text = Folder;
        Say("Bounces go to " + Folder);
        Log.Write("Bounces go to " + Folder);
    }

    private static string FileFor(string name, string into)
    {
        var cleaned = new string(name.Trim().Select(c => c is '/' or '\\' or ':' || char.IsControl(c) ? '_' : c).ToArray()).Trim('.', ' ');
        if (cleaned.Length == 0) cleaned = Beat.DefaultName;
        while (System.Text.Encoding.UTF8.GetByteCount(cleaned + ".wav") > PlainName.MaxBytes) cleaned = cleaned[..^1];
        return PlainName.PathIn(into, cleaned, ".wav") ?? Path.Join(into, "Bounce.wav");
    }

    [SceneBinding]
    public void Begin()
    {
        if (Running) return;
        var rt = Runtime.Current;
        if (rt.ActiveScene is not { } scene || BeatScene.Find(scene) is not { } beatScene)
        {
            Say("There is no beat to bounce here");
            return;
        }
        string into = Folder;
        string file = FileFor(fileName?.Text ?? "", into);
        var stemChoice = StemsChosen;
        string stemsFolder = StemsFolderFor(file);
        bool stemsThere = stemChoice != BounceStems.None && Directory.Exists(stemsFolder) && Directory.EnumerateFiles(stemsFolder, "*.wav").Any();
        if ((File.Exists(file) || stemsThere) && _confirmed != file)
        {
            _confirmed = file;
            Say($"{Path.GetFileName(file)}{(stemsThere ? " or its stems" : "")} is there already: Bounce again to replace it");
            return;
        }
        _confirmed = null;
        try
        {
            Directory.CreateDirectory(into);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Say($"The folder {into} cannot be made: {ex.Message}");
            return;
        }
        var options = new BounceOptions
        {
            Bars = bars == null ? null : BarChoices[Math.Clamp(bars.Value, 0, BarChoices.Length - 1)],
            Loop = loop?.IsOn ?? false,
            Format = (format?.Value ?? 0) switch { 1 => BounceFormat.Pcm24, 2 => BounceFormat.Float32, _ => BounceFormat.Pcm16 },
            SampleRate = (rate?.Value ?? 0) == 1 ? 48_000 : 44_100,
            Stems = stemChoice,
            StemsFolder = stemChoice == BounceStems.None ? null : stemsFolder,
            // The click only when it is on and chosen for recordings, as a Record Mix takes it.
            Click = Playback.Transport.Instance is { Metronome: true, MetronomeInRecordings: true } clock ? clock.MetronomeLevel : null,
        };
        if (openPart != null) options = options with { Open = openPart };
        var beat = beatScene.Capture(fileName?.Text ?? Beat.DefaultName);
        var content = rt.Content;
        _stop = new CancellationTokenSource();
        var token = _stop.Token;
        Volatile.Write(ref _done, 0);
        _began = rt.ElapsedTime;
        _lastFile = file;
        _job = Task.Run(() => BounceRender.Render(beat, file, options, content, p => Volatile.Write(ref _done, p), token), token);
        Log.Write($"Bouncing to {file}");
        Refresh();
    }

    [SceneBinding]
    public void Cancel()
    {
        if (!Running) return;
        _stop?.Cancel();
        Say("Cancelling…");
    }

    [SceneBinding]
    public void ShowFolder()
    {
        string shown = _lastFile != null ? Path.GetDirectoryName(_lastFile)! : Folder;
        var url = AudioClipLoader.FileUrl(shown);
        bool opened = Runtime.Current.UrlOpener.Open(url);
        Say(opened ? $"Opened {shown}" : $"The folder could not be opened: {shown}");
    }

    protected override void Update()
    {
        if (_job == null) return;
        if (!_job.IsCompleted)
        {
            double done = Volatile.Read(ref _done);
            if (progress != null) progress.SetValueWithoutNotify((float)done);
            double spent = Runtime.Current.ElapsedTime - _began;
            double remaining = spent / Math.Max(done, 1e-9) * (1 - done);
            string left = done <= 0.02 ? "" : remaining < 1 ? ", under a second left" : string.Create(CultureInfo.InvariantCulture, $", about {remaining:0} s left");
            Say(string.Create(CultureInfo.InvariantCulture, $"Bouncing… {done * 100:0} %{left}"));
            return;
        }
        var job = _job;
        _job = null;
        if (job.IsCanceled || job.Exception?.InnerException is OperationCanceledException)
        {
            Say("Cancelled: nothing was written");
            Log.Write("Bounce cancelled");
        }
        else if (job.Exception?.InnerException is { } ex)
        {
            // Nothing is left under the name: the part files are gone with the failure.
            Say($"Bounce failed: {ex.Message}");
            Log.Write($"Bounce failed: {ex.Message}");
        }
        else
        {
            var r = job.Result;
            string text = string.Create(CultureInfo.InvariantCulture,
                $"Done: {Path.GetFileName(r.Path)}, {r.Frames / (double)r.SampleRate:0.0} s, peak {r.PeakDb:0.0} dBFS, true peak {r.TruePeakDb:0.0} dBTP, {r.Lufs:0.0} LUFS");
            if (r.Stems.Count > 0) text += $"; {r.Stems.Count} stems in {Path.GetFileName(StemsFolderFor(r.Path))}/";
            Say(text);
            Log.Write(text);
            if (progress != null) progress.SetValueWithoutNotify(1);
            Landed?.Invoke(r.Path);
        }
        Refresh();
    }

    private void Refresh()
    {
        if (start != null) start.Interactable = !Running;
        if (folder != null) folder.Interactable = !Running;
        if (chooseFolder != null) chooseFolder.Interactable = !Running;
        if (cancel != null) cancel.Interactable = Running;
        if (showFolder != null) showFolder.Interactable = !Running && _lastFile != null && File.Exists(_lastFile);
    }

    private void Say(string text)
    {
        if (status != null) status.Text = text;
    }

    protected override void OnDestroy()
    {
        if (_rt != null) _rt.Closing -= StopAndWait;
        _stop?.Cancel();
    }
}

/// <summary>Builds the Bounce panel and its top-bar button.</summary>
public static class BouncePanel
{
    public const string Name = "BouncePanel";
    private const float W = 760, H = 752, Row = 56, LabelW = 190, Pad = 32, ChooseW = 150;

    public static BouncePanelController Build(TopBarItems bar)
    {
        BouncePanelController c = null!;
        var (canvas, panel, box) = PanelOverScreen.Build(Name, 61, W, H, "Bounce the beat", "BounceClose", ActionTable.CloseBounce, () => c.Close());
        c = canvas.AddComponent<BouncePanelController>();

        var rows = Frame.Origin.Column(Pad, 84, W - 2 * Pad, 12);
        void Caption(string name, string text) =>
            Widgets.Label(box, name + "Caption", text, Pad, rows.Cursor, LabelW, Row, Theme.Body, TextAlign.Left, Theme.Muted);
        Dropdown Choice(string name, string caption, params string[] options)
        {
            Caption(name, caption);
            var d = Widgets.Dropdown(box, name, Pad + LabelW, rows.Cursor + 6, W - 2 * Pad - LabelW, Row - 12, options);
            rows.Skip(Row + 12);
            return d;
        }
        c.bars = Choice("BounceBars", "Length", ["Until everything comes round", .. BouncePanelController.BarChoices.Skip(1).Select(b => b + (b == 1 ? " bar" : " bars"))]);
        Caption("BounceLoop", "Loop");
        c.loop = Widgets.Toggle(box, "BounceLoop", "Fold the tail onto the start", Pad + LabelW, rows.Cursor + 10, W - 2 * Pad - LabelW, 36);
        rows.Skip(Row + 12);
        c.stems = Choice("BounceStems", "Stems", "None: the mix only", "Sections, pads and instruments", "Those and every loaded layer");
        c.stems.Tooltip = "Each group before the master, the mix's length and start, in a folder beside the mix";
        c.format = Choice("BounceFormat", "Format", "16-bit (dithered)", "24-bit", "32-bit float");
        c.rate = Choice("BounceRate", "Rate", "44,100 Hz", "48,000 Hz");
        Caption("BounceName", "Name");
        c.fileName = Widgets.TextInput(box, "BounceName", "", Pad + LabelW, rows.Cursor + 6, W - 2 * Pad - LabelW, Row - 12);
        c.fileName.SelectAllOnFocus = true;
        rows.Skip(Row + 12);
        Caption("BounceFolder", "Folder");
        c.folder = Widgets.TextInput(box, "BounceFolder", "", Pad + LabelW, rows.Cursor + 6, W - 2 * Pad - LabelW - ChooseW - 12, Row - 12);
        c.folder.EditEnded.AddListener(c.FolderTyped);
        c.folder.SelectAllOnFocus = true;
        c.folder.Tooltip = "Where bounces go (a full path); empty: the data folder's Bounces/";
        var choose = Widgets.Button(box, "BounceChooseFolder", "Choose…", W - Pad - ChooseW, rows.Cursor + 6, ChooseW, Row - 12);
        choose.OnClick.AddListener(c.ChooseFolder);
        c.chooseFolder = choose;
        rows.Skip(Row + 12);

        c.progress = Widgets.Slider(box, "BounceProgress", Pad, rows.Cursor + 8, W - 2 * Pad, 20, 0, 1, 0);
        c.progress.Interactable = false;
        rows.Skip(40);
        c.status = Widgets.Label(box, "BounceStatus", "", Pad, rows.Cursor, W - 2 * Pad, 60, Theme.Small, TextAlign.Left, Theme.Muted);
        c.status.Wrap = true;

        float by = H - Pad - 48;
        var buttons = Frame.Origin.Row(Pad, by, 48, 12);
        c.start = buttons.Add(Widgets.Button(box, "BounceStart", "Bounce", 0, 0, 200, 48, Theme.Accent, bold: true, textColor: Theme.Background));
        c.start.OnClick.AddListener(c.Begin);
        c.cancel = buttons.Add(Widgets.Button(box, "BounceCancel", "Cancel", 0, 0, 160, 48));
        c.cancel.OnClick.AddListener(c.Cancel);
        c.cancel.Interactable = false;
        c.showFolder = buttons.Add(Widgets.Button(box, "BounceShowFolder", "Show in folder", 0, 0, 220, 48));
        c.showFolder.OnClick.AddListener(c.ShowFolder);
        c.showFolder.Interactable = false;

        c.panel = panel;
        panel.SetActive(false);

        var open = Widgets.Button(bar.SceneObject, "Bounce", "Bounce", 0, 0, 0, TopBarItems.ControlHeight, bold: true);
        open.Tooltip = "Bounce the beat to a WAV file (Ctrl+B)";
        open.OnClick.AddListener(c.Toggle);
        bar.Add(open, TopBarSide.Right, 85);
        EventSystem.Current.Chords.Bind(Key.B, KeyModifiers.Ctrl, c.Toggle, canvas);
        return c;
    }
}
