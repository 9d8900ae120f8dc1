using Microsoft.Playwright;

namespace PairMint.App.Tests.Console;

/// <summary>Debian's Chromium driven by Playwright, headless, for the console's browser tests; and screenshots of their pages.</summary>
internal sealed class ConsoleBrowser : IAsyncDisposable
{
    /// <summary>Why a browser test is skipped where there is no browser.</summary>
    public const string Missing = "No Chromium at /usr/bin/chromium (or PAIRMINT_CHROMIUM) for the console's browser tests.";

    private readonly IPlaywright playwright;

    private ConsoleBrowser(IPlaywright playwright, IBrowser browser)
    {
        this.playwright = playwright;
        Browser = browser;
    }

    public IBrowser Browser { get; }

    /// <summary>The browser: PAIRMINT_CHROMIUM, else Debian's package.</summary>
    private static string? Chromium =>
        new[] { Environment.GetEnvironmentVariable("PAIRMINT_CHROMIUM"), "/usr/bin/chromium", "/usr/bin/chromium-browser" }
            .FirstOrDefault(p => !string.IsNullOrEmpty(p) && File.Exists(p));

    /// <summary>Starts the browser; null where there is none, which CI may not be (it installs the chromium package).</summary>
    public static async Task<ConsoleBrowser?> LaunchAsync()
    {
        if (Chromium is not { } path)
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") is null, "CI must install the chromium package for the console's browser tests.");
            return null;
        }
        var playwright = await Playwright.CreateAsync();
        var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = path, Headless = true });
        return new ConsoleBrowser(playwright, browser);
    }

    /// <summary>
    /// Saves the whole page as <paramref name="name"/>.png into PAIRMINT_SCREENSHOTS (else into a temporary file that is
    /// removed) and checks that it holds a drawn page: more than <paramref name="minBytes"/> bytes.
    /// </summary>
    public static async Task ShotAsync(IPage page, string name, int minBytes)
    {
        string? folder = Environment.GetEnvironmentVariable("PAIRMINT_SCREENSHOTS");
        string file = Path.Combine(folder ?? Path.GetTempPath(), name + ".png");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = file, FullPage = true });
        Assert.True(new FileInfo(file).Length > minBytes, name + " looks empty");
        if (folder is null)
        {
            File.Delete(file);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Browser.DisposeAsync();
        playwright.Dispose();
    }
}
