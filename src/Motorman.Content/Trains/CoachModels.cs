using System.Numerics;
using Motorman.Engine;

namespace Motorman.Content.Trains;

/// <summary>Which long-distance coach a body is: the window layout follows from it.</summary>
internal enum CoachKind
{
    /// <summary>Open-window sleeper with barred windows, one window to each bay of berths.</summary>
    Sleeper,
    /// <summary>Air-conditioned coach: wide sealed, tinted windows.</summary>
    AirConditioned,
    /// <summary>Guard's and luggage van at either end of the rake: a short seating bay and big luggage doors.</summary>
    Luggage,
}

/// <summary>
/// Procedural long-distance coaches, 22.8 m over the body with a vestibule at each end: a door on either side
/// of each vestibule and a gangway to the next coach. Body frame as every car: origin at the centre on the rail,
/// +Z towards the rear. The window band runs between the vestibules.
/// </summary>
internal static class CoachModels
{
    public const float BodyLength = 22.8f;
    public const float HalfLength = BodyLength / 2f;
    public const float HalfWidth = 1.62f;
    public const float SillY = 1.12f;
    public const float FloorY = 1.28f;
    public const float StripeY = 2.12f;
    public const float CantY = 3.48f;
    public const float RoofTopY = 3.98f;
    public const float WindowY = 2.62f;
    public const float BogieOffset = 7.4f;
    public const float WheelRadius = 0.46f;
    /// <summary>The doors stand in the vestibules, this far from the car's centre.</summary>
    public const float DoorZ = HalfLength - 0.78f;
    public const float DoorWidth = 0.76f;
    private const float SaloonEnd = HalfLength - 1.6f;
    /// <summary>The saloon's bays: facing seats across the aisle's one side, side berths along its other.</summary>
    private const int Bays = 8;
    private const float BayFrom = -SaloonEnd + 0.2f, BayPitch = (2f * SaloonEnd - 0.4f) / Bays;
    /// <summary>The middle of the bays' seats across the coach, and of the side berths.</summary>
    public const float BaySeatX = -0.55f, SideBerthX = 1.2f;
    /// <summary>The middle of the aisle between the bays and the side berths.</summary>
    public const float AisleX = 0.675f;
    /// <summary>Where a passenger sits on the sixth bay's rear seat, the one facing the way the coach leads.</summary>
    public const float BayRearSeatZ = BayFrom + 5.5f * BayPitch + (BayPitch * 0.5f - 0.4f);

    private static readonly Vector2[] RightUpper = { new(HalfWidth - 0.03f, CantY), new(HalfWidth, StripeY) };
    private static readonly Vector2[] RightLower = { new(HalfWidth, StripeY), new(HalfWidth, 1.5f), new(HalfWidth - 0.08f, SillY) };
    private static readonly Vector2[] Bottom = { new(HalfWidth - 0.08f, SillY), new(-HalfWidth + 0.08f, SillY) };
    private static readonly Vector2[] LeftLower = { new(-HalfWidth + 0.08f, SillY), new(-HalfWidth, 1.5f), new(-HalfWidth, StripeY) };
    private static readonly Vector2[] LeftUpper = { new(-HalfWidth, StripeY), new(-HalfWidth + 0.03f, CantY) };

    /// <summary>Window centres along one side and each window's width and height.</summary>
    public static (float[] centres, float width, float height) Windows(CoachKind kind)
    {
        int n = kind switch { CoachKind.Sleeper => 11, CoachKind.AirConditioned => 8, _ => 3 };
        float from = -SaloonEnd + 0.2f, to = kind == CoachKind.Luggage ? -SaloonEnd + 5.2f : SaloonEnd - 0.2f;
        var c = new float[n];
        for (int i = 0; i < n; i++) c[i] = from + (i + 0.5f) * (to - from) / n;
        return kind switch
        {
            CoachKind.Sleeper => (c, 1.0f, 0.78f),
            CoachKind.AirConditioned => (c, 1.5f, 0.72f),
            _ => (c, 0.9f, 0.78f),
        };
    }

    private static Vector2[] RoofArc()
    {
        const int n = 8;
        var p = new Vector2[n + 1];
        float hw = HalfWidth - 0.03f;
        for (int i = 0; i <= n; i++)
        {
            float a = MathF.PI * (1f - (float)i / n);
            p[i] = new Vector2(MathF.Cos(a) * hw, CantY + MathF.Sin(a) * (RoofTopY - CantY));
        }
        return p;
    }

    /// <param name="distant">For the far view: without the window bars, handrails and steps, which are less than a
    /// pixel across from there.</param>
    public static Mesh Shell(EmuLivery l, CoachKind kind, bool distant = false)
    {
        var k = new MeshKit();
        float z0 = -HalfLength, z1 = HalfLength;
        k.Sweep(LeftLower, z0, z1, l.body).Sweep(RightLower, z0, z1, l.body).Sweep(Bottom, z0, z1, EmuLivery.Underframe);
        k.Sweep(LeftUpper, z0, z1, l.band).Sweep(RightUpper, z0, z1, l.band);
        k.Sweep(RoofArc(), z0, z1, l.roof, closed: true);
        k.Box(new Vector3(0, StripeY, 0), new Vector3(2 * HalfWidth + 0.03f, 0.08f, BodyLength), l.stripe);
        k.Box(new Vector3(0, CantY + 0.02f, 0), new Vector3(2 * HalfWidth + 0.02f, 0.05f, BodyLength), l.stripe);

        var (centres, w, hgt) = Windows(kind);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (HalfWidth + 0.012f);
            foreach (float zc in centres)
            {
                k.Box(new Vector3(x, WindowY, zc), new Vector3(0.02f, hgt, w), EmuLivery.Glass);
                if (kind == CoachKind.AirConditioned)
                    k.Box(new Vector3(x, WindowY, zc), new Vector3(0.016f, hgt + 0.08f, w + 0.08f), EmuLivery.Rubber);
                else if (!distant)
                    for (int b = 0; b < 4; b++)
                        k.Box(new Vector3(x + side * 0.012f, WindowY - 0.3f + b * 0.2f, zc), new Vector3(0.015f, 0.022f, w), EmuLivery.Metal);
            }
            if (kind == CoachKind.Luggage)
                for (int d = 0; d < 2; d++)
                {
                    float zc = 1.2f + d * 4.4f;
                    k.Box(new Vector3(x, 2.15f, zc), new Vector3(0.02f, 2.0f, 2.0f), EmuLivery.Rubber);
                    k.Box(new Vector3(x + side * 0.01f, 2.15f, zc), new Vector3(0.02f, 1.9f, 1.9f), l.body);
                    k.Box(new Vector3(x + side * 0.02f, 2.7f, zc), new Vector3(0.02f, 0.35f, 1.2f), EmuLivery.Metal);
                }
            // Vestibule door openings, a small window in each door, handrails either side.
            for (int e = -1; e <= 1; e += 2)
            {
                k.Box(new Vector3(side * (HalfWidth + 0.005f), 2.1f, e * DoorZ), new Vector3(0.02f, 2.06f, DoorWidth + 0.1f), EmuLivery.Rubber);
                if (!distant)
                {
                    for (int r = -1; r <= 1; r += 2)
                        k.Box(new Vector3(side * (HalfWidth + 0.05f), 2.0f, e * DoorZ + r * 0.5f), new Vector3(0.03f, 1.2f, 0.03f), EmuLivery.Metal);
                    k.Box(new Vector3(side * (HalfWidth - 0.1f), 0.78f, e * DoorZ), new Vector3(0.3f, 0.05f, 0.7f), EmuLivery.Running);
                }
                // Toilet windows, frosted, beside the doors.
                if (kind != CoachKind.Luggage || e > 0)
                    k.Box(new Vector3(x, WindowY + 0.1f, e * (DoorZ - 0.85f)), new Vector3(0.02f, 0.5f, 0.55f), MeshKit.C(0.7f, 0.72f, 0.72f));
            }
        }
        for (int e = 0; e < 2; e++) End(k, l, e == 0 ? Quaternion.Identity : MathX.Euler(0f, 180f, 0f));
        for (int b = -1; b <= 1; b += 2) Bogie(k, b * BogieOffset, distant);
        Underframe(k, kind);
        Roof(k, l, kind);
        return k.Build("Coach" + kind + (distant ? "DistantShell" : "Shell"));
    }

    private static void Put(MeshKit k, Quaternion q, Vector3 centre, Vector3 size, Color32 c) =>
        k.Box(Vector3.Transform(centre, q), size, q, c);

    /// <summary>The end at -Z: end wall, gangway bellows, coupler and its buffers.</summary>
    private static void End(MeshKit k, EmuLivery l, Quaternion q)
    {
        float z = -HalfLength;
        Put(k, q, new Vector3(0, 2.3f, z + 0.03f), new Vector3(2 * HalfWidth - 0.08f, 2.36f, 0.06f), l.body);
        Put(k, q, new Vector3(0, 2.3f, z - 0.22f), new Vector3(1.1f, 2.1f, 0.44f), EmuLivery.Rubber);
        Put(k, q, new Vector3(0, 2.3f, z - 0.25f), new Vector3(0.8f, 1.9f, 0.44f), EmuLivery.Running);
        Put(k, q, new Vector3(0, 1.0f, z - 0.2f), new Vector3(0.32f, 0.28f, 0.4f), EmuLivery.Running);
        Put(k, q, new Vector3(0, 1.0f, z + 0.05f), new Vector3(2.4f, 0.3f, 0.12f), EmuLivery.Underframe);
    }

    // Distant: the wheels coarser, without hubs and springs.
    private static void Bogie(MeshKit k, float zc, bool distant = false)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            k.Box(new Vector3(s * 1.0f, 0.62f, zc), new Vector3(0.14f, 0.3f, 3.2f), EmuLivery.Running);
            for (int a = -1; a <= 1; a += 2)
            {
                k.CylinderX(new Vector3(s * 0.79f, WheelRadius, zc + a * 1.3f), WheelRadius, 0.12f, EmuLivery.Rubber, distant ? 8 : 14);
                if (distant) continue;
                k.CylinderX(new Vector3(s * 1.08f, WheelRadius, zc + a * 1.3f), 0.13f, 0.1f, EmuLivery.Metal, 8);
                // Coil springs over the axle boxes and the bolster's.
                k.CylinderY(new Vector3(s * 1.0f, 0.85f, zc + a * 1.3f), 0.1f, 0.2f, EmuLivery.Metal);
                k.CylinderY(new Vector3(s * 1.0f, 0.85f, zc + a * 0.35f), 0.12f, 0.24f, EmuLivery.Metal);
            }
        }
        for (int a = -1; a <= 1; a += 2) k.CylinderX(new Vector3(0, WheelRadius, zc + a * 1.3f), 0.08f, 1.62f, EmuLivery.Underframe, 6);
        k.Box(new Vector3(0, 0.82f, zc), new Vector3(2.1f, 0.2f, 0.6f), EmuLivery.Running);
    }

    private static void Underframe(MeshKit k, CoachKind kind)
    {
        // Water tanks, battery boxes and, on an air-conditioned coach, the plant under the floor.
        for (int s = -1; s <= 1; s += 2) k.CylinderZ(new Vector3(s * 0.7f, 0.75f, s * 2.6f), 0.32f, 3.4f, EmuLivery.Underframe, 10);
        k.Box(new Vector3(0.8f, 0.85f, -1.8f), new Vector3(0.9f, 0.45f, 1.6f), EmuLivery.Running);
        k.Box(new Vector3(-0.8f, 0.85f, 1.8f), new Vector3(0.9f, 0.45f, 1.2f), EmuLivery.Running);
        if (kind == CoachKind.AirConditioned) k.Box(new Vector3(0, 0.82f, 0), new Vector3(2.2f, 0.5f, 1.8f), EmuLivery.Underframe);
    }

    private static void Roof(MeshKit k, EmuLivery l, CoachKind kind)
    {
        var vent = MeshKit.C(l.roof.r / 255f * 0.8f, l.roof.g / 255f * 0.8f, l.roof.b / 255f * 0.8f);
        if (kind == CoachKind.AirConditioned)
        {
            // Roof-mounted air-conditioning packages at both ends.
            for (int e = -1; e <= 1; e += 2)
                k.Box(new Vector3(0, RoofTopY + 0.08f, e * 7.6f), new Vector3(1.8f, 0.26f, 3.0f), vent);
            return;
        }
        for (int i = 0; i < 7; i++)
            k.CylinderY(new Vector3(0, RoofTopY + 0.06f, -8.4f + i * 2.8f), 0.22f, 0.16f, vent, 10);
    }

    /// <summary>The window panes as lit from inside, a hair outside the dark glass.</summary>
    public static Mesh LitWindows(CoachKind kind)
    {
        var k = new MeshKit();
        var white = MeshKit.C(1, 1, 1);
        var (centres, w, h) = Windows(kind);
        for (int side = -1; side <= 1; side += 2)
            foreach (float zc in centres)
                k.Box(new Vector3(side * (HalfWidth + 0.03f), WindowY, zc), new Vector3(0.01f, h - 0.06f, w - 0.06f), white);
        return k.Build("Coach" + kind + "LitWindows");
    }

    /// <summary>One door leaf, 0.74 m wide, in its own frame: width along X, outer face towards +Z.</summary>
    public static Mesh DoorLeaf(EmuLivery l)
    {
        var k = new MeshKit();
        k.Box(new Vector3(0, -0.45f, 0), new Vector3(0.74f, 1.1f, 0.04f), l.body);
        k.Box(new Vector3(0, 0.55f, 0), new Vector3(0.74f, 0.9f, 0.04f), l.band);
        k.Box(new Vector3(0, 0.1f, 0), new Vector3(0.745f, 0.08f, 0.045f), l.stripe);
        k.Box(new Vector3(0, 0.55f, 0.012f), new Vector3(0.36f, 0.5f, 0.03f), EmuLivery.Glass);
        return k.Build("CoachDoorLeaf");
    }

    /// <summary>The saloon seen from inside: floor, walls, ceiling, the bays of berths or seats, the vestibule partitions.</summary>
    public static Mesh Saloon(EmuLivery l, CoachKind kind)
    {
        var k = new MeshKit();
        float from = -SaloonEnd, to = SaloonEnd, len = to - from;
        float wx = HalfWidth - 0.08f;
        k.Box(new Vector3(0, FloorY, 0), new Vector3(2 * wx, 0.06f, len), EmuLivery.Floor);
        k.Box(new Vector3(0, 3.36f, 0), new Vector3(2 * wx, 0.05f, len), EmuLivery.Ceiling);
        var (centres, w, h) = Windows(kind);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * wx;
            k.Box(new Vector3(x, 1.76f, 0), new Vector3(0.05f, 0.96f, len), l.interiorWall);
            k.Box(new Vector3(x, 3.18f, 0), new Vector3(0.05f, 0.36f, len), l.interiorWall);
            float z = from;
            foreach (float zc in centres)
            {
                float wz = zc - w * 0.5f;
                if (wz > z + 0.01f) k.Box(new Vector3(x, WindowY, (z + wz) * 0.5f), new Vector3(0.05f, h + 0.1f, wz - z), l.interiorWall);
                z = wz + w;
            }
            if (to > z + 0.01f) k.Box(new Vector3(x, WindowY, (z + to) * 0.5f), new Vector3(0.05f, h + 0.1f, to - z), l.interiorWall);
        }
        {
            // Bays: facing berths across the aisle's left, side berths along the right.
            int bays = kind == CoachKind.Luggage ? 2 : Bays;
            float bayFrom = BayFrom, pitch = kind == CoachKind.Luggage ? 2.5f : BayPitch;
            for (int b = 0; b < bays; b++)
            {
                float zc = bayFrom + (b + 0.5f) * pitch;
                for (int f = -1; f <= 1; f += 2)
                {
                    k.Box(new Vector3(BaySeatX, 1.72f, zc + f * (pitch * 0.5f - 0.35f)), new Vector3(1.9f, 0.14f, 0.6f), l.seat);
                    k.Box(new Vector3(BaySeatX, 2.15f, zc + f * (pitch * 0.5f - 0.08f)), new Vector3(1.9f, 0.7f, 0.1f), l.seat);
                    // The upper berths, high enough over the seats to sit under.
                    if (kind == CoachKind.Sleeper)
                        k.Box(new Vector3(BaySeatX, 3.0f, zc + f * (pitch * 0.5f - 0.35f)), new Vector3(1.9f, 0.08f, 0.6f), l.seat);
                }
                k.Box(new Vector3(BaySeatX, 2.4f, zc - pitch * 0.5f), new Vector3(1.95f, 2.1f, 0.05f), l.interiorWall);
                k.Box(new Vector3(SideBerthX, 1.72f, zc), new Vector3(0.55f, 0.14f, pitch - 0.3f), l.seat);
            }
        }
        if (kind == CoachKind.Luggage)
            k.Box(new Vector3(0, 2.3f, from + 5.4f), new Vector3(2 * wx, 2.1f, 0.06f), l.interiorWall);
        k.Box(new Vector3(0, 2.3f, from), new Vector3(2 * wx, 2.1f, 0.05f), l.interiorWall);
        k.Box(new Vector3(0, 2.3f, to), new Vector3(2 * wx, 2.1f, 0.05f), l.interiorWall);
        foreach (float z in EmuModels.CeilingLamps(from, to)) k.Box(new Vector3(0.3f, 3.32f, z), new Vector3(0.16f, 0.03f, 1.1f), EmuLivery.Ceiling);
        return k.Build("Coach" + kind + "Saloon");
    }

    public static Mesh NightLamps()
    {
        var k = new MeshKit();
        foreach (float z in EmuModels.CeilingLamps(-SaloonEnd, SaloonEnd))
            k.Box(new Vector3(0.3f, 3.31f, z), new Vector3(0.17f, 0.03f, 1.12f), MeshKit.C(1, 1, 1));
        return k.Build("CoachNightLamps");
    }

    public static Mesh TailLamps()
    {
        var k = new MeshKit();
        for (int s = -1; s <= 1; s += 2) k.Box(new Vector3(s * 1.3f, 1.5f, HalfLength + 0.1f), new Vector3(0.16f, 0.16f, 0.03f), MeshKit.C(1, 1, 1));
        return k.Build("CoachTailLamps");
    }
}
