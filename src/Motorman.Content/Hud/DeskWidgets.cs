using System.Numerics;
using Motorman.Engine;
using Motorman.Engine.UI;

namespace Motorman.Content.Hud;

/// <summary>
/// Keeps a widget's transform position and its anchored position the same. The driving code moves some desk
/// widgets through their transform (the board, the button bar, the signal lamp) and the canvas places widgets by
/// anchored position; whichever of the two was written last wins.
/// </summary>
public sealed class UiPlacementSync : Component
{
    /// <summary>The position the desk was authored with; a difference on the first look is a write made before.</summary>
    public Vector3 authored;

    [NonSerialized] private Vector3 seenLocal;
    [NonSerialized] private Vector2 seenAnchored;
    [NonSerialized] private bool primed;

    protected override void OnEnable() => Sync();

    protected override void LateUpdate() => Sync();

    /// <summary>Applies a write made to either position since the last call.</summary>
    public void Sync()
    {
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        if (!primed)
        {
            primed = true;
            seenLocal = authored;
            seenAnchored = new Vector2(authored.X, authored.Y);
        }
        var local = transform.localPosition;
        if (local != seenLocal) rt.anchoredPosition = new Vector2(local.X, local.Y);
        else if (rt.anchoredPosition != seenAnchored)
        {
            var a = rt.anchoredPosition;
            transform.localPosition = new Vector3(a.X, a.Y, local.Z);
        }
        seenLocal = transform.localPosition;
        seenAnchored = rt.anchoredPosition;
    }
}

/// <summary>
/// Turns its canvas off while any ancestor is at zero scale. The run keeps the whole desk at scale 0 until the
/// train first stops, and a canvas lays out from the window, not from its transform.
/// </summary>
public sealed class CanvasScaleGate : Component
{
    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        var canvas = gameObject.GetComponent<Canvas>();
        if (canvas == null) return;
        bool show = !Physics.IsZeroScaled(transform);
        if (canvas.enabled != show) canvas.enabled = show;
    }
}

/// <summary>
/// Picks dark or light text and symbol colours for the message board from its current background, which the
/// board recolours per message (from white help hints to dark blue station calls).
/// </summary>
public sealed class BannerContrast : Component
{
    public Image? background;
    public Text? text;
    public Image? symbol;
    public Color dark = new Color32(24, 26, 30, 255);
    public Color light = Color.white;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (background == null) return;
        var c = background.color;
        // Relative luminance of the (roughly sRGB) background decides.
        float lum = 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
        var ink = lum > 0.55f ? dark : light;
        if (text != null) text.color = ink;
        if (symbol != null) symbol.color = ink;
    }
}
