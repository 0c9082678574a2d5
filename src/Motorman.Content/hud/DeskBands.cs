using System.Numerics;
using Motorman.Driving;
using Motorman.Engine;

namespace Motorman.Content.Hud;

/// <summary>
/// The per-aspect fit the run's set-up gives the desk (desk camera size, forward/reverse pair, report, fill bar),
/// for developer scenes and tests that show the desk without a run around it.
/// </summary>
internal static class DeskBands
{
    internal readonly record struct Band(float below, float hudSize, Vector2 fwdRev, float reportBgY, float reportY, float titleY, Vector2? fillBar);

    /// <summary>Bands by the upper bound of the aspect ratio; windows of 2.34 and wider keep the authored layout.</summary>
    internal static readonly Band[] Bands =
    {
        new(1.26f, 4.14f, new(775f, 341f), 5f, 222f, -170f, null),
        new(1.34f, 3.89f, new(793f, 341f), 5f, 222f, -166f, null),
        new(1.51f, 3.46f, new(788f, 341f), 3f, 222f, -149f, null),
        new(1.61f, 3.24f, new(801f, 341f), 3f, 222f, -138f, null),
        new(1.71f, 3.05f, new(790f, 341f), 3f, 222f, -125f, null),
        new(1.78f, 2.91f, new(793f, 341f), 3f, 222f, -125f, null),
        new(1.89f, 2.75f, new(746f, 341f), 3f, 222f, -120.4f, null),
        new(2.0001f, 2.59f, new(815f, 274f), 3f, 261f, -123f, new(-51f, -52f)),
        new(2.0501f, 2.62f, new(815f, 274f), 3f, 261f, -123f, new(-81f, -36f)),
        new(2.23f, 2.62f, new(815f, 274f), 3f, 261f, -123f, new(-101f, -36f)),
        new(2.34f, 2.22f, new(815f, 274f), 3f, 261f, -123f, null),
    };

    internal static Band? For(float aspect)
    {
        foreach (var b in Bands)
            if (aspect < b.below) return b;
        return null;
    }

    /// <summary>Fits the desk to a window of the given aspect as the run's set-up does.</summary>
    internal static void Fit(InputController input, float aspect)
    {
        if (For(aspect) is not { } b) return;
        input.Camera_HUD!.orthographicSize = b.hudSize;
        input.fwd_rev_parent!.transform.localPosition = new Vector3(b.fwdRev, 0f);
        var report = input.reportMenuManager!;
        report.reportbg!.transform.localScale = new Vector3(5f, b.reportBgY, 1f);
        report.ReportMenu!.transform.localPosition = new Vector3(-229f, b.reportY, 0f);
        report.gametitle!.transform.localPosition = new Vector3(-116.8f, b.titleY, 0f);
        if (b.fillBar is { } bar) input.accbrakecontrols!.accelindication!.transform.localPosition = new Vector3(bar, 0f);
    }
}
