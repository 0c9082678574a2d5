using System.Numerics;
using Motorman.Engine;

namespace Motorman.Content.Trains;

/// <summary>The colours of one operator's multiple units.</summary>
internal sealed record EmuLivery(
    string name,
    Color32 body,
    Color32 band,
    Color32 stripe,
    Color32 roof,
    Color32 interiorWall,
    Color32 seat)
{
    public static readonly Color32 Glass = MeshKit.C(0.10f, 0.13f, 0.16f);
    public static readonly Color32 Running = MeshKit.C(0.13f, 0.13f, 0.14f);
    public static readonly Color32 Underframe = MeshKit.C(0.22f, 0.22f, 0.23f);
    public static readonly Color32 Metal = MeshKit.C(0.62f, 0.63f, 0.66f);
    public static readonly Color32 Rubber = MeshKit.C(0.08f, 0.08f, 0.08f);
    public static readonly Color32 Floor = MeshKit.C(0.36f, 0.34f, 0.31f);
    public static readonly Color32 Ceiling = MeshKit.C(0.90f, 0.90f, 0.86f);
    public static readonly Color32 Desk = MeshKit.C(0.20f, 0.25f, 0.30f);
    public static readonly Color32 Insulator = MeshKit.C(0.55f, 0.30f, 0.20f);

    /// <summary>Suburban maroon below the windows, cream window band, a mustard line between them.</summary>
    public static readonly EmuLivery Mumbai = new("Mumbai",
        body: MeshKit.C(0.46f, 0.09f, 0.12f),
        band: MeshKit.C(0.93f, 0.87f, 0.70f),
        stripe: MeshKit.C(0.90f, 0.68f, 0.16f),
        roof: MeshKit.C(0.52f, 0.53f, 0.55f),
        interiorWall: MeshKit.C(0.70f, 0.80f, 0.72f),
        seat: MeshKit.C(0.30f, 0.42f, 0.55f));

    /// <summary>Deep blue body, pale grey band, orange line.</summary>
    public static readonly EmuLivery Chennai = new("Chennai",
        body: MeshKit.C(0.12f, 0.24f, 0.52f),
        band: MeshKit.C(0.88f, 0.90f, 0.92f),
        stripe: MeshKit.C(0.95f, 0.52f, 0.12f),
        roof: MeshKit.C(0.58f, 0.59f, 0.60f),
        interiorWall: MeshKit.C(0.82f, 0.82f, 0.78f),
        seat: MeshKit.C(0.62f, 0.38f, 0.20f));

    /// <summary>Mail-express locomotive: blue with a cream band and a yellow line.</summary>
    public static readonly EmuLivery ExpressLoco = new("ExpressLoco",
        body: MeshKit.C(0.14f, 0.27f, 0.52f),
        band: MeshKit.C(0.93f, 0.88f, 0.74f),
        stripe: MeshKit.C(0.95f, 0.78f, 0.18f),
        roof: MeshKit.C(0.50f, 0.51f, 0.53f),
        interiorWall: MeshKit.C(0.72f, 0.78f, 0.76f),
        seat: MeshKit.C(0.25f, 0.30f, 0.38f));

    /// <summary>Sleeper coaches: blue below, cream round the windows.</summary>
    public static readonly EmuLivery ExpressCoach = new("ExpressCoach",
        body: MeshKit.C(0.13f, 0.24f, 0.48f),
        band: MeshKit.C(0.90f, 0.86f, 0.74f),
        stripe: MeshKit.C(0.86f, 0.70f, 0.22f),
        roof: MeshKit.C(0.45f, 0.46f, 0.48f),
        interiorWall: MeshKit.C(0.78f, 0.80f, 0.74f),
        seat: MeshKit.C(0.22f, 0.36f, 0.56f));

    /// <summary>Superfast locomotive: white with a red skirt band and a navy line.</summary>
    public static readonly EmuLivery SuperfastLoco = new("SuperfastLoco",
        body: MeshKit.C(0.92f, 0.92f, 0.90f),
        band: MeshKit.C(0.74f, 0.10f, 0.10f),
        stripe: MeshKit.C(0.10f, 0.16f, 0.38f),
        roof: MeshKit.C(0.32f, 0.33f, 0.36f),
        interiorWall: MeshKit.C(0.80f, 0.80f, 0.78f),
        seat: MeshKit.C(0.25f, 0.25f, 0.30f));

    /// <summary>Air-conditioned superfast coaches: deep red below, champagne window band, a gold line.</summary>
    public static readonly EmuLivery SuperfastCoach = new("SuperfastCoach",
        body: MeshKit.C(0.60f, 0.10f, 0.10f),
        band: MeshKit.C(0.88f, 0.82f, 0.68f),
        stripe: MeshKit.C(0.80f, 0.64f, 0.28f),
        roof: MeshKit.C(0.62f, 0.62f, 0.64f),
        interiorWall: MeshKit.C(0.86f, 0.84f, 0.78f),
        seat: MeshKit.C(0.55f, 0.20f, 0.18f));

    /// <summary>Freight electric: brown with an off-white band and a yellow line.</summary>
    public static readonly EmuLivery GoodsElectricLoco = new("GoodsElectricLoco",
        body: MeshKit.C(0.44f, 0.25f, 0.13f),
        band: MeshKit.C(0.88f, 0.86f, 0.80f),
        stripe: MeshKit.C(0.92f, 0.72f, 0.16f),
        roof: MeshKit.C(0.46f, 0.46f, 0.47f),
        interiorWall: MeshKit.C(0.72f, 0.76f, 0.72f),
        seat: MeshKit.C(0.28f, 0.28f, 0.32f));

    /// <summary>Freight diesel: brown hoods, a yellow band, a cream line.</summary>
    public static readonly EmuLivery GoodsDieselLoco = new("GoodsDieselLoco",
        body: MeshKit.C(0.42f, 0.22f, 0.12f),
        band: MeshKit.C(0.95f, 0.78f, 0.18f),
        stripe: MeshKit.C(0.88f, 0.86f, 0.78f),
        roof: MeshKit.C(0.30f, 0.30f, 0.32f),
        interiorWall: MeshKit.C(0.72f, 0.76f, 0.72f),
        seat: MeshKit.C(0.28f, 0.28f, 0.32f));
}
