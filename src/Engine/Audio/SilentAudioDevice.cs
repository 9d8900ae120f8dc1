using PairMint.Engine.Rendering;

namespace PairMint.Engine.Audio;

/// <summary>
/// Audio for machines without sound and for the headless host: plays nothing, records what was
/// asked for. A voice counts as playing until stopped or, when not looping, until its clip's
/// length has passed on the given clock.
/// </summary>
public sealed class SilentAudioDevice(Func<double>? clock = null) : IAudioDevice
{
    private readonly Lock gate = new();
    private readonly List<PlayedSound> played = new();
    private readonly Dictionary<int, PlayedSound> voices = new();
    private int nextVoice;

    public bool Available => false;
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Every Play, in order.</summary>
    public IReadOnlyList<PlayedSound> Played
    {
        get
        {
            lock (gate)
                return played.ToArray();
        }
    }

    public int Play(SoundClip clip, float volume, bool loop)
    {
        lock (gate)
        {
            var voice = ++nextVoice;
            var p = new PlayedSound(voice, clip.Name, volume, MasterVolume, loop, clock?.Invoke() ?? 0, clip.Seconds);
            played.Add(p);
            voices[voice] = p;
            return voice;
        }
    }

    public void Stop(int voice)
    {
        lock (gate)
            voices.Remove(voice);
    }

    public bool IsPlaying(int voice)
    {
        lock (gate)
        {
            if (!voices.TryGetValue(voice, out var p))
                return false;
            if (p.Loop || clock == null)
                return true;
            return clock() < p.StartedAt + p.Seconds;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            played.Clear();
            voices.Clear();
        }
    }
}
