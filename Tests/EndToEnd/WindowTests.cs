/*
 * Drives the player on a virtual screen and judges it by its log lines and by single pixels. Start
 * launches the player and puts its window at the screen's origin; Click and See then turn design
 * units into pixels through ToPixels. Click waits for log lines after the mouse press, while See
 * polls a pixel until its colour fits. Both depend on m_WindowSize, which has to match the window
 * before they are called.
 */
using System.Numerics;
using SkiaSharp;

namespace Tests.EndToEnd;

/// <summary>The real window, with real clicks. Positions are the design units of the sample's UI packages.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly TestContent m_Install = TestContent.Sample();
    private readonly VirtualScreen m_Screen = new();
    /// <summary>
    /// Set by Start; Dispose allows for null because a test can fail before that.
    /// </summary>
    private RunningProgram m_Player = null!;
    /// <summary>
    /// ToPixels scales by this value, so a test that resizes the window has to update it as well.
    /// </summary>
    private Vector2 m_WindowSize;

    public void Dispose()
    {
        // The player is stopped before the screen it draws on and the content it reads are taken
        // away.
        m_Player?.Dispose();
        m_Screen.Dispose();
        m_Install.Dispose();
    }

    [Fact]
    public void APlayerUpdatesPlaysEveryPanelChangesLanguageRestartsAndQuits()
    {
        using var server = new ContentServer(m_Install.Site);
        m_Install.Put(TestContent.ShellCode, HotCode.Shell(2)).Put(TestContent.GameCode, HotCode.Game(2)).Publish("2", server.Url);
        server.Misbehave(".json", (context, _) => Task.FromResult(context.Response.StatusCode = 500));
        Start(450, 800, "--server", server.Url);

        m_Player.WaitFor("热更失败");
        // The fault is lifted while the failure is on screen, so the click on Retry meets a
        // working server.
        server.Fault = null;
        See("Retry", 200, 1058, IsGold);
        Click(375, 1058, "----开始更新资源>>>>");
        See("Download", 200, 1058, IsGold);
        // The player has offered the download but may not begin it before the click that confirms.
        Assert.Empty(server.BundleRequests);
        Click(375, 1058, "Restart App Process.", "Shell build 0002", "Game build 0002", "Lobby opened.");
        See("the mail badge", 302, 1150, IsRed);
        See("the keep's gate", 375, 745, IsGold);

        Click(200, 980, "HeroesPanel opened.");
        See("the first portrait", 90, 335, IsGold);
        // The corner lies outside the panel, and a click there closes it.
        Click(10, 10, "HeroesPanel closed.");

        Click(550, 980, "SummonPanel opened.");
        Click(375, 1035, "Summoned ");
        Click(654, 277, "SummonPanel closed.");

        Click(200, 1200, "InboxPanel opened.");
        See("the letter's badge", 617, 495, IsRed);
        Click(375, 490, "LetterPanel opened.");
        Click(375, 845, "LetterPanel closed.", "Claimed 500 gold.");
        See("the badge gone", 617, 495, colour => !IsRed(colour));
        Click(10, 10, "InboxPanel closed.");

        Click(550, 1200, "StoryPanel opened.", "Story finished.");
        See("the dawn", 100, 580, colour => colour.Red > 200);
        Click(10, 10, "StoryPanel closed.");

        Click(680, 70, "SettingsPanel opened.");
        // Takes 160 pixels, x from 64 to 223, along one row through the heading. A change in this
        // strip shows that the text was redrawn in the other language.
        SKColor[] English() => [.. Enumerable.Range(64, 160).Select(x => PixelAt(x, 387))];
        See("English chosen", 102, 547, IsTeal);
        SKColor[] heading = English();
        Click(540, 545, "Language is ChineseSimplified.");
        See("Chinese chosen", 425, 547, IsTeal);
        Assert.True(SpinWait.SpinUntil(() => !heading.SequenceEqual(English()), TimeSpan.FromSeconds(30)));

        // The restart happens within the same process, and the chosen language has to survive it.
        Click(210, 925, "Shutdown Zolvic (Restart)...", "Language is ChineseSimplified.", "Lobby opened.");
        Click(680, 70, "SettingsPanel opened.");
        Click(540, 925, "Shutdown Zolvic (Quit)...");
        // The one complaint allowed in the whole run is the HTTP 500 provoked at the start.
        Assert.Contains("HTTP 500", Assert.Single(m_Player.ExpectExit(0).Errors.Split('\n')));
    }

    [Fact]
    public void AfterAResizeASecondPanelTakesTheMaskAndGivesItBack()
    {
        Start(750, 1334);
        m_Player.WaitFor("Lobby opened.");
        m_Screen.Send("search", "--name", "^Zolvic$", "windowsize", "1200", "700");
        // Set by hand, since nothing reports the new size back to the test.
        m_WindowSize = new Vector2(1200, 700);
        See("the mail badge", 302, 1150, IsRed);

        Click(200, 1200, "InboxPanel opened.");
        // The mask dims what lies below it, so the badge's pixel no longer counts as red.
        See("the lobby under the mask", 302, 1150, colour => !IsRed(colour));
        See("the last letter's badge", 617, 940, IsRed);
        Click(375, 490, "LetterPanel opened.");
        See("the inbox under the mask", 617, 940, colour => !IsRed(colour));
        // A negative x lies left of the column but still inside the wide window: 600 + (-500 -
        // 375) * 700 / 1334 gives pixel 140.
        Click(-500, 100, "LetterPanel closed.");
        See("the inbox above the mask again", 617, 940, IsRed);
    }

    [Fact]
    public void WhatAnotherWindowHasCoveredIsShownAgain()
    {
        Start(450, 800);
        See("the mail badge", 302, 1150, IsRed);

        // Nothing has been published into the site folder, so this player finds no content there
        // and its window stays black. At 1400 by 1400 it covers the first one.
        string[] withoutData = ["--size", "1400x1400", "--data", m_Install.Site, "--home", m_Install.Site];
        using (new RunningProgram(Repository.Executable("Player"), withoutData, m_Screen.Display))
        {
            See("the other window", 302, 1150, colour => colour == SKColors.Black);
        }

        See("the mail badge again", 302, 1150, IsRed);
        See("the keep's gate again", 375, 745, IsGold);
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    [InlineData("close")]
    public void ClosingTheWindowAndSignalsShutTheFrameworkDownInOrder(string how)
    {
        Start(450, 800);
        m_Player.WaitFor("Lobby opened.");
        Click(200, 980, "HeroesPanel opened.");

        // Closing goes through the window; the other two cases are signal names, passed on as they
        // stand.
        if (how == "close")
        {
            m_Screen.CloseWindow("^Zolvic$");
        }
        else
        {
            m_Player.Signal(how);
        }

        // The UI module closes the form before the object pool module, of higher priority, releases it.
        m_Player.ExpectExit(0).WaitFor("Shutdown Zolvic (Quit)...", "HeroesPanel closed.", "Remove vistrel package -> Heroes");
        Assert.Equal("", m_Player.Errors);
    }

    [Fact]
    public void AFailedLaunchStaysOnScreenUntilTheWindowIsClosed()
    {
        Directory.Delete(m_Install.Data, recursive: true);
        Start(450, 800);

        // Along a slope, since a level line may run between two lines of text.
        bool ShowsText() => Enumerable.Range(0, 750).Any(x => PixelAt(x, 630 + (x / 10)).Red > 150);
        // The samples run from (0, 630) to (749, 704), and a single bright one counts as text.
        Assert.True(SpinWait.SpinUntil(ShowsText, TimeSpan.FromSeconds(30)));

        m_Screen.CloseWindow("^Zolvic$");
        // Closing the window does not turn the failed launch into a success: the exit code is
        // still 1.
        m_Player.ExpectExit(1);
    }

    /// <summary>
    /// Gold needs green above 140 and red needs it below 130, so no pixel passes as both. The limit
    /// on blue keeps white from counting as gold.
    /// </summary>
    private static bool IsGold(SKColor colour) => colour is { Red: > 220, Green: > 140, Blue: < 150 };

    private static bool IsRed(SKColor colour) => colour is { Red: > 220, Green: < 130 };

    private static bool IsTeal(SKColor colour) => colour is { Red: < 130, Green: > 180 };

    private void Start(int width, int height, params string[] options)
    {
        m_WindowSize = new Vector2(width, height);

        // Tests that were started in the background ignore Ctrl-C, and their children would inherit that.
        string[] install = ["--size", $"{width}x{height}", "--data", m_Install.Data, "--home", m_Install.Home];
        m_Player = new RunningProgram("env", ["--default-signal=INT", Repository.Executable("Player"), .. install, .. options], m_Screen.Display);
        // Waits for the visible window, then moves it to the origin. Clicks and pixel reads use
        // screen coordinates, which match window coordinates only there.
        m_Screen.Send("search", "--sync", "--onlyvisible", "--name", "^Zolvic$", "windowmove", "--sync", "0", "0");
    }

    // The sample's column is centred and as high as the window.
    private (int X, int Y) ToPixels(int x, int y) => ((int)((m_WindowSize.X / 2) + ((x - 375) * m_WindowSize.Y / 1334)), (int)(y * m_WindowSize.Y / 1334));

    /// <summary>
    /// At 450 by 800, for example, the design point (375, 1058) is read at pixel (225, 634).
    /// </summary>
    private SKColor PixelAt(int x, int y) => m_Screen.PixelAt(ToPixels(x, y));

    /// <summary>
    /// Drawing lags behind the log, hence the polling for up to 30 seconds. The message reads the
    /// pixel anew after the wait, so it can differ from the last one tested.
    /// </summary>
    private void See(string what, int x, int y, Func<SKColor, bool> expected) =>
        Assert.True(
            SpinWait.SpinUntil(() => expected(PixelAt(x, y)), TimeSpan.FromSeconds(30)),
            $"Expected {what}, but the pixel is {PixelAt(x, y)}.\n{m_Player.Output}");

    private void Click(int x, int y, params string[] expectedLines)
    {
        (int left, int top) = ToPixels(x, y);
        m_Screen.Send("mousemove", $"{left}", $"{top}", "click", "1");
        m_Player.WaitFor(expectedLines);
    }
}
