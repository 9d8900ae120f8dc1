using System.Diagnostics;
using PairMint.Engine.Audio;
using PairMint.Engine.Rendering;
using Raylib_cs;

namespace PairMint.Engine.Raylib;

/// <summary>
/// Plays engine sound clips through Raylib's audio. Each clip is uploaded once; every play is
/// an alias of it so that the same clip can sound several times at once. Looping voices are
/// restarted when they end (see <see cref="Update"/>).
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, Sound> clips = new();
    private readonly Dictionary<int, Voice> voices = new();
    private int nextVoice;
    private float masterVolume = 1;

    private RaylibAudioDevice()
    {
    }

    /// <summary>Opens the machine's audio device, or gives a silent one where there is none.</summary>
    public static IAudioDevice Open()
    {
        try
        {
            AlsaMessages.Silence();
            Raylib_cs.Raylib.InitAudioDevice();
            if (Raylib_cs.Raylib.IsAudioDeviceReady())
                return new RaylibAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
        }
        return Silent();
    }

    /// <summary>
    /// A device that plays nothing; clips still count as playing for their length, so game code
    /// that waits for a sound to end behaves the same.
    /// </summary>
    public static IAudioDevice Silent()
    {
        var started = Stopwatch.GetTimestamp();
        return new SilentAudioDevice(() => Stopwatch.GetElapsedTime(started).TotalSeconds);
    }

    public bool Available => true;

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0, 1);
            Raylib_cs.Raylib.SetMasterVolume(masterVolume);
        }
    }

    public int Play(SoundClip clip, float volume, bool loop)
    {
        if (clip.Samples.Length == 0)
            return 0;
        var alias = Raylib_cs.Raylib.LoadSoundAlias(ClipSound(clip));
        Raylib_cs.Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0, 1));
        Raylib_cs.Raylib.PlaySound(alias);
        var id = ++nextVoice;
        voices[id] = new Voice(alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v))
            return;
        Raylib_cs.Raylib.StopSound(v.Sound);
        Raylib_cs.Raylib.UnloadSoundAlias(v.Sound);
    }

    public bool IsPlaying(int voice) =>
        voices.TryGetValue(voice, out var v) && (v.Loop || Raylib_cs.Raylib.IsSoundPlaying(v.Sound));

    /// <summary>Once a frame: restarts looping voices and releases finished ones.</summary>
    public void Update()
    {
        foreach (var (id, v) in voices.ToArray())
        {
            if (Raylib_cs.Raylib.IsSoundPlaying(v.Sound))
                continue;
            if (v.Loop)
            {
                Raylib_cs.Raylib.PlaySound(v.Sound);
                continue;
            }
            Raylib_cs.Raylib.UnloadSoundAlias(v.Sound);
            voices.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
        {
            Raylib_cs.Raylib.StopSound(v.Sound);
            Raylib_cs.Raylib.UnloadSoundAlias(v.Sound);
        }
        voices.Clear();
        foreach (var s in clips.Values)
            Raylib_cs.Raylib.UnloadSound(s);
        clips.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    private unsafe Sound ClipSound(SoundClip clip)
    {
        if (clips.TryGetValue(clip.Id, out var sound))
            return sound;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
        clips[clip.Id] = sound;
        return sound;
    }

    private readonly record struct Voice(Sound Sound, bool Loop);
}
