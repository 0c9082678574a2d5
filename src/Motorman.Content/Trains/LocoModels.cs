using System.Numerics;
using Motorman.Engine;

namespace Motorman.Content.Trains;

/// <summary>The cab front of a locomotive: upright with a slightly raked windscreen, or a streamlined wedge.</summary>
internal enum CabFace { Flat, Streamlined }

/// <summary>The measures of one locomotive class (body frame: origin at the centre on the rail, +Z towards the rear).</summary>
internal sealed record LocoSpec(
    string name,
    float bodyLength,
    float halfWidth,
    int axlesPerBogie,
    float bogieOffset,
    float axleSpacing,
    CabFace face,
    bool diesel)
{
    public const float DeckY = 1.32f;
    public const float CantY = 3.86f;
    public const float RoofY = 4.16f;
    public const float WheelRadius = 0.545f;
    public const float CabDepth = 2.3f;

    public float halfLength => bodyLength / 2f;
    /// <summary>The driving cab's front face (the diesel's cab stands behind its short hood).</summary>
    public float cabFront => diesel ? -halfLength + 2.6f : -halfLength;
    /// <summary>The driving cab at -Z as its inside is built: where its windscreen, desk and driver are.</summary>
    public LocoCab cab => LocoCab.Of(this);

    /// <summary>Six-axle passenger electric of the mail and express trains: box cabs at both ends.</summary>
    public static readonly LocoSpec Express = new("ExpressElectric", 18.8f, 1.59f, 3, 5.55f, 1.85f, CabFace.Flat, diesel: false);
    /// <summary>Four-axle high-speed electric: wedge-nosed cabs, shorter wheelbase.</summary>
    public static readonly LocoSpec Superfast = new("SuperfastElectric", 18.5f, 1.57f, 2, 5.3f, 2.6f, CabFace.Streamlined, diesel: false);
    /// <summary>Six-axle heavy freight electric.</summary>
    public static readonly LocoSpec GoodsElectric = new("GoodsElectric", 19.6f, 1.59f, 3, 5.8f, 1.9f, CabFace.Flat, diesel: false);
    /// <summary>Six-axle diesel-electric hood unit: short hood, one cab, long hood with radiators and the exhaust.</summary>
    public static readonly LocoSpec GoodsDiesel = new("GoodsDiesel", 19.6f, 1.55f, 3, 5.9f, 1.9f, CabFace.Flat, diesel: true);
}

/// <summary>
/// The inside of a locomotive's driving cab, in the body frame (the cab at -Z). The windscreen lies on the
/// face's inside line from <see cref="faceLow"/> to <see cref="faceHigh"/> (z, y), glazed from
/// <see cref="glassLow"/> to <see cref="glassHigh"/> in height and out to <see cref="glassOuter"/> either side
/// of the centre line, with a post of half-width <see cref="post"/> down the middle (0: one pane). The side
/// walls are open in <see cref="openings"/> (z from, z to, y from, y to). The frame and the openings stand a
/// little inside the glass on the body's skin, so that no line of sight slips between them past the glass.
/// The driver sits on the right of the cab as he faces the way it leads, at <see cref="eye"/>.
/// </summary>
internal sealed record LocoCab(
    float back,
    float floor,
    float ceiling,
    float halfWidth,
    Vector2 faceLow,
    Vector2 faceHigh,
    float glassLow,
    float glassHigh,
    float glassOuter,
    float post,
    float deskTop,
    float deskBack,
    (float z0, float z1, float y0, float y1)[] openings,
    Vector3 eye)
{
    /// <summary>Where the face's inside line stands at height <paramref name="y"/>.</summary>
    public float FaceZ(float y) => faceLow.X + (y - faceLow.Y) * (faceHigh.X - faceLow.X) / (faceHigh.Y - faceLow.Y);

    /// <summary>The face's inside line at <paramref name="z"/>, as a height.</summary>
    public float FaceY(float z) => faceLow.Y + (z - faceLow.X) * (faceHigh.Y - faceLow.Y) / (faceHigh.X - faceLow.X);

    /// <summary>The front wall's inside face, where the desk stands against it.</summary>
    public float front => FaceZ(deskTop);

    public static LocoCab Of(LocoSpec s)
    {
        float h = s.halfLength, floor = LocoSpec.DeckY + 0.08f, ceiling = LocoSpec.CantY - 0.11f;
        if (s.diesel)
        {
            // Upright windscreens on the cab's front face, the cab between the short and the long hood.
            float c0 = s.cabFront, c1 = c0 + LocoSpec.CabDepth;
            return new LocoCab(c1 - 0.1f, floor, ceiling, s.halfWidth - 0.12f,
                new Vector2(c0 + 0.06f, floor), new Vector2(c0 + 0.06f, ceiling), 2.94f, 3.56f, 1.25f, 0.19f, 2.74f, c0 + 0.75f,
                new[] { (c0 + 0.4f, c0 + 0.9f, 2.76f, 3.34f), (c1 - 0.78f, c1 - 0.52f, 2.9f, 3.3f) },
                new Vector3(-0.72f, 3.2f, c0 + 1.35f));
        }
        if (s.face == CabFace.Streamlined)
        {
            // The windscreen lies on the wedge between (-h + 0.35, 2.45) and (-h + 1.75, cant), glazed between
            // 12% and 89% of the way up; the cab runs back to the crew door.
            return new LocoCab(-h + 3.1f, floor, ceiling, s.halfWidth - 0.12f,
                new Vector2(-h + 0.45f, 2.45f), new Vector2(-h + 1.85f, LocoSpec.CantY), 2.67f, 3.66f, s.halfWidth - 0.26f, 0f, 2.4f, -h + 1.3f,
                new[] { (-h + 1.72f, -h + 2.2f, 2.7f, 3.2f), (-h + 2.6f, -h + 2.9f, 2.9f, 3.3f) },
                new Vector3(-0.72f, 3.05f, -h + 2.05f));
        }
        // Two panes on the slightly raked face, from the sill at 2.52 to the cant.
        return new LocoCab(-h + LocoSpec.CabDepth - 0.1f, floor, ceiling, s.halfWidth - 0.12f,
            new Vector2(-h + 0.08f, 2.52f), new Vector2(-h + 0.4f, LocoSpec.CantY), 2.76f, 3.47f, 1.28f, 0.17f, 2.5f, -h + 0.8f,
            new[] { (-h + 0.72f, -h + 1.2f, 2.7f, 3.2f), (-h + 1.75f, -h + 2.05f, 2.9f, 3.3f) },
            new Vector3(-0.72f, 3.05f, -h + 1.4f));
    }
}

/// <summary>
/// Procedural locomotives built like the multiple units: one vertex-coloured mesh for the body and running gear,
/// the cab at the -Z end (an electric has a second one at +Z), lamps and windows as their own meshes.
/// </summary>
internal static class LocoModels
{
    private static readonly Quaternion TurnRound = MathX.Euler(0f, 180f, 0f);
    // A profile drawn in the side view (x = -z of the body, y up) and extruded across the width.
    private static readonly Quaternion SideView = MathX.Euler(0f, 90f, 0f);

    public static Mesh Shell(LocoSpec s, EmuLivery l)
    {
        var k = new MeshKit();
        if (s.diesel) DieselBody(k, s, l); else ElectricBody(k, s, l);
        for (int b = -1; b <= 1; b += 2) Bogie(k, s, b * s.bogieOffset);
        Frame(k, s, l);
        for (int e = 0; e < 2; e++) Pilot(k, s, e == 0 ? Quaternion.Identity : TurnRound);
        return k.Build(s.name + "Shell");
    }

    /// <summary>A silhouette given front to back in body coordinates (z, y), extruded across the body's width.</summary>
    private static void Silhouette(MeshKit k, Vector2[] zy, float halfWidth, Color32 c) => Slab(k, zy, -halfWidth, halfWidth, c);

    /// <summary>A shape given in the side view (z, y), made solid from x0 to x1: listed rear-bottom, up the rear,
    /// over the top, down the front.</summary>
    private static void Slab(MeshKit k, Vector2[] zy, float x0, float x1, Color32 c)
    {
        // Clockwise seen down the extrusion, so faces point out.
        var p = new Vector2[zy.Length];
        for (int i = 0; i < zy.Length; i++) p[i] = new Vector2(-zy[i].X, zy[i].Y);
        var frames = new[] { new PathFrame(new Vector3(0, 0, x0), Quaternion.Identity), new PathFrame(new Vector3(0, 0, x1), Quaternion.Identity) };
        k.Add(Primitives.Extrude(p, frames, closedProfile: true, capEnds: true), Vector3.Zero, SideView, c);
    }

    private static Vector2[] RoofArc(float hw, float cant, float top)
    {
        const int n = 8;
        var p = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = MathF.PI * (1f - (float)i / n);
            p[i] = new Vector2(MathF.Cos(a) * hw, cant + MathF.Sin(a) * (top - cant));
        }
        return p;
    }

    private static void Put(MeshKit k, Quaternion q, Vector3 centre, Vector3 size, Color32 c) =>
        k.Box(Vector3.Transform(centre, q), size, q, c);

    private static void ElectricBody(MeshKit k, LocoSpec s, EmuLivery l)
    {
        float h = s.halfLength, hw = s.halfWidth;
        // The cab end's profile, front half: the silhouette is mirrored for the rear cab.
        Vector2[] end = s.face == CabFace.Streamlined
            ? new[] { new Vector2(-h + 0.05f, LocoSpec.DeckY), new Vector2(-h, 1.95f), new Vector2(-h + 0.35f, 2.45f), new Vector2(-h + 1.75f, LocoSpec.CantY) }
            : new[] { new Vector2(-h, LocoSpec.DeckY), new Vector2(-h, 2.52f), new Vector2(-h + 0.32f, LocoSpec.CantY) };
        // Rear end runs bottom to top; the front end top to bottom.
        var rear = new List<Vector2>();
        for (int i = 0; i < end.Length; i++) rear.Add(new Vector2(-end[i].X, end[i].Y));
        var front = new List<Vector2>();
        for (int i = end.Length - 1; i >= 0; i--) front.Add(end[i]);
        var zy = new List<Vector2>();
        zy.AddRange(rear);
        zy.AddRange(front);
        Silhouette(k, zy.ToArray(), hw, l.body);
        float roofFrom = end[^1].X;
        k.Sweep(RoofArc(hw - 0.02f, LocoSpec.CantY - 0.01f, LocoSpec.RoofY), roofFrom, -roofFrom, l.roof, closed: true);

        // Livery bands along both sides and round both cab fronts.
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (hw + 0.008f);
            k.Box(new Vector3(x, 1.92f, 0), new Vector3(0.02f, 0.34f, s.bodyLength - (s.face == CabFace.Streamlined ? 0.3f : 0.05f)), l.band);
            k.Box(new Vector3(x, 2.16f, 0), new Vector3(0.022f, 0.07f, s.bodyLength - 0.3f), l.stripe);
            k.Box(new Vector3(x, LocoSpec.DeckY + 0.04f, 0), new Vector3(0.02f, 0.08f, s.bodyLength), EmuLivery.Underframe);
            // Machine room: louvred grilles and two small windows between the cabs.
            float roomFrom = -h + LocoSpec.CabDepth + 0.9f, roomTo = h - LocoSpec.CabDepth - 0.9f;
            int grilles = 6;
            float pitch = (roomTo - roomFrom) / grilles;
            for (int g = 0; g < grilles; g++)
            {
                float zc = roomFrom + (g + 0.5f) * pitch;
                if (g == 1 || g == grilles - 2)
                {
                    k.Box(new Vector3(x, 3.05f, zc), new Vector3(0.02f, 0.55f, 0.8f), EmuLivery.Glass);
                    continue;
                }
                k.Box(new Vector3(x, 3.1f, zc), new Vector3(0.02f, 0.9f, pitch - 0.3f), EmuLivery.Underframe);
                for (int sl = 0; sl < 7; sl++)
                    k.Box(new Vector3(x + side * 0.012f, 2.72f + sl * 0.12f, zc), new Vector3(0.015f, 0.035f, pitch - 0.34f), l.roof);
            }
            for (int e = -1; e <= 1; e += 2) CabSide(k, s, side, e);
        }
        CabFront(k, s, l, Quaternion.Identity);
        CabFront(k, s, l, TurnRound);
        ElectricRoof(k, s);
    }

    /// <summary>A cab's side window, crew door with its handrails and the steps up to it; <paramref name="e"/> -1 is the front cab.</summary>
    private static void CabSide(MeshKit k, LocoSpec s, int side, int e)
    {
        float x = side * (s.halfWidth + 0.012f);
        float zWindow = e * (s.halfLength - (s.face == CabFace.Streamlined ? 1.95f : 0.95f));
        float zDoor = e * (s.halfLength - (s.face == CabFace.Streamlined ? 2.75f : 1.9f));
        k.Box(new Vector3(x, 2.95f, zWindow), new Vector3(0.02f, 0.62f, 0.75f), EmuLivery.Glass);
        k.Box(new Vector3(x, 2.45f, zDoor), new Vector3(0.02f, 2.1f, 0.72f), EmuLivery.Rubber);
        k.Box(new Vector3(x + side * 0.01f, 3.1f, zDoor), new Vector3(0.02f, 0.5f, 0.5f), EmuLivery.Glass);
        for (int r = -1; r <= 1; r += 2)
            k.Box(new Vector3(side * (s.halfWidth + 0.06f), 2.2f, zDoor + r * 0.45f), new Vector3(0.035f, 1.5f, 0.035f), EmuLivery.Metal);
        for (int st = 0; st < 3; st++)
            k.Box(new Vector3(side * (s.halfWidth - 0.05f), 0.45f + st * 0.3f, zDoor), new Vector3(0.3f, 0.04f, 0.55f), EmuLivery.Running);
    }

    private static void CabFront(MeshKit k, LocoSpec s, EmuLivery l, Quaternion q)
    {
        float z = -s.halfLength, hw = s.halfWidth;
        if (s.face == CabFace.Streamlined)
        {
            // The raked windscreen lies on the wedge between (z + 0.35, 2.45) and (z + 1.75, cant).
            var a = new Vector3(0, 2.45f, z + 0.35f);
            var b = new Vector3(0, LocoSpec.CantY, z + 1.75f);
            var d = b - a;
            var rake = MathX.Euler(-MathF.Atan2(d.Y, d.Z) * 180f / MathF.PI, 0f, 0f);
            var mid = (a + b) * 0.5f + Vector3.Transform(new Vector3(0, 0.012f, 0), rake);
            k.Box(Vector3.Transform(mid, q), new Vector3(2 * hw - 0.35f, 0.02f, d.Length() * 0.78f), q * rake, EmuLivery.Glass);
            Put(k, q, new Vector3(0, 2.28f, z + 0.2f), new Vector3(2 * hw - 0.06f, 0.12f, 0.3f), l.stripe);
            Put(k, q, new Vector3(0, 1.72f, z + 0.0f), new Vector3(2 * hw - 0.2f, 0.3f, 0.06f), l.band);
            for (int sx = -1; sx <= 1; sx += 2)
                Put(k, q, new Vector3(sx * 1.05f, 2.05f, z + 0.06f), new Vector3(0.42f, 0.16f, 0.06f), EmuLivery.Rubber);
            return;
        }
        float top = LocoSpec.CantY, sill = 2.52f, lean = 0.32f;
        // Two windscreens on the raked face above the sill, a pillar between them.
        float tilt = MathF.Atan2(lean, top - sill) * 180f / MathF.PI;
        float glassY = 3.12f, glassZ = z + lean * (glassY - sill) / (top - sill) - 0.012f;
        for (int sx = -1; sx <= 1; sx += 2)
            k.Box(Vector3.Transform(new Vector3(sx * 0.72f, glassY, glassZ), q), new Vector3(1.2f, 0.82f, 0.02f), q * MathX.Euler(tilt, 0f, 0f), EmuLivery.Glass);
        Put(k, q, new Vector3(0, 1.92f, z - 0.012f), new Vector3(2 * hw + 0.02f, 0.34f, 0.02f), l.band);
        Put(k, q, new Vector3(0, 2.16f, z - 0.014f), new Vector3(2 * hw + 0.03f, 0.07f, 0.02f), l.stripe);
        // Lamp housing over the windscreens and the marker lamps low on the nose.
        Put(k, q, new Vector3(0, 3.92f, z + 0.4f), new Vector3(0.9f, 0.22f, 0.3f), l.body);
        for (int sx = -1; sx <= 1; sx += 2)
        {
            Put(k, q, new Vector3(sx * 1.2f, 1.62f, z - 0.03f), new Vector3(0.26f, 0.26f, 0.04f), EmuLivery.Rubber);
            Put(k, q, new Vector3(sx * 0.45f, 1.55f, z - 0.03f), new Vector3(0.04f, 0.45f, 0.04f), EmuLivery.Metal);
        }
    }

    private static void ElectricRoof(MeshKit k, LocoSpec s)
    {
        float pz = s.halfLength - 3.6f;
        for (int e = -1; e <= 1; e += 2)
        {
            k.Box(new Vector3(0, LocoSpec.RoofY - 0.02f, e * pz), new Vector3(2.0f, 0.08f, 2.4f), EmuLivery.Underframe);
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                    k.CylinderY(new Vector3(sx * 0.6f, LocoSpec.RoofY + 0.12f, e * pz + sz * 0.8f), 0.07f, 0.25f, EmuLivery.Insulator);
            // Horns on the cab roof.
            for (int sx = -1; sx <= 1; sx += 2)
                k.CylinderZ(new Vector3(sx * 0.4f, LocoSpec.RoofY + 0.05f, e * (s.halfLength - 1.4f)), 0.07f, 0.45f, EmuLivery.Metal, 8);
        }
        // The roof bus bar between the pantographs and the main circuit breaker in the middle.
        k.Box(new Vector3(0.5f, LocoSpec.RoofY + 0.32f, 0), new Vector3(0.06f, 0.06f, 2 * pz), EmuLivery.Metal);
        for (int i = -2; i <= 2; i++) k.CylinderY(new Vector3(0.5f, LocoSpec.RoofY + 0.15f, i * pz / 2.5f), 0.06f, 0.3f, EmuLivery.Insulator);
        k.Box(new Vector3(-0.2f, LocoSpec.RoofY + 0.15f, 0), new Vector3(0.8f, 0.3f, 1.2f), EmuLivery.Running);
        k.CylinderY(new Vector3(-0.2f, LocoSpec.RoofY + 0.5f, 0), 0.14f, 0.45f, EmuLivery.Insulator, 10);
    }

    private static void DieselBody(MeshKit k, LocoSpec s, EmuLivery l)
    {
        float h = s.halfLength, hw = s.halfWidth, deck = LocoSpec.DeckY + 0.08f;
        float cab0 = s.cabFront, cab1 = cab0 + LocoSpec.CabDepth;
        // Deck with its walkways and handrails along both sides.
        k.Box(new Vector3(0, deck - 0.08f, 0), new Vector3(2 * hw + 0.06f, 0.16f, s.bodyLength), EmuLivery.Underframe);
        k.Box(new Vector3(0, deck - 0.24f, 0), new Vector3(2 * hw + 0.07f, 0.22f, s.bodyLength - 0.2f), l.stripe);
        for (int side = -1; side <= 1; side += 2)
        {
            foreach (var (from, to) in new[] { (-h + 0.2f, cab0 - 0.1f), (cab1 + 0.15f, h - 0.2f) })
            {
                k.Box(new Vector3(side * (hw - 0.02f), deck + 1.0f, (from + to) * 0.5f), new Vector3(0.04f, 0.04f, to - from), EmuLivery.Metal);
                for (float z = from; z <= to + 0.01f; z += (to - from) / MathF.Max(1f, MathF.Round((to - from) / 1.6f)))
                    k.Box(new Vector3(side * (hw - 0.02f), deck + 0.5f, z), new Vector3(0.035f, 1.0f, 0.035f), EmuLivery.Metal);
            }
        }
        // Short hood in front of the cab, the nose of the engine.
        float shw = 1.1f;
        k.Box(new Vector3(0, deck + 0.72f, (-h + 0.35f + cab0) * 0.5f), new Vector3(2 * shw, 1.44f, cab0 - (-h + 0.35f)), l.body);
        k.Box(new Vector3(0, deck + 1.47f, (-h + 0.35f + cab0) * 0.5f), new Vector3(2 * shw - 0.1f, 0.06f, cab0 - (-h + 0.35f) - 0.05f), l.roof);
        k.Box(new Vector3(0, deck + 0.95f, -h + 0.34f), new Vector3(2 * shw + 0.01f, 0.3f, 0.02f), l.band);
        // The cab: full width, windscreens front and back, side windows.
        var cab = new[]
        {
            new Vector2(cab1, deck), new Vector2(cab1, 3.3f), new Vector2(cab1 - 0.18f, LocoSpec.CantY),
            new Vector2(cab0 + 0.18f, LocoSpec.CantY), new Vector2(cab0, 3.3f), new Vector2(cab0, deck),
        };
        Silhouette(k, cab, hw - 0.06f, l.body);
        k.Sweep(RoofArc(hw - 0.06f, LocoSpec.CantY - 0.01f, LocoSpec.RoofY - 0.06f), cab0 + 0.18f, cab1 - 0.18f, l.roof, closed: true);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (hw - 0.05f);
            k.Box(new Vector3(x, 2.05f, (cab0 + cab1) * 0.5f), new Vector3(0.02f, 0.36f, LocoSpec.CabDepth - 0.02f), l.band);
            k.Box(new Vector3(x, 3.05f, cab0 + 0.65f), new Vector3(0.02f, 0.7f, 0.8f), EmuLivery.Glass);
            k.Box(new Vector3(x, 2.6f, cab1 - 0.65f), new Vector3(0.02f, 2.0f, 0.7f), EmuLivery.Rubber);
            k.Box(new Vector3(x, 3.1f, cab1 - 0.65f), new Vector3(0.025f, 0.5f, 0.45f), EmuLivery.Glass);
        }
        for (int e = 0; e < 2; e++)
        {
            float zf = e == 0 ? cab0 - 0.012f : cab1 + 0.012f;
            for (int sx = -1; sx <= 1; sx += 2)
                k.Box(new Vector3(sx * 0.72f, 3.25f, zf), new Vector3(1.15f, 0.7f, 0.02f), EmuLivery.Glass);
            k.Box(new Vector3(0, 2.05f, zf), new Vector3(2 * hw - 0.1f, 0.36f, 0.02f), l.band);
        }
        // Long hood: engine room doors, the radiator block with its roof fans at the rear, the exhaust stack.
        float lhw = 1.2f, l0 = cab1 + 0.05f, l1 = h - 0.4f, top = 3.95f;
        k.Box(new Vector3(0, (deck + top) * 0.5f, (l0 + l1) * 0.5f), new Vector3(2 * lhw, top - deck, l1 - l0), l.body);
        k.Sweep(RoofArc(lhw, top - 0.01f, top + 0.12f), l0, l1, l.roof, closed: true);
        float rad0 = l1 - 4.2f;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (lhw + 0.01f);
            k.Box(new Vector3(x, 2.05f, (l0 + l1) * 0.5f), new Vector3(0.02f, 0.36f, l1 - l0), l.band);
            // Engine-room access doors with their hinges.
            for (float z = l0 + 0.6f; z < rad0 - 0.6f; z += 1.25f)
            {
                k.Box(new Vector3(x, 2.95f, z + 0.55f), new Vector3(0.02f, 1.4f, 0.03f), EmuLivery.Underframe);
                k.Box(new Vector3(x + side * 0.01f, 3.35f, z + 0.25f), new Vector3(0.02f, 0.3f, 0.5f), EmuLivery.Underframe);
            }
            // Radiator grilles: a dark opening crossed by fine bars.
            k.Box(new Vector3(x, 3.05f, rad0 + 2.0f), new Vector3(0.02f, 1.3f, 3.6f), EmuLivery.Rubber);
            for (int b = 0; b < 12; b++)
                k.Box(new Vector3(x + side * 0.012f, 2.46f + b * 0.108f, rad0 + 2.0f), new Vector3(0.014f, 0.03f, 3.6f), EmuLivery.Metal);
            for (int b = 0; b < 6; b++)
                k.Box(new Vector3(x + side * 0.018f, 3.05f, rad0 + 0.35f + b * 0.66f), new Vector3(0.014f, 1.3f, 0.04f), l.roof);
        }
        for (int f = 0; f < 2; f++)
        {
            var fz = rad0 + 1.1f + f * 1.8f;
            k.CylinderY(new Vector3(0, top + 0.14f, fz), 0.72f, 0.06f, EmuLivery.Underframe, 20);
            k.CylinderY(new Vector3(0, top + 0.17f, fz), 0.62f, 0.02f, EmuLivery.Rubber, 20);
            for (int b = 0; b < 4; b++)
                k.Box(new Vector3(0, top + 0.2f, fz), new Vector3(1.3f, 0.02f, 0.05f), MathX.Euler(0f, b * 45f, 0f), EmuLivery.Metal);
        }
        float ez = l0 + 2.2f;
        k.Box(new Vector3(0, top + 0.15f, ez), new Vector3(0.6f, 0.3f, 1.0f), EmuLivery.Underframe);
        k.Box(new Vector3(0, top + 0.42f, ez), new Vector3(0.34f, 0.3f, 0.7f), EmuLivery.Rubber);
        k.Box(new Vector3(0, top + 0.12f, ez + 1.6f), new Vector3(1.6f, 0.2f, 1.4f), EmuLivery.Underframe);
        // Fuel tank slung between the bogies and the compressor reservoirs beside it.
        k.Box(new Vector3(0, 0.95f, 0), new Vector3(2.3f, 0.72f, 5.0f), EmuLivery.Underframe);
        for (int sx = -1; sx <= 1; sx += 2) k.CylinderZ(new Vector3(sx * 1.25f, 1.0f, 0), 0.18f, 4.2f, EmuLivery.Running, 10);
    }

    private static void Frame(MeshKit k, LocoSpec s, EmuLivery l)
    {
        k.Box(new Vector3(0, LocoSpec.DeckY - 0.18f, 0), new Vector3(2 * s.halfWidth - 0.1f, 0.3f, s.bodyLength - 0.1f), EmuLivery.Running);
        if (!s.diesel)
        {
            // Transformer and the auxiliaries slung under the body.
            k.Box(new Vector3(0, 0.92f, 0), new Vector3(2.4f, 0.55f, s.bogieOffset * 2f - 4.4f), EmuLivery.Underframe);
            for (int sx = -1; sx <= 1; sx += 2) k.CylinderZ(new Vector3(sx * 1.28f, 0.98f, 0), 0.16f, s.bogieOffset * 2f - 5f, EmuLivery.Running, 10);
        }
        _ = l;
    }

    private static void Bogie(MeshKit k, LocoSpec s, float zc)
    {
        int n = s.axlesPerBogie;
        float span = (n - 1) * s.axleSpacing;
        for (int sd = -1; sd <= 1; sd += 2)
        {
            k.Box(new Vector3(sd * 1.05f, 0.66f, zc), new Vector3(0.16f, 0.4f, span + 1.3f), EmuLivery.Running);
            k.Box(new Vector3(sd * 1.05f, 0.9f, zc), new Vector3(0.2f, 0.08f, span + 1.5f), EmuLivery.Underframe);
            for (int a = 0; a < n; a++)
            {
                float z = zc - span / 2f + a * s.axleSpacing;
                k.CylinderX(new Vector3(sd * 0.8f, LocoSpec.WheelRadius, z), LocoSpec.WheelRadius, 0.13f, EmuLivery.Rubber, 16);
                k.CylinderX(new Vector3(sd * 1.15f, LocoSpec.WheelRadius, z), 0.16f, 0.14f, EmuLivery.Metal, 8);
                k.CylinderY(new Vector3(sd * 1.05f, 0.98f, z), 0.12f, 0.2f, EmuLivery.Metal);
            }
        }
        for (int a = 0; a < n; a++)
        {
            float z = zc - span / 2f + a * s.axleSpacing;
            k.CylinderX(new Vector3(0, LocoSpec.WheelRadius, z), 0.09f, 1.62f, EmuLivery.Underframe, 6);
            k.Box(new Vector3(0, 0.62f, z + 0.45f), new Vector3(1.2f, 0.48f, 0.5f), EmuLivery.Underframe);
        }
    }

    /// <summary>The end at -Z (turned for the rear): buffer beam, buffers, coupler, pilot plate and the cab steps.</summary>
    private static void Pilot(MeshKit k, LocoSpec s, Quaternion q)
    {
        float z = -s.halfLength;
        Put(k, q, new Vector3(0, 1.05f, z + 0.08f), new Vector3(2 * s.halfWidth - 0.1f, 0.45f, 0.16f), MeshKit.C(0.62f, 0.08f, 0.06f));
        for (int sx = -1; sx <= 1; sx += 2)
        {
            k.CylinderZ(Vector3.Transform(new Vector3(sx * 0.95f, 1.08f, z - 0.15f), q), 0.09f, 0.32f, EmuLivery.Metal, 10);
            k.CylinderZ(Vector3.Transform(new Vector3(sx * 0.95f, 1.08f, z - 0.32f), q), 0.22f, 0.04f, EmuLivery.Running, 14);
        }
        Put(k, q, new Vector3(0, 1.0f, z - 0.22f), new Vector3(0.32f, 0.28f, 0.44f), EmuLivery.Running);
        // The pilot plate, sloping back from the rails.
        k.Box(Vector3.Transform(new Vector3(0, 0.5f, z + 0.05f), q), new Vector3(2.5f, 0.55f, 0.06f), q * MathX.Euler(-18f, 0f, 0f), EmuLivery.Underframe);
        for (int sx = -1; sx <= 1; sx += 2)
            Put(k, q, new Vector3(sx * 0.75f, 0.22f, z + 0.1f), new Vector3(0.5f, 0.12f, 0.08f), EmuLivery.Running);
    }

    /// <summary>The head lamps of the cab at -Z: a pair in the roof housing and a pair low on the nose.</summary>
    public static Mesh HeadLamps(LocoSpec s)
    {
        var k = new MeshKit();
        var white = MeshKit.C(1, 1, 1);
        if (s.diesel)
        {
            float z = -s.halfLength + 0.32f;
            for (int sx = -1; sx <= 1; sx += 2) k.CylinderZ(new Vector3(sx * 0.3f, LocoSpec.DeckY + 1.2f, z), 0.12f, 0.04f, white, 14);
            for (int sx = -1; sx <= 1; sx += 2) k.CylinderZ(new Vector3(sx * 0.6f, 3.95f, s.cabFront - 0.02f), 0.1f, 0.04f, white, 12);
        }
        else if (s.face == CabFace.Streamlined)
        {
            for (int sx = -1; sx <= 1; sx += 2) k.Box(new Vector3(sx * 1.05f, 2.05f, -s.halfLength + 0.02f), new Vector3(0.34f, 0.1f, 0.04f), white);
        }
        else
        {
            for (int sx = -1; sx <= 1; sx += 2) k.CylinderZ(new Vector3(sx * 0.22f, 3.92f, -s.halfLength + 0.24f), 0.09f, 0.04f, white, 12);
            for (int sx = -1; sx <= 1; sx += 2) k.CylinderZ(new Vector3(sx * 1.2f, 1.62f, -s.halfLength - 0.06f), 0.1f, 0.04f, white, 12);
        }
        return k.Build(s.name + "HeadLamps");
    }

    /// <summary>Red marker lamps at the rear end.</summary>
    public static Mesh TailLamps(LocoSpec s)
    {
        var k = new MeshKit();
        for (int sx = -1; sx <= 1; sx += 2)
            k.Box(new Vector3(sx * 1.25f, 1.45f, s.halfLength + 0.06f), new Vector3(0.14f, 0.14f, 0.03f), MeshKit.C(1, 1, 1));
        return k.Build(s.name + "TailLamps");
    }

    /// <summary>
    /// The driving cab in detail for the views from the driver's seat. The body's outside is hidden in those
    /// views, so the cab is closed but for its windows: the front wall and the desk up to the windscreen, the
    /// pillars, the centre post and the header round it, the side walls round the side and door windows,
    /// floor, ceiling and the partition to the machine room; on the desk the instrument board and the
    /// driver's handles, and the two seats.
    /// </summary>
    public static Mesh CabHigh(LocoSpec s, EmuLivery l)
    {
        var c = s.cab;
        var k = new MeshKit();
        float wx = c.halfWidth, front = c.front, back = c.back;
        float roofFrom = c.FaceZ(c.ceiling);
        k.Box(new Vector3(0, c.floor, (front + back) * 0.5f), new Vector3(2 * wx, 0.06f, back - front), EmuLivery.Floor);
        k.Box(new Vector3(0, c.ceiling, (roofFrom + back) * 0.5f), new Vector3(2 * wx, 0.05f, back - roofFrom), EmuLivery.Ceiling);
        k.Box(new Vector3(0, (c.floor + c.ceiling) * 0.5f, back), new Vector3(2 * wx, c.ceiling - c.floor, 0.06f), l.interiorWall);

        // The front: wall and desk up to the desk top, then along the face the panel under the glass, the
        // pillars and the post beside it and the header over it.
        k.Box(new Vector3(0, (c.floor + c.deskTop) * 0.5f, front), new Vector3(2 * wx, c.deskTop - c.floor, 0.06f), l.interiorWall);
        var sill = new Vector2(c.FaceZ(c.glassLow), c.glassLow);
        var head = new Vector2(c.FaceZ(c.glassHigh), c.glassHigh);
        FacePlate(k, new Vector2(front, c.deskTop), sill, -wx, wx, l.interiorWall);
        FacePlate(k, head, new Vector2(roofFrom, c.ceiling), -wx, wx, l.interiorWall);
        for (int sx = -1; sx <= 1; sx += 2)
            FacePlate(k, sill, head, MathF.Min(sx * c.glassOuter, sx * wx), MathF.Max(sx * c.glassOuter, sx * wx), l.interiorWall);
        if (c.post > 0f) FacePlate(k, sill, head, -c.post, c.post, l.interiorWall);
        // A dark frame round the glass, so the opening reads as a window rather than a hole.
        var up = Vector2.Normalize(head - sill) * 0.04f;
        FacePlate(k, sill, sill + up, -wx, wx, EmuLivery.Running);
        FacePlate(k, head - up, head, -wx, wx, EmuLivery.Running);

        for (int sx = -1; sx <= 1; sx += 2) SideWall(k, c, sx * wx, l.interiorWall);

        // The desk under the windscreen, and on it the instrument board leaning away from the driver.
        k.Box(new Vector3(0, (c.floor + 0.35f + c.deskTop) * 0.5f, (front + c.deskBack) * 0.5f),
            new Vector3(2 * wx - 0.04f, c.deskTop - c.floor - 0.35f, c.deskBack - front), EmuLivery.Desk);
        var (boardAt, boardTurn) = InstrumentBoard(c);
        k.Box(boardAt, new Vector3(2 * wx - 0.3f, BoardHeight, 0.04f), boardTurn, EmuLivery.Rubber);
        var faceTurn = boardTurn * MathX.Euler(90f, 0f, 0f);
        var normal = Vector3.Transform(Vector3.UnitZ, boardTurn);
        float[] readings = { 40f, -60f, 100f, -20f };
        for (int i = 0; i < GaugeCount; i++)
        {
            var at = GaugeAt(c, i);
            k.Add(Primitives.Cylinder(GaugeRadius + 0.015f, 0.012f, 12), at - normal * 0.004f, faceTurn, EmuLivery.Running);
            var q = faceTurn * MathX.Euler(0f, readings[i], 0f);
            k.Box(at + normal * 0.012f + Vector3.Transform(new Vector3(0, 0, 0.025f), q), new Vector3(0.008f, 0.004f, 0.05f), q, MeshKit.C(0.1f, 0.1f, 0.1f));
        }
        // The driver's handles at the desk's near edge, under his hands and below his line of sight: the
        // throttle at his left hand, the brake valve at his right.
        float hz = c.deskBack - 0.1f;
        k.Box(new Vector3(c.eye.X + 0.32f, c.deskTop + 0.11f, hz), new Vector3(0.12f, 0.22f, 0.12f), EmuLivery.Running);
        k.Box(new Vector3(c.eye.X + 0.32f, c.deskTop + 0.25f, hz), new Vector3(0.28f, 0.04f, 0.04f), EmuLivery.Metal);
        k.Box(new Vector3(c.eye.X - 0.3f, c.deskTop + 0.11f, hz), new Vector3(0.12f, 0.22f, 0.12f), EmuLivery.Running);
        k.Box(new Vector3(c.eye.X - 0.3f, c.deskTop + 0.25f, hz + 0.04f), new Vector3(0.04f, 0.04f, 0.25f), MeshKit.C(0.8f, 0.1f, 0.1f));

        // The driver's seat under his eye, the assistant's across the cab; raised, to see over the desk.
        for (int sx = -1; sx <= 1; sx += 2)
        {
            float x = sx * c.eye.X, seat = c.eye.Y - 0.82f, z = c.eye.Z + 0.12f;
            k.CylinderY(new Vector3(x, (c.floor + seat) * 0.5f, z), 0.08f, seat - c.floor, EmuLivery.Metal);
            k.Box(new Vector3(x, seat, z), new Vector3(0.5f, 0.1f, 0.48f), l.seat);
            k.Box(new Vector3(x, seat + 0.34f, z + 0.28f), new Vector3(0.5f, 0.6f, 0.08f), l.seat);
        }
        return k.NearestFirst(c.eye).Build(s.name + "CabHigh");
    }

    private const int GaugeCount = 4;
    private const float GaugeRadius = 0.06f, BoardHeight = 0.24f, BoardLean = 30f;

    /// <summary>The instrument board's centre and turn: standing on the desk's front, its top leaning towards the glass.</summary>
    private static (Vector3 at, Quaternion turn) InstrumentBoard(LocoCab c)
    {
        float foot = c.front + 0.45f, lean = BoardLean * MathX.Deg2Rad;
        var at = new Vector3(0, c.deskTop + 0.5f * BoardHeight * MathF.Cos(lean), foot - 0.5f * BoardHeight * MathF.Sin(lean));
        return (at, MathX.Euler(-BoardLean, 0f, 0f));
    }

    /// <summary>Gauge <paramref name="i"/>'s face centre, on the board in front of the driver.</summary>
    private static Vector3 GaugeAt(LocoCab c, int i)
    {
        var (at, turn) = InstrumentBoard(c);
        var normal = Vector3.Transform(Vector3.UnitZ, turn);
        return new Vector3(c.eye.X + (i - (GaugeCount - 1) * 0.5f) * 0.26f, at.Y, at.Z) + normal * 0.03f;
    }

    /// <summary>A plate along the cab's face from <paramref name="a"/> to <paramref name="b"/> (z, y), from x0 to x1.</summary>
    private static void FacePlate(MeshKit k, Vector2 a, Vector2 b, float x0, float x1, Color32 c)
    {
        var d = b - a;
        if (d.Length() < 1e-3f || x1 - x0 < 1e-3f) return;
        var turn = MathX.Euler(-MathF.Atan2(d.Y, d.X) * 180f / MathF.PI, 0f, 0f);
        var mid = (a + b) * 0.5f;
        k.Box(new Vector3((x0 + x1) * 0.5f, mid.Y, mid.X), new Vector3(x1 - x0, 0.05f, d.Length()), turn, c);
    }

    /// <summary>One side wall of the cab at <paramref name="x"/>, closed but for its window openings; ahead of the
    /// first opening it follows the face up to the ceiling.</summary>
    private static void SideWall(MeshKit k, LocoCab c, float x, Color32 colour)
    {
        const float t = 0.05f;
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var o in c.openings) { lo = MathF.Min(lo, o.y0); hi = MathF.Max(hi, o.y1); }
        float front = c.front, roofFrom = c.FaceZ(c.ceiling);
        Slab(k, new[] { new Vector2(c.back, c.floor), new Vector2(c.back, lo), new Vector2(front, lo), new Vector2(front, c.floor) }, x - t / 2, x + t / 2, colour);
        Slab(k, new[] { new Vector2(c.back, hi), new Vector2(c.back, c.ceiling), new Vector2(roofFrom, c.ceiling), new Vector2(roofFrom, hi) }, x - t / 2, x + t / 2, colour);
        // Ahead of the first opening, up to the face (or the ceiling, where the face is already past it).
        float z0 = c.openings[0].z0, faceAtLo = c.FaceZ(lo);
        var ahead = new List<Vector2> { new(z0, lo) };
        if (z0 >= roofFrom) { ahead.Add(new(z0, c.ceiling)); ahead.Add(new(roofFrom, c.ceiling)); }
        else ahead.Add(new(z0, c.FaceY(z0)));
        ahead.Add(new(faceAtLo, lo));
        Slab(k, ahead.ToArray(), x - t / 2, x + t / 2, colour);
        for (int i = 0; i < c.openings.Length; i++)
        {
            var o = c.openings[i];
            float next = i + 1 < c.openings.Length ? c.openings[i + 1].z0 : c.back;
            Band(k, x, o.z1, next, lo, hi, colour);
            Band(k, x, o.z0, o.z1, lo, o.y0, colour);
            Band(k, x, o.z0, o.z1, o.y1, hi, colour);
        }
    }

    private static void Band(MeshKit k, float x, float z0, float z1, float y0, float y1, Color32 c)
    {
        if (z1 - z0 < 1e-3f || y1 - y0 < 1e-3f) return;
        k.Box(new Vector3(x, (y0 + y1) * 0.5f, (z0 + z1) * 0.5f), new Vector3(0.05f, y1 - y0, z1 - z0), c);
    }

    /// <summary>The instrument faces, lit: a row of dials on the board in front of the driver.</summary>
    public static Mesh CabGauges(LocoSpec s)
    {
        var c = s.cab;
        var k = new MeshKit();
        var q = InstrumentBoard(c).turn * MathX.Euler(90f, 0f, 0f);
        for (int i = 0; i < GaugeCount; i++)
            k.Add(Primitives.Cylinder(GaugeRadius, 0.01f, 12), GaugeAt(c, i), q, MeshKit.C(1, 1, 1));
        return k.Build(s.name + "Gauges");
    }

    /// <summary>The cab as seen through the windows from outside: the desk with its board and the seats.</summary>
    public static Mesh CabLow(LocoSpec s, EmuLivery l)
    {
        var c = s.cab;
        var k = new MeshKit();
        k.Box(new Vector3(0, (c.floor + 0.35f + c.deskTop) * 0.5f, (c.front + c.deskBack) * 0.5f),
            new Vector3(2 * c.halfWidth - 0.04f, c.deskTop - c.floor - 0.35f, c.deskBack - c.front), EmuLivery.Desk);
        var (boardAt, boardTurn) = InstrumentBoard(c);
        k.Box(boardAt, new Vector3(2 * c.halfWidth - 0.3f, BoardHeight, 0.04f), boardTurn, EmuLivery.Rubber);
        for (int sx = -1; sx <= 1; sx += 2)
        {
            float seat = c.eye.Y - 0.82f;
            k.Box(new Vector3(sx * c.eye.X, (c.floor + seat + 0.64f) * 0.5f, c.eye.Z + 0.2f), new Vector3(0.5f, seat + 0.64f - c.floor, 0.5f), l.seat);
        }
        return k.Build(s.name + "CabLow");
    }

    /// <summary>A pantograph folded down on its base, for the one that does not run raised.</summary>
    public static Mesh FoldedPantograph()
    {
        var k = new MeshKit();
        k.Box(new Vector3(0, 0, 0), new Vector3(0.5f, 0.1f, 0.14f), EmuLivery.Running);
        for (int s = -1; s <= 1; s += 2)
        {
            k.Box(new Vector3(s * 0.14f, 0.1f, -0.7f), new Vector3(0.05f, 0.05f, 1.4f), MathX.Euler(-4f, 0f, 0f), EmuLivery.Running);
            k.Box(new Vector3(s * 0.4f, 0.16f, -0.6f), new Vector3(0.04f, 0.04f, 1.25f), MathX.Euler(5f, s * 12f, 0f), EmuLivery.Running);
        }
        for (int b = -1; b <= 1; b += 2) k.Box(new Vector3(0, 0.22f, b * 0.13f), new Vector3(1.5f, 0.05f, 0.07f), EmuLivery.Metal);
        for (int s = -1; s <= 1; s += 2) k.Box(new Vector3(s * 0.86f, 0.15f, 0), new Vector3(0.26f, 0.04f, 0.3f), MathX.Euler(0, 0, s * -30f), EmuLivery.Running);
        return k.Build("PantographFolded");
    }
}
