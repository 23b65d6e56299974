/*
 * Lets a script bounce the beat on the screen, through a handler registered under its verb in the
 * runtime's table. The handler folds the flags into one options record, captures the active
 * scene's beat and blocks in BounceRender.Render until the file is written. It returns null on
 * success and a message otherwise, so bad flags and the failures it catches come back as text.
 */
using System.Globalization;
using BeatDeck.App.Beats;
using BeatDeck.Engine;

namespace BeatDeck.App.Bounce;

/// <summary>The script command `bounce FILE.wav [--bars N] [--loop] [--stems DIR [--layers]]`: the beat on the screen bounced as the command line would, waited for.</summary>
public sealed class BounceScript : Component
{
    public const string Verb = "bounce";

    /// <summary>Splits the command's words (names with spaces stay whole).</summary>
    public const char Separator = '\u001f';

    protected override void Awake() => Runtime.Current.ScriptVerbs[Verb] = Run;

    private string? Run(string argument)
    {
        var words = argument.Split(Separator);
        var options = new BounceOptions();
        // Word 0 is the output path, so flags start at 1.
        for (int i = 1; i < words.Length; i++)
        {
            switch (words[i])
            {
                case "--loop":
                    options = options with { Loop = true };
                    break;
                // Keeps GroupsAndLayers when --layers came first, so the two flags work in either
                // order.
                case "--stems" when i + 1 < words.Length:
                    options = options with { Stems = options.Stems == BounceStems.None ? BounceStems.Groups : options.Stems, StemsFolder = Path.GetFullPath(words[i + 1]) };
                    i++;
                    break;
                case "--layers":
                    options = options with { Stems = BounceStems.GroupsAndLayers };
                    break;
                // NumberStyles.None takes bare digits: "-4" fails the guard and gets the default
                // message.
                case "--bars" when i + 1 < words.Length && int.TryParse(words[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int bars):
                    options = options with { Bars = bars };
                    i++;
                    break;
                default:
                    return $"bounce takes FILE.wav [--bars N] [--loop] [--stems DIR [--layers]], not {words[i]}";
            }
        }
        // Reached by --layers alone, which picks stems but sets no folder.
        if (options.Stems != BounceStems.None && options.StemsFolder == null) return "--layers goes with --stems DIR";
        var rt = Runtime.Current;
        if (rt.ActiveScene is not { } scene || BeatScene.Find(scene) is not { } beat) return "there is no beat on this screen";
        try
        {
            // Render checks the range itself: --bars 0 parses above, then throws a BounceException
            // that is caught below.
            var result = BounceRender.Render(beat.Capture(Beat.DefaultName), Path.GetFullPath(words[0]), options, rt.Content);
            string stems = result.Stems.Count > 0 ? $", {result.Stems.Count} stems to {options.StemsFolder}" : "";
            Log.Write(string.Create(CultureInfo.InvariantCulture, $"Bounced {result.Frames / (double)result.SampleRate:0.00} s to {result.Path}{stems}"));
            return null;
        }
        catch (Exception ex) when (ex is BounceException or IOException or UnauthorizedAccessException)
        {
            return $"the bounce failed: {ex.Message}";
        }
    }
}
