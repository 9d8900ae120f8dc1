using PairMint.Engine.Rendering;

namespace PairMint.Engine.Raylib;

/// <summary>Audio output for a machine without a sound device: accepts everything, plays nothing.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool Available => false;

    public float MasterVolume { get; set; } = 1;

    public int Play(SoundClip clip, float volume, bool loop) => 0;

    public void Stop(int voice)
    {
    }

    public bool IsPlaying(int voice) => false;
}
