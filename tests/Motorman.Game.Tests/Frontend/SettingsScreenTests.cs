/*
 * Presses the settings screen's widgets and checks the stored keys together with the part of the
 * game that uses them: the quality level, the mixer, the window host, the link opener. Most tests
 * begin with Open, which starts the menus, draws the settings and hands back the rig and the
 * screen. A page other than the first is reached by pressing its tab in main_btns, whose index is
 * also the page's index in menus. Static hooks such as the link opener are swapped for a recorder
 * and put back.
 */
using Motorman.Engine;
using Motorman.Frontend;
using Motorman.Services;

namespace Motorman.Game.Tests.Frontend;

/// <summary>What the settings screen writes, and that the game reads it back.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// The caller owns the returned rig and must dispose it, hence the using blocks around the test
    /// bodies. The frame after DrawMenu lets the screen settle before it is pressed.
    /// </summary>
    private static (MenuRig rig, OptionsMenu options) Open()
    {
        var rig = new MenuRig();
        var ui = rig.Start();
        ui.DrawMenu(MenuType.OptionsMenu);
        rig.host.RunFrames(1);
        return (rig, (OptionsMenu)ui.Screen(MenuType.OptionsMenu)!);
    }

    [Fact]
    public void Gameplay_switches_show_and_write_their_keys()
    {
        var (rig, options) = Open();
        using (rig)
        {
            // Shown as stored: the first start's hints on, the rest off.
            Assert.Equal(new[] { false, true, false, false, false, false }, options.advanced_btns1.Select(t => t!.isOn));
            // Switch n writes the key gameplay n. Switch 4 goes 0, 1, 0 over its two presses,
            // while switch 1 starts on and goes to 0, so both directions are covered.
            rig.Click(options.advanced_btns1[4]);
            Assert.Equal(1, rig.store.GetInt("gameplay4"));
            rig.Click(options.advanced_btns1[1]);
            Assert.Equal(0, rig.store.GetInt("gameplay1"));
            rig.Click(options.advanced_btns1[4]);
            Assert.Equal(0, rig.store.GetInt("gameplay4"));
        }
    }

    [Fact]
    public void A_graphics_level_is_written_and_applied_to_the_engine_at_once()
    {
        var (rig, options) = Open();
        using (rig)
        {
            rig.Click(options.main_btns[(int)OptionsMenuType.Graphics]);
            Assert.True(options.menus[(int)OptionsMenuType.Graphics]!.activeSelf);
            Assert.False(options.menus[(int)OptionsMenuType.GamePlay]!.activeSelf);
            // The graphic holds a float Color and the look a Color32, so the cast brings both to
            // the same type before they are compared.
            Assert.Equal(MenuLook.TabOpen, (Color32)options.main_btns[(int)OptionsMenuType.Graphics]!.targetGraphic!.color);
            rig.Click(options.graphicsObject[2]);
            Assert.Equal(2, rig.store.GetInt("graphics"));
            Assert.Equal(2, QualitySettings.GetQualityLevel());
            rig.Click(options.graphicsObject[0]);
            Assert.Equal(0, rig.store.GetInt("graphics"));
            Assert.Equal(0, QualitySettings.GetQualityLevel());
            // The chosen level is marked with the open tab's colour, and the level chosen before
            // must lose it, or two would look selected.
            Assert.Equal(MenuLook.TabOpen, (Color32)options.graphicsObject[0]!.targetGraphic!.color);
            Assert.Equal(MenuLook.TabClosed, (Color32)options.graphicsObject[2]!.targetGraphic!.color);
        }
    }

    [Fact]
    public void Opening_the_camera_page_writes_every_view_from_its_toggle_and_the_last_view_cannot_go()
    {
        var (rig, options) = Open();
        using (rig)
        {
            // The keys are removed after the screen has been drawn, so the toggles still stand on
            // while the store has nothing. Opening the page must then write 1 from each toggle;
            // the fallback of -1 below tells a missing key from a stored 0.
            for (int i = 0; i < options.camera_toggles.Length; i++) rig.store.DeleteKey(SettingsKeys.CameraKey(i));
            rig.Click(options.main_btns[(int)OptionsMenuType.Camera]);
            for (int i = 0; i < options.camera_toggles.Length; i++) Assert.Equal(1, rig.store.GetInt(SettingsKeys.CameraKey(i), -1));

            // Switches off all views but the last. The press on the last one is taken and then
            // undone, so a driver is left with at least one camera.
            for (int i = 0; i < options.camera_toggles.Length - 1; i++) rig.Click(options.camera_toggles[i]);
            Assert.Equal(0, rig.store.GetInt("camera0"));
            int last = options.camera_toggles.Length - 1;
            rig.Click(options.camera_toggles[last]);
            Assert.True(options.camera_toggles[last]!.isOn);
            Assert.Equal(1, rig.store.GetInt(SettingsKeys.CameraKey(last)));
        }
    }

    [Fact]
    public void Volumes_step_by_tenths_within_bounds_and_reach_the_mixer()
    {
        var (rig, options) = Open();
        using (rig)
        {
            rig.Click(options.main_btns[(int)OptionsMenu.Audio]);
            Assert.Equal("70%", options.masterValue!.text);
            // From 0.7 three presses reach 1.0 and two more must hold there. The asserts compare
            // to three decimals because steps of a tenth are not exact in floats.
            for (int i = 0; i < 5; i++) rig.Click(options.masterUp);
            Assert.Equal(1f, rig.store.GetFloat("sound1"), 3);
            Assert.Equal(1f, AudioListener.volume, 3);
            // effectsVolume is not among the first-start keys and reads 1 while absent, so two
            // steps down give 0.8.
            rig.Click(options.effectsDown);
            rig.Click(options.effectsDown);
            Assert.Equal(0.8f, rig.store.GetFloat("effectsVolume"), 3);
            Assert.Equal(0.8f, AudioMixer.Of(rig.host.runtime).effectsVolume, 3);
            Assert.Equal("80%", options.effectsValue!.text);
            // Ten presses take the volume from 1 to 0, and the last two check the lower bound.
            for (int i = 0; i < 12; i++) rig.Click(options.masterDown);
            Assert.Equal(0f, rig.store.GetFloat("sound1"), 3);
            Assert.Equal(0f, options.masterBar!.fillAmount, 3);

            // A run's sound set-up takes both from the settings.
            rig.Click(options.masterUp);
            // Both outputs are set to wrong values first, so that 0.1 and 0.8 afterwards can come
            // from nowhere but the stored settings.
            AudioListener.volume = 0f;
            AudioMixer.Of(rig.host.runtime).effectsVolume = 1f;
            Motorman.Run.Game.SoundInit();
            Assert.Equal(0.1f, AudioListener.volume, 3);
            Assert.Equal(0.8f, AudioMixer.Of(rig.host.runtime).effectsVolume, 3);
        }
    }

    /// <summary>
    /// Takes the place of the menu host and notes the window requests in the order they arrive, as
    /// full screen, width and height, without touching a real window.
    /// </summary>
    private sealed class RecordingHost : MenuHost
    {
        public readonly List<(bool, int, int)> windows = new();
        public override void ApplyWindow(bool fullscreen, int width, int height) => windows.Add((fullscreen, width, height));
    }

    [Fact]
    public void Window_mode_and_size_persist_and_go_to_the_host()
    {
        using var rig = new MenuRig();
        var host = new RecordingHost();
        // Registered under the base type MenuHost, which is the type the menus ask for, and before
        // the start, so that no request is missed.
        rig.host.runtime.SetService<MenuHost>(host);
        var ui = rig.Start();
        ui.DrawMenu(MenuType.OptionsMenu);
        rig.host.RunFrames(1);
        var options = (OptionsMenu)ui.Screen(MenuType.OptionsMenu)!;
        rig.Click(options.main_btns[(int)OptionsMenu.Audio]);
        rig.Click(options.sizes[2]);
        Assert.Equal((1920, 1080), (rig.store.GetInt("windowWidth"), rig.store.GetInt("windowHeight")));
        rig.Click(options.fullscreen);
        Assert.Equal(1, rig.store.GetInt("windowFullscreen"));
        // Sizes are a window's: not pressable while full screen.
        Assert.False(options.sizes[0]!.interactable);
        rig.Click(options.windowed);
        // The whole list is compared, so starting the menus and opening the page must send
        // nothing. The size picked first travels along through full screen and back.
        Assert.Equal(new[] { (false, 1920, 1080), (true, 1920, 1080), (false, 1920, 1080) }, host.windows);
    }

    [Fact]
    public void The_controls_page_lists_every_driving_control()
    {
        var (rig, options) = Open();
        using (rig)
        {
            rig.Click(options.main_btns[(int)OptionsMenu.Controls]);
            var page = options.menus[(int)OptionsMenu.Controls]!;
            // The true includes inactive text objects, so a row is found even if it is not
            // showing. The expected rows come from the driving code's own legend, so a control
            // added there must appear here.
            var texts = page.GetComponentsInChildren<Motorman.Engine.UI.Text>(true).Select(t => t.text).ToHashSet();
            foreach (var row in Motorman.Driving.DrivingControls.Legend)
            {
                Assert.Contains(row.action, texts);
                Assert.Contains(row.keys, texts);
            }
        }
    }

    [Fact]
    public void Back_from_the_settings_hides_the_bottom_bar_and_shows_the_main_menu()
    {
        var (rig, options) = Open();
        using (rig)
        {
            Assert.True(rig.ui.bottomBar!.gameObject.activeSelf);
            Assert.Equal("SETTINGS", rig.ui.bottomBar.bottomBarText!.text);
            Assert.False(rig.ui.bottomBar.select!.gameObject.activeSelf);
            rig.Click(rig.ui.bottomBar.back);
            Assert.False(rig.ui.bottomBar.gameObject.activeSelf);
            Assert.False(options.isShowing);
            Assert.True(rig.ui.mainmenu!.isShowing);
        }
    }

    [Fact]
    public void Support_links_open_only_https_and_the_problem_report_is_a_percent_encoded_mail()
    {
        var opened = new List<Uri>();
        var before = Shell.Opener;
        // The opener is static, so the recorder would catch links from later tests unless the
        // finally block restores it. Returning true reports the link as opened.
        Shell.Opener = u => { opened.Add(u); return true; };
        try
        {
            var (rig, options) = Open();
            using (rig)
            {
                rig.Click(options.main_btns[(int)OptionsMenuType.Support]);
                rig.Click(options.support_btns[8]);
                Assert.Equal("https", opened.Single().Scheme);

                // A changed setting that is not https is refused.
                rig.store.SetString(MenuLinks.PrivacyPage, "http://example.org/privacy");
                rig.Click(options.support_btns[8]);
                rig.store.SetString(MenuLinks.PrivacyPage, "file:///etc/passwd");
                rig.Click(options.support_btns[8]);
                // Still the one https link: the http and the file address both got as far as the
                // press and were dropped before the opener.
                Assert.Single(opened);

                rig.Click(options.support_btns[3]);
                // OriginalString keeps the text as it was handed over. Uri.ToString would turn %20
                // back into spaces and spoil the checks below.
                var mail = opened[^1].OriginalString;
                Assert.StartsWith("mailto:support@", mail);
                Assert.Contains("subject=Reporting%20Issue%20in%20Vantory", mail);
                Assert.Contains("body=Game%20Version%3A%20", mail);
                Assert.DoesNotContain(" ", mail);
                Assert.DoesNotContain("\n", mail);
            }
        }
        finally { Shell.Opener = before; }
    }

    /// <summary>
    /// Kind 2 lists all seven device values, kind 1 the first three, and kind 0 has neither subject
    /// nor body.
    /// </summary>
    [Theory]
    [InlineData(2, "Reporting Issue in Vantory", 7)]
    [InlineData(1, "Suggestions for Vantory", 3)]
    [InlineData(0, "", 0)]
    public void Mail_kinds_carry_their_subject_and_lines(int kind, string subject, int lines)
    {
        var device = Enumerable.Range(1, 7).Select(i => "v" + i).ToArray();
        var (s, body) = FeatureManager.MailFor(kind, device);
        Assert.Equal(subject, s);
        if (lines == 0) { Assert.Equal("", body); return; }
        Assert.StartsWith("Game Version: v1\nDevice Model: v2\nDevice OS: v3", body);
        Assert.EndsWith("v" + lines + "\n\n\n\n\n\n", body);
        // The made-up values hold no colon, so a line has just the one after its label, and the
        // pieces of the split less one give the number of lines: three colons make four pieces.
        Assert.Equal(lines, body.Split(':').Length - 1);
    }
}
