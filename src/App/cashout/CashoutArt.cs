/*
 * Paints the five round icons used by the cash-out screen and its pop-ups. Each public property
 * reads a Lazy field, whose first access runs Badge with a colour and one of the glyph painters;
 * later reads return the same Picture. The glyphs draw in Badge's 64 by 64 coordinates, centred
 * near (32, 32).
 */
using System.Numerics;
using PairMint.Engine.Drawing;
using PairMint.Engine.Rendering;

namespace PairMint.App.Cashout;

/// <summary>The cash-out screens' icons, painted once per run.</summary>
public static class CashoutArt
{
    private static readonly Lazy<Picture> FaucetPayPicture = new(() => Badge("faucetpay", "#4EA8DE", PaintMail));
    private static readonly Lazy<Picture> WalletPicture = new(() => Badge("wallet", "#FF9F1C", PaintWallet));
    private static readonly Lazy<Picture> HistoryPicture = new(() => Badge("history", "#7C6CFF", PaintClock));
    private static readonly Lazy<Picture> DonePicture = new(() => Badge("done", "#3DDC97", PaintCheck));
    private static readonly Lazy<Picture> WarningPicture = new(() => Badge("warning", "#FF5470", PaintBang));

    public static Picture FaucetPay => FaucetPayPicture.Value;
    public static Picture Wallet => WalletPicture.Value;
    public static Picture History => HistoryPicture.Value;
    public static Picture Done => DonePicture.Value;
    public static Picture Warning => WarningPicture.Value;

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Lays down the shared disc and then lets the glyph draw over it, so the order matters. The
    /// disc has radius 28 around (32, 32) and spans 4 to 60, the same corners the gradient runs
    /// between, from a lightened tint to the full colour. A glyph should stay inside that circle.
    /// </summary>
    private static Picture Badge(string name, string color, Action<Painter> glyph)
    {
        var p = Painter.Create(64, 64, 2, name);
        p.FillCircle(V(32, 32), 28, Paint.Linear(V(4, 4), V(60, 60), Color.Hex(color).Lerp(Color.White, 0.3f), Color.Hex(color)));
        glyph(p);
        return p.Finish();
    }

    private static void PaintMail(Painter p)
    {
        p.FillRoundedRect(new Rect(16, 21, 32, 23), 4, Color.White);
        var fold = Color.Hex("#2B7BB9");
        p.Line(V(18, 24), V(32, 35), 2.4f, fold);
        p.Line(V(46, 24), V(32, 35), 2.4f, fold);
    }

    /// <summary>
    /// The clasp runs from x 36 to 52, two units past the body's right edge at 50, so it appears to
    /// wrap around it.
    /// </summary>
    private static void PaintWallet(Painter p)
    {
        p.FillRoundedRect(new Rect(14, 20, 36, 26), 5, Color.White);
        p.FillRoundedRect(new Rect(36, 28, 16, 11), 4, Color.Hex("#C96F00"));
        p.FillCircle(V(41, 33.5f), 2.2f, Color.White);
    }

    private static void PaintClock(Painter p)
    {
        p.FillCircle(V(32, 32), 15, Color.White);
        var hand = Color.Hex("#4A3AA8");
        p.Line(V(32, 32), V(32, 22), 3, hand);
        p.Line(V(32, 32), V(39, 36), 3, hand);
    }

    /// <summary>
    /// Both strokes share the point (28, 41), which joins them into one tick.
    /// </summary>
    private static void PaintCheck(Painter p)
    {
        p.Line(V(20, 33), V(28, 41), 5, Color.White);
        p.Line(V(28, 41), V(45, 23), 5, Color.White);
    }

    /// <summary>
    /// The bar ends at y 37 and the dot starts at 41.5, leaving a gap of 4.5 between them.
    /// </summary>
    private static void PaintBang(Painter p)
    {
        p.FillRoundedRect(new Rect(29, 16, 6, 21), 3, Color.White);
        p.FillCircle(V(32, 45), 3.5f, Color.White);
    }
}
