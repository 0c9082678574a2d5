/*
 * Covers CameraToGallery, the panel that captures the screen, shows it and saves it as a PNG. The
 * nested Panel builds the widgets, assigns them to the component and calls Init last.
 * MakeScreenShot then fills gallery.texture within a few frames; SaveTo can write that picture
 * until CancelButtons drops it. The remaining tests check the scale on dense screens and that
 * cancelling resumes a paused run, which is reached through the static Game.inputController.
 */
using System.Numerics;
using Motorman.Cameras;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Engine.UI;
using GameStatics = Motorman.Run.Game;

namespace Motorman.Game.Tests.Cameras;

public sealed class SnapshotTests
{
    private sealed class Panel
    {
        public readonly CameraToGallery gallery;
        public readonly GameObject buttons, picture, background;

        public Panel()
        {
            var canvas = UiFactory.CreateCanvas("Snapshot");
            var t = canvas.transform;
            gallery = canvas.gameObject.AddComponent<CameraToGallery>();
            gallery.parent = canvas.gameObject;
            gallery.screenshotParent = UiFactory.CreateRect(t, "screenshotParent", Vector2.Zero);
            picture = gallery.screenshotParent.gameObject;
            gallery.screenShot = UiFactory.CreateImage(gallery.screenshotParent.transform, "screenShot", Vector2.Zero, Color.white);
            gallery.bgScreenShot = UiFactory.CreateRect(t, "bg", Vector2.Zero);
            background = gallery.bgScreenShot.gameObject;
            gallery.gameIcon = UiFactory.CreateRect(t, "icon", Vector2.Zero);
            buttons = UiFactory.CreateRect(t, "ButtonParent", Vector2.Zero).gameObject;
            gallery.ButtonParent = buttons;
            gallery.commonButton = UiFactory.CreateRect(buttons.transform, "common", Vector2.Zero).gameObject;
            gallery.title = UiFactory.CreateRect(buttons.transform, "title", Vector2.Zero).gameObject;
            gallery.save = UiFactory.CreateButton(buttons.transform, "save", "SAVE", new Vector2(100, 40));
            gallery.socailShare = UiFactory.CreateButton(buttons.transform, "share", "SHARE", new Vector2(100, 40));
            gallery.CancelButton = UiFactory.CreateButton(buttons.transform, "cancel", "X", new Vector2(40, 40));
            // Comes after all the assignments, because Init works on these references; after it
            // the buttons, picture and background are hidden.
            gallery.Init();
        }
    }

    [Fact]
    public void A_snapshot_shows_the_frame_saves_it_as_a_png_under_a_new_name_and_cancel_lets_it_go()
    {
        using var host = new HeadlessHost();
        // The capture must come out at this size, and so must the decoded file.
        host.width = 640;
        host.height = 360;
        host.RunFrames(1);
        var p = new Panel();
        Assert.False(p.buttons.activeSelf || p.picture.activeSelf || p.background.activeSelf);

        p.gallery.MakeScreenShot();
        // The picture is not read straight after the call: the capture gets two frames to finish.
        host.RunFrames(2);
        var first = p.gallery.texture;
        Assert.NotNull(first);
        Assert.Equal((640, 360), (first!.width, first.height));
        // The sprite has to show the very texture the gallery holds, so that what is seen is what
        // gets saved.
        Assert.Same(first, p.gallery.screenShot!.sprite!.texture);
        Assert.True(p.buttons.activeSelf && p.picture.activeSelf && p.background.activeSelf);
        Assert.False(p.gallery.socailShare!.gameObject.activeSelf); // nothing to share with here
        Assert.Equal(new Vector2(640, 360), p.gallery.screenshotParent!.sizeDelta);

        // The name is unique and the folder is not created here, so SaveTo has to make it, and
        // test runs side by side do not meet.
        var folder = Path.Combine(Path.GetTempPath(), "motorman-snapshot-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.True(p.gallery.SaveTo(folder));
            // Saving again at once checks that names differ even when two saves fall within the
            // same moment.
            Assert.True(p.gallery.SaveTo(folder));
            var files = Directory.GetFiles(folder, "*.png");
            Assert.Equal(2, files.Length); // the second save did not overwrite the first
            // Decoding the written file shows that it is a readable PNG of the right size, which
            // its extension alone would not.
            var back = PngCodec.Decode(File.ReadAllBytes(files[0]));
            Assert.Equal((640, 360), (back.width, back.height));
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, true); }

        // A new capture replaces the picture; only the one on show is held.
        p.gallery.MakeScreenShot();
        host.RunFrames(2);
        Assert.NotSame(first, p.gallery.texture);
        Assert.Same(p.gallery.texture, p.gallery.screenShot.sprite!.texture);

        p.gallery.CancelButtons();
        Assert.Null(p.gallery.texture);
        Assert.Null(p.gallery.screenShot.sprite);
        Assert.False(p.buttons.activeSelf || p.picture.activeSelf || p.background.activeSelf);
        // The folder was deleted above, so finding it again afterwards would mean that SaveTo
        // touched the disk before it noticed there was no picture.
        Assert.False(p.gallery.SaveTo(folder)); // nothing on show, nothing written
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>
    /// The scale stays at 1 up to 320 dpi and then falls as 320 / dpi: 480 gives 320 / 480 = 2/3. A
    /// coarse 96 dpi screen is not scaled up.
    /// </summary>
    [Theory]
    [InlineData(96f, 1f)]
    [InlineData(320f, 1f)]
    [InlineData(480f, 2f / 3f)]
    public void The_panel_is_scaled_down_on_dense_screens(float dpi, float scale)
    {
        Assert.Equal(scale, CameraToGallery.PanelScaleFor(dpi), 5);
    }

    [Fact]
    public void Cancelling_the_panel_resumes_a_paused_run()
    {
        using var host = new HeadlessHost();
        var pauseGo = new GameObject("PauseMenu");
        var pause = pauseGo.AddComponent<PauseMenuManager>();
        var input = new GameObject("InputController").AddComponent<InputController>();
        input.pauseMenuManager = pause;
        // Cancel has no direct reference to the pause menu, so the chain from this static to
        // pauseMenuManager must be complete before it is called.
        GameStatics.inputController = input;
        host.RunFrames(2);
        pause.PauseBtn(true);
        Assert.Equal(0f, Time.timeScale);
        // No capture is taken, so this also shows that cancelling without a picture still sets the
        // time scale back to 1.
        var p = new Panel();
        p.gallery.CancelButtons();
        Assert.Equal(1f, Time.timeScale);
    }
}
