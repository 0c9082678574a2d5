using System.Numerics;
using Motorman.Engine;

namespace Motorman.Content.Trains;

/// <summary>Where a car's doorways and window bays lie along it (body frame: metres from the centre, +Z towards the rear).</summary>
internal sealed record CarLayout(float[] doorways, (float from, float to, int windows)[] bays, bool cab)
{
    public const float DoorWidth = 1.3f;

    /// <summary>A trailer: three doorways a side, windows between them.</summary>
    public static readonly CarLayout Trailer = new(
        new[] { -6.3f, 0f, 6.3f },
        new[] { (-9.55f, -6.95f, 2), (-5.65f, -0.65f, 4), (0.65f, 5.65f, 4), (6.95f, 9.55f, 2) },
        cab: false);

    /// <summary>A motor coach: the driving cab takes the front 2.4 m, the saloon has three doorways a side.</summary>
    public static readonly CarLayout Motor = new(
        new[] { -5.3f, 1.0f, 7.2f },
        new[] { (-7.3f, -5.95f, 1), (-4.65f, 0.35f, 4), (1.65f, 6.55f, 4), (7.85f, 9.55f, 1) },
        cab: true);

    /// <summary>The window centres of a bay.</summary>
    public static float WindowCentre((float from, float to, int windows) bay, int i) =>
        bay.from + (i + 0.5f) * (bay.to - bay.from) / bay.windows;
}

/// <summary>
/// Procedural suburban multiple-unit cars. Every body has its origin at the car's centre at rail level and
/// its local +Z towards the car's rear (a body is turned to look from its front point to its rear point),
/// so a driving cab is at the -Z end. Rail gauge 1.676 m, body 19.6 m long, 3.66 m wide.
/// </summary>
internal static class EmuModels
{
    public const float BodyLength = 19.6f;
    public const float HalfLength = BodyLength / 2f;
    public const float HalfWidth = 1.83f;
    public const float SillY = 1.10f;
    public const float StripeY = 2.25f;
    public const float CantY = 3.22f;
    public const float RoofTopY = 3.80f;
    public const float FloorY = 1.20f;
    public const float WindowY = 2.72f;
    public const float WindowHeight = 0.80f;
    public const float WindowWidth = 1.0f;
    public const float BogieOffset = 7.0f;
    public const float WheelRadius = 0.46f;

    private static readonly Quaternion TurnRound = MathX.Euler(0f, 180f, 0f);

    // Cross-sections listed clockwise seen down +Z (up the left, over the top, down the right), so faces point out.
    private static readonly Vector2[] RightBand = { new(HalfWidth - 0.03f, CantY), new(HalfWidth, StripeY) };
    private static readonly Vector2[] RightLower = { new(HalfWidth, StripeY), new(HalfWidth, 1.55f), new(HalfWidth - 0.07f, SillY) };
    private static readonly Vector2[] Bottom = { new(HalfWidth - 0.07f, SillY), new(-HalfWidth + 0.07f, SillY) };
    private static readonly Vector2[] LeftLower = { new(-HalfWidth + 0.07f, SillY), new(-HalfWidth, 1.55f), new(-HalfWidth, StripeY) };
    private static readonly Vector2[] LeftBand = { new(-HalfWidth, StripeY), new(-HalfWidth + 0.03f, CantY) };

    private static Vector2[] RoofArc()
    {
        const int n = 8;
        var p = new Vector2[n + 1];
        float hw = HalfWidth - 0.03f;
        for (int i = 0; i <= n; i++)
        {
            // Left to right over the top: a flattened arc from the cant rail to the roof's crown.
            float a = MathF.PI * (1f - (float)i / n);
            p[i] = new Vector2(MathF.Cos(a) * hw, CantY + MathF.Sin(a) * (RoofTopY - CantY));
        }
        return p;
    }

    /// <summary>The car's outer skin, windows, running gear and roof equipment as one coloured mesh.</summary>
    /// <param name="distant">For the far view: without the window bars, which are less than a pixel across from there.</param>
    public static Mesh Shell(EmuLivery l, CarLayout layout, bool frontCab, bool rearCab, bool motor, bool distant = false)
    {
        var k = new MeshKit();
        float z0 = -HalfLength, z1 = HalfLength;
        k.Sweep(LeftLower, z0, z1, l.body).Sweep(RightLower, z0, z1, l.body).Sweep(Bottom, z0, z1, EmuLivery.Underframe);
        k.Sweep(LeftBand, z0, z1, l.band).Sweep(RightBand, z0, z1, l.band);
        k.Sweep(RoofArc(), z0, z1, l.roof, closed: true);
        k.Box(new Vector3(0, StripeY, 0), new Vector3(2 * HalfWidth + 0.04f, 0.10f, BodyLength), l.stripe);
        k.Box(new Vector3(0, CantY, 0), new Vector3(2 * HalfWidth + 0.02f, 0.05f, BodyLength), EmuLivery.Underframe);

        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (HalfWidth + 0.012f);
            foreach (var bay in layout.bays)
                for (int i = 0; i < bay.windows; i++)
                {
                    float zc = CarLayout.WindowCentre(bay, i);
                    k.Box(new Vector3(x, WindowY, zc), new Vector3(0.02f, WindowHeight, WindowWidth), EmuLivery.Glass);
                    // Window bars, as on open suburban stock.
                    for (int b = 0; b < (distant ? 0 : 3); b++)
                        k.Box(new Vector3(x + side * 0.012f, WindowY - 0.25f + b * 0.2f, zc), new Vector3(0.015f, 0.025f, WindowWidth), EmuLivery.Metal);
                }
            foreach (float dz in layout.doorways)
                k.Box(new Vector3(side * (HalfWidth + 0.005f), 2.2f, dz), new Vector3(0.02f, 2.12f, CarLayout.DoorWidth + 0.1f), EmuLivery.Rubber);
            if (layout.cab)
            {
                // Cab side window and the crew door's frame behind it.
                k.Box(new Vector3(x, WindowY, -9.2f), new Vector3(0.02f, WindowHeight, 0.6f), EmuLivery.Glass);
                k.Box(new Vector3(side * (HalfWidth + 0.005f), 2.2f, -8.35f), new Vector3(0.02f, 2.12f, 0.78f), EmuLivery.Rubber);
            }
        }

        EndOrCab(k, l, TurnRound, rearCab);   // rear end: the front-facing builder turned round
        EndOrCab(k, l, Quaternion.Identity, frontCab);

        for (int b = -1; b <= 1; b += 2) Bogie(k, b * BogieOffset, motor, distant);
        Underframe(k, motor);
        if (motor) MotorRoof(k, l); else TrailerRoof(k, l);
        return k.Build((motor ? "EmuMotorShell" : rearCab ? "EmuDrivingTrailerShell" : "EmuTrailerShell") + (distant ? " (distant)" : ""));
    }

    private static void Put(MeshKit k, Quaternion q, Vector3 centre, Vector3 size, Color32 c) =>
        k.Box(Vector3.Transform(centre, q), size, q, c);

    /// <summary>The car end at -Z (turned by <paramref name="q"/> for the rear): a gangway end or a driving cab front.</summary>
    private static void EndOrCab(MeshKit k, EmuLivery l, Quaternion q, bool cab)
    {
        float z = -HalfLength;
        if (!cab)
        {
            Put(k, q, new Vector3(0, 2.16f, z + 0.03f), new Vector3(2 * HalfWidth - 0.08f, 2.12f, 0.06f), l.body);
            Put(k, q, new Vector3(0, 2.2f, z - 0.1f), new Vector3(1.0f, 2.0f, 0.2f), EmuLivery.Rubber);
            Put(k, q, new Vector3(0, 0.95f, z - 0.05f), new Vector3(0.35f, 0.3f, 0.3f), EmuLivery.Running);
            return;
        }
        // Driving cab: maroon lower face, cream around the two-piece windscreen, destination box above it.
        Put(k, q, new Vector3(0, 1.66f, z - 0.02f), new Vector3(2 * HalfWidth, 1.12f, 0.1f), l.body);
        Put(k, q, new Vector3(0, StripeY, z - 0.075f), new Vector3(2 * HalfWidth + 0.02f, 0.10f, 0.02f), l.stripe);
        Put(k, q, new Vector3(0, 2.76f, z - 0.02f), new Vector3(2 * HalfWidth - 0.05f, 0.98f, 0.1f), l.band);
        Put(k, q, new Vector3(0, 3.42f, z - 0.02f), new Vector3(2 * HalfWidth - 0.25f, 0.36f, 0.1f), l.band);
        for (int s = -1; s <= 1; s += 2)
        {
            Put(k, q, new Vector3(s * 0.76f, WindowY + 0.02f, z - 0.08f), new Vector3(1.3f, 0.86f, 0.03f), EmuLivery.Glass);
            Put(k, q, new Vector3(s * 1.15f, 1.78f, z - 0.09f), new Vector3(0.42f, 0.42f, 0.04f), EmuLivery.Rubber);
            Put(k, q, new Vector3(s * 1.55f, 1.35f, z - 0.09f), new Vector3(0.18f, 0.14f, 0.04f), MeshKit.C(0.35f, 0.05f, 0.05f));
            // Wipers resting on the glass.
            k.Box(Vector3.Transform(new Vector3(s * 0.76f, 2.55f, z - 0.11f), q), new Vector3(0.03f, 0.6f, 0.02f),
                q * MathX.Euler(0f, 0f, s * 35f), EmuLivery.Rubber);
        }
        Put(k, q, new Vector3(0, 3.40f, z - 0.08f), new Vector3(1.55f, 0.30f, 0.03f), EmuLivery.Rubber);
        Put(k, q, new Vector3(0, 0.95f, z - 0.12f), new Vector3(3.1f, 0.45f, 0.2f), EmuLivery.Running);
        Put(k, q, new Vector3(0, 0.95f, z - 0.35f), new Vector3(0.35f, 0.3f, 0.45f), EmuLivery.Running);
        Put(k, q, new Vector3(0, 0.38f, z - 0.05f), new Vector3(2.5f, 0.3f, 0.12f), EmuLivery.Underframe);
        for (int s = -1; s <= 1; s += 2)
            Put(k, q, new Vector3(s * 0.5f, 1.45f, z - 0.1f), new Vector3(0.05f, 0.5f, 0.05f), EmuLivery.Metal);
    }

    // Distant: the wheels coarser, without hubs and springs.
    private static void Bogie(MeshKit k, float zc, bool motor, bool distant = false)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            k.Box(new Vector3(s * 1.0f, 0.62f, zc), new Vector3(0.14f, 0.34f, 2.9f), EmuLivery.Running);
            for (int a = -1; a <= 1; a += 2)
            {
                k.CylinderX(new Vector3(s * 0.79f, WheelRadius, zc + a * 1.1f), WheelRadius, 0.12f, EmuLivery.Rubber, distant ? 8 : 14);
                if (distant) continue;
                k.CylinderX(new Vector3(s * 1.08f, WheelRadius, zc + a * 1.1f), 0.13f, 0.1f, EmuLivery.Metal, 8);
                k.CylinderY(new Vector3(s * 1.0f, 0.86f, zc + a * 0.55f), 0.09f, 0.16f, EmuLivery.Metal);
            }
        }
        for (int a = -1; a <= 1; a += 2) k.CylinderX(new Vector3(0, WheelRadius, zc + a * 1.1f), 0.08f, 1.62f, EmuLivery.Underframe, 6);
        k.Box(new Vector3(0, 0.80f, zc), new Vector3(2.1f, 0.22f, 0.5f), EmuLivery.Running);
        if (motor)
            for (int a = -1; a <= 1; a += 2) k.Box(new Vector3(0, 0.5f, zc + a * 0.55f), new Vector3(1.1f, 0.42f, 0.45f), EmuLivery.Underframe);
    }

    private static void Underframe(MeshKit k, bool motor)
    {
        if (motor)
        {
            k.Box(new Vector3(0, 0.78f, -2.6f), new Vector3(2.5f, 0.55f, 2.4f), EmuLivery.Underframe);
            k.Box(new Vector3(0, 0.80f, 1.0f), new Vector3(2.2f, 0.5f, 2.6f), EmuLivery.Running);
            k.Box(new Vector3(0, 0.82f, 4.0f), new Vector3(2.6f, 0.45f, 1.6f), EmuLivery.Underframe);
        }
        else
        {
            k.CylinderZ(new Vector3(-0.5f, 0.8f, -1.5f), 0.28f, 2.2f, EmuLivery.Underframe, 10);
            k.Box(new Vector3(0.4f, 0.82f, 2.0f), new Vector3(1.8f, 0.45f, 2.2f), EmuLivery.Underframe);
        }
    }

    private static void TrailerRoof(MeshKit k, EmuLivery l)
    {
        var vent = MeshKit.C(l.roof.r / 255f * 0.8f, l.roof.g / 255f * 0.8f, l.roof.b / 255f * 0.8f);
        for (int i = 0; i < 6; i++)
            k.Box(new Vector3(0, RoofTopY + 0.05f, -7.5f + i * 3f), new Vector3(0.7f, 0.16f, 0.7f), vent);
    }

    private static void MotorRoof(MeshKit k, EmuLivery l)
    {
        // Pantograph well behind the cab, then the roof-mounted switchgear and resistors.
        k.Box(new Vector3(0, RoofTopY - 0.02f, -4.0f), new Vector3(2.2f, 0.08f, 2.6f), EmuLivery.Underframe);
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                k.CylinderY(new Vector3(sx * 0.7f, RoofTopY + 0.12f, -4.0f + sz * 0.9f), 0.07f, 0.25f, EmuLivery.Insulator);
        k.Box(new Vector3(0, RoofTopY + 0.25f, -4.0f), new Vector3(1.7f, 0.06f, 2.0f), EmuLivery.Running);
        k.Box(new Vector3(0, RoofTopY + 0.12f, 1.5f), new Vector3(1.6f, 0.3f, 2.6f), EmuLivery.Underframe);
        k.Box(new Vector3(0, RoofTopY + 0.10f, 5.5f), new Vector3(1.4f, 0.26f, 2.0f), EmuLivery.Metal);
        k.Box(new Vector3(0.6f, RoofTopY + 0.04f, -0.8f), new Vector3(0.08f, 0.08f, 7.5f), EmuLivery.Insulator);
        for (int s = -1; s <= 1; s += 2) k.CylinderZ(new Vector3(s * 0.35f, RoofTopY, -HalfLength + 0.5f), 0.06f, 0.4f, EmuLivery.Metal, 6);
        for (int i = 0; i < 3; i++) k.Box(new Vector3(0, RoofTopY + 0.05f, 8.6f - i * 0.01f), new Vector3(0.7f, 0.16f, 0.7f), l.roof);
    }

    /// <summary>The pantograph's lower and upper arms in the hinge's frame when raised, hinge at the origin.</summary>
    public static (Mesh arms, Mesh head, Vector3 headAt) Pantograph()
    {
        var elbow = new Vector3(0, 0.80f, -1.10f);
        var head = new Vector3(0, 1.42f, 0.05f);
        var k = new MeshKit();
        for (int s = -1; s <= 1; s += 2)
        {
            Tube(k, new Vector3(s * 0.12f, 0, 0), elbow + new Vector3(s * 0.05f, 0, 0), 0.05f, EmuLivery.Running);
            Tube(k, elbow + new Vector3(s * 0.05f, 0, 0), head + new Vector3(s * 0.45f, -0.05f, 0), 0.04f, EmuLivery.Running);
        }
        Tube(k, new Vector3(0, 0.05f, 0.2f), elbow + new Vector3(0, 0.05f, 0.25f), 0.025f, EmuLivery.Metal);
        k.Box(new Vector3(0, 0, 0), new Vector3(0.4f, 0.1f, 0.12f), EmuLivery.Running);
        var arms = k.Build("PantographArms");

        var h = new MeshKit();
        for (int b = -1; b <= 1; b += 2) h.Box(new Vector3(0, 0, b * 0.13f), new Vector3(1.5f, 0.05f, 0.07f), EmuLivery.Metal);
        for (int s = -1; s <= 1; s += 2)
        {
            h.Box(new Vector3(s * 0.86f, -0.07f, 0), new Vector3(0.26f, 0.04f, 0.3f), MathX.Euler(0, 0, s * -30f), EmuLivery.Running);
            h.Box(new Vector3(s * 0.45f, -0.06f, 0), new Vector3(0.06f, 0.1f, 0.3f), EmuLivery.Running);
        }
        return (arms, h.Build("PantographHead"), head);
    }

    private static void Tube(MeshKit k, Vector3 a, Vector3 b, float thick, Color32 c)
    {
        var d = b - a;
        k.Box((a + b) * 0.5f, new Vector3(thick, thick, d.Length()), MathX.LookRotation(Vector3.Normalize(d), Vector3.UnitY), c);
    }

    /// <summary>The window panes as lit from inside, a hair outside the dark glass.</summary>
    public static Mesh LitWindows(CarLayout layout)
    {
        var k = new MeshKit();
        var white = MeshKit.C(1f, 1f, 1f);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (HalfWidth + 0.03f);
            foreach (var bay in layout.bays)
                for (int i = 0; i < bay.windows; i++)
                    k.Box(new Vector3(x, WindowY, CarLayout.WindowCentre(bay, i)), new Vector3(0.01f, WindowHeight - 0.06f, WindowWidth - 0.06f), white);
        }
        return k.Build("EmuLitWindows");
    }

    public const float LeafWidth = 0.64f;

    /// <summary>
    /// One door leaf, 0.64 m wide, outer face towards +Z, hung from its jamb edge: the origin lies on that
    /// vertical edge at mid height and the leaf reaches from it along +X (<paramref name="towardsPlusX"/>)
    /// or -X, so a leaf opens by sliding back along its own X axis or by turning about its own Y axis.
    /// </summary>
    public static Mesh DoorLeaf(EmuLivery l, bool towardsPlusX)
    {
        var k = new MeshKit();
        float s = towardsPlusX ? 1f : -1f, cx = s * LeafWidth * 0.5f;
        k.Box(new Vector3(cx, -0.52f, 0), new Vector3(LeafWidth, 1.0f, 0.04f), l.body);
        k.Box(new Vector3(cx, 0.55f, 0), new Vector3(LeafWidth, 0.95f, 0.04f), l.band);
        k.Box(new Vector3(cx, 0.05f, 0), new Vector3(LeafWidth + 0.005f, 0.09f, 0.045f), l.stripe);
        k.Box(new Vector3(cx, 0.55f, 0.012f), new Vector3(0.42f, 0.62f, 0.03f), EmuLivery.Glass);
        // The rubber nosing on the meeting edge, where the two leaves of a doorway close on each other.
        k.Box(new Vector3(s * (LeafWidth - 0.02f), 0, 0.015f), new Vector3(0.04f, 2.05f, 0.03f), EmuLivery.Rubber);
        return k.Build(towardsPlusX ? "EmuDoorLeafPlus" : "EmuDoorLeafMinus");
    }

    /// <summary>
    /// A head lamp's visible beam: a hollow cone along +Z from the lamp, faces both ways so it shows from
    /// inside and out, fading from <paramref name="alpha"/> at the lamp to nothing at its end.
    /// </summary>
    public static Mesh BeamCone(float length, float fullAngle, float alpha)
    {
        const int seg = 16;
        float r0 = 0.18f, r1 = r0 + length * MathF.Tan(fullAngle * 0.5f * MathX.Deg2Rad);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color32>();
        var t = new List<int>();
        var near = new Color32(255, 246, 220, (byte)MathF.Round(alpha * 255f));
        var far = new Color32(255, 246, 220, 0);
        for (int side = 0; side < 2; side++)
        {
            int first = v.Count;
            float flip = side == 0 ? 1f : -1f;
            for (int i = 0; i <= seg; i++)
            {
                float a = i * MathF.Tau / seg;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                v.Add(dir * r0); v.Add(dir * r1 + new Vector3(0, 0, length));
                n.Add(dir * flip); n.Add(dir * flip);
                c.Add(near); c.Add(far);
            }
            for (int i = 0; i < seg; i++)
            {
                int a0 = first + i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
                if (side == 0) { t.Add(a0); t.Add(a1); t.Add(b1); t.Add(a0); t.Add(b1); t.Add(b0); }
                else { t.Add(a0); t.Add(b1); t.Add(a1); t.Add(a0); t.Add(b0); t.Add(b1); }
            }
        }
        var m = new Mesh
        {
            name = "EmuBeamCone",
            vertices = v.ToArray(),
            normals = n.ToArray(),
            uv = new Vector2[v.Count],
            colors = c.ToArray(),
            triangles = t.ToArray(),
        };
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// A soft dark patch on the track under a car, for the shade the body casts: opaque enough in the
    /// middle, fading to nothing over <paramref name="fringe"/> at the edges. Faces both ways.
    /// </summary>
    public static Mesh BlobShadow(float halfWidth, float halfLength, float fringe, float alpha)
    {
        float[] xs = { -halfWidth - fringe, -halfWidth, halfWidth, halfWidth + fringe };
        float[] zs = { -halfLength - fringe, -halfLength, halfLength, halfLength + fringe };
        var v = new List<Vector3>();
        var c = new List<Color32>();
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 4; i++)
            {
                v.Add(new Vector3(xs[i], 0f, zs[j]));
                bool inner = i is 1 or 2 && j is 1 or 2;
                c.Add(new Color32(0, 0, 0, inner ? (byte)MathF.Round(alpha * 255f) : (byte)0));
            }
        var t = new List<int>();
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                int a = j * 4 + i, b = a + 1, d = a + 4, e = a + 5;
                t.AddRange(new[] { a, d, e, a, e, b, a, e, d, a, b, e });
            }
        var n = new Vector3[v.Count];
        Array.Fill(n, Vector3.UnitY);
        var m = new Mesh { name = "EmuBlobShadow", vertices = v.ToArray(), normals = n, uv = new Vector2[v.Count], colors = c.ToArray(), triangles = t.ToArray() };
        m.MarkChanged();
        return m;
    }

    /// <summary>The saloon seen from inside: floor, walls with window openings, ceiling, benches, grab rails.</summary>
    public static Mesh Saloon(EmuLivery l, CarLayout layout)
    {
        var k = new MeshKit();
        float from = layout.cab ? -7.35f : -HalfLength + 0.1f, to = HalfLength - 0.1f;
        float len = to - from, mid = (from + to) * 0.5f;
        float wx = HalfWidth - 0.08f;
        k.Box(new Vector3(0, FloorY, mid), new Vector3(2 * wx, 0.06f, len), EmuLivery.Floor);
        k.Box(new Vector3(0, 3.30f, mid), new Vector3(2 * wx, 0.05f, len), EmuLivery.Ceiling);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * wx;
            k.Box(new Vector3(x, 1.74f, mid), new Vector3(0.05f, 1.04f, len), l.interiorWall);
            k.Box(new Vector3(x, 3.21f, mid), new Vector3(0.05f, 0.18f, len), l.interiorWall);
            // Pillars between the window openings.
            float z = from;
            foreach (var bay in layout.bays)
            {
                for (int i = 0; i < bay.windows; i++)
                {
                    float wz = CarLayout.WindowCentre(bay, i) - WindowWidth * 0.5f;
                    if (wz > z + 0.01f) k.Box(new Vector3(x, WindowY, (z + wz) * 0.5f), new Vector3(0.05f, WindowHeight + 0.1f, wz - z), l.interiorWall);
                    z = wz + WindowWidth;
                }
            }
            if (to > z + 0.01f) k.Box(new Vector3(x, WindowY, (z + to) * 0.5f), new Vector3(0.05f, WindowHeight + 0.1f, to - z), l.interiorWall);
            foreach (var bay in layout.bays)
                for (int i = 0; i < bay.windows; i++)
                {
                    float zc = CarLayout.WindowCentre(bay, i);
                    k.Box(new Vector3(side * 1.02f, 1.66f, zc + 0.12f), new Vector3(1.35f, 0.12f, 0.46f), l.seat);
                    k.Box(new Vector3(side * 1.02f, 1.98f, zc + 0.38f), new Vector3(1.35f, 0.55f, 0.08f), l.seat);
                    k.Box(new Vector3(side * 1.02f, 1.40f, zc + 0.12f), new Vector3(1.2f, 0.4f, 0.06f), EmuLivery.Underframe);
                }
            k.Box(new Vector3(side * 0.45f, 2.95f, mid), new Vector3(0.035f, 0.035f, len), EmuLivery.Metal);
            foreach (float dz in layout.doorways)
                for (int e = -1; e <= 1; e += 2)
                    k.CylinderY(new Vector3(side * 1.55f, 2.25f, dz + e * 0.72f), 0.02f, 2.0f, EmuLivery.Metal, 6);
        }
        k.Box(new Vector3(0, 2.25f, from), new Vector3(2 * wx, 2.1f, 0.05f), l.interiorWall);
        k.Box(new Vector3(0, 2.25f, to), new Vector3(2 * wx, 2.1f, 0.05f), l.interiorWall);
        foreach (float z in CeilingLamps(from, to)) k.Box(new Vector3(0, 3.26f, z), new Vector3(0.16f, 0.03f, 1.1f), EmuLivery.Ceiling);
        return k.Build(layout.cab ? "EmuMotorSaloon" : "EmuSaloon");
    }

    public static IEnumerable<float> CeilingLamps(float from, float to)
    {
        for (float z = from + 1.2f; z < to - 0.6f; z += 2.4f) yield return z;
    }

    /// <summary>The ceiling lamps as lit at night.</summary>
    public static Mesh NightLamps(CarLayout layout)
    {
        var k = new MeshKit();
        float from = layout.cab ? -7.35f : -HalfLength + 0.1f, to = HalfLength - 0.1f;
        foreach (float z in CeilingLamps(from, to)) k.Box(new Vector3(0, 3.25f, z), new Vector3(0.17f, 0.03f, 1.12f), MeshKit.C(1, 1, 1));
        return k.Build("EmuNightLamps");
    }

    /// <summary>Where the driver's eye is in a driving car, in the car's space.</summary>
    public static readonly Vector3 DriverEye = new(-0.6f, 2.75f, -8.55f);

    /// <summary>The driving cab in detail, for the views from the driver's seat: the desk under the windscreen, seat, partition.</summary>
    public static Mesh CabHigh(EmuLivery l)
    {
        var k = new MeshKit();
        float front = -HalfLength + 0.1f, back = -7.4f, mid = (front + back) * 0.5f, len = back - front;
        float wx = HalfWidth - 0.08f;
        k.Box(new Vector3(0, FloorY, mid), new Vector3(2 * wx, 0.06f, len), EmuLivery.Floor);
        k.Box(new Vector3(0, 3.30f, mid), new Vector3(2 * wx, 0.05f, len), EmuLivery.Ceiling);
        k.Box(new Vector3(0, 2.25f, back), new Vector3(2 * wx, 2.1f, 0.06f), l.interiorWall);
        for (int s = -1; s <= 1; s += 2)
        {
            k.Box(new Vector3(s * wx, 1.74f, mid), new Vector3(0.05f, 1.04f, len), l.interiorWall);
            k.Box(new Vector3(s * wx, 3.21f, mid), new Vector3(0.05f, 0.18f, len), l.interiorWall);
            k.Box(new Vector3(s * wx, WindowY, -8.6f), new Vector3(0.05f, WindowHeight + 0.1f, 0.7f), l.interiorWall);
            k.Box(new Vector3(s * 1.59f, WindowY, front - 0.065f), new Vector3(0.42f, 0.9f, 0.19f), l.interiorWall);
        }
        // The centre post between the panes, out to the glass like the pillars at its sides.
        k.Box(new Vector3(0, WindowY, front - 0.065f), new Vector3(0.24f, 0.9f, 0.19f), l.interiorWall);
        k.Box(new Vector3(0, 3.24f, front), new Vector3(2 * wx, 0.2f, 0.06f), l.interiorWall);
        k.Box(new Vector3(0, 1.74f, front), new Vector3(2 * wx, 1.04f, 0.06f), l.interiorWall);
        // The desk under the windscreen, its sloping instrument panel and the driver's controls.
        k.Box(new Vector3(0, 1.70f, -9.35f), new Vector3(3.3f, 0.98f, 0.72f), EmuLivery.Desk);
        k.Box(new Vector3(0, 2.28f, -9.48f), new Vector3(3.0f, 0.05f, 0.5f), MathX.Euler(-25f, 0f, 0f), EmuLivery.Rubber);
        k.Box(new Vector3(-0.35f, 2.30f, -9.05f), new Vector3(0.12f, 0.22f, 0.12f), EmuLivery.Running);
        k.Box(new Vector3(-0.35f, 2.45f, -9.05f), new Vector3(0.28f, 0.04f, 0.04f), EmuLivery.Metal);
        k.Box(new Vector3(-1.0f, 2.30f, -9.05f), new Vector3(0.12f, 0.22f, 0.12f), EmuLivery.Running);
        k.Box(new Vector3(-1.0f, 2.45f, -9.0f), new Vector3(0.04f, 0.04f, 0.25f), MeshKit.C(0.8f, 0.1f, 0.1f));
        k.CylinderY(new Vector3(-0.6f, 1.45f, -8.45f), 0.08f, 0.5f, EmuLivery.Metal);
        k.Box(new Vector3(-0.6f, 1.74f, -8.45f), new Vector3(0.52f, 0.1f, 0.5f), l.seat);
        k.Box(new Vector3(-0.6f, 2.08f, -8.18f), new Vector3(0.52f, 0.6f, 0.08f), l.seat);
        var slope = MathX.Euler(-25f, 0f, 0f);
        // Bezels round the gauges and the screens, so the lit faces sit in the panel rather than on it.
        for (int i = 0; i < 4; i++)
            k.Add(Primitives.Cylinder(0.085f, 0.012f, 12), new Vector3(-1.2f + i * 0.32f, 2.318f, -9.524f), MathX.Euler(-25f + 90f, 0f, 0f), EmuLivery.Running);
        foreach (float x in new[] { -1.62f, 0.22f })
            k.Box(new Vector3(x, 2.376f, -9.606f), new Vector3(0.42f, 0.30f, 0.02f), slope, EmuLivery.Running);
        // Needles on the gauge faces, each at its own reading.
        var gaugeTurn = MathX.Euler(-25f + 90f, 0f, 0f);
        float[] readings = { 40f, -60f, 100f, -20f };
        for (int i = 0; i < 4; i++)
        {
            var q = gaugeTurn * MathX.Euler(0f, readings[i], 0f);
            var centre = new Vector3(-1.2f + i * 0.32f, 2.32f, -9.52f);
            k.Box(centre + Vector3.Transform(new Vector3(0, 0.008f, 0.03f), q), new Vector3(0.01f, 0.004f, 0.06f), q, MeshKit.C(0.1f, 0.1f, 0.1f));
        }
        // Windscreen frame inside: sill and header, reaching out to the glass so that no line of sight slips
        // between them and the glass's edges (the body's outside, glass and all, is hidden in the cab views).
        k.Box(new Vector3(0, 2.275f, front - 0.03f), new Vector3(2 * wx, 0.11f, 0.26f), EmuLivery.Running);
        k.Box(new Vector3(0, 3.2f, front - 0.03f), new Vector3(2 * wx, 0.1f, 0.26f), EmuLivery.Running);
        // Side console by the driver's left hand, with the horn and the brake valve; a handbrake wheel on the right.
        k.Box(new Vector3(-1.45f, 1.62f, -8.75f), new Vector3(0.30f, 0.85f, 0.9f), EmuLivery.Desk);
        k.Box(new Vector3(-1.45f, 2.06f, -8.75f), new Vector3(0.31f, 0.04f, 0.91f), EmuLivery.Rubber);
        k.CylinderY(new Vector3(-1.45f, 2.12f, -8.95f), 0.04f, 0.10f, MeshKit.C(0.8f, 0.65f, 0.15f));
        k.CylinderY(new Vector3(-1.45f, 2.12f, -8.55f), 0.05f, 0.08f, EmuLivery.Metal);
        k.Add(Primitives.Cylinder(0.22f, 0.03f, 14), new Vector3(1.35f, 2.05f, -8.2f), MathX.Euler(0f, 0f, 90f), EmuLivery.Running);
        // Roof: a lamp housing over the desk and the cab's ventilation grille.
        k.Box(new Vector3(0, 3.24f, -8.6f), new Vector3(0.5f, 0.04f, 0.3f), EmuLivery.Metal);
        k.Box(new Vector3(0.6f, 3.26f, -9.2f), new Vector3(0.6f, 0.02f, 0.4f), EmuLivery.Running);
        return k.NearestFirst(DriverEye).Build("EmuCabHigh");
    }

    /// <summary>Instrument faces, lit.</summary>
    public static Mesh CabGauges()
    {
        var k = new MeshKit();
        var q = MathX.Euler(-25f + 90f, 0f, 0f);
        for (int i = 0; i < 4; i++)
            k.Add(Primitives.Cylinder(0.07f, 0.01f, 12), new Vector3(-1.2f + i * 0.32f, 2.32f, -9.52f), q, MeshKit.C(1, 1, 1));
        return k.Build("EmuGauges");
    }

    /// <summary>The desk's two display screens and the indicator row under them, in their lit colours.</summary>
    public static Mesh CabScreens()
    {
        var k = new MeshKit();
        var q = MathX.Euler(-25f, 0f, 0f);
        // Screens stand on the desk's slope either side of the gauges: traction and brake data on the left,
        // the train's state on the right; dark blue with a few bands of readout.
        foreach (float x in new[] { -1.62f, 0.22f })
        {
            k.Box(new Vector3(x, 2.38f, -9.60f), new Vector3(0.36f, 0.24f, 0.02f), q, MeshKit.C(0.05f, 0.10f, 0.22f));
            for (int b = 0; b < 3; b++)
                k.Box(new Vector3(x - 0.04f, 2.44f - b * 0.055f, -9.59f + b * 0.023f), new Vector3(0.22f - b * 0.05f, 0.018f, 0.02f), q,
                    b == 0 ? MeshKit.C(0.3f, 0.9f, 0.4f) : MeshKit.C(0.75f, 0.8f, 0.9f));
        }
        // Indicator lamps along the desk's front edge.
        for (int i = 0; i < 6; i++)
            k.Box(new Vector3(-1.45f + i * 0.13f, 2.14f, -9.15f), new Vector3(0.05f, 0.03f, 0.05f),
                i == 2 ? MeshKit.C(0.95f, 0.2f, 0.15f) : i == 4 ? MeshKit.C(0.95f, 0.75f, 0.2f) : MeshKit.C(0.3f, 0.85f, 0.35f));
        return k.Build("EmuCabScreens");
    }

    /// <summary>The cab as seen through the windows from outside: desk and seat only.</summary>
    public static Mesh CabLow(EmuLivery l)
    {
        var k = new MeshKit();
        k.Box(new Vector3(0, 1.70f, -9.35f), new Vector3(3.3f, 0.98f, 0.72f), EmuLivery.Desk);
        k.Box(new Vector3(-0.6f, 1.9f, -8.4f), new Vector3(0.52f, 0.8f, 0.5f), l.seat);
        return k.Build("EmuCabLow");
    }

    /// <summary>The two head lamp lenses and, below the windscreen, in front of the cab face.</summary>
    public static Mesh HeadLamps()
    {
        var k = new MeshKit();
        for (int s = -1; s <= 1; s += 2) k.CylinderZ(new Vector3(s * 1.15f, 1.78f, -HalfLength - 0.12f), 0.14f, 0.04f, MeshKit.C(1, 1, 1), 14);
        return k.Build("EmuHeadLamps");
    }

    public static Mesh TailLamps()
    {
        var k = new MeshKit();
        for (int s = -1; s <= 1; s += 2) k.Box(new Vector3(s * 1.55f, 1.35f, HalfLength + 0.12f), new Vector3(0.16f, 0.12f, 0.03f), MeshKit.C(1, 1, 1));
        return k.Build("EmuTailLamps");
    }

    public static Mesh DestinationBoard()
    {
        var k = new MeshKit();
        k.Box(new Vector3(0, 3.40f, -HalfLength - 0.105f), new Vector3(1.35f, 0.2f, 0.02f), MeshKit.C(1, 1, 1));
        return k.Build("EmuDestinationBoard");
    }

    /// <summary>A standing figure, feet at the origin, facing +Z.</summary>
    public static Mesh Figure()
    {
        var k = new MeshKit();
        var skin = MeshKit.C(0.55f, 0.38f, 0.26f);
        k.Box(new Vector3(0, 0.42f, 0), new Vector3(0.3f, 0.84f, 0.2f), MeshKit.C(0.25f, 0.25f, 0.35f));
        k.Box(new Vector3(0, 1.15f, 0), new Vector3(0.42f, 0.62f, 0.24f), MeshKit.C(0.85f, 0.85f, 0.82f));
        k.Add(Primitives.Sphere(0.12f, 8, 6), new Vector3(0, 1.6f, 0), skin);
        k.Box(new Vector3(0.26f, 1.55f, 0.05f), new Vector3(0.08f, 0.6f, 0.08f), skin);
        return k.Build("EmuFigure");
    }
}
