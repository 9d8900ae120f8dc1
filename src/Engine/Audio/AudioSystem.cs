using PairMint.Engine.Rendering;

namespace PairMint.Engine.Audio;

/// <summary>The engine's side of the audio device: the master volume and the device itself.</summary>
public sealed class AudioSystem(IAudioDevice device)
{
    public IAudioDevice Device { get; } = device;

    /// <summary>Master volume 0..1 over every source.</summary>
    public float MasterVolume
    {
        get => Device.MasterVolume;
        set => Device.MasterVolume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}
