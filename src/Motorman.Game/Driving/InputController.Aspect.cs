/*
 * Fits the driving panel, report, loading screen and route-watch camera to the screen's shape from
 * a table of aspect bands. AspectRatioInit reads CurrentAspect, records it in appliedAspect and
 * hands the first band that holds it to Apply, which writes the positions and sizes. Init runs
 * this once, and MyUpdate runs it again whenever the aspect differs from appliedAspect. The table
 * must stay in ascending order of bound, because the first match wins.
 */
using Motorman.Engine.UI;

namespace Motorman.Driving;

public sealed partial class InputController
{
    /// <summary>One aspect band of the panel layout (positions in the units of the panel's canvas).</summary>
    private readonly struct AspectBand
    {
        /// <summary>
        /// Upper edge only; the lower edge is the bound of the entry before it in the table. A 16:9
        /// screen (about 1.778) fails 1.71 and falls in the 1.78 band.
        /// </summary>
        public readonly float bound;
        /// <summary>The band holds aspects up to and including <see cref="bound"/>, not only those below it.</summary>
        public readonly bool inclusive;
        public readonly float hudSize;
        public readonly Vector2 fwdRev;
        public readonly float reportBgY, reportY, titleY;
        public readonly Vector3 loadingScale;
        public readonly float watchX, watchWidth;
        /// <summary>
        /// True only when the constructor was given a fill position. It keeps the default zero
        /// vector in fill from being applied as a real position.
        /// </summary>
        public readonly bool moveFill;
        public readonly Vector2 fill;

        public AspectBand(float bound, bool inclusive, float hudSize, Vector2 fwdRev, float reportBgY, float reportY,
            float titleY, Vector3 loadingScale, float watchX, float watchWidth, Vector2? fill = null)
        {
            this.bound = bound; this.inclusive = inclusive; this.hudSize = hudSize; this.fwdRev = fwdRev;
            this.reportBgY = reportBgY; this.reportY = reportY; this.titleY = titleY; this.loadingScale = loadingScale;
            this.watchX = watchX; this.watchWidth = watchWidth; moveFill = fill.HasValue; this.fill = fill ?? default;
        }

        /// <summary>
        /// At exactly 2.0 the inclusive band answers, giving a HUD size of 2.59; a strict test
        /// would pass it on to the 2.05 band and 2.62.
        /// </summary>
        public bool Holds(float a) => inclusive ? a <= bound : a < bound;
    }

    private static readonly Vector3 WideLoading = new(22.94601f, 12.45221f, 1.163812f);

    // Screens of aspect 2.34 or more keep the layout as authored.
    private static readonly AspectBand[] Bands =
    {
        new(1.26f, false, 4.14f, new(775, 341), 5, 222, -170f, new(29.42697f, 16.42659f, 1.441804f), 0.253f, 0.53f),
        new(1.34f, false, 3.89f, new(793, 341), 5, 222, -166f, new(28.42697f, 15.42659f, 1.441804f), 0.25f, 0.5f),
        new(1.51f, false, 3.46f, new(788, 341), 3, 222, -149f, new(26.61737f, 14.44456f, 1.350022f), 0.29f, 0.44f),
        new(1.61f, false, 3.24f, new(801, 341), 3, 222, -138f, WideLoading, 0.3f, 0.42f),
        new(1.71f, false, 3.05f, new(790, 341), 3, 222, -125f, WideLoading, 0.31f, 0.4f),
        new(1.78f, false, 2.91f, new(793, 341), 3, 222, -125f, new(22.94601f, 11.55485f, 1.163812f), 0.33f, 0.375f),
        new(1.89f, false, 2.75f, new(746, 341), 3, 222, -120.4f, WideLoading, 0.29f, 0.36f),
        new(2.0f, true, 2.59f, new(815, 274), 3, 261, -123f, WideLoading, 0.29f, 0.36f, new Vector2(-51, -52)),
        new(2.05f, true, 2.62f, new(815, 274), 3, 261, -123f, WideLoading, 0.29f, 0.36f, new Vector2(-81, -36)),
        new(2.23f, false, 2.62f, new(815, 274), 3, 261, -123f, WideLoading, 0.29f, 0.36f, new Vector2(-101, -36)),
        new(2.34f, false, 2.22f, new(815, 274), 3, 261, -123f, WideLoading, 0.29f, 0.36f),
    };

    /// <summary>Fits the panel to the main camera's aspect (width over height) by the band it falls in.</summary>
    public void AspectRatioInit()
    {
        float a = CurrentAspect();
        // Stored before the search, so an aspect that no band holds also counts as handled and
        // MyUpdate does not search again each frame.
        appliedAspect = a;
        for (int i = 0; i < Bands.Length; i++)
        {
            if (!Bands[i].Holds(a)) continue;
            Apply(in Bands[i]);
            return;
        }
    }

    /// <summary>
    /// Each target is checked for null on its own, so a missing widget does not stop the rest from
    /// being placed.
    /// </summary>
    private void Apply(in AspectBand b)
    {
        if (Camera_HUD != null) Camera_HUD.orthographicSize = b.hudSize;
        if (fwd_rev_parent != null)
        {
            // On the panel's canvas a widget is placed by its anchored position; the transform's own only
            // counts for an object outside the canvas layout.
            var rect = fwd_rev_parent.GetComponent<RectTransform>();
            if (rect != null) rect.anchoredPosition = b.fwdRev;
            else
            {
                var t = fwd_rev_parent.transform;
                // Bands give only X and Y, so the object's own depth is kept.
                t.localPosition = new Vector3(b.fwdRev.X, b.fwdRev.Y, t.localPosition.Z);
            }
        }
        var report = reportMenuManager;
        if (report != null)
        {
            if (report.reportbg != null) report.reportbg.transform.localScale = new Vector3(5f, b.reportBgY, 1f);
            if (report.ReportMenu != null) Anchor(report.ReportMenu, new Vector2(-229f, b.reportY));
            if (report.gametitle != null) Anchor(report.gametitle, new Vector2(-116.8f, b.titleY));
        }
        if (loadingScreenGameBg != null) loadingScreenGameBg.transform.localScale = b.loadingScale;
        var watch = RouteWatchCamera();
        // Only the horizontal span varies by band: at aspect 1.4 it starts at 0.29 and ends at
        // 0.73.
        if (watch != null) watch.rect = new Rect(b.watchX, 0.31f, b.watchWidth, 0.45f);
        var fill = accbrakecontrols?.accelindication;
        if (b.moveFill && fill != null) fill.rectTransform.anchoredPosition = b.fill;
    }

    /// <summary>
    /// Adds a RectTransform when the object has none, unlike the direction buttons' parent, which
    /// falls back to its local position.
    /// </summary>
    private static void Anchor(GameObject go, Vector2 position) =>
        go.GetOrAddComponent<RectTransform>().anchoredPosition = position;
}
