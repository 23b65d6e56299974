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

    /// <summary>
    /// Active in the hierarchy and not faded out: the canvas groups' alpha above it, and on an
    /// object that draws something, its graphics' own alpha (a disabled graphic draws nothing).
    /// </summary>
    public static bool IsShown(SceneObject o) => o.ActiveInHierarchy && EffectiveAlpha(o) > 0;

    public static float EffectiveAlpha(SceneObject o)
    {
        float a = 1f;
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g == null) continue;
            a *= g.Alpha;
            if (g.IgnoreParentGroups) break;
        }
        var graphics = o.GetComponents<Graphic>();
        if (graphics.Count > 0)
        {
            float own = 0;
            foreach (var gr in graphics)
            {
                if (gr.Enabled) own = Math.Max(own, gr.Color.A);
            }
            a *= own;
        }
        return a;
    }
}
