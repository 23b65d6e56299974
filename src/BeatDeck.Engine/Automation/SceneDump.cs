using System.Text;
using BeatDeck.Engine.Storage;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Engine.Automation;

/// <summary>The active scene as JSON: what a user could see and use, object by object in scene order.</summary>
public static class SceneDump
{
    public static void Write(Runtime rt, string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, ToJson(rt), new UTF8Encoding(false));
    }

    /// <summary>One top-level key a line and one object a line, so dumps diff well.</summary>
    public static string ToJson(Runtime rt)
    {
        var sb = new StringBuilder();
        sb.Append("{\"scene\": ").Append(Json.Serialize(rt.ActiveScene?.Name ?? "")).Append(",\n");
        sb.Append("\"frame\": ").Append(Json.Serialize(rt.FrameCount)).Append(",\n");
        sb.Append("\"time\": ").Append(Json.Serialize(Math.Round(rt.ElapsedTime, 6))).Append(",\n");
        sb.Append("\"objects\": [");
        bool first = true;
        foreach (var o in rt.ActiveScene?.AllObjects() ?? [])
        {
            sb.Append(first ? "\n" : ",\n");
            first = false;
            sb.Append(Json.Serialize(Describe(o)));
        }
        sb.Append("\n]}\n");
        return sb.ToString();
    }

    public static Dictionary<string, object?> Describe(SceneObject o)
    {
        var r = o.Transform.WorldRect;
        var d = new Dictionary<string, object?>
        {
            ["path"] = o.Path,
            ["name"] = o.Name,
            ["active"] = o.ActiveSelf,
            ["activeInHierarchy"] = o.ActiveInHierarchy,
            ["shown"] = IsShown(o),
            ["rect"] = new List<object?> { Round(r.X), Round(r.Y), Round(r.Width), Round(r.Height) },
            ["components"] = o.Components.Select(c => (object?)c.GetType().Name).ToList(),
        };
        var text = TextOf(o, searchChildren: false);
        if (text != null) d["text"] = text;
        if (o.GetComponent<Toggle>() is { } t) d["isOn"] = t.IsOn;
        if (o.GetComponent<Slider>() is { } s)
        {
            d["value"] = (double)s.Value;
            d["min"] = (double)s.MinValue;
            d["max"] = (double)s.MaxValue;
        }
        if (o.GetComponent<Dropdown>() is { } dd)
        {
            d["value"] = dd.Value;
            d["options"] = dd.Options.Select(x => (object?)x).ToList();
        }
        if (o.GetComponent<Selectable>() is { } sel) d["interactable"] = sel.IsInteractable();
        return d;
    }

    private static double Round(float v) => Math.Round(v, 3);

    /// <summary>The object's text: a text input's, else a label's; with <paramref name="searchChildren"/> also a label under it (a button's caption).</summary>
    public static string? TextOf(SceneObject o, bool searchChildren)
    {
        if (o.GetComponent<TextInput>() is { } input) return input.Text;
        if (o.GetComponent<Label>() is { } label) return label.Text;
        if (!searchChildren) return null;
        return o.GetComponentInChildren<Label>()?.Text;
    }

    /// <summary>Whether the user sees the object (see <see cref="Visibility"/>).</summary>
    public static bool IsShown(SceneObject o) => Visibility.IsShown(o);
}
