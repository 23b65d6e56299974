using System.Numerics;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Shell;

/// <summary>
/// The windows' tabs in the top bar. Each tab is as wide as <see cref="NaturalWidth"/> while the
/// strip has room; when it has less, the tabs shrink to their captions with room at the sides, then
/// to their captions with <see cref="TightPadding"/>, and then the last tabs go into the "More" list
/// (a caption is cut with an ellipsis only when one tab alone does not fit,
/// down to <see cref="MinTabWidth"/>) (<c>TabMore</c>, its list <c>TabMoreList</c> holding the <c>Tab&lt;window&gt;</c>
/// objects themselves). The tab that is on always stays in the strip.
/// </summary>
public sealed class TabStrip : Component, ILayoutGroup
{
    public const float NaturalWidth = 124f, MinTabWidth = 84f, TabHeight = 44f, Gap = 6f;
    /// <summary>Room a caption keeps from the tab's sides; <see cref="TightPadding"/> when the strip is short.</summary>
    public const float CaptionPadding = 14f, TightPadding = 6f;
    public const float ListWidth = 220f;
    private const string MoreCaption = "More ▾";

    /// <summary>The narrowest the strip gets: one tab and the More button.</summary>
    public static float MinLength => MinTabWidth + Gap + MoreWidth;

    private static float MoreWidth => ContentSize.ButtonWidth(MoreCaption, Theme.Body);

    private readonly List<Tab> _tabs = new();
    private Button _more = null!;
    private SceneObject _list = null!;

    private sealed record Tab(SceneObject Object, string Caption, Toggle Toggle, Label[] Labels)
    {
        public float TextWidth => ContentSize.TextWidth(Caption, Theme.Body, bold: true);
        public float CaptionWidth => TextWidth + 2 * CaptionPadding;
        public float TightWidth => TextWidth + 2 * TightPadding;
    }

    /// <summary>The tabs now in the More list, in tab order.</summary>
    public IEnumerable<string> Overflowed => _tabs.Where(t => t.Object.Parent == _list).Select(t => t.Caption);

    /// <summary>The More list (shown while open).</summary>
    public SceneObject List => _list;

    /// <summary>Makes the More button and its list (once, when the bar is built).</summary>
    internal void Init()
    {
        _more = Widgets.Button(SceneObject, "TabMore", MoreCaption, 0, 0, 0, TabHeight);
        _more.Tooltip = "The windows whose tabs do not fit";
        _more.OnClick.AddListener(ToggleList);
        _more.SceneObject.SetActive(false);
        var list = Widgets.Panel(SceneObject, "TabMoreList", 0, TabHeight + 8, ListWidth, 0, raised: true);
        _list = list.SceneObject;
        _list.AddComponent<Overlay>();
        _list.SetActive(false);
        EventSystem.Current.Keys.Bind(ActionTable.CloseList, Close, _list);
    }

    /// <summary>
    /// Takes <paramref name="tab"/> (a child of this strip) as the next tab; <paramref name="toggle"/>
    /// is on while its window shows; the labels show the caption (cut short when the tab is narrow).
    /// </summary>
    public void Add(SceneObject tab, string caption, Toggle toggle, params Label[] labels)
    {
        _tabs.Add(new Tab(tab, caption, toggle, labels));
        toggle.ValueChanged.AddListener(CloseOnPick);
        _more.SceneObject.SetAsLastSibling();
        _list.SetAsLastSibling();
    }

    [SceneBinding]
    public void ToggleList() => _list.SetActive(!_list.ActiveSelf);

    [SceneBinding]
    public void Close() => _list.SetActive(false);

    /// <summary>A tab turned on (from the list or anywhere) closes the list.</summary>
    [SceneBinding]
    public void CloseOnPick(bool isOn)
    {
        if (isOn) Close();
    }

    public Vector2 Preferred()
    {
        float w = 0;
        foreach (var t in _tabs) w += Math.Max(NaturalWidth, t.CaptionWidth);
        return new Vector2(w + Gap * Math.Max(0, _tabs.Count - 1), TabHeight);
    }

    public int Signature()
    {
        var h = new HashCode();
        foreach (var t in _tabs) h.Add(t.Toggle.IsOn);
        h.Add(_tabs.Count);
        return h.ToHashCode();
    }

    public void Arrange()
    {
        float room = SceneObject.Transform.Width;
        int n = _tabs.Count;
        int shown = n;
        while (shown > 1 && Need(shown) > room) shown--;
        // The tab that is on keeps its place in the strip, taking the last shown slot if it would go.
        var strip = _tabs.Take(shown).ToList();
        int on = _tabs.FindIndex(t => t.Toggle.IsOn);
        if (on >= shown) strip[shown - 1] = _tabs[on];
        var rest = _tabs.Where(t => !strip.Contains(t)).ToList();

        float width = room - (rest.Count > 0 ? Gap + MoreWidth : 0);
        var widths = Widths(strip, width);
        float used = widths.Sum() + Gap * (strip.Count - 1) + (rest.Count > 0 ? Gap + MoreWidth : 0);
        float x = Math.Max(0, (room - used) / 2);
        for (int i = 0; i < strip.Count; i++)
        {
            var t = strip[i];
            if (t.Object.Parent != SceneObject) t.Object.SetParent(SceneObject, false);
            t.Object.Transform.Place(x, 0, widths[i], TabHeight);
            Caption(t, widths[i]);
            x += widths[i] + Gap;
        }
        _more.SceneObject.SetActive(rest.Count > 0);
        if (rest.Count > 0) _more.SceneObject.Transform.Place(x, 0, MoreWidth, TabHeight);
        else Close();

        // The list hangs under the More button, its right edge at the button's.
        float listW = Math.Max(ListWidth, rest.Count == 0 ? 0 : rest.Max(t => t.CaptionWidth) + 16);
        float moreRight = x + MoreWidth;
        _list.Transform.Place(Math.Min(moreRight - listW, room - listW), TabHeight + 8, listW, 8 + rest.Count * (TabHeight + Gap) + 2);
        float y = 8;
        foreach (var t in rest)
        {
            if (t.Object.Parent != _list) t.Object.SetParent(_list, false);
            t.Object.Transform.Place(8, y, listW - 16, TabHeight);
            Caption(t, listW - 16);
            y += TabHeight + Gap;
        }
        _more.SceneObject.SetAsLastSibling();
        _list.SetAsLastSibling();
    }

    // The room the first `count` tabs need at their narrowest, with the More button when some go.
    private float Need(int count)
    {
        float w = 0;
        for (int i = 0; i < count; i++) w += count == 1 ? Math.Min(MinTabWidth, _tabs[i].TightWidth) : _tabs[i].TightWidth;
        w += Gap * (count - 1);
        if (count < _tabs.Count) w += Gap + MoreWidth;
        return w;
    }

    // Natural widths while they fit; else each shrinks towards its caption; else towards the minimum.
    private static float[] Widths(List<Tab> tabs, float room)
    {
        int n = tabs.Count;
        float gaps = Gap * (n - 1);
        var natural = tabs.Select(t => Math.Max(NaturalWidth, t.CaptionWidth)).ToArray();
        var caption = tabs.Select(t => t.CaptionWidth).ToArray();
        var min = tabs.Select(t => n == 1 ? Math.Min(MinTabWidth, t.TightWidth) : t.TightWidth).ToArray();
        if (natural.Sum() + gaps <= room) return natural;
        var (hi, lo) = caption.Sum() + gaps <= room ? (natural, caption) : (caption, min);
        float give = hi.Sum() - lo.Sum();
        float k = give <= 0 ? 0 : Math.Clamp((room - gaps - lo.Sum()) / give, 0, 1);
        return Enumerable.Range(0, n).Select(i => lo[i] + (hi[i] - lo[i]) * k).ToArray();
    }

    private static void Caption(Tab t, float width)
    {
        var text = Fit(t.Caption, width - 2 * TightPadding);
        foreach (var l in t.Labels) l.Text = text;
    }

    /// <summary><paramref name="caption"/>, cut with an ellipsis to fit <paramref name="room"/> as drawn in the smallest window.</summary>
    public static string Fit(string caption, float room)
    {
        if (ContentSize.TextWidth(caption, Theme.Body, bold: true) <= room) return caption;
        for (int len = caption.Length - 1; len > 1; len--)
        {
            var cut = caption[..len].TrimEnd() + "…";
            if (ContentSize.TextWidth(cut, Theme.Body, bold: true) <= room) return cut;
        }
        return caption[..1] + "…";
    }
}
