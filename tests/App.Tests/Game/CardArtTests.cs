/*
 * Checks the painted cards by comparing pixels, with no reference images. The first test walks
 * through each set and measures every face against the back and against each later face with
 * Difference, failing when two pictures come too close to be told apart in play. Another test pins
 * that asking twice for a face yields the same object. Contact_sheet asserts nothing and only
 * draws when an environment variable names an output path.
 */
using PairMint.App.Game;
using PairMint.Engine.Drawing;
using PairMint.Engine.Rendering;

namespace PairMint.App.Tests.Game;

public class CardArtTests
{
    [Fact]
    public void Every_set_has_twelve_faces_that_differ_clearly_from_each_other_and_from_the_back()
    {
        Assert.True(CardSet.All.Count >= 4);
        var back = CardArt.Back();
        foreach (var set in CardSet.All)
        {
            Assert.Equal(CardSet.FacesPerSet, set.FaceNames.Count);
            var faces = Enumerable.Range(0, CardSet.FacesPerSet).Select(i => CardArt.Face(set, i)).ToArray();
            for (var a = 0; a < faces.Length; a++)
            {
                // The back needs a wider margin (0.08) than two faces do (0.05).
                Assert.True(Difference(faces[a], back) > 0.08, $"{set.Name} {set.FaceNames[a]} looks like the back");
                // Starting at a + 1 compares each pair of faces once and never a face with itself.
                for (var b = a + 1; b < faces.Length; b++)
                {
                    var d = Difference(faces[a], faces[b]);
                    Assert.True(d > 0.05, $"{set.Name}: {set.FaceNames[a]} and {set.FaceNames[b]} differ by only {d:0.000}");
                }
            }
        }
    }

    [Fact]
    public void A_face_is_painted_once_and_kept() =>
        Assert.Same(CardArt.Face(CardSet.All[0], 3), CardArt.Face(CardSet.All[0], 3));

    /// <summary>Mean per-channel difference in 0..1 over the middle of the card, where the picture sits.</summary>
    private static double Difference(Picture a, Picture b)
    {
        Assert.Equal(a.Pixels.Length, b.Pixels.Length);
        long sum = 0;
        long count = 0;
        // Cuts a sixth off each side, so the shared border cannot dilute the difference. A width
        // of 120 would give x from 20 up to, but not including, 100.
        int x0 = a.Width / 6, x1 = a.Width - x0, y0 = a.Height / 6, y1 = a.Height - y0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var i = (y * a.Width + x) * 4;
            for (var k = 0; k < 4; k++)
                sum += Math.Abs(a.Pixels[i + k] - b.Pixels[i + k]);
            count += 4;
        }
        // Dividing by 255.0 per channel scales the mean to 0..1 and keeps the division from
        // truncating to whole numbers.
        return sum / (255.0 * count);
    }

    /// <summary>Writes all cards on one sheet for a look (set PAIRMINT_CARD_SHEET to a .png path).</summary>
    [Fact]
    public void Contact_sheet()
    {
        var path = Environment.GetEnvironmentVariable("PAIRMINT_CARD_SHEET");
        if (string.IsNullOrEmpty(path))
            return;
        // The extra column holds the back: it sits in column 0 and face f in column f + 1.
        var cols = CardSet.FacesPerSet + 1;
        var sheet = Painter.Create(cols * (CardArt.Width + 6), CardSet.All.Count * (CardArt.Height + 6), CardArt.PaintScale, "sheet");
        sheet.Clear(Color.Hex("#20263A"));
        for (var s = 0; s < CardSet.All.Count; s++)
        {
            var y = s * (CardArt.Height + 6) + 3;
            sheet.DrawPicture(CardArt.Back(), new Rect(3, y, CardArt.Width, CardArt.Height));
            for (var f = 0; f < CardSet.FacesPerSet; f++)
                sheet.DrawPicture(CardArt.Face(CardSet.All[s], f), new Rect(3 + (f + 1) * (CardArt.Width + 6), y, CardArt.Width, CardArt.Height));
        }
        PngWriter.Save(sheet.Finish(), path);
    }
}
