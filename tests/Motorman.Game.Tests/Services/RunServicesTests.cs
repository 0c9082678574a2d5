/*
 * Checks which advert calls and analytics events the end of a run, the report and the pause menu
 * give rise to. Each test builds a Run, whose constructor wires a supervision rig to recording
 * providers, waits for the analytics and then empties both logs, so that a test sees just what its
 * own steps caused. The tests start EndGameRoutine as a task or press menu buttons directly, let
 * the host run frames where needed, and compare the recorded strings. Game mode and preferences
 * are set before the routine starts.
 */
using Motorman.Catalogue;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Game.Tests.Driving;
using Motorman.Platform;
using Motorman.Services;
using GameStatics = Motorman.Run.Game;

namespace Motorman.Game.Tests.Services;

/// <summary>What a run asks of the adverts and the analytics: at its end, at pause and on the ways out.</summary>
public class RunServicesTests
{
    private sealed class Run : IDisposable
    {
        public readonly SupervisionRig rig = new(StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla);
        public readonly ScriptedAdMediation ads = new();
        public readonly RecordingAnalytics analytics = new();
        public readonly PlayerTrainManager ptm;
        public readonly ReportMenuManager report;

        /// <summary>
        /// The order matters: the providers are registered and showAd is set before CreateObjects
        /// makes the service objects, so those find both. The logs are cleared last, which keeps
        /// the start-up traffic out of every count.
        /// </summary>
        public Run()
        {
            PlatformServices.Register(rig.host.runtime, ads, analytics, new DesktopGameServices(), new FixedNetworkStatus(true), new RecordingNoticeService());
            Prefs.SetInt("showAd", 1);
            PlatformServices.CreateObjects();
            ptm = new GameObject("ptm").AddComponent<PlayerTrainManager>();
            report = new GameObject("report").AddComponent<ReportMenuManager>();
            report.ReportMenu = new GameObject("ReportMenu");
            report.simulationCompletedValue = new GameObject("value").AddComponent<Text>();
            rig.input.reportMenuManager = report;
            // The menu scene the ways out load: the controls rig's, which counts its loads per runtime.
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(ControlsRig).TypeHandle);
            // The analytics become ready only after the host has run for a while; clearing the
            // logs before that would let start-up events slip into a test.
            rig.host.RunUntil(() => GameAnalytics.instance!.analyticsReady, 200);
            AdScript.instance!.bannerads = true;
            ads.isInterstitialReady = true;
            ads.calls.Clear();
            analytics.events.Clear();
        }

        public void Dispose() => rig.Dispose();
    }

    /// <summary>
    /// The pairs pin both outcomes: type 22 is reported as a success, 11 and 31 as failures, and
    /// the mode's name is appended as it stands in the enumeration.
    /// </summary>
    [Theory]
    [InlineData(22, GameMode.playnow, "gamestatus sucess playnow")]
    [InlineData(11, GameMode.custom_mode, "gamestatus failed custom_mode")]
    [InlineData(31, GameMode.career_mode, "gamestatus failed career_mode")]
    public void The_end_of_a_run_hides_the_banner_and_sends_its_result_once(int type, GameMode mode, string sent)
    {
        using var run = new Run();
        GameStatics.gamemode = mode;
        run.ptm.StartTask(run.ptm.EndGameRoutine(type));
        run.rig.host.RunFrames(3);
        run.ptm.StartTask(run.ptm.EndGameRoutine(type)); // a second end only refreshes the report
        run.rig.host.RunFrames(3);

        Assert.Equal(new[] { sent }, run.analytics.events.Where(e => e.StartsWith("gamestatus", StringComparison.Ordinal)));
        Assert.Equal(1, run.ads.calls.Count(c => c == "hide banner"));
    }

    [Fact]
    public void A_career_success_sends_the_route_the_experience_and_the_levels_done()
    {
        using var run = new Run();
        GameStatics.gamemode = GameMode.career_mode;
        GameStatics.chapteravailable = true;
        // The expected "Chennai 2 5" comes from these three: city 1 is Chennai in Route, the
        // experience is 2 under the key that ends in that city's number, and sublevel 4 is sent as
        // 4 + 1 = 5.
        Prefs.SetInt("SelectedCity", 1);
        Prefs.SetInt("SelectedExperience1", 2);
        Prefs.SetInt("SublevelSelection", 4);

        run.ptm.StartTask(run.ptm.EndGameRoutine(22));
        run.rig.host.RunFrames(3);
        // This flag is static and outlives the run, so it is put back before the assertion, which
        // may throw.
        GameStatics.chapteravailable = false;

        Assert.Equal(new[] { "gamestatus sucess career_mode", "Chennai 2 5" }, run.analytics.events.Where(e => !e.StartsWith("ads", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_reports_OK_shows_the_interstitial_but_its_timer_does_not()
    {
        using (var run = new Run())
        {
            run.report.Init();
            run.report.OkBtn();
            Assert.Equal(new[] { "hide banner", "load banner", "show interstitial" }, run.ads.calls);
        }
        using (var run = new Run())
        {
            run.report.SetValues(GameMode.playnow);
            // One second past the automatic exit, so the timer has surely run out when the log is
            // read.
            run.rig.host.RunSeconds(ReportMenuManager.AutoExitSeconds + 1f);
            Assert.DoesNotContain("show interstitial", run.ads.calls);
        }
    }

    [Fact]
    public void The_pause_menu_prepares_an_interstitial_and_its_exit_shows_it()
    {
        using var run = new Run();
        var pause = new GameObject("pause").AddComponent<PauseMenuManager>();
        run.ads.isInterstitialReady = false;
        pause.Init();
        pause.PauseBtn(true);
        // With no interstitial ready, Init and PauseBtn(true) together make two load requests and
        // nothing else.
        Assert.Equal(new[] { "load interstitial", "load interstitial" }, run.ads.calls);

        run.ads.isInterstitialReady = true;
        pause.ExitBtn();
        Assert.Equal("show interstitial", run.ads.calls[^1]);
        // Leaving through the exit must restore normal time, or whatever runs next would inherit
        // the pause's time scale.
        Assert.Equal(1f, Time.timeScale);
    }
}
