using System.Text.Json;
using BeatDeck.Desktop;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.App.Beats;

/// <summary>Runs the program headless on a data folder with a script, and reads back what it left: dumps, audio, the store.</summary>
internal sealed class BeatRun : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("bd-beat-").FullName;

    public string Data => Path.Combine(Dir, "data");

    public string File(string name) => Path.Combine(Dir, name);

    /// <summary>A 3 s tone as the microphone.</summary>
    public string Mic()
    {
        var path = File("mic.wav");
        if (System.IO.File.Exists(path)) return path;
        var data = new float[3 * 44100];
        for (int i = 0; i < data.Length; i++) data[i] = 0.4f * MathF.Sin(2 * MathF.PI * 330 * i / 44100f);
        WavWriter.Write(path, new AudioClip("mic", data, 1, 44100), WavSampleFormat.Pcm16);
        return path;
    }

    /// <summary>Runs <paramref name="lines"/> as a script (dump files relative to the run's folder); returns stderr.</summary>
    public string Run(string lines, string? audio = null, string? dataDir = null, bool mic = false, int code = 0, params string[] extra)
    {
        var script = File("script-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
        System.IO.File.WriteAllText(script, lines);
        var args = new List<string> { "--headless", "--skip-intro", "--data-dir", dataDir ?? Data, "--audio", audio == null ? "null" : "wav:" + File(audio),
            "--mic", mic ? "wav:" + Mic() : "none", "--script", script, "--size", "800x450", "--seed", "7" };
        args.AddRange(extra);
        var stderr = new StringWriter();
        var cwd = Environment.CurrentDirectory;
        Environment.CurrentDirectory = Dir;
        try
        {
            int exit = Program.Run(args.ToArray(), new StringWriter(), stderr);
            Assert.True(exit == code, $"exit {exit}: {stderr}");
        }
        finally
        {
            Environment.CurrentDirectory = cwd;
        }
        return stderr.ToString();
    }

    public static string Script(string name) => System.IO.File.ReadAllText(RepoFile.Find("scripts/" + name));

    /// <summary>Every object's shown values by path; a popup's contents (the drum pads' picker, the browser's target line) are left out, they are filled when it opens.</summary>
    public Dictionary<string, string> Dump(string name, params string[] alsoLeftOut)
    {
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(File(name)));
        var d = new Dictionary<string, string>();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            var path = o.GetProperty("path").GetString()!;
            if (path.Contains("DrumPadPicker", StringComparison.Ordinal) || path.EndsWith("Header/BrowserTarget", StringComparison.Ordinal)) continue;
            if (alsoLeftOut.Any(p => path.Contains(p, StringComparison.Ordinal))) continue;
            // The master's loudness readouts and clip lamp follow the sound as it plays, not the beat.
            if (path.Contains("Strip_Master/Loudness", StringComparison.Ordinal) || path.Contains("Strip_Master/ClipLamp", StringComparison.Ordinal)) continue;
            var keep = new List<string>();
            foreach (var k in new[] { "text", "isOn", "value", "activeInHierarchy", "shown", "interactable" })
                if (o.TryGetProperty(k, out var v)) keep.Add(k + "=" + v.GetRawText());
            d[path] = string.Join(";", keep);
        }
        return d;
    }

    public static void EqualDumps(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        var diff = a.Keys.Union(b.Keys).Where(k => a.GetValueOrDefault(k) != b.GetValueOrDefault(k)).Take(5)
            .Select(k => $"{k}: {a.GetValueOrDefault(k)} | {b.GetValueOrDefault(k)}").ToList();
        Assert.True(diff.Count == 0, string.Join("\n", diff));
    }

    /// <summary>The output from its first sound after a second of silence (Play all's start) to the end.</summary>
    public float[] PlayedFromStart(string name)
    {
        var clip = WavReader.Read(File(name));
        var data = clip.Data.ToArray();
        int run = 0, start = -1;
        for (int i = 0; i + 1 < data.Length; i += 2)
        {
            if (data[i] == 0 && data[i + 1] == 0) run++;
            else
            {
                if (run >= 44100) start = i;
                run = 0;
            }
        }
        Assert.True(start >= 0, "no sound after a second of silence");
        return data[start..];
    }

    /// <summary>The text an object of the dump shows.</summary>
    public string Text(string dump, string pathEnd)
    {
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(File(dump)));
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("path").GetString()!.EndsWith(pathEnd, StringComparison.Ordinal)) return o.GetProperty("text").GetString() ?? "";
        throw new KeyNotFoundException(pathEnd);
    }

    public string Prefs() => System.IO.File.ReadAllText(Path.Combine(Data, "preferences.json"));

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
