/*
 * Turns clicks in the top bar and its popup menu into calls on a BeatStore, and shows the store's
 * state back. Build makes the controls and subscribes to the store: Changed only sets a flag,
 * which Update reads when it next runs, while Message goes to Say, which shows a line for a time.
 * The popup is built once and kept hidden; Toggle opens it, and Refill rebuilds its list and sizes
 * it around the name prompt or delete confirmation, so these must be switched before Refill runs.
 * Open and SaveAs go through the host's FileDialog when one is set, and otherwise stay within the
 * menu.
 */
using System.Globalization;
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Beats;

/// <summary>
/// The beat's top-bar items: its name with a mark while unsaved (`BeatName`), the Beat menu
/// (`BeatMenu`) and Undo/Redo; the menu's popup with New, Open…, Save, Save as…, Duplicate,
/// Rename…, Delete… and the list of saved beats (`BeatList`, `Beat1`… newest first); a line under
/// the bar for what a save or an open says.
/// </summary>
public sealed class BeatBar : Component
{
    public const string UnsavedMark = " \u2022";
    private const float MenuWidth = 420, Row = 40, Gap = 6, Pad = 14;
    private const int ListedBeats = 8;
    // The name gives way to the tabs: a long one is cut short here (the window title has it whole).
    private const float NameWidth = 112;

    private BeatStore _store = null!;
    private Label _name = null!;
    private Button _undo = null!, _redo = null!;
    private SceneObject _popup = null!, _panel = null!, _list = null!, _prompt = null!, _confirm = null!;
    private TextInput _input = null!;
    private Label _promptTitle = null!, _message = null!;
    private Image _pill = null!;
    /// <summary>
    /// What OK does with the typed name. Ask sets it for the prompt it shows and Close clears it,
    /// so an OK that arrives after closing does nothing.
    /// </summary>
    private Action<string>? _onName;
    private double _messageUntil;
    /// <summary>
    /// Starts true so that the first Update fills in the name, the title and the Undo/Redo state
    /// without waiting for a change in the store.
    /// </summary>
    private bool _dirty = true;

    /// <summary>Set by the desktop host where the desktop has its own file dialogs: (save?, suggested name, done with the chosen path or null, run when there is no dialog after all).</summary>
    public static Action<bool, string, Action<string?>, Action>? FileDialog { get; set; }

    public static BeatBar Build(TopBarItems bar, SceneObject screen, BeatStore store)
    {
        var left = bar.Group("BeatBar", TopBarSide.Left, order: 10);
        var self = left.AddComponent<BeatBar>();
        self._store = store;
        // The name is the menu's button: a click on it opens the Beat menu.
        var menu = Widgets.Button(left, "BeatMenu", "", 0, 0, 0, TopBarItems.ControlHeight, size: Theme.Small, bold: true);
        // The button is made with no width and gets it here: 112 + 28 = 140, which holds the name
        // from 10 to 122 and the arrow's box from 120 to 136.
        FlowItem.Of(menu.SceneObject).Length = NameWidth + 28;
        // The button's own empty label is hidden because the BeatName label below takes its place,
        // and that one Update can shorten and mark.
        if (Widgets.LabelOf(menu) is { } empty) empty.SceneObject.SetActive(false);
        self._name = Widgets.Label(menu.SceneObject, "BeatName", Beat.DefaultName, 10, 0, NameWidth, TopBarItems.ControlHeight, Theme.Small, TextAlign.Left, Theme.Text, bold: true);
        self._name.RaycastTarget = false;
        var arrow = Widgets.Label(menu.SceneObject, "BeatMenuArrow", "\u25BE", NameWidth + 8, 0, 16, TopBarItems.ControlHeight, Theme.Small, TextAlign.Center, Theme.Muted);
        arrow.RaycastTarget = false;
        menu.Tooltip = "The Beat menu: new, open, save and your beats (Ctrl+S saves)";
        menu.OnClick.AddListener(self.Toggle);

        var history = bar.Group("History", TopBarSide.Right, order: 30);
        self._undo = Widgets.IconButton(history, "Undo", "\u21B6", "Undo the last edit (Ctrl+Z)", 0, 0, TopBarItems.ControlHeight);
        FlowItem.Of(self._undo.SceneObject).Length = TopBarItems.ControlHeight;
        self._undo.OnClick.AddListener(store.Undo);
        self._redo = Widgets.IconButton(history, "Redo", "\u21B7", "Redo what was undone (Ctrl+Shift+Z or Ctrl+Y)", 0, 0, TopBarItems.ControlHeight);
        FlowItem.Of(self._redo.SceneObject).Length = TopBarItems.ControlHeight;
        self._redo.OnClick.AddListener(store.Redo);

        // A pill near the bottom, clear of every window's header.
        self._pill = Widgets.Image(screen, "BeatMessagePill", 300, RectTransform.ReferenceHeight - 96, RectTransform.ReferenceWidth - 600, 36, Theme.Raised, ImageShape.Rounded);
        self._pill.RaycastTarget = false;
        self._pill.Enabled = false;
        self._message = Widgets.Label(self._pill.SceneObject, "BeatMessage", "", 12, 0, RectTransform.ReferenceWidth - 624, 36, Theme.Small, TextAlign.Center, Theme.Text, bold: true);
        self._message.RaycastTarget = false;
        self.BuildPopup();
        // Only marks the bar as stale, so several changes between two updates cost one refresh.
        store.Changed += () => self._dirty = true;
        store.Message += self.Say;
        return self;
    }

    private void BuildPopup()
    {
        _popup = Widgets.Canvas("BeatMenuPopup", 60);
        _popup.AddComponent<KeyLayer>();
        // A press outside the menu closes it.
        var backdrop = new SceneObject("BeatMenuBackdrop", _popup);
        backdrop.Transform.Fill();
        var hit = backdrop.AddComponent<Image>();
        hit.Color = Color.Clear;
        backdrop.AddComponent<Button>().OnClick.AddListener(Close);
        EventSystem.Current.Keys.Bind(ActionTable.CloseList, Close, _popup);

        // The height of 100 lasts only until Refill places the panel again to fit its content.
        _panel = Widgets.Panel(_popup, "BeatMenuPanel", 180, TopBarItems.Height - 4, MenuWidth, 100, raised: true).SceneObject;
        float y = Pad;
        var rows = new (string Name, string Caption, Action Do)[]
        {
            ("BeatNew", "New", NewBeat),
            ("BeatOpen", "Open\u2026", Open),
            ("BeatSave", "Save", Save),
            ("BeatSaveAs", "Save as\u2026", SaveAs),
            ("BeatDuplicate", "Duplicate", Duplicate),
            ("BeatRename", "Rename\u2026", Rename),
            ("BeatDelete", "Delete\u2026", AskDelete),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // Two columns: with a menu 420 wide the buttons are 193 wide and start at 14 and 213,
            // leaving a gap of 6 and ending at 406, one Pad from the edge.
            float x = Pad + (i % 2) * ((MenuWidth - 2 * Pad + Gap) / 2);
            var b = Widgets.Button(_panel, rows[i].Name, rows[i].Caption, x, y, (MenuWidth - 2 * Pad - Gap) / 2, Row, size: Theme.Small, bold: true);
            b.OnClick.AddListener(rows[i].Do);
            // Moves down after the right-hand button, or after the last one when it stands alone.
            // Seven entries therefore take four lines, the count Layout relies on.
            if (i % 2 == 1 || i == rows.Length - 1) y += Row + Gap;
        }
        _prompt = new SceneObject("BeatPrompt", _panel);
        _prompt.Transform.Place(Pad, y, MenuWidth - 2 * Pad, 70);
        _promptTitle = Widgets.Label(_prompt, "BeatPromptTitle", "", 0, 0, MenuWidth - 2 * Pad, 24, Theme.Small, TextAlign.Left, Theme.Muted);
        _input = Widgets.TextInput(_prompt, "BeatNameInput", "", 0, 28, MenuWidth - 2 * Pad - 90, Row, placeholder: Beat.DefaultName);
        var ok = Widgets.Button(_prompt, "BeatNameOk", "OK", MenuWidth - 2 * Pad - 84, 28, 84, Row, size: Theme.Small, bold: true);
        ok.OnClick.AddListener(NameOk);
        _confirm = Widgets.Button(_panel, "BeatDeleteConfirm", "Delete", Pad, y, MenuWidth - 2 * Pad, Row, fill: Theme.Danger, size: Theme.Small, bold: true).SceneObject;
        _confirm.GetComponent<Button>()!.OnClick.AddListener(ConfirmDelete);
        _list = new SceneObject("BeatList", _panel);
        _popup.SetActive(false);
    }

    /// <summary>
    /// Places the prompt or the confirmation, if active, under the menu buttons and returns the y
    /// where the list may start. The 4 is the number of button lines made in BuildPopup and must
    /// change with it. With neither active the result is 14 + 4 * 46 = 198; the prompt adds 76, the
    /// confirmation 46.
    /// </summary>
    private float Layout()
    {
        float y = Pad + 4 * (Row + Gap);
        if (_prompt.ActiveSelf) { _prompt.Transform.Place(Pad, y, MenuWidth - 2 * Pad, 70); y += 76; }
        if (_confirm.ActiveSelf) { _confirm.Transform.Place(Pad, y, MenuWidth - 2 * Pad, Row); y += Row + Gap; }
        return y;
    }

    [SceneBinding]
    public void NewBeat()
    {
        Close();
        _store.New();
    }

    [SceneBinding]
    public void Save()
    {
        Close();
        _store.Save();
    }

    [SceneBinding]
    public void Duplicate()
    {
        Close();
        _store.Duplicate();
    }

    /// <summary>
    /// A null from the store's Rename closes the menu; any other result leaves the prompt open, so
    /// another name can be typed.
    /// </summary>
    [SceneBinding]
    public void Rename() => Ask("New name", _store.BeatName, n => { if (_store.Rename(n) == null) Close(); });

    [SceneBinding]
    public void NameOk() => _onName?.Invoke(_input.Text);

    [SceneBinding]
    public void ConfirmDelete()
    {
        Close();
        _store.DeleteFile();
    }

    /// <summary>Opens the menu with the saved beats listed afresh (closes it when open).</summary>
    [SceneBinding]
    public void Toggle()
    {
        if (_popup.ActiveSelf)
        {
            Close();
            return;
        }
        // Hides what an earlier visit left showing, before Refill measures the panel.
        _prompt.SetActive(false);
        _confirm.SetActive(false);
        Refill();
        _popup.SetActive(true);
    }

    private void Refill()
    {
        // The children are copied to a list first, so the loop does not depend on what Destroy
        // does to Children.
        foreach (var c in _list.Children.ToList()) SceneObject.Destroy(c);
        float y = Layout();
        Widgets.Label(_list, "BeatListTitle", "Your beats", 0, 0, MenuWidth - 2 * Pad, 24, Theme.Small, TextAlign.Left, Theme.Muted);
        var beats = _store.List();
        int k = 0;
        foreach (var (name, path, modified) in beats.Take(ListedBeats))
        {
            k++;
            string caption = name + "  \u00B7  " + modified.ToString("d MMM yyyy HH:mm", CultureInfo.InvariantCulture);
            var b = Widgets.Button(_list, "Beat" + k.ToString(CultureInfo.InvariantCulture), caption, 0, 28 + (k - 1) * (Row + Gap), MenuWidth - 2 * Pad, Row, size: Theme.Small);
            b.Tooltip = "Open " + name;
            // Each pass has its own path variable, so a button opens the beat it was made for.
            b.OnClick.AddListener(() => { Close(); _store.Open(path); });
        }
        if (k == 0) Widgets.Label(_list, "BeatListEmpty", "No saved beats yet: Save keeps this one here.", 0, 28, MenuWidth - 2 * Pad, Row, Theme.Small, TextAlign.Left, Theme.Muted);
        // An empty list still counts as one row, which leaves room for the "No saved beats yet"
        // line: 28 + 46 = 74. Three beats give 28 + 138 = 166.
        float listH = 28 + Math.Max(1, k) * (Row + Gap);
        _list.Transform.Place(Pad, y + 4, MenuWidth - 2 * Pad, listH);
        _panel.Transform.Place(180, TopBarItems.Height - 4, MenuWidth, y + 4 + listH + Pad);
    }

    [SceneBinding]
    public void Close()
    {
        _popup.SetActive(false);
        _onName = null;
    }

    [SceneBinding]
    public void Open()
    {
        if (FileDialog is { } dialog)
        {
            Close();
            // A null path means nothing was chosen and leaves the beat alone. If no dialog appears
            // after all, Toggle brings the menu back, which works because Close has just hidden
            // it.
            dialog(false, "", path => { if (path != null) _store.Open(path); }, () => { Toggle(); Say("Pick a beat from the list"); });
            return;
        }
        // Without a desktop dialog the list below is where a beat is opened.
        Say("Pick a beat from the list");
    }

    [SceneBinding]
    public void SaveAs()
    {
        if (FileDialog is { } dialog)
        {
            Close();
            // Adds the extension only when it is missing, ignoring case: "Tune" becomes
            // "Tune.beatdeck", while "Tune.BEATDECK" stays as typed.
            dialog(true, _store.BeatName + BeatFile.Extension,
                path => { if (path != null) _store.SaveAsFile(path.EndsWith(BeatFile.Extension, StringComparison.OrdinalIgnoreCase) ? path : path + BeatFile.Extension); },
                () => { Toggle(); AskSaveAs(); });
            return;
        }
        AskSaveAs();
    }

    private void AskSaveAs() => Ask("Save as (in your beats)", _store.BeatName, n => { if (_store.SaveAs(n) == null) Close(); });

    [SceneBinding]
    public void AskDelete()
    {
        if (_store.FilePath == null)
        {
            Say("This beat has no file to delete");
            return;
        }
        // The prompt and the confirmation share one place in the panel, so showing one hides the
        // other; Ask does the reverse.
        _prompt.SetActive(false);
        _confirm.SetActive(true);
        if (Widgets.LabelOf(_confirm.GetComponent<Button>()!) is { } l) l.Text = "Delete the file of " + _store.BeatName;
        Refill();
    }

    private void Ask(string title, string text, Action<string> done)
    {
        _confirm.SetActive(false);
        _prompt.SetActive(true);
        _promptTitle.Text = title;
        // Typing starts a new name; OK on an empty field keeps the one shown.
        _input.Text = "";
        if (_input.Placeholder is { } hint) hint.Text = text;
        // A field with only spaces counts as empty and passes on the name shown as the hint; other
        // text is passed on untrimmed.
        _onName = typed => done(typed.Trim().Length == 0 ? text : typed);
        Refill();
        EventSystem.Current.Focus(_input);
    }

    /// <summary>
    /// Shows a line for five seconds. A new line replaces the one showing and starts the time
    /// again.
    /// </summary>
    private void Say(string line)
    {
        _message.Text = line;
        _pill.Enabled = true;
        _messageUntil = Time.Elapsed + 5;
    }

    /// <summary>The name with its mark, cut short with "…" to the room the bar gives it.</summary>
    public static string Shorten(string name, string mark)
    {
        float room = NameWidth - 4;
        if (ContentSize.TextWidth(name + mark, Theme.Small, bold: true) <= room) return name + mark;
        // Drops one character at a time from the end until the text fits, keeping the mark whole.
        // Trailing spaces go before the "…", so "My beat" cut after three characters gives "My…".
        // If nothing down to two characters fits, the first character is returned with "…" and the
        // mark, whatever its width.
        for (int n = name.Length - 1; n > 1; n--)
        {
            var cut = name[..n].TrimEnd() + "\u2026" + mark;
            if (ContentSize.TextWidth(cut, Theme.Small, bold: true) <= room) return cut;
        }
        return name[..1] + "\u2026" + mark;
    }

    protected override void Update()
    {
        // Runs ahead of the _dirty check, so a message expires even when the beat has not changed.
        if (_message.Text.Length > 0 && Time.Elapsed > _messageUntil)
        {
            _message.Text = "";
            _pill.Enabled = false;
        }
        if (!_dirty) return;
        _dirty = false;
        string shown = _store.BeatName + (_store.Unsaved ? UnsavedMark : "");
        _name.Text = Shorten(_store.BeatName, _store.Unsaved ? UnsavedMark : "");
        Runtime.Current.WindowTitle = shown + " \u2014 BeatDeck";
        _undo.Interactable = _store.UndoCount > 0;
        _redo.Interactable = _store.RedoCount > 0;
    }
}
