/*
 * Checks the desktop versions of two platform services: the folder-based sign-in with its banner,
 * and the crash reporter that writes to files. The banner test steps a real host and reads the
 * renderer's recorded draw calls, with AssertBannerOnTop judging position and order. The reporter
 * tests use a manual clock and a temporary folder, then read the written lines back. In both, a
 * path that cannot serve as a folder must lead to a logged error and no exception.
 */
using System.Text.Json;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Platform.CrashReporting;
using Riffmarch.Platform.GamesServices;
using Riffmarch.TestSupport;

namespace Game.Tests.State;

public sealed class PlatformStandInTests
{
    /// <summary>A scene that covers the whole window, so a banner under it would not be seen.</summary>
    private sealed class Backdrop : Drawable
    {
        /// <summary>
        /// This is recorded as a plain Rect, which is how AssertBannerOnTop tells the scene from
        /// the banner's rounded panel.
        /// </summary>
        protected override void Draw(IRenderer renderer) => renderer.DrawRect(new Rect(0, 0, renderer.Width, renderer.Height), Color.White);
    }

    [Fact]
    public void ASignInBannerIsDrawnOnTopAcrossSceneChangesForTwoSecondsAndThenGone()
    {
        // The settings are static, so they are put back in the finally block to keep the user name
        // and the disabled sign-in out of other tests.
        var previous = Settings.Current;
        using var cloud = new TempFolder();
        using var f = new EngineFixture(720, 1280);
        try
        {
            Settings.Current = Settings.FromJson(null, """{ "GamesService.UserName": "Joana" }""");
            f.Runtime.Scenes.Register("Boot", _ => { });
            f.Runtime.Scenes.Register("Menu", _ => new SceneObject("Backdrop").AddComponent<Backdrop>());
            f.Host.Boot();
            f.Host.Step();

            var service = new FolderGamesService(cloud.Path);
            var signedIn = false;
            service.Authenticate(ok => signedIn = ok);
            // Display time is measured from the sign-in call in unscaled time, the same clock for
            // all the checks below.
            var shownAt = f.Runtime.Time.UnscaledTimeAsDouble;
            f.Host.Step(15);
            Assert.True(signedIn);
            AssertBannerOnTop(f, "Signed in as Joana");

            SceneManager.LoadScene("Menu");
            // At 1.75 s the banner must still be there although its first scene is gone, so it
            // cannot belong to a scene.
            f.Host.StepUntil(() => f.Runtime.Time.UnscaledTimeAsDouble - shownAt >= 1.75);
            Assert.Equal("Menu", SceneManager.ActiveScene.Name);
            AssertBannerOnTop(f, "Signed in as Joana");

            f.Host.StepUntil(() => f.Runtime.Time.UnscaledTimeAsDouble - shownAt >= SignInBanner.ShowSeconds);
            Assert.DoesNotContain(f.Host.Renderer.Calls, c => c.Kind == DrawKind.Text);

            // Sign-in switched off: it fails and shows nothing.
            Settings.Current.Set(GamesServicePlatform.SignInSetting, false);
            var declined = new FolderGamesService(cloud.Path);
            // Nullable, so that a callback that never came stays null and fails the check, where a
            // plain false would pass.
            bool? answer = null;
            declined.Authenticate(ok => answer = ok);
            f.Host.Step(5);
            Assert.False(answer);
            Assert.Equal("", declined.Banner);
            // No rounded rectangle either: an empty panel without text would also be wrong.
            Assert.DoesNotContain(f.Host.Renderer.Calls, c => c.Kind is DrawKind.Text or DrawKind.RectRounded);
        }
        finally
        {
            Settings.Current = previous;
        }
    }

    private static void AssertBannerOnTop(EngineFixture f, string text)
    {
        // Calls are kept in drawing order, so a later index covers an earlier one.
        var calls = f.Host.Renderer.Calls;
        var textAt = calls.ToList().FindIndex(c => c.Kind == DrawKind.Text && c.Text == text);
        Assert.True(textAt >= 0, "the banner text was not drawn");
        var panel = calls.First(c => c.Kind == DrawKind.RectRounded).Rect;
        Assert.Equal(SignInBanner.PanelRect(720, 1280), panel);
        // In a window of 720 by 1280 the panel must be wider than 600 and end above 1280 * 0.1 =
        // 128.
        Assert.True(panel.Width > 600 && panel.YMax < 1280 * 0.1f, "the banner does not run across the top");
        // The text may pass the panel's lower edge by at most 1.
        Assert.True(calls[textAt].Rect.Y >= panel.Y && calls[textAt].Rect.YMax <= panel.YMax + 1, "the text is outside its panel");
        // With no plain rectangle drawn the index is -1 and the order check holds, as for a scene
        // without a backdrop.
        var lastScene = calls.ToList().FindLastIndex(c => c.Kind == DrawKind.Rect);
        Assert.True(lastScene < textAt, "the banner is drawn under the scene");
    }

    [Fact]
    public void ANonFatalReportAppendsOneParseableJsonLineWithTimeMessageAndStack()
    {
        using var logs = new LogCapture();
        using var temp = new TempFolder();
        var clock = new ManualTimeProvider(new DateTimeOffset(2026, 3, 14, 9, 30, 0, TimeSpan.Zero));
        var reporter = new FileCrashReporter(temp.Path, clock);
        // Quotes, line breaks, a JSON fragment, a Unicode line separator and a backslash would
        // each break the format if written unescaped.
        const string hostile = "He said \"stop\"\r\n{\"time\": 0}\u2028end\\";

        reporter.ReportNonFatal("Free case time is a lot higher than it should be.", "at A.B()\nat C.D()");
        // Moving the clock gives the two reports different times, so a shared or fixed stamp would
        // be noticed.
        clock.AdvanceSeconds(5);
        reporter.ReportNonFatal(hostile);

        var lines = File.ReadAllLines(Path.Combine(temp.Path, "crash-reports.jsonl"));
        // Two reports must give two lines, although both contain line breaks in their message or
        // stack.
        Assert.Equal(2, lines.Length);
        var reports = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["Free case time is a lot higher than it should be.", hostile], reports.Select(r => r.GetProperty("message").GetString()));
        Assert.Equal([clock.GetUtcNow().AddSeconds(-5), clock.GetUtcNow()], reports.Select(r => r.GetProperty("time").GetDateTimeOffset()));
        Assert.Equal("at A.B()\nat C.D()", reports[0].GetProperty("stack").GetString());
        // The second report passes no stack, so the reporter has to supply one itself.
        Assert.False(string.IsNullOrWhiteSpace(reports[1].GetProperty("stack").GetString()));
        Assert.Equal(2, logs.Warnings.Count(w => w.Message.StartsWith("Non-fatal error reported", StringComparison.Ordinal)));

        // A data folder that cannot take the file: logged, nothing thrown.
        var blocked = Path.Combine(temp.Path, "not-a-folder");
        // A plain file stands where the reporter expects its folder, so nothing can be created
        // under that path.
        File.WriteAllText(blocked, "");
        new FileCrashReporter(blocked, clock).ReportNonFatal("lost");
        Assert.Single(logs.Errors);
    }

    [Fact]
    public void ACrashLogLineIsAppendedOnOneStampedLineAndABlockedFolderIsOnlyLogged()
    {
        using var logs = new LogCapture();
        using var temp = new TempFolder();
        var clock = new ManualTimeProvider(new DateTimeOffset(2026, 3, 14, 9, 30, 0, TimeSpan.Zero));
        var reporter = new FileCrashReporter(temp.Path, clock);

        // The line break inside this message must become a space, or one entry would take two
        // lines and the second would have no stamp.
        reporter.Log("[Matchmaking] Request error: (404) not\nhere");
        reporter.Log("[Matchmaking] Request error: refused");

        // The clock is not moved between the calls, so both entries carry the same time, in UTC
        // with seven decimals.
        Assert.Equal(
            ["2026-03-14T09:30:00.0000000Z [Matchmaking] Request error: (404) not here", "2026-03-14T09:30:00.0000000Z [Matchmaking] Request error: refused"],
            File.ReadAllLines(Path.Combine(temp.Path, "crash-log.txt")));

        var blocked = Path.Combine(temp.Path, "not-a-folder");
        File.WriteAllText(blocked, "");
        new FileCrashReporter(blocked, clock).Log("lost");
        // The failed write must be logged once, and as the call above is not guarded, an exception
        // from it would fail the test.
        Assert.Single(logs.Errors);
    }
}
