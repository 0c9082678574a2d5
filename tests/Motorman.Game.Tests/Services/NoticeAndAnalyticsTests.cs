/*
 * Covers the services around the game: notices drawn as a dialog, the local analytics log and its
 * rule for uploading, the connectivity and first_time events, and sign-in. Services are registered
 * on a HeadlessHost's runtime before CreateObjects is called, so that the created objects find
 * them. Frames are then run, because timers, the answer to the analytics check and sign-in results
 * are taken up as frames pass. The log's own test needs no engine and writes to a temporary folder
 * with a fixed clock.
 */
using System.Text.Json;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Platform;
using Motorman.Services;

namespace Motorman.Game.Tests.Services;

public class NoticeAndAnalyticsTests
{
    [Fact]
    public void A_toast_is_the_modal_Okay_dialog_gone_after_two_real_seconds_even_paused_and_across_a_scene_load()
    {
        using var host = new HeadlessHost();
        Notices.Register(host.runtime, new DialogNoticeService(host.runtime));
        SceneManager.Register("next", () => new GameObject("thing"));

        FeatureManager.showToast("Graphics set to High");
        var dialog = NoticeDialog.For(host.runtime);
        // Game time stands still from here, so only a timer on real time can close the toast. It
        // has run 1.8 s at the first check and is still up; 0.3 s more makes 2.1 s, past its two
        // seconds.
        Time.timeScale = 0f;
        host.RunSeconds(1.0f);
        SceneManager.LoadScene("next");
        host.RunSeconds(0.8f);

        Assert.True(dialog.isShowing);
        Assert.Same(dialog, GooglePlayService.message);
        Assert.Equal(("", "Graphics set to High", "Okay"), (dialog.title, dialog.message, dialog.buttonLabel));
        Assert.True(dialog.shade!.raycastTarget); // takes the presses meant for the screen under it
        host.RunSeconds(0.3f);
        Assert.False(dialog.isShowing);
        // The time scale is static, so it is put back for whatever runs next.
        Time.timeScale = 1f;
    }

    [Fact]
    public void An_alert_waits_for_its_button_and_a_new_notice_replaces_the_old()
    {
        using var host = new HeadlessHost();
        var notices = new DialogNoticeService(host.runtime);
        notices.ShowAlert("Update", "A new version is out.", "Later");
        var dialog = notices.dialog;
        // Five seconds is well past the life of a toast, so an alert evidently has no timer.
        host.RunSeconds(5f);
        Assert.True(dialog.isShowing);
        Assert.Equal(("Update", "Later"), (dialog.title, dialog.buttonLabel));

        dialog.button!.onClick.Invoke();
        Assert.False(dialog.isShowing);

        // Both notices use the one dialog. The second overwrites the first, which does not come
        // back once the toast is gone.
        notices.ShowAlert("", "first", "Okay");
        notices.ShowToast("second");
        Assert.Equal("second", dialog.message);
        host.RunSeconds(2.1f);
        Assert.False(dialog.isShowing); // the toast's timer, not the alert's wait
    }

    [Fact]
    public void The_analytics_log_holds_one_JSON_line_per_event_and_nothing_about_the_player()
    {
        string dir = Path.Combine(Path.GetTempPath(), "motorman-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var at = new DateTime(2026, 5, 1, 8, 30, 0, DateTimeKind.Utc);
            // The folder "sub" does not exist yet, so the log has to create it. Being declared
            // inside the try, the log is disposed before the finally block deletes the folder.
            using var log = new LocalAnalyticsLog(Path.Combine(dir, "sub", LocalAnalyticsLog.FileName), clock: () => at);
            log.LogEvent("first_time");
            log.LogEvent("gamestatus", "sucess", "career_mode \"quoted\"");
            log.LogEvent("ads", "level", 3);
            // Once collection is off, the next event leaves no trace: four events are logged and
            // three lines are expected.
            log.SetCollectionEnabled(false);
            log.LogEvent("dropped");

            var bytes = File.ReadAllBytes(log.filePath);
            // A brace as the very first byte shows that the file has no byte order mark, which
            // could upset a reader that takes it line by line.
            Assert.Equal((byte)'{', bytes[0]);
            var lines = File.ReadAllLines(log.filePath);
            Assert.Equal(3, lines.Length);
            var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
            Assert.All(docs, d => Assert.Equal("2026-05-01T08:30:00.000Z", d.GetProperty("time").GetString()));
            // An event without a parameter leaves those two properties out altogether instead of
            // writing them as null.
            Assert.Equal(new[] { "time", "event" }, docs[0].EnumerateObject().Select(p => p.Name));
            Assert.Equal("career_mode \"quoted\"", docs[1].GetProperty("value").GetString());
            // The whole number 3 stays a JSON number and is not turned into a string.
            Assert.Equal(JsonValueKind.Number, docs[2].GetProperty("value").ValueKind);
            Assert.Equal(new[] { "time", "event", "parameter", "value" }, docs[2].EnumerateObject().Select(p => p.Name));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each row that expects null breaks one condition: no agreement, an empty address, the http
    /// scheme, the file scheme, or no scheme at all. The last row meets them all, and the spaces
    /// around its address are trimmed.
    /// </summary>
    [Theory]
    [InlineData(0, "https://stats.example.org/in", null)]
    [InlineData(1, "", null)]
    [InlineData(1, "http://stats.example.org/in", null)]
    [InlineData(1, "file:///etc/passwd", null)]
    [InlineData(1, "stats.example.org", null)]
    [InlineData(1, " https://stats.example.org/in ", "https://stats.example.org/in")]
    public void Events_leave_the_machine_only_with_the_players_agreement_and_an_https_address(int share, string endpoint, string? expected)
    {
        using var host = new HeadlessHost();
        string dir = Path.Combine(Path.GetTempPath(), "motorman-analytics-" + Guid.NewGuid().ToString("N"));
        var log = PlatformServices.RegisterDesktop(host.runtime, dir);
        using (log)
        {
            // The log already exists when these settings are written, so uploadTarget has to
            // follow the current settings and not those at registration.
            Prefs.SetInt("analyticsShare", share);
            Prefs.SetString("analyticsEndpoint", endpoint);
            Assert.Equal(expected, log.uploadTarget?.ToString());
            Assert.Equal(Path.Combine(dir, "analytics.jsonl"), log.filePath);
        }
    }

    [Fact]
    public void Analytics_report_reachability_at_once_and_first_time_when_the_check_comes_back()
    {
        using var host = new HeadlessHost();
        // The unfinished task keeps the check open until the test answers it, so what is reported
        // before the answer can be told from what comes after.
        var analytics = new RecordingAnalytics { pendingCheck = new TaskCompletionSource<DependencyStatus>() };
        var network = new FixedNetworkStatus(false);
        PlatformServices.Register(host.runtime, analytics: analytics, network: network);
        PlatformServices.CreateObjects();
        host.RunFrames(3);
        var a = GameAnalytics.instance!;
        Assert.False(a.analyticsReady);
        Assert.Equal(new[] { "connectivity menu failed" }, analytics.events);

        // The check answers from another thread; the answer is taken up on the main thread.
        var other = new Thread(() => analytics.pendingCheck.SetResult(DependencyStatus.Available));
        other.Start();
        other.Join();
        // Join guarantees that the answer has been given, yet nothing changes until a frame runs
        // on the main thread.
        Assert.False(a.analyticsReady);
        host.RunFrames(1);

        Assert.Equal(DependencyStatus.Available, a.dependencyStatus);
        Assert.Equal(new[] { "connectivity menu failed", "first_time" }, analytics.events);
        Assert.False(GameAnalytics.isConnectivity);

        analytics.events.Clear();
        network.reachable = true;
        // Each call reports the present state, and a change adds a second event. The first gives
        // sucess and connect, the second only sucess, and the one after the network drops gives
        // failed and disconnect.
        a.Connectivity();
        a.Connectivity();
        network.reachable = false;
        a.Connectivity();
        Assert.Equal(new[]
        {
            "connectivity game sucess", "connectivity game connect",
            "connectivity game sucess",
            "connectivity game failed", "connectivity game disconnect",
        }, analytics.events);
    }

    [Fact]
    public void Analytics_that_cannot_run_never_become_ready()
    {
        using var host = new HeadlessHost();
        var analytics = new RecordingAnalytics { status = DependencyStatus.UnavailableMissing };
        PlatformServices.Register(host.runtime, analytics: analytics, network: new FixedNetworkStatus(true));
        PlatformServices.CreateObjects();
        // Connectivity is still reported when the check fails, but first_time never follows,
        // however many of these frames pass.
        host.RunFrames(30);
        Assert.False(GameAnalytics.instance!.analyticsReady);
        Assert.Equal(new[] { "connectivity menu sucess" }, analytics.events);
    }

    [Fact]
    public void Sign_in_on_the_desktop_reports_the_services_unavailable()
    {
        using var host = new HeadlessHost();
        var network = new FixedNetworkStatus(false);
        PlatformServices.Register(host.runtime, games: new DesktopGameServices(), network: network);
        PlatformServices.CreateObjects();
        host.RunFrames(1);
        var services = GooglePlayService.instance!;

        services.StartSignIn();
        host.RunFrames(3);
        // The network is checked first, so offline this is the reason given even though the
        // desktop has no sign-in to offer.
        Assert.Equal("no network", services.lastSignIn);

        network.reachable = true;
        services.StartSignIn();
        host.RunFrames(3);
        Assert.Equal("not available on this machine", services.lastSignIn);
        Assert.False(services.isSignedIn);
        // Nothing is asserted afterwards: the test passes if signing out with nobody signed in
        // does not throw.
        services.SignedOut();
    }
}
