/*
 * Opens the audio device through RaylibAudioDevice.Open and drives it by the voice numbers that
 * Play returns. One test accepts whatever the machine offers, real or silent; the other sets up a
 * null sound card on Linux so that the raylib path itself runs. Raylib's audio device is shared by
 * the whole process, so each test disposes its device in a finally block.
 */
using System.Runtime.InteropServices;
using PairMint.Engine.Audio;
using PairMint.Engine.Raylib;
using PairMint.Engine.Rendering;

namespace PairMint.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class AudioDeviceTests
{
    /// <summary>
    /// 4410 samples at 44100 a second make a tenth of a second, or 44 full waves at 440 Hz, with a
    /// peak of 0.2.
    /// </summary>
    private static SoundClip Beep() =>
        new("beep", Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 2 * MathF.PI * 440 / 44100) * 0.2f).ToArray());

    [Fact]
    public void Opening_audio_falls_back_to_silence_where_there_is_no_device()
    {
        var device = RaylibAudioDevice.Open();
        try
        {
            // Raylib is asked directly, so the expected type does not rest on the device's own
            // Available flag.
            bool ready = Raylib_cs.Raylib.IsAudioDeviceReady();
            Assert.Equal(ready, device.Available);
            Assert.IsType(ready ? typeof(RaylibAudioDevice) : typeof(SilentAudioDevice), device);

            // Whichever device this machine has, the engine can use it the same way.
            var clip = Beep();
            device.MasterVolume = 0.5f;
            var voice = device.Play(clip, 0.8f, loop: false);
            var again = device.Play(clip, 0.8f, loop: true);
            Assert.True(device.IsPlaying(again));
            device.Stop(voice);
            device.Stop(again);
            // A number that did not come from Play must be accepted without an exception, as must
            // the clip without samples below.
            device.Stop(987654);
            Assert.False(device.IsPlaying(voice));
            Assert.False(device.IsPlaying(again));
            device.Play(new SoundClip("empty", []), 1, false);
        }
        finally
        {
            (device as IDisposable)?.Dispose();
        }
    }

    [Fact]
    public void With_a_sound_device_clips_play_loop_and_stop_through_raylib()
    {
        if (!OperatingSystem.IsLinux())
            return;
        // ALSA's null device stands in for a sound card: it takes samples and plays them nowhere
        // (as fast as they come, so a short clip ends at once).
        var home = Directory.CreateTempSubdirectory("pairmint-alsa-").FullName;
        // ALSA reads .asoundrc from the home folder, so the file and HOME must both be in place
        // before Open is called.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var oldHome = Environment.GetEnvironmentVariable("HOME");
        setenv("HOME", home, 1);
        var device = RaylibAudioDevice.Open();
        try
        {
            var real = Assert.IsType<RaylibAudioDevice>(device);
            real.MasterVolume = 0.4f;
            Assert.Equal(0.4f, real.MasterVolume);
            Assert.Equal(0.4f, Raylib_cs.Raylib.GetMasterVolume(), 3);

            var clip = Beep();
            var once = real.Play(clip, 0.5f, loop: false);
            var twice = real.Play(clip, 0.5f, loop: false);
            var loop = real.Play(clip, 0.5f, loop: true);
            Assert.True(once > 0 && twice > 0 && loop > 0);
            Assert.Equal(3, new[] { once, twice, loop }.Distinct().Count());

            // Waits at most 50 rounds of 10 ms, about half a second, and leaves as soon as the
            // short clip ends. Update runs in each round so that the looping voice can be
            // restarted.
            for (var i = 0; i < 50 && real.IsPlaying(once); i++)
            {
                Thread.Sleep(10);
                real.Update();
            }
            Assert.False(real.IsPlaying(once));
            Assert.True(real.IsPlaying(loop));     // restarted each time it ends

            real.Stop(loop);
            // The second stop of the same voice must do nothing rather than throw.
            real.Stop(loop);
            Assert.False(real.IsPlaying(loop));
        }
        finally
        {
            (device as IDisposable)?.Dispose();
            setenv("HOME", oldHome ?? "/root", 1);
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>
    /// On Unix, .NET keeps its own copy of the environment, so Environment.SetEnvironmentVariable
    /// would not reach native code. Calling libc directly lets ALSA see the changed HOME.
    /// </summary>
    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
