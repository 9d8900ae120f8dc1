using System.Numerics;

namespace PairMint.Engine.Rendering;

/// <summary>Text metrics of the font the host draws with. Layout, wrapping and the caret use it.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in logical units of one line of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize);
}

/// <summary>The system clipboard (text only).</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A sound held in memory: mono 32-bit float samples in -1..1.</summary>
public sealed class SoundClip(string name, float[] samples, int sampleRate = 44100)
{
    private static int nextId;

    public int Id { get; } = Interlocked.Increment(ref nextId);
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public double Seconds => (double)Samples.Length / SampleRate;
}

/// <summary>
/// The host's audio output. A machine without an audio device gets one that plays nothing
/// (and never throws).
/// </summary>
public interface IAudioDevice
{
    bool Available { get; }
    float MasterVolume { get; set; }
    /// <summary>Starts the clip; returns a voice handle (0 when nothing plays).</summary>
    int Play(SoundClip clip, float volume, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
}

public enum Key : byte
{
    None, Tab, Enter, Escape, Backspace, Delete, Left, Right, Home, End, Up, Down, Space, V, C, X, A,
}

/// <summary>
/// What the host read from the devices since the previous frame, in logical units. Reused by the
/// host from frame to frame (lists are cleared, not reallocated).
/// </summary>
public sealed class FrameInput
{
    /// <summary>Pointer position in logical units; null while it is outside the screen.</summary>
    public Vector2? Pointer { get; set; }
    public bool PointerDown { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public float Wheel { get; set; }
    public bool Shift { get; set; }
    public bool Control { get; set; }
    public List<Key> KeysPressed { get; } = new();
    /// <summary>Typed characters (already composed: non-ASCII letters arrive as themselves).</summary>
    public List<char> Typed { get; } = new();
    /// <summary>False while the window has lost focus or is minimised.</summary>
    public bool Focused { get; set; } = true;

    public void ClearEvents()
    {
        PointerPressed = PointerReleased = false;
        Wheel = 0;
        KeysPressed.Clear();
        Typed.Clear();
    }
}
