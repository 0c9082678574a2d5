/*
 * Builds goods wagon meshes in code from boxes, cylinders and one swept roof. The three wagon
 * methods each start their own MeshKit, have Underframe add the running gear, which it sizes from
 * BodyLength and BogieOffset for the kind, then stack the body above DeckY and finish with Build.
 * The tail lamp is a separate small mesh with no underframe. Nothing is cached here, so each call
 * builds again and a caller that wants one shared mesh must keep the result. Mirrored parts come
 * from loops over -1 and 1, and surface details sit slightly proud of what they cover so that
 * faces don't coincide.
 */
using System.Numerics;
using Motorman.Engine;

namespace Motorman.Content.Trains;

/// <summary>The goods wagons a freight rake is made of.</summary>
internal enum WagonKind { Covered, Tank, ContainerFlat }

/// <summary>
/// Procedural bogie goods wagons with centre couplers. Body frame as every car: origin at the centre on the rail,
/// +Z towards the rear. Each kind (and each container colour) is one mesh, shared by every wagon of the rake.
/// </summary>
internal static class WagonModels
{
    /// <summary>
    /// Also the height of the axle centres, which puts the bottom of the tread at y = 0, on the
    /// rail. The bogie side frames use fixed heights and don't follow a change here.
    /// </summary>
    public const float WheelRadius = 0.5f;
    /// <summary>
    /// Datum for the bodies, sole bars and headstocks. The couplers, bogies and tail lamps have
    /// fixed heights, so moving the deck leaves them behind.
    /// </summary>
    public const float DeckY = 1.18f;

    public static readonly Color32 WagonRed = MeshKit.C(0.45f, 0.17f, 0.11f);
    public static readonly Color32 TankBlack = MeshKit.C(0.13f, 0.13f, 0.14f);
    public static readonly Color32 Hazard = MeshKit.C(0.92f, 0.92f, 0.88f);

    /// <summary>Length over the body; the wagon's points stand a coupler's length further apart.</summary>
    public static float BodyLength(WagonKind kind) => kind switch
    {
        WagonKind.Covered => 14.5f,
        WagonKind.Tank => 11.6f,
        _ => 13.4f,
    };

    /// <summary>
    /// The extra 0.9 is 0.45 per end, matching the coupler heads that Underframe centres 0.44
    /// beyond the body. A covered wagon gives 14.5 + 0.9 = 15.4. Change both together, or couplers
    /// will gap or overlap.
    /// </summary>
    public static float PointSpacing(WagonKind kind) => BodyLength(kind) + 0.9f;

    /// <summary>
    /// Distance from the wagon's centre to each bogie's centre. The wheels reach 1.5 further out
    /// (1.0 to the axle plus the radius), so offset + 1.5 should stay below half the body length:
    /// 6.5 against 7.25 for the covered wagon.
    /// </summary>
    private static float BogieOffset(WagonKind kind) => kind switch
    {
        WagonKind.Covered => 5.0f,
        WagonKind.Tank => 3.8f,
        _ => 4.7f,
    };

    public static Mesh Covered()
    {
        var k = new MeshKit();
        float len = BodyLength(WagonKind.Covered), h = len / 2f, hw = 1.56f, top = 3.72f;
        Underframe(k, WagonKind.Covered, WagonRed);
        k.Box(new Vector3(0, (DeckY + top) * 0.5f, 0), new Vector3(2 * hw, top - DeckY, len - 0.2f), WagonRed);
        var roof = new Vector2[9];
        for (int i = 0; i <= 8; i++)
        {
            // The angle runs from pi down to 0, so the nine points go from -x over the crown to
            // +x. The eaves lie at y = 3.71 and the crown, at i = 4, at 4.03.
            float a = MathF.PI * (1f - i / 8f);
            roof[i] = new Vector2(MathF.Cos(a) * (hw + 0.03f), top - 0.01f + MathF.Sin(a) * 0.32f);
        }
        var roofCol = MeshKit.C(0.38f, 0.15f, 0.10f);
        k.Sweep(roof, -h + 0.05f, h - 0.05f, roofCol, closed: true);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (hw + 0.02f);
            // Pressed-steel side: vertical stanchions, a sliding door in the middle on its top rail.
            for (float z = -h + 0.3f; z <= h - 0.29f; z += 0.85f)
                if (MathF.Abs(z) > 1.6f) k.Box(new Vector3(x, (DeckY + top) * 0.5f, z), new Vector3(0.05f, top - DeckY, 0.1f), roofCol);
            // The door spans z = -1.5 to 1.5, which is why stanchions within 1.6 of the middle are
            // left out.
            k.Box(new Vector3(x + side * 0.03f, 2.42f, 0), new Vector3(0.04f, 2.3f, 3.0f), MeshKit.C(0.42f, 0.16f, 0.11f));
            for (int b = -1; b <= 1; b++) k.Box(new Vector3(x + side * 0.06f, 2.42f + b * 0.7f, 0), new Vector3(0.03f, 0.08f, 2.95f), roofCol);
            k.Box(new Vector3(x + side * 0.05f, 3.62f, 0), new Vector3(0.06f, 0.08f, 6.2f), EmuLivery.Running);
            // Stencilled data panel near one end.
            k.Box(new Vector3(x + side * 0.01f, 2.9f, -h + 1.6f), new Vector3(0.02f, 0.5f, 1.1f), Hazard);
            // Smaller by 0.05 on each edge and 2 mm further out than the pale panel, so only a
            // thin pale border shows.
            k.Box(new Vector3(x + side * 0.012f, 2.9f, -h + 1.6f), new Vector3(0.02f, 0.4f, 1.0f), WagonRed);
        }
        // Five ribs per end, from -1.3 to 1.3. The bound of 1.31 keeps the last one if the
        // repeated float additions overshoot slightly.
        for (int e = -1; e <= 1; e += 2)
            for (float x = -1.3f; x <= 1.31f; x += 0.65f)
                k.Box(new Vector3(x, (DeckY + top) * 0.5f, e * (h - 0.08f)), new Vector3(0.1f, top - DeckY, 0.06f), roofCol);
        return k.Build("CoveredWagon");
    }

    public static Mesh Tank()
    {
        var k = new MeshKit();
        // The barrel's axis height leaves its underside 0.25 above DeckY: cy = 2.81, so it spans
        // 1.43 to 4.19.
        float len = BodyLength(WagonKind.Tank), r = 1.38f, cy = DeckY + 0.25f + r;
        Underframe(k, WagonKind.Tank, TankBlack);
        float barrel = len - 1.4f;
        k.CylinderZ(new Vector3(0, cy, 0), r, barrel, TankBlack, 24);
        // Dished ends: two shallower discs stepping in.
        for (int e = -1; e <= 1; e += 2)
        {
            k.CylinderZ(new Vector3(0, cy, e * (barrel / 2f + 0.12f)), r * 0.9f, 0.24f, TankBlack, 24);
            // Starts 0.23 beyond the barrel, just inside the larger disc that ends at 0.24, so no
            // gap opens between the steps.
            k.CylinderZ(new Vector3(0, cy, e * (barrel / 2f + 0.3f)), r * 0.62f, 0.14f, TankBlack, 20);
        }
        k.CylinderZ(new Vector3(0, cy, 0), r + 0.01f, 0.5f, Hazard, 24);
        // Saddles, the filling dome with its walkway and railings, the ladders.
        for (int s = -1; s <= 1; s += 2) k.Box(new Vector3(0, DeckY + 0.3f, s * 3.0f), new Vector3(2.4f, 0.4f, 0.4f), EmuLivery.Running);
        k.CylinderY(new Vector3(0, cy + r + 0.18f, 0), 0.45f, 0.4f, TankBlack, 16);
        k.Box(new Vector3(0, cy + r + 0.02f, 0), new Vector3(1.6f, 0.05f, 2.0f), EmuLivery.Running);
        for (int s = -1; s <= 1; s += 2)
        {
            k.Box(new Vector3(s * 0.78f, cy + r + 0.55f, 0), new Vector3(0.04f, 0.04f, 2.0f), EmuLivery.Metal);
            for (int p = -1; p <= 1; p++) k.Box(new Vector3(s * 0.78f, cy + r + 0.3f, p * 0.95f), new Vector3(0.04f, 0.5f, 0.04f), EmuLivery.Metal);
            k.Box(new Vector3(s * (r + 0.12f), cy + 0.1f, 0.5f), new Vector3(0.04f, 2.9f, 0.04f), EmuLivery.Metal);
            k.Box(new Vector3(s * (r + 0.12f), cy + 0.1f, -0.5f), new Vector3(0.04f, 2.9f, 0.04f), EmuLivery.Metal);
            // Each rung is 1.0 long and so ends on the two uprights at z = 0.5 and -0.5. Eight
            // rungs climb from cy - 1.2 to cy + 1.25, within the uprights' height.
            for (int rung = 0; rung < 8; rung++) k.Box(new Vector3(s * (r + 0.12f), cy - 1.2f + rung * 0.35f, 0), new Vector3(0.03f, 0.03f, 1.0f), EmuLivery.Metal);
            // Hazard panel on the barrel's side.
            k.Box(new Vector3(s * (r + 0.005f), cy - 0.1f, -2.8f), new Vector3(0.02f, 0.6f, 0.8f), MeshKit.C(0.95f, 0.55f, 0.10f));
        }
        k.CylinderY(new Vector3(0, DeckY - 0.1f, 0), 0.12f, 0.5f, EmuLivery.Metal);
        return k.Build("TankWagon");
    }

    /// <summary>A skeletal container flat carrying one forty-foot box of the given colour.</summary>
    public static Mesh ContainerFlat(Color32 box)
    {
        var k = new MeshKit();
        float len = BodyLength(WagonKind.ContainerFlat);
        Underframe(k, WagonKind.ContainerFlat, MeshKit.C(0.30f, 0.30f, 0.32f));
        float cl = 12.19f, cw = 2.44f, ch = 2.59f, y0 = DeckY + 0.1f;
        k.Box(new Vector3(0, y0 + ch * 0.5f, 0), new Vector3(cw, ch, cl), box);
        // Color32 holds bytes while MeshKit.C is given fractions, hence the division by 255. A
        // channel of 200 becomes about 0.55 after darkening.
        var dark = MeshKit.C(box.r / 255f * 0.7f, box.g / 255f * 0.7f, box.b / 255f * 0.7f);
        for (int s = -1; s <= 1; s += 2)
        {
            // Corrugations down the sides, the top and bottom rails, the corner posts.
            for (float z = -cl / 2f + 0.3f; z < cl / 2f - 0.2f; z += 0.28f)
                k.Box(new Vector3(s * (cw / 2f + 0.015f), y0 + ch * 0.5f, z), new Vector3(0.03f, ch - 0.3f, 0.1f), dark);
            k.Box(new Vector3(s * (cw / 2f + 0.03f), y0 + 0.08f, 0), new Vector3(0.04f, 0.16f, cl), dark);
            k.Box(new Vector3(s * (cw / 2f + 0.03f), y0 + ch - 0.08f, 0), new Vector3(0.04f, 0.16f, cl), dark);
            // Its outer face is 12 mm beyond the corrugations, which would otherwise cut through
            // it.
            k.Box(new Vector3(s * (cw / 2f + 0.032f), y0 + 1.9f, -cl / 2f + 1.6f), new Vector3(0.02f, 0.35f, 1.8f), Hazard);
        }
        // Doors at the rear end with their locking bars.
        k.Box(new Vector3(0, y0 + ch * 0.5f, cl / 2f + 0.02f), new Vector3(cw - 0.1f, ch - 0.2f, 0.04f), dark);
        for (int b = 0; b < 4; b++)
            k.Box(new Vector3(-0.9f + b * 0.6f, y0 + ch * 0.5f, cl / 2f + 0.05f), new Vector3(0.04f, ch - 0.3f, 0.04f), EmuLivery.Metal);
        _ = len;
        // The colour bytes go into the name, so differently coloured boxes get different names,
        // such as ContainerFlat255_0_0. Alpha is not included.
        return k.Build("ContainerFlat" + box.r + "_" + box.g + "_" + box.b);
    }

    /// <summary>The red tail lamps on the last wagon's rear headstock, in a frame whose origin is at that headstock.</summary>
    public static Mesh TailLamp()
    {
        var k = new MeshKit();
        // Set just behind the origin, since +Z is rearward, while y is still measured from the
        // rail. The boxes are coloured white; no red is applied here.
        for (int s = -1; s <= 1; s += 2) k.Box(new Vector3(s * 1.2f, 1.45f, 0.05f), new Vector3(0.16f, 0.16f, 0.03f), MeshKit.C(1, 1, 1));
        return k.Build("WagonTailLamp");
    }

    /// <summary>Sole bars, headstocks, couplers, brake gear and the two three-piece bogies.</summary>
    private static void Underframe(MeshKit k, WagonKind kind, Color32 frame)
    {
        float len = BodyLength(kind), h = len / 2f, bo = BogieOffset(kind);
        bool skeletal = kind == WagonKind.ContainerFlat;
        for (int s = -1; s <= 1; s += 2)
            k.Box(new Vector3(s * 1.3f, DeckY - 0.2f, 0), new Vector3(0.14f, 0.42f, len), frame);
        if (!skeletal) k.Box(new Vector3(0, DeckY + 0.02f, 0), new Vector3(2.9f, 0.08f, len), frame);
        else
        {
            // The skeletal frame has no deck plate: a central spine carries five cross-bearers,
            // the outermost at z = 5.8 and -5.8, inside the 6.7 half length.
            k.Box(new Vector3(0, DeckY - 0.22f, 0), new Vector3(0.5f, 0.55f, len), frame);
            for (int i = -2; i <= 2; i++) k.Box(new Vector3(0, DeckY - 0.05f, i * 2.9f), new Vector3(2.6f, 0.12f, 0.25f), frame);
        }
        for (int e = -1; e <= 1; e += 2)
        {
            // Centred half its thickness inboard, so its outer face lies exactly at the body's
            // end, where the coupler shank begins.
            k.Box(new Vector3(0, DeckY - 0.2f, e * (h - 0.08f)), new Vector3(2.8f, 0.42f, 0.16f), frame);
            k.Box(new Vector3(0, 1.02f, e * (h + 0.22f)), new Vector3(0.3f, 0.26f, 0.44f), EmuLivery.Running);
            k.Box(new Vector3(0, 1.02f, e * (h + 0.44f)), new Vector3(0.36f, 0.34f, 0.06f), EmuLivery.Running);
        }
        k.CylinderZ(new Vector3(0.6f, 0.8f, 0), 0.22f, 1.2f, EmuLivery.Underframe, 10);
        for (int b = -1; b <= 1; b += 2)
        {
            float zc = b * bo;
            for (int s = -1; s <= 1; s += 2)
            {
                k.Box(new Vector3(s * 0.98f, 0.6f, zc), new Vector3(0.16f, 0.32f, 2.5f), EmuLivery.Running);
                k.Box(new Vector3(s * 0.98f, 0.72f, zc), new Vector3(0.2f, 0.36f, 0.5f), EmuLivery.Underframe);
                for (int a = -1; a <= 1; a += 2)
                {
                    // The wheels span x = 0.73 to 0.85, leaving 0.05 clear of the side frame's
                    // inner face at 0.90.
                    k.CylinderX(new Vector3(s * 0.79f, WheelRadius, zc + a * 1.0f), WheelRadius, 0.12f, EmuLivery.Rubber, 14);
                    k.CylinderX(new Vector3(s * 1.06f, WheelRadius, zc + a * 1.0f), 0.14f, 0.14f, EmuLivery.Metal, 8);
                }
            }
            // At 1.62 long the axle ends at x = 0.81, hidden inside the wheels.
            for (int a = -1; a <= 1; a += 2) k.CylinderX(new Vector3(0, WheelRadius, zc + a * 1.0f), 0.08f, 1.62f, EmuLivery.Underframe, 6);
            // The bolster crosses between the side frames, its ends at x = 1.05 buried in them.
            k.Box(new Vector3(0, 0.78f, zc), new Vector3(2.1f, 0.26f, 0.45f), EmuLivery.Running);
        }
    }
}
