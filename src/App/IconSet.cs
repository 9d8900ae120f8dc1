using PairMint.Engine.Drawing;

namespace PairMint.App;

/// <summary>
/// The app's icon as files for a desktop: a PNG at each usual size (the freedesktop icon theme's
/// sizes) and a Windows .ico carrying the sizes Windows asks for, each drawn by <see cref="AppIcon"/>.
/// </summary>
public static class IconSet
{
    public static readonly int[] PngSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 256];

    /// <summary>Writes "icon-N.png" for each size and "icon.ico" into <paramref name="folder"/>; answers the files written.</summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        var pngs = new Dictionary<int, byte[]>();
        foreach (var size in PngSizes.Union(IcoSizes).Order())
        {
            using var buffer = new MemoryStream();
            PngWriter.Write(AppIcon.Draw(size), buffer);
            pngs[size] = buffer.ToArray();
            if (PngSizes.Contains(size))
            {
                var file = Path.Combine(folder, $"icon-{size}.png");
                File.WriteAllBytes(file, pngs[size]);
                files.Add(file);
            }
        }
        var ico = Path.Combine(folder, "icon.ico");
        File.WriteAllBytes(ico, Ico([.. IcoSizes.Select(s => (s, pngs[s]))]));
        files.Add(ico);
        return files;
    }

    /// <summary>An .ico file whose images are PNGs (read by Windows Vista and later, and by the SDK's resource writer).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var output = new MemoryStream();
        using var w = new BinaryWriter(output);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        var offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            // 256 is written as 0 in the one-byte width and height.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images)
            w.Write(png);
        w.Flush();
        return output.ToArray();
    }
}
