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
    private static void Silhouette(MeshKit k, Vector2[] zy, float halfWidth, Color32 c)
    {
        // Listed rear-bottom, up the rear, over the top, down the front: clockwise seen down the extrusion, so faces point out.
        var p = new Vector2[zy.Length];
        for (int i = 0; i < zy.Length; i++) p[i] = new Vector2(-zy[i].X, zy[i].Y);
        var frames = new[] { new PathFrame(new Vector3(0, 0, -halfWidth), Quaternion.Identity), new PathFrame(new Vector3(0, 0, halfWidth), Quaternion.Identity) };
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

    /// <summary>The driving cab in detail for the views from the driver's seat: desk, controls, seats, rear partition.</summary>
    public static Mesh CabHigh(LocoSpec s, EmuLivery l)
    {
        var k = new MeshKit();
        float front = s.cabFront + 0.12f, back = s.cabFront + LocoSpec.CabDepth - 0.1f, mid = (front + back) * 0.5f, len = back - front;
        float wx = s.halfWidth - 0.12f, floor = LocoSpec.DeckY + 0.08f;
        k.Box(new Vector3(0, floor, mid), new Vector3(2 * wx, 0.06f, len), EmuLivery.Floor);
        k.Box(new Vector3(0, 3.75f, mid), new Vector3(2 * wx, 0.05f, len), EmuLivery.Ceiling);
        k.Box(new Vector3(0, 2.5f, back), new Vector3(2 * wx, 2.4f, 0.06f), l.interiorWall);
        for (int sx = -1; sx <= 1; sx += 2)
        {
            k.Box(new Vector3(sx * wx, 2.0f, mid), new Vector3(0.05f, 1.2f, len), l.interiorWall);
            k.Box(new Vector3(sx * wx, 3.55f, mid), new Vector3(0.05f, 0.35f, len), l.interiorWall);
            k.Box(new Vector3(sx * 1.42f, 3.1f, front), new Vector3(0.35f, 0.9f, 0.06f), l.interiorWall);
            // Seats for the driver (left) and the assistant.
            k.CylinderY(new Vector3(sx * 0.75f, floor + 0.28f, front + 1.15f), 0.08f, 0.5f, EmuLivery.Metal);
            k.Box(new Vector3(sx * 0.75f, floor + 0.55f, front + 1.15f), new Vector3(0.55f, 0.1f, 0.5f), l.seat);
            k.Box(new Vector3(sx * 0.75f, floor + 0.9f, front + 1.42f), new Vector3(0.55f, 0.62f, 0.08f), l.seat);
        }
        k.Box(new Vector3(0, 3.1f, front), new Vector3(0.14f, 0.9f, 0.06f), l.interiorWall);
        k.Box(new Vector3(0, 1.95f, front), new Vector3(2 * wx, 1.2f, 0.06f), l.interiorWall);
        k.Box(new Vector3(0, 2.05f, front + 0.4f), new Vector3(2 * wx - 0.1f, 0.95f, 0.7f), EmuLivery.Desk);
        k.Box(new Vector3(0, 2.6f, front + 0.3f), new Vector3(2 * wx - 0.3f, 0.05f, 0.5f), MathX.Euler(-25f, 0f, 0f), EmuLivery.Rubber);
        k.Box(new Vector3(-0.75f, 2.62f, front + 0.72f), new Vector3(0.12f, 0.22f, 0.12f), EmuLivery.Running);
        k.Box(new Vector3(-0.75f, 2.76f, front + 0.72f), new Vector3(0.28f, 0.04f, 0.04f), EmuLivery.Metal);
        k.Box(new Vector3(-0.3f, 2.62f, front + 0.72f), new Vector3(0.12f, 0.22f, 0.12f), EmuLivery.Running);
        k.Box(new Vector3(-0.3f, 2.76f, front + 0.76f), new Vector3(0.04f, 0.04f, 0.25f), MeshKit.C(0.8f, 0.1f, 0.1f));
        return k.Build(s.name + "CabHigh");
    }

    public static Mesh CabGauges(LocoSpec s)
    {
        var k = new MeshKit();
        var q = MathX.Euler(-25f + 90f, 0f, 0f);
        for (int i = 0; i < 5; i++)
            k.Add(Primitives.Cylinder(0.07f, 0.01f, 12), new Vector3(-1.1f + i * 0.3f, 2.64f, s.cabFront + 0.28f), q, MeshKit.C(1, 1, 1));
        return k.Build(s.name + "Gauges");
    }

    /// <summary>The cab as seen through the windows from outside: the desk and the seats.</summary>
    public static Mesh CabLow(LocoSpec s, EmuLivery l)
    {
        var k = new MeshKit();
        float front = s.cabFront + 0.12f, floor = LocoSpec.DeckY + 0.08f;
        k.Box(new Vector3(0, 2.05f, front + 0.4f), new Vector3(2 * s.halfWidth - 0.34f, 0.95f, 0.7f), EmuLivery.Desk);
        for (int sx = -1; sx <= 1; sx += 2)
            k.Box(new Vector3(sx * 0.75f, floor + 0.75f, front + 1.25f), new Vector3(0.55f, 0.9f, 0.5f), l.seat);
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
