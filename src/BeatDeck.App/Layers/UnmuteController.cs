using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace Tamberly;

/// <summary>Lets its own layer through a solo: the same toggle calls it right after LayersController.Solo.</summary>
public sealed class UnmuteController : Component
{
    [SceneBinding]
    public void Unmute(bool enabled)
    {
        if (!enabled) return;
        var source = GetComponent<AudioSource>();
        if (source == null)
        {
            Log.Write($"UnmuteController: no audio source on {SceneObject.Name}");
            return;
        }
        source.Mute = false;
    }
}
