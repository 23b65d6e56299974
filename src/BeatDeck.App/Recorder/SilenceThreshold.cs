using System.Globalization;
using BeatDeck.Engine;

namespace BeatDeck.App.Recorder;

/// <summary>
/// How quiet counts as silence when a recording's ends are cut (Remove silence, a pad's take or
/// dropped file): a level in dBFS kept as the preference "silenceThresholdDb", −60 unless set. A
/// microphone's own noise never reads exactly zero, so a bare zero test would cut nothing.
/// </summary>
public static class SilenceThreshold
{
    public const string PreferenceKey = "silenceThresholdDb";
    public const float DefaultDb = -60f;

    /// <summary>The level set, in dBFS; a stored value that is not a level from −120 to 0 counts as the default.</summary>
    public static float Db
    {
        get
        {
            var text = Runtime.Current.Preferences.GetString(PreferenceKey);
            if (text.Length == 0) return DefaultDb;
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var db) && db >= -120f && db <= 0f) return db;
            Log.Write($"The silence threshold {Printable.Escape(text)} is not a level from -120 to 0 dBFS; using {DefaultDb.ToString(CultureInfo.InvariantCulture)}");
            return DefaultDb;
        }
    }

    /// <summary>The level as a sample magnitude: a sample at or under it is silence.</summary>
    public static float Amplitude => MathF.Pow(10f, Db / 20f);
}
