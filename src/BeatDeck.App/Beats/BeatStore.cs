using System.Globalization;
using System.Runtime.CompilerServices;
using BeatDeck.Engine;
using BeatDeck.Engine.Storage;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Beats;

/// <summary>
/// Owns the main screen's beat. After each frame's input and updates it checks the screen for a
/// change (without allocating when there is none); a change is written at once, in one atomic write
/// of the preference store, and becomes one undo step when the gesture that made it ends (a paint
/// stroke, a fader drag, a held key). Opens, saves and lists ".beatdeck" files.
/// </summary>
[ExecutionOrder(100)]
[Singleton]
public sealed class BeatStore : Component
{
    public const int MaxUndo = 1000;
    public const string BeatsFolder = "Beats";

    public static BeatStore? Instance => Singleton<BeatStore>.Instance;

    private BeatScene? _scene;
    private BeatScene.Probe _last = new(), _probe = new();
    private Beat _current = new(), _committed = new(), _fresh = new();
    private readonly LinkedList<Beat> _undo = new();
    private readonly Stack<Beat> _redo = new();
    private bool _open;
    private string? _shownWindow;
    private string? _savedPrint;
    private string _currentPrint = "";
    private Toggle?[] _tabs = [];

    /// <summary>The beat's name.</summary>
    public string BeatName { get; private set; } = Beat.DefaultName;

    /// <summary>The file the beat was last saved to or opened from (full path), or null.</summary>
    public string? FilePath { get; private set; }

    /// <summary>True while the beat differs from its file (or, never saved, from a new beat).</summary>
    public bool Unsaved => _currentPrint != _savedPrint;

    public Beat Current => _current;
    public int UndoCount => _undo.Count + (_open ? 1 : 0);
    public int RedoCount => _redo.Count;

    /// <summary>Raised after the beat, its name, its file or its undo list changed.</summary>
    public event Action? Changed;

    /// <summary>Raised with a line for the user (a save, an open, what went wrong).</summary>
    public event Action<string>? Message;

    public string BeatsPath => Path.Join(Application.PersistentDataPath, BeatsFolder);

    /// <summary>The main screen's windows, to hear of one built on its first show (none where a test builds a screen of its own).</summary>
    public Shell.WindowTabs? Windows { get; set; }

    protected override void Start()
    {
        var scene = SceneObject.Scene;
        _scene = scene == null ? null : BeatScene.Find(scene);
        if (_scene == null)
        {
            Log.Write("BeatStore: this scene has no beat to keep");
            return;
        }
        if (Windows != null) Windows.Built += WindowBuilt;
        _tabs = MainScreenTabs(scene!);
        _tabNames = _tabs.Select(t => t == null ? null
            : t.SceneObject.Name.StartsWith("Tab", StringComparison.Ordinal) ? t.SceneObject.Name[3..] : t.SceneObject.Parent?.Name[3..]).ToArray();
        RemoveUnfinishedSaves();
        // The screen as built, with the pads at their first-start state, is the new beat.
        _fresh = _scene.Capture(Beat.DefaultName);
        _fresh.Tempo = Beat.DefaultTempo;
        for (int c = 0; c < Beat.Channels; c++)
        {
            _fresh.Pattern[c] = new string('0', Beat.Slots);
            _fresh.Sounds[c] = ChannelSound.Default(Beat.DefaultChannelSounds[c]);
        }
        var prefs = Runtime.Current.Preferences;
        if (PadRecords.ReadRest(prefs) is var (kept, file, saved))
        {
            BeatName = kept.Name;
            FilePath = file;
            _scene.Apply(kept, pads: false);
            _savedPrint = saved;
        }
        else _savedPrint = Print(_fresh);
        ShowWindow(prefs.GetString(PadRecords.WindowKey, ""));
        Rebase();
        Persist();
        RegisterCommands();
        if (Runtime.Current.Launch.OpenFile is { } open) Open(open);
    }

    // A window built on its first show takes the beat's part that waited for it; that is no edit.
    private void WindowBuilt(string tab)
    {
        if (_scene == null) return;
        _scene.WindowBuilt();
        _scene.Fill(_last);
    }

    protected override void OnDestroy()
    {
        if (Windows != null) Windows.Built -= WindowBuilt;
    }

    // What a save cut short by a kill leaves in the beats folder: our own hidden temp files only.
    private static readonly System.Text.RegularExpressions.Regex UnfinishedSave =
        new(@"^\..+\.beatdeck\.tmp-[0-9]+-[0-9a-f]+$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static readonly System.Text.RegularExpressions.Regex UnfinishedTake =
        new(@"^\.s[0-9]{1,9}\.wav\.tmp-[0-9]+-[0-9a-f]+$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private void RemoveUnfinishedSaves()
    {
        try
        {
            foreach (var f in Directory.GetFiles(Application.PersistentDataPath))
                if (UnfinishedTake.IsMatch(Path.GetFileName(f))) File.Delete(f);
            if (!Directory.Exists(BeatsPath)) return;
            foreach (var f in Directory.GetFiles(BeatsPath))
                if (UnfinishedSave.IsMatch(Path.GetFileName(f))) File.Delete(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Could not clear unfinished saves: {ex.Message}");
        }
    }

    private static Toggle?[] MainScreenTabs(Scene scene)
    {
        var tabs = scene.FindAny("Main/TopBar/Tabs");
        return tabs == null ? [] : tabs.Children.Select(t => t.GetComponentsInChildren<Toggle>(true).FirstOrDefault()).ToArray();
    }

    private void RegisterCommands()
    {
        var rt = Runtime.Current;
        rt.ScriptVerbs["new-beat"] = _ => { New(); return null; };
        rt.ScriptVerbs["open-beat"] = a => Open(Path.GetFullPath(a));
        rt.ScriptVerbs["save-beat"] = a => SaveAsFile(Path.GetFullPath(a));
        var owner = SceneObject.Scene?.FindAny("Main") ?? SceneObject;
        var chords = EventSystem.Current.Chords;
        chords.Bind(Key.Z, KeyModifiers.Ctrl, Undo, owner);
        chords.Bind(Key.Z, KeyModifiers.Ctrl | KeyModifiers.Shift, Redo, owner);
        chords.Bind(Key.Y, KeyModifiers.Ctrl, Redo, owner);
        chords.Bind(Key.S, KeyModifiers.Ctrl, () => Save(), owner);
    }

    protected override void LateUpdate()
    {
        if (_scene == null || _scene.Busy) return;
        _scene.Fill(_probe);
        if (!_probe.SameAs(_last))
        {
            (_last, _probe) = (_probe, _last);
            _current = _scene.Capture(BeatName);
            _currentPrint = Print(_current);
            _open = true;
            Persist();
            Changed?.Invoke();
        }
        if (_open && !EventSystem.Current.AnyPointerDown && !EventSystem.Current.Keys.AnyHeld) Commit();
        // Compared by reference: the tab names are made once, so an idle frame allocates nothing.
        if (ShownWindow() is { } w && !ReferenceEquals(w, _shownWindow) && w != _shownWindow) Persist();
    }

    private void Commit()
    {
        _open = false;
        if (Print(_committed) == _currentPrint) return;
        _undo.AddLast(_committed);
        if (_undo.Count > MaxUndo) _undo.RemoveFirst();
        _redo.Clear();
        _committed = _current;
        Changed?.Invoke();
    }

    // ---- undo ----

    [SceneBinding]
    public void Undo()
    {
        if (_scene == null || Recording()) return;
        if (_open) Commit();
        if (_undo.Last is not { } last)
        {
            Log.Write("Nothing to undo");
            Message?.Invoke("Nothing to undo");
            return;
        }
        _undo.RemoveLast();
        _redo.Push(_committed);
        Restore(last.Value);
    }

    [SceneBinding]
    public void Redo()
    {
        if (_scene == null || Recording()) return;
        if (_open) Commit();
        if (_redo.Count == 0)
        {
            Log.Write("Nothing to redo");
            Message?.Invoke("Nothing to redo");
            return;
        }
        _undo.AddLast(_committed);
        Restore(_redo.Pop());
    }

    // A take being recorded would be cut off by a beat put in its place.
    private bool Recording()
    {
        if (_scene is not { Busy: true }) return false;
        Log.Write("A pad is recording; finish the take first");
        Message?.Invoke("A pad is recording; finish the take first");
        return true;
    }

    /// <summary>Puts a beat on the screen and makes it the current one, without an undo step.</summary>
    private void Restore(Beat beat)
    {
        _scene!.Apply(beat);
        Rebase();
        Persist();
        Changed?.Invoke();
    }

    private void Rebase()
    {
        _current = _scene!.Capture(BeatName);
        _currentPrint = Print(_current);
        _committed = _current;
        _open = false;
        _scene.Fill(_last);
    }

    private void ClearHistory()
    {
        _undo.Clear();
        _redo.Clear();
    }

    // ---- writing the kept beat ----

    private void Persist()
    {
        var prefs = Runtime.Current.Preferences;
        var records = PadRecords.Records(_current, prefs, FilePath, _savedPrint);
        _shownWindow = ShownWindow();
        if (_shownWindow != null) records.Add((PadRecords.WindowKey, _shownWindow));
        prefs.SetMany(records);
    }

    private string? ShownWindow()
    {
        for (int i = 0; i < _tabs.Length; i++)
            if (_tabs[i] is { IsOn: true }) return _tabNames[i];
        return null;
    }

    private string?[] _tabNames = [];

    private void ShowWindow(string tab)
    {
        if (tab.Length == 0) return;
        var o = SceneObject.Scene?.FindAny("Main/TopBar/Tabs/Tab" + tab);
        if (o == null) return;
        if (o.GetComponent<Toggle>() is { } toggle) toggle.IsOn = true;
        else o.GetComponent<Button>()?.Press();
    }

    // Takes hashed once per byte array, so a fingerprint after every edit stays cheap.
    private static readonly ConditionalWeakTable<Beat, string> Prints = new();

    private static string Print(Beat b) => Prints.GetValue(b, static x => x.Fingerprint());

    // ---- files ----

    /// <summary>A new, empty beat; the current one stays kept only in its file.</summary>
    public void New()
    {
        if (_scene == null || Recording()) return;
        BeatName = Beat.DefaultName;
        FilePath = null;
        var fresh = _fresh.Clone();
        _scene.Apply(fresh);
        Rebase();
        _savedPrint = _currentPrint;
        ClearHistory();
        Persist();
        Changed?.Invoke();
        Log.Write("New beat");
    }

    /// <summary>Opens a beat file; returns why it could not (the open beat untouched), or null.</summary>
    public string? Open(string path)
    {
        if (_scene == null) return "no beat here";
        if (Recording()) return "a pad is recording; finish the take first";
        string shown = Printable.Escape(Path.GetFileName(path));
        BeatFile.Opened opened;
        try
        {
            opened = BeatFile.Read(path);
        }
        catch (BeatFormatException ex)
        {
            var why = $"Could not open {shown}: {ex.Message}";
            Log.Write(why);
            Message?.Invoke(why);
            return why;
        }
        BeatName = opened.Beat.Name;
        FilePath = Path.GetFullPath(path);
        _scene.Apply(opened.Beat);
        Rebase();
        _savedPrint = opened.Warnings.Count == 0 ? _currentPrint : Print(opened.Beat);
        ClearHistory();
        Persist();
        foreach (var w in opened.Warnings) Log.Write($"Opened {shown}: {w}");
        var done = opened.Warnings.Count == 0 ? $"Opened {BeatName}" : $"Opened {BeatName}; " + string.Join("; ", opened.Warnings);
        Log.Write(done);
        Message?.Invoke(done);
        Changed?.Invoke();
        return null;
    }

    /// <summary>Saves to the beat's file, or into the beats folder under its name when it has none.</summary>
    public string? Save() => FilePath != null ? SaveTo(FilePath) : SaveAs(BeatName);

    /// <summary>Saves into the beats folder as "NAME.beatdeck"; the beat takes the name.</summary>
    public string? SaveAs(string name)
    {
        name = name.Trim();
        if (PlainName.Problem(name + BeatFile.Extension) is { } problem)
        {
            var why = $"Could not save: {PlainName.Shown(name)} cannot be a file name ({problem})";
            Message?.Invoke(why);
            return why;
        }
        try
        {
            Directory.CreateDirectory(BeatsPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var why = $"Could not save {name}: {ex.Message}";
            Message?.Invoke(why);
            return why;
        }
        BeatName = name;
        return SaveTo(Path.Join(BeatsPath, name + BeatFile.Extension));
    }

    /// <summary>Saves to a file the user chose (a dialog, a script); the beat takes the file's name.</summary>
    public string? SaveAsFile(string path)
    {
        var was = BeatName;
        var stem = Path.GetFileNameWithoutExtension(path).Trim();
        if (stem.Length > 0) BeatName = Printable.Escape(stem);
        var failed = SaveTo(path);
        if (failed != null) BeatName = was;
        return failed;
    }

    /// <summary>Writes the beat to <paramref name="path"/>; returns why it could not (the previous file kept whole), or null.</summary>
    public string? SaveTo(string path)
    {
        if (_scene == null) return "no beat here";
        if (_open) Commit();
        var beat = _current.Clone();
        beat.Name = BeatName;
        try
        {
            BeatFile.Write(path, beat);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            var reason = ex is UnauthorizedAccessException ? "no permission to write there" : ex.Message;
            var why = $"Could not save {Printable.Escape(BeatName)}: {reason}";
            Log.Write(why);
            Message?.Invoke(why);
            return why;
        }
        FilePath = Path.GetFullPath(path);
        _current = beat;
        _currentPrint = Print(beat);
        _savedPrint = _currentPrint;
        Persist();
        var done = $"Saved {BeatName}";
        Log.Write(done + " to " + FilePath);
        Message?.Invoke(done);
        Changed?.Invoke();
        return null;
    }

    /// <summary>A copy of the beat saved as "NAME copy" (numbered when taken), which becomes the open beat.</summary>
    public string? Duplicate()
    {
        string stem = BeatName + " copy", name = stem;
        for (int n = 2; File.Exists(Path.Join(BeatsPath, name + BeatFile.Extension)); n++) name = stem + " " + n.ToString(CultureInfo.InvariantCulture);
        return SaveAs(name);
    }

    /// <summary>Gives the beat a new name; a file of it in the beats folder is renamed with it.</summary>
    public string? Rename(string name)
    {
        name = name.Trim();
        if (PlainName.Problem(name + BeatFile.Extension) is { } problem)
        {
            var why = $"Could not rename: {PlainName.Shown(name)} cannot be a file name ({problem})";
            Message?.Invoke(why);
            return why;
        }
        var old = FilePath;
        bool inFolder = old != null && Path.GetDirectoryName(old) == Path.GetFullPath(BeatsPath);
        if (inFolder)
        {
            var target = Path.Join(BeatsPath, name + BeatFile.Extension);
            if (File.Exists(target) && !string.Equals(target, old, StringComparison.Ordinal))
            {
                var why = $"Could not rename: a beat named {name} is already there";
                Message?.Invoke(why);
                return why;
            }
            var was = BeatName;
            BeatName = name;
            if (SaveTo(target) is { } failed)
            {
                BeatName = was;
                return failed;
            }
            if (!string.Equals(target, old, StringComparison.Ordinal))
            {
                try { File.Delete(old!); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Write($"Could not remove the old file {old}: {ex.Message}"); }
            }
        }
        else
        {
            BeatName = name;
            _current = _current.Clone();
            _current.Name = name;
            _currentPrint = Print(_current);
            Persist();
        }
        Changed?.Invoke();
        return null;
    }

    /// <summary>Deletes the beat's file (the beat stays open, unsaved); to the desktop's trash when there is one.</summary>
    public string? DeleteFile()
    {
        if (FilePath is not { } path) return "the beat has no file";
        try
        {
            if (!Trash.MoveToTrash(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var why = $"Could not delete {Printable.Escape(Path.GetFileName(path))}: {ex.Message}";
            Message?.Invoke(why);
            return why;
        }
        FilePath = null;
        _savedPrint = null;
        Persist();
        Message?.Invoke($"Deleted {BeatName}");
        Changed?.Invoke();
        return null;
    }

    /// <summary>The beats in the beats folder, newest first.</summary>
    public IReadOnlyList<(string Name, string Path, DateTime Modified)> List()
    {
        try
        {
            if (!Directory.Exists(BeatsPath)) return [];
            return new DirectoryInfo(BeatsPath).GetFiles("*" + BeatFile.Extension)
                .Where(f => !f.Name.StartsWith('.'))
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .Select(f => (Path.GetFileNameWithoutExtension(f.Name), f.FullName, f.LastWriteTime))
                .ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Could not list the beats: {ex.Message}");
            return [];
        }
    }
}

/// <summary>The desktop's trash, where a host provides one.</summary>
public static class Trash
{
    /// <summary>Set by the desktop host: moves a file to the trash, false when there is none.</summary>
    public static Func<string, bool>? Provider { get; set; }

    public static bool MoveToTrash(string path) => Provider?.Invoke(path) ?? false;
}
