using BeatDeck.Engine;

namespace BeatDeck.App.Shell;

/// <summary>
/// Picks the cover's poster once: a draw of 1 to 10 shows one of Poster01..Poster06 (Poster02 and
/// Poster06 three times in ten). Poster07 is left as the scene made it.
/// </summary>
public sealed class RandomSelect : Component
{
    [SceneBinding] public SceneObject? Poster01;
    [SceneBinding] public SceneObject? Poster02;
    [SceneBinding] public SceneObject? Poster03;
    [SceneBinding] public SceneObject? Poster04;
    [SceneBinding] public SceneObject? Poster05;
    [SceneBinding] public SceneObject? Poster06;
    [SceneBinding] public SceneObject? Poster07;

    /// <summary>The poster (1 to 6) each draw of 1 to 10 shows.</summary>
    public static int PosterFor(int draw) => draw switch
    {
        1 => 1,
        2 or 7 or 9 => 2,
        3 => 3,
        4 => 4,
        5 => 5,
        6 or 8 or 10 => 6,
        _ => 0,
    };

    protected override void Start()
    {
        int n = RandomSource.Current.Range(1, 11);
        Log.Write("Selected Number: " + n);
        int shown = PosterFor(n);
        var posters = new[] { Poster01, Poster02, Poster03, Poster04, Poster05, Poster06 };
        var names = new[] { nameof(Poster01), nameof(Poster02), nameof(Poster03), nameof(Poster04), nameof(Poster05), nameof(Poster06) };
        for (int i = 0; i < posters.Length; i++)
        {
            if (posters[i] == null)
            {
                Unset.Report(this, names[i]);
                return;
            }
            posters[i]!.SetActive(i + 1 == shown);
        }
    }
}
