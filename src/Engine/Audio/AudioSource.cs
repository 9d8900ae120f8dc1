/*
 * Keeps at most one device voice, started by Play and replaced by the next Play, with 0 meaning
 * none. Play reads the clip, mute, volume and loop settings once, so changing them later has no
 * effect until the next Play. One-shots do not store their voice, so Stop does not reach them.
 */
using PairMint.Engine.Rendering;

namespace PairMint.Engine.Audio;

/// <summary>A sound player on a scene object: one clip, a volume, looping or not. Stops when disabled or destroyed.</summary>
public sealed class AudioSource : Controller
{
    private int voice;
    private float volume = 1f;

    public SoundClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }

    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public bool IsPlaying => voice != 0 && IsLive && Engine.Audio.Device.IsPlaying(voice);

    public void Play()
    {
        if (Clip == null || !IsLive)
            return;
        var device = Engine.Audio.Device;
        if (voice != 0)
            device.Stop(voice);
        voice = device.Play(Clip, Mute ? 0 : volume, Loop);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays.</summary>
    public void PlayOneShot(SoundClip clip, float volumeScale = 1f)
    {
        if (IsLive)
            Engine.Audio.Device.Play(clip, Mute ? 0 : volume * volumeScale, false);
    }

    public void Stop()
    {
        if (voice == 0)
            return;
        // Tolerates a missing scene object or engine, since OnDestroy also comes through here; the
        // voice is forgotten either way.
        if (SceneObjectOrNull?.Engine is { } engine)
            engine.Audio.Device.Stop(voice);
        voice = 0;
    }

    protected override void Awake()
    {
        if (PlayOnAwake)
            Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    /// <summary>
    /// A voice number carried over would let the copy stop the first source's sound, so it is
    /// dropped without stopping anything.
    /// </summary>
    protected override void OnCopied() => voice = 0;
}
