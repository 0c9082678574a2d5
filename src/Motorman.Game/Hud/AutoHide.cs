namespace Motorman.Hud;

/// <summary>
/// Slides the side button bar out of view when the left edge of the screen has not been touched for a while,
/// and back in at the next touch there; only when the player has turned auto-hide on ("gameplay3").
/// </summary>
public sealed class AutoHide : Component
{
    /// <summary>Local x of the bar when hidden.</summary>
    public float left = -180f;
    /// <summary>Local x up to which the bar slides back in.</summary>
    public float right;

    public static GameObject? sidebar { get => RunState.Current.sidebar; set => RunState.Current.sidebar = value; }
    public static int sidebarcount { get => RunState.Current.sidebarcount; set => RunState.Current.sidebarcount = value; }
    public static bool isSidebarHiding { get => RunState.Current.isSidebarHiding; set => RunState.Current.isSidebarHiding = value; }

    /// <summary>Frames without a touch at the left edge before the bar goes.</summary>
    public const int HideAfterFrames = 400;
    public const float HideSpeed = 700f, ShowSpeed = 1200f;

    [NonSerialized] private TaskHandle? showing;

    protected override void Start()
    {
        if (Prefs.GetInt("gameplay3") == 0)
        {
            EngineObject.Destroy(this);
            enabled = false;
            return;
        }
        sidebar = gameObject;
        isSidebarHiding = false;
        sidebarcount = 1;
    }

    protected override void Update()
    {
        try
        {
            sidebarcount++;
            if (Input.touchCount > 0)
            {
                var touch = Input.GetTouch(0);
                if ((int)touch.position.X < Screen.width / 8)
                {
                    sidebarcount = 1;
                    bool away = isSidebarHiding || transform.localPosition.X < right;
                    if (away && (showing == null || !showing.isRunning)) showing = StartTask(ShowSideBar());
                }
            }
            if (sidebarcount % HideAfterFrames == 0 && !isSidebarHiding) StartTask(HideSideBar());
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
        }
    }

    public IEnumerator<Wait> HideSideBar()
    {
        isSidebarHiding = true;
        while (transform.localPosition.X > left && isSidebarHiding)
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X - HideSpeed * Time.fixedDeltaTime, p.Y, p.Z);
            yield return Wait.NextFrame;
        }
        // Cut short by a touch: the bar is already on its way back.
        if (!isSidebarHiding) yield break;
        transform.localPosition = new Vector3(left, 0f, 0f);
    }

    public IEnumerator<Wait> ShowSideBar()
    {
        isSidebarHiding = false;
        while (transform.localPosition.X < right && !isSidebarHiding)
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X + ShowSpeed * Time.fixedDeltaTime, p.Y, p.Z);
            yield return Wait.NextFrame;
        }
        if (isSidebarHiding) yield break;
        transform.localPosition = Vector3.Zero;
    }
}
