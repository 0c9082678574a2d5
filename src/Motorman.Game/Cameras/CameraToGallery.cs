using System.Globalization;
using Motorman.Engine.UI;

namespace Motorman.Cameras;

/// <summary>
/// The snapshot panel: captures the finished frame and shows it framed, with Save (a PNG with a generated
/// name in the player's Pictures folder), Share (hidden where there is nothing to share with) and Cancel
/// (back to the run). Only the picture on show is kept: a new capture or Cancel lets the previous one go.
/// </summary>
public sealed class CameraToGallery : Component
{
    public const float PanelScale = 0.8734972f;
    public const float PictureScale = 0.98f;
    public const float MaxDpi = 320f;

    public Texture2D? texture;
    public Button? save, socailShare, CancelButton;
    public Image? screenShot;
    public RectTransform? screenshotParent, bgScreenShot, gameIcon;
    public GameObject? ButtonParent, commonButton, title, parent;
    public Vector3 size = new(100f, 10f, 100f);
    /// <summary>Whether the platform has anything to share a picture with; the desktop has not.</summary>
    public bool canShare;
    /// <summary>The panel's canvas, on only while a picture is on show (an idle canvas still costs its layout).</summary>
    public GameObject? canvas;
    /// <summary>The desktop's snapshot key.</summary>
    public KeyCode snapshotKey = KeyCode.G;
    /// <summary>Whether the capture pauses the run under the panel (Cancel resumes it).</summary>
    public bool pauseWhileShown = true;
    /// <summary>Where the last Save wrote its picture, or null.</summary>
    public string? lastSaved;

    public void Init()
    {
        if (gameIcon != null)
        {
            float s = MathF.Floor(Screen.width / 8f);
            gameIcon.anchoredPosition = new Vector2(s, s);
        }
        SetActive(ButtonParent, false);
        SetActive(screenshotParent, false);
        SetActive(gameIcon, false);
        SetActive(bgScreenShot, false);
        SetActive(canvas, false);
        Rewire(save, Save);
        Rewire(CancelButton, CancelButtons);
        Rewire(socailShare, Share);
    }

    private static void Rewire(Button? b, Action handler)
    {
        if (b == null) return;
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(handler);
    }

    private static void SetActive(Component? c, bool on) { if (c != null) c.gameObject.SetActive(on); }

    private static void SetActive(GameObject? go, bool on) { if (go != null) go.SetActive(on); }

    public void MakeScreenShot() => StartTask(TakeSnapshot(Screen.width, Screen.height));

    [NonSerialized] private bool capturing;

    /// <summary>A picture is on show or being taken.</summary>
    public bool shown => capturing || (ButtonParent != null && ButtonParent.activeInHierarchy);

    protected override void Update()
    {
        if (!Input.GetKeyDown(snapshotKey) || shown) return;
        // Only from the run itself: a paused run would picture its menu.
        var pause = Game.inputController?.pauseMenuManager;
        if (pause != null && pause.is_pause) return;
        if (Game.playerTrainManager != null && Game.playerTrainManager.gameState == GameState.gameover) return;
        MakeScreenShot();
    }

    public IEnumerable<Wait> TakeSnapshot(int width, int height)
    {
        // The picture is of the finished frame.
        capturing = true;
        yield return Wait.EndOfFrame;
        capturing = false;
        ReleasePicture();
        var shot = ScreenCapture.CaptureTexture(mipmaps: true);
        shot.name = "Snapshot";
        texture = shot;
        int w = shot.width, h = shot.height;

        if (screenshotParent != null)
        {
            screenshotParent.sizeDelta = new Vector2(w, h);
            screenshotParent.transform.localScale = new Vector3(PanelScale, PanelScale, 1f);
        }
        if (screenShot != null)
        {
            screenShot.sprite = Sprite.Create(shot, (0, 0, w, h), Vector2.Zero, 100f);
            screenShot.rectTransform.sizeDelta = new Vector2(w, h);
            screenShot.transform.localScale = new Vector3(PictureScale, PictureScale, 1f);
            screenShot.color = Color.white;
        }

        Anchor(ButtonParent, Vector2.Zero);
        Anchor(commonButton, new Vector2(w / 2.2f, -h / 2.2f));
        Anchor(title, new Vector2(0f, h / 2.2f + 50f));
        if (CancelButton != null) Anchor(CancelButton.gameObject, new Vector2(w / 2.2f + 30f, h / 2.4f));

        float k = PanelScaleFor(Screen.dpi);
        if (parent != null) parent.transform.localScale = new Vector3(k, k, k);

        SetActive(canvas, true);
        SetActive(save, true);
        SetActive(CancelButton, true);
        SetActive(socailShare, canShare);
        SetActive(screenshotParent, true);
        SetActive(bgScreenShot, true);
        SetActive(ButtonParent, true);
        var pause = Game.inputController?.pauseMenuManager;
        if (pauseWhileShown && pause != null && !pause.is_pause) pause.PauseBtn(true);
    }

    /// <summary>The panel's scale: 1, or 320 over the screen's dots per inch above that.</summary>
    public static float PanelScaleFor(float dpi) => dpi > MaxDpi ? MaxDpi / dpi : 1f;

    private static void Anchor(GameObject? go, Vector2 at)
    {
        var rt = go != null ? go.GetComponent<RectTransform>() : null;
        if (rt != null) rt.anchoredPosition = at;
    }

    /// <summary>Writes the picture on show into the player's Pictures folder as a PNG.</summary>
    public void Save() => SaveTo(Folders.Pictures);

    /// <summary>Writes the picture on show into <paramref name="folder"/> under a new name; false (and logged) when it cannot.</summary>
    public bool SaveTo(string folder)
    {
        var shot = texture;
        if (shot == null) return false;
        string path = Path.Combine(folder, NewFileName(DateTime.Now));
        try
        {
            Directory.CreateDirectory(folder);
            // A new name every time: an earlier picture is never overwritten.
            using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
            {
                var png = PngCodec.Encode(shot, PngColorType.Rgb);
                file.Write(png, 0, png.Length);
            }
            lastSaved = path;
            Log.Info("snapshot saved to " + path);
            FeatureManager.showToast("Snapshot saved to " + path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("could not save the snapshot " + path + ": " + e.Message);
            FeatureManager.showToast("The snapshot could not be saved");
            return false;
        }
    }

    /// <summary>"motorman-snapshot-" and the time to the millisecond.</summary>
    public static string NewFileName(DateTime at) =>
        "motorman-snapshot-" + at.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";

    public void Share() => SetActive(socailShare, false);

    public void CancelButtons()
    {
        Game.inputController?.pauseMenuManager?.PauseBtn(false);
        SetActive(ButtonParent, false);
        SetActive(screenshotParent, false);
        SetActive(bgScreenShot, false);
        SetActive(canvas, false);
        ReleasePicture();
    }

    public void ScreenShoptAutoSave() { }

    // Lets the picture on show go, so a run that takes many snapshots holds only one.
    private void ReleasePicture()
    {
        if (screenShot != null) screenShot.sprite = null;
        texture = null;
    }
}
