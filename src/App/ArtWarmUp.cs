using PairMint.App.Account;
using PairMint.App.Game;
using PairMint.App.Play;
using PairMint.Engine;
using PairMint.Engine.Drawing;
using PairMint.Engine.Rendering;

namespace PairMint.App;

/// <summary>
/// Paints the pictures of the first screens on a worker thread at launch, in the order a player
/// meets them: the window icon, the login screen, then the menu (a returning player is there a
/// moment later). Every picture is painted once per run, by whoever asks first; a scene
/// built before its picture is ready waits for that one only.
/// </summary>
public static class ArtWarmUp
{
    private static Task? running;
    private static readonly Lazy<Picture> IconPicture = new(() => AppIcon.Draw());

    /// <summary>The window's icon, painted first of all.</summary>
    public static Picture Icon => IconPicture.Value;

    /// <summary>Whether the icon is painted (the window sets it once it is).</summary>
    public static bool IconPainted => IconPicture.IsValueCreated;

    public static Task Begin() => running ??= Start();

    private static Task Start()
    {
        // One thread of its own, painting row after row: the window, the cloud and the first
        // frame keep the other cores.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                Painter.OnThisThreadOnly(PaintAll);
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "art warm-up",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return done.Task;
    }

    private static void PaintAll()
    {
        _ = Icon;
        _ = LoginArt.Background();
        _ = LoginArt.Logo();
        StartupTrace.Mark("art: login screen painted");
        _ = GameArt.Background;
        _ = GameArt.Coin;
        MenuArt.WarmUp();
        StartupTrace.Mark("art: menu painted");
        // The cards follow when the menu is built (it paints them while the player looks at it).
    }
}
