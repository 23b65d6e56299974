using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.App.Instruments;

/// <summary>Plays a pad: the audio source on its own object, from the start (a playing one restarts).</summary>
public sealed class DrumKit_Player : Component
{
    public AudioSource? player;

    [SceneBinding]
    public void PlayAudio()
    {
        player = GetComponent<AudioSource>();
        if (player == null)
        {
            Log.Write($"DrumKit_Player: no audio source on {SceneObject.Name}");
            return;
        }
        player.Play();
    }
}
