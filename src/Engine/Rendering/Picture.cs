namespace PairMint.Engine.Rendering;

/// <summary>
/// A picture held in memory as RGBA8 pixels (straight alpha, rows top to bottom). Pictures are
/// drawn from code or decoded from downloads; a host uploads them to the GPU once and again
/// whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Picture
{
    private static int nextId;

    public Picture(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
            throw new ArgumentException("Pixel buffer does not match the size.", nameof(pixels));
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>Process-unique identity, for host texture caches.</summary>
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="Touch"/> after the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>Optional debugging name (shown by tests and the gallery).</summary>
    public string? Name { get; init; }

    public void Touch() => Version++;
}
