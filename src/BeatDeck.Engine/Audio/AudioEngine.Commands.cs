using System.Runtime.CompilerServices;

namespace BeatDeck.Engine.Audio;

// The audio thread's side of the command queue: what the main thread asked for, applied at the start of a block.
public sealed partial class AudioEngine
{
    /// <summary>Takes a voice that went idle out of the active set at once, so its slot is free for the next command.</summary>
    private void Deactivate(Voice v)
    {
        if (!v.InActiveSet || v.IsActive) return;
        for (int i = 0; i < _activeCount; i++)
        {
            if (!ReferenceEquals(_active[i], v)) continue;
            _active[i] = _active[--_activeCount];
            _active[_activeCount] = null!;
            v.InActiveSet = false;
            return;
        }
    }

    private void Activate(Voice v)
    {
        if (v.InActiveSet) return;
        if (_activeCount == _active.Length) return;   // cannot happen: the main thread grows the set first
        v.InActiveSet = true;
        _active[_activeCount++] = v;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ApplyCommands()
    {
        while (_queue.TryDequeue(out var c))
        {
            _applied++;
            var v = c.Voice;
            switch (c.Kind)
            {
                case CommandKind.Play:
                    v!.StartFrame = -1;
                    v.EndFrame = -1;
                    v.Position = ClampPosition(v, c.D);
                    v.Playing = v.Frames > 0;
                    v.Paused = false;
                    v.GainValid = false;
                    if (v.Playing && v.Group?.Pitch != null)
                    {
                        // A pitched group has rendered ahead of the output: "now" is this block's
                        // first output frame, which lies that far back in the group's own time.
                        v.Playing = false;
                        v.StartFrame = _frames;
                        v.StartPosition = v.Position;
                        v.StartResumes = false;
                    }
                    if (v.Frames > 0) Activate(v);
                    break;
                case CommandKind.Schedule:
                    v!.StartFrame = Math.Max(0, c.L);
                    v.StartPosition = ClampPosition(v, c.D);
                    v.StartResumes = c.I == 1 && v.Paused;
                    v.EndFrame = -1;
                    if (v.Frames > 0) Activate(v); else v.StartFrame = -1;
                    break;
                case CommandKind.Resume:
                    if (v!.Paused && v.Frames > 0)
                    {
                        v.Paused = false;
                        v.Playing = true;
                        v.GainValid = false;
                        Activate(v);
                    }
                    break;
                case CommandKind.Pause:
                    if (v!.Playing || v.StartFrame >= 0)
                    {
                        v.Playing = false;
                        v.Paused = true;
                        v.StartFrame = -1;
                        Deactivate(v);
                    }
                    break;
                case CommandKind.Stop:
                    if (v!.SwapClip != null) v.TakeSwap(SampleRate);
                    v.Stop();
                    Deactivate(v!);
                    break;
                case CommandKind.Seek:
                    v!.Position = ClampPosition(v, c.D);
                    if (v.StartFrame >= 0)
                    {
                        // A position set while a start is pending is where that start begins.
                        v.StartPosition = v.Position;
                        v.StartResumes = false;
                    }
                    break;
                case CommandKind.ScheduleEnd:
                    v!.EndFrame = Math.Max(0, c.L);
                    break;
                case CommandKind.SetClip:
                    v!.SwapClip = null;
                    v.SwapFrame = -1;
                    SetClip(v, c.Ref as AudioClip);
                    break;
                case CommandKind.SwapClip:
                    v!.SwapClip = c.Ref as AudioClip;
                    v.SwapFrame = Math.Max(0, c.L);
                    // Nothing sounds to keep in step with: the clip changes at once.
                    if (!v.Playing && !v.Paused) v.TakeSwap(SampleRate);
                    break;
                case CommandKind.SetVolume:
                    v!.Volume = c.F;
                    break;
                case CommandKind.SetMute:
                    v!.Mute = c.I != 0;
                    break;
                case CommandKind.SetLoop:
                    v!.Loop = c.I != 0;
                    v.ChooseSamples();
                    break;
                case CommandKind.SetPitch:
                    v!.Pitch = c.F;
                    v.TakeFloats();
                    break;
                case CommandKind.SetGroup:
                    v!.Group = c.Ref as MixGroup;
                    break;
                case CommandKind.SetMonitor:
                    v!.Monitor = c.I != 0;
                    break;
                case CommandKind.GrowVoices:
                    var grown = (Voice[])c.Ref!;
                    Array.Copy(_active, grown, _activeCount);
                    _active = grown;
                    break;
                case CommandKind.SetGroups:
                    _groups = (MixGroup[])c.Ref!;
                    foreach (var g in _groups) g.HasChildren = false;
                    foreach (var g in _groups) if (g.Parent != null) g.Parent.HasChildren = true;
                    break;
                case CommandKind.EffectSetting:
                    ((AudioEffect)c.Ref!).Apply(c.I, c.F, c.D);
                    break;
                case CommandKind.SetChain:
                    ((MixGroup)c.Ref!).TakeChain();
                    break;
                case CommandKind.SetTaps:
                    _taps = (IAudioTap[])c.Ref!;
                    _listenerTapCount = c.I;
                    break;
                case CommandKind.SetStems:
                    TakeStems(c.Ref as StemSet);
                    break;
            }
            v?.Publish();
        }
    }

    /// <summary>A position in frames of the clip itself, as a position in what the voice plays.</summary>
    private static double ClampPosition(Voice v, double frames) =>
        v.Frames == 0 ? 0 : Math.Clamp(frames * v.PositionScale, 0, v.Frames);

    private void SetClip(Voice v, AudioClip? clip)
    {
        bool sounding = v.Playing || v.Paused;
        double seconds = v.Frames > 0 ? v.Position / v.ClipRate : 0;
        v.SetClip(clip, SampleRate);
        if (clip == null || clip.Frames == 0)
        {
            v.Stop();
            return;
        }
        if (sounding)
        {
            // Same place in time, wrapped into the new clip, so a layer swapped live stays in step.
            double p = seconds * v.ClipRate;
            p %= v.Frames;
            v.Position = p < 0 ? 0 : p;
        }
        else
        {
            v.Position = 0;
        }
    }
}
