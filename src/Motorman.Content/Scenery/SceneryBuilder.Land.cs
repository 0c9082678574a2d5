/*
 * Fills the land round the tracks with ground, water, buildings and trees, adding triangles to
 * shared buffers that Buf picks by position, layer and material. City walks one line slot by slot
 * and asks FrontOffset where free land starts; PlaceBuilding and Tree then test their own spot and
 * either claim it or add nothing. They share index for track distances, occupied for claimed cells
 * and lakes for water. Water fills lakes and the placement tests only read it, so it has to run
 * before City for them to see the water. Terrain uses neither occupied nor lakes and lays a
 * coloured height grid.
 */
using System.Numerics;
using Motorman.Content.Routes;
using Motorman.Engine;
using Motorman.Run;

namespace Motorman.Content.Scenery;

public static partial class SceneryBuilder
{
    private sealed partial class Work
    {
        /// <summary>
        /// City picks one entry at random for each house and shades it, taking the range from the
        /// array length, so entries can be added or removed freely.
        /// </summary>
        private static readonly Color32[] MumbaiWalls =
        {
            new(232, 220, 196), new(236, 214, 150), new(170, 196, 210), new(222, 172, 160), new(170, 166, 158),
            new(240, 238, 230), new(176, 196, 160), new(214, 190, 150), new(150, 144, 136), new(200, 160, 120),
        };
        /// <summary>
        /// Used for every route other than Mumbai, since City tests for that one alone.
        /// </summary>
        private static readonly Color32[] ChennaiWalls =
        {
            new(244, 226, 150), new(240, 180, 100), new(120, 200, 196), new(236, 170, 190), new(245, 245, 240),
            new(210, 230, 170), new(230, 200, 160), new(190, 170, 210), new(250, 236, 210), new(180, 176, 168),
        };
        private static readonly Color32[] Leaves = { new(58, 98, 44), new(74, 112, 50), new(48, 84, 40), new(88, 120, 56), new(40, 76, 36) };
        private static readonly Color32 Trunk = new(92, 70, 52);
        private static readonly Color32 PalmTrunk = new(124, 108, 88);
        private static readonly Color32 WaterColour = new(58, 92, 108);

        /// <summary>
        /// Puts a box building down if its plan keeps <paramref name="clearance"/> metres from every track
        /// centre line and overlaps no platform, water or other building.
        /// </summary>
        private bool PlaceBuilding(Vector3 centre, Vector3 along, Vector3 across, float length, float depth, float height, int layer,
            Color32 wall, float clearance = BuildingClearance, Color32? roof = null)
        {
            // Half the diagonal is the reach of the corners from the centre: 20 m by 15 m gives
            // 12.5 m. It decides whether the point by point check is needed, and serves again as
            // the margin round each lake.
            float halfDiag = 0.5f * MathF.Sqrt(length * length + depth * depth);
            float dc = index.Distance(centre);
            if (dc < clearance + halfDiag)
            {
                // Close to a line: check the outline every 2 m (a line crossing the plan crosses its outline)
                // and its inside every 4 m (a line ending inside it).
                float need = clearance + 1f;
                // a and b are fractions of the plan, so 2 / length is a 2 m step: a 20 m side
                // gives steps of 0.1 and 11 samples. The limit of 0.5001 keeps the last one when
                // the sums drift in rounding. The extra metre in need covers half the gap between
                // two samples.
                for (float a = -0.5f; a <= 0.5001f; a += 2f / MathF.Max(length, 2f))
                    for (float b = -0.5f; b <= 0.5001f; b += 2f / MathF.Max(depth, 2f))
                        if (index.Distance(centre + along * (a * length) + across * (b * depth)) < need) return false;
            }
            foreach (var lake in lakes) if (lake.Contains(centre, halfDiag)) return false;
            // Rounding up keeps samples at most 2 m apart with the first and last right on the
            // edges: 15 m gives nl = 8 and a spacing of 1.875 m. Max keeps the divisor at 1 or
            // more.
            int nl = Math.Max(1, (int)MathF.Ceiling(length / 2f)), nd = Math.Max(1, (int)MathF.Ceiling(depth / 2f));
            for (int i = 0; i <= nl; i++)
                for (int j = 0; j <= nd; j++)
                {
                    var q = centre + along * (length * (i / (float)nl - 0.5f)) + across * (depth * (j / (float)nd - 0.5f));
                    if (occupied.Contains(OccKey(q.X, q.Z))) return false;
                }
            // Cells are claimed in a second pass, once all of them were found free, so a refused
            // building leaves no marks that would block later ones. Both passes must sample the
            // same points.
            for (int i = 0; i <= nl; i++)
                for (int j = 0; j <= nd; j++)
                {
                    var q = centre + along * (length * (i / (float)nl - 0.5f)) + across * (depth * (j / (float)nd - 0.5f));
                    occupied.Add(OccKey(q.X, q.Z));
                }
            // One repeat of the facade texture spans FacadeBays bays of 3.4 m across and as many
            // storeys of 3.2 m up, so a 34 m wall shows ten bays. The random offset shifts by
            // whole bays, so a wall still starts on a bay boundary.
            var uvm = new Vector2(3.4f * SceneryLook.FacadeBays, 3.2f * SceneryLook.FacadeBays);
            var off = new Vector2(rnd.Next(SceneryLook.FacadeBays) / (float)SceneryLook.FacadeBays, rnd.Next(SceneryLook.FacadeBays) / (float)SceneryLook.FacadeBays);
            var g = Buf(centre, layer, MatFacade);
            g.Box(centre, along, across, length, depth, height, wall, uvm, Plain, off, topColour: roof ?? Shade(wall, 0.62f));
            result.buildings.Add(new Footprint(centre, along, across, length, depth, height, layer));
            return true;
        }

        /// <summary>The first offset out from the line (along <paramref name="dir"/>) that is clear of every track by
        /// <paramref name="clear"/> metres and not on a platform; NaN if there is none within <paramref name="max"/>.</summary>
        private float FrontOffset(Vector3 p, Vector3 dir, float clear, float max)
        {
            // Returns the first of 6, 8, 10 m and so on that passes, so the answer may lie between
            // two tracks that run far apart. Beside a lone straight track, clear = 13 gives 14.
            // The index reports infinity beyond 25 m, which passes here, so clear has to stay
            // within 25. Callers must test for NaN.
            for (float x = 6f; x <= max; x += 2f)
            {
                var q = p + dir * x;
                if (index.Distance(q) >= clear && !platformCells.Contains(OccKey(q.X, q.Z))) return x;
            }
            return float.NaN;
        }

        /// <summary>
        /// Dresses both sides of one line in slots of 10 to 22 m. City, PlaceBuilding and Tree draw
        /// from the same rnd, so adding or removing a single draw changes the scenery placed after
        /// it.
        /// </summary>
        private void City(Line l)
        {
            var walls = d.Route == Route.Mumbai ? MumbaiWalls : ChennaiWalls;
            bool mumbai = d.Route == Route.Mumbai;
            var (wz0, wz1) = WaterZone;
            float s = R(0f, 10f);
            while (s < l.length)
            {
                float slot = R(10f, 22f);
                var p = l.Pos(s);
                var r = l.Right(s);
                // Right crossed with up gives the forward direction in this left-handed frame.
                // Houses take f for their length and r for their depth, so they stand parallel to
                // the track.
                var f = Vector3.Cross(r, Vector3.UnitY);
                float mf = l.F(s);
                float u = UrbanityNear(mf, p);
                // mf is a fraction of the main line, the same scale as WaterZone. Inside the zone
                // a slot gets scrub at most, which leaves the room to the water.
                bool water = mf > wz0 && mf < wz1;
                for (int side = -1; side <= 1; side += 2)
                {
                    var dir = r * side;
                    float front = FrontOffset(p, dir, 13f, 70f);
                    if (float.IsNaN(front)) continue;
                    if (water)
                    {
                        // Mangrove scrub along the shore of the creek.
                        if (rnd.NextDouble() < 0.8) Tree(p + dir * (front + R(0f, 6f)) + f * R(-5f, 5f), R(2.5f, 4.5f), palm: false, scrub: true);
                        continue;
                    }
                    // The chance of houses rises with u: 3 % at 0, about 56 % at 0.5, and from
                    // about 0.93 up open land no longer comes up, because NextDouble stays below
                    // 1.
                    if (rnd.NextDouble() > u * 1.05f + 0.03f)
                    {
                        // Open land: scattered trees and palms, thicker farther out.
                        int n = rnd.Next(0, 4);
                        for (int k = 0; k < n; k++)
                            Tree(p + dir * (front + R(0f, 140f)) + f * R(-slot, slot), R(6f, 13f), palm: rnd.NextDouble() < 0.45, scrub: false);
                        continue;
                    }
                    // Rows behind the third are hidden from the line anyway and only cost fill; the skyline comes from towers in the back rows.
                    int rows = 1 + (int)(u * (mumbai ? 3f : 2f));
                    // rows is 1 at u = 0 and 2 at u = 0.5; at u = 1 it is 4 on Mumbai and 3
                    // elsewhere. off holds the near edge of the row being placed and moves
                    // outward.
                    float off = front;
                    for (int row = 0; row < rows; row++)
                    {
                        float depth = R(8f, 18f);
                        // Shorter than the slot by 1 to 3.5 m, which leaves a gap to the next
                        // house because s advances by the full slot.
                        float length = slot - R(1f, 3.5f);
                        float height;
                        if (mumbai)
                            height = row == 0 ? R(6f, 16f) : rnd.NextDouble() < 0.12 && row >= 2 ? R(40f, 95f) : R(9f, 26f);
                        else
                            height = row == 0 ? R(4f, 11f) : rnd.NextDouble() < 0.05 && row >= 2 ? R(24f, 45f) : R(6f, 16f);
                        // Snaps to whole storeys plus 0.6 m: a draw of 10 m becomes 3 storeys and
                        // 10.2 m. The 3.2 must match the storey height in PlaceBuilding's facade
                        // scale.
                        height = MathF.Round(height / 3.2f) * 3.2f + 0.6f;
                        var wall = Shade(walls[rnd.Next(walls.Length)], R(0.86f, 1.05f));
                        Color32? roof = mumbai && rnd.NextDouble() < 0.12 ? new Color32(40, 92, 170) : null;
                        var centre = p + dir * (off + depth * 0.5f) + f * R(-1f, 1f);
                        // The base follows the track alongside. Terrain puts its ground 2 cm under
                        // the same Formation level, so the two must change together.
                        centre.Y = p.Y + Formation;
                        // Front houses go in layer 0, the rows behind in 1, and roof tanks and
                        // trees in 2; MakeObjects hangs each layer under its own object.
                        int layer = row == 0 ? 0 : 1;
                        // A tank shifts by up to 30 % of the length and still fits the shortest
                        // house of 6.5 m, as 1.95 + 1.1 is under 3.25. Where a front house is
                        // refused a palm may stand instead, and Tree repeats the tests for it.
                        if (PlaceBuilding(centre, f, r, length, depth, height, layer, wall, roof: roof))
                        {
                            // Water tanks on the roofs of the taller blocks.
                            if (height > 12f && rnd.NextDouble() < 0.5)
                                Buf(centre, 2, MatSolid).Box(centre + new Vector3(0, height, 0) + f * R(-length * 0.3f, length * 0.3f), f, r, 2.2f, 2.2f, 1.6f,
                                    new Color32(40, 40, 44), Vector2.Zero, Plain);
                        }
                        else if (row == 0 && rnd.NextDouble() < 0.5) Tree(centre, R(7f, 12f), palm: true, scrub: false);
                        // Moves on even when the house was refused, so a blocked row leaves a gap
                        // and the later rows keep their spacing.
                        off += depth + R(2f, 7f);
                    }
                    // Now and then a palm or a rain tree between the line and the houses.
                    if (rnd.NextDouble() < 0.15) Tree(p + dir * (front - 2f) + f * R(-slot, slot), R(7f, 12f), palm: rnd.NextDouble() < 0.6, scrub: false);
                }
                s += slot;
            }
        }

        /// <summary>
        /// Adds one plant, or nothing if the spot is under 7 m from a track, already claimed or in
        /// a lake, so callers need not check first. scrub wins over palm; with neither set the
        /// result is a round-crowned tree.
        /// </summary>
        private void Tree(Vector3 at, float height, bool palm, bool scrub)
        {
            if (index.Distance(at) < 7f) return;
            long k = OccKey(at.X, at.Z);
            if (occupied.Contains(k)) return;
            foreach (var lake in lakes) if (lake.Contains(at, 1f)) return;
            // Claims the cell of the trunk alone, not the spread of the crown.
            occupied.Add(k);
            var lh = index.Distance(at, -1, out _, out float trackY);
            // Within 25 m the nearest track sets the height, and that may be another line than the
            // caller's. Farther out the index has no height to give, so the caller's Y is kept.
            at.Y = (float.IsInfinity(lh) ? at.Y : trackY) + Formation;
            var g = Buf(at, 2, MatSolid);
            var leaf = Shade(Leaves[rnd.Next(Leaves.Length)], R(0.85f, 1.1f));
            float yaw = R(0f, MathF.Tau);
            // Two horizontal unit vectors at right angles, as Box needs.
            var a = new Vector3(MathF.Cos(yaw), 0, MathF.Sin(yaw));
            var b = new Vector3(-a.Z, 0, a.X);
            if (scrub)
            {
                Blob(g, at + new Vector3(0, height * 0.45f, 0), height * 0.9f, height * 0.5f, leaf);
                return;
            }
            if (palm)
            {
                g.Box(at, a, b, 0.32f, 0.32f, height, PalmTrunk, Vector2.Zero, Plain);
                var top = at + new Vector3(0, height, 0);
                // Drooping fronds, each two-sided.
                for (int i = 0; i < 7; i++)
                {
                    // Each frond rises 0.35 m to mid, 1.8 m out, then falls to a tip 3.6 m out and
                    // 1.1 m below the top. Its width goes from 0.27 to 0.9 to 0.18 m.
                    float ang = yaw + i * MathF.Tau / 7f;
                    var dir = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
                    var side = new Vector3(-dir.Z, 0, dir.X) * 0.45f;
                    var mid = top + dir * 1.8f + new Vector3(0, 0.35f, 0);
                    var tip = top + dir * 3.6f + new Vector3(0, -1.1f, 0);
                    var n = Vector3.Normalize(Vector3.Cross(side, mid - top) + new Vector3(0, 0.01f, 0));
                    // Makes n the upper side. Quad winds its triangles to match the normal it is
                    // given, so passing -n is what turns the second quad of each pair over.
                    if (n.Y < 0) n = -n;
                    g.Quad(top - side * 0.3f, top + side * 0.3f, mid + side, mid - side, n, leaf, Plain);
                    g.Quad(top + side * 0.3f, top - side * 0.3f, mid - side, mid + side, -n, leaf, Plain);
                    g.Quad(mid - side, mid + side, tip + side * 0.2f, tip - side * 0.2f, n, leaf, Plain);
                    g.Quad(mid + side, mid - side, tip - side * 0.2f, tip + side * 0.2f, -n, leaf, Plain);
                }
                return;
            }
            // The trunk needs no top because the crown encloses its end: at a height of 10 m the
            // trunk stops at 4.5 m, while the crown reaches from about 3.7 to 10.4 m.
            g.Box(at, a, b, 0.45f, 0.45f, height * 0.45f, Trunk, Vector2.Zero, Plain, top: false);
            Blob(g, at + new Vector3(0, height * 0.62f, 0), height * 0.5f, height * 0.42f, leaf);
        }

        /// <summary>A faceted crown: a ring of six round the middle, closed by a point above and below.</summary>
        private void Blob(GeometryBuffer g, Vector3 centre, float radius, float halfHeight, Color32 col)
        {
            Span<Vector3> ring = stackalloc Vector3[6];
            // Turns the ring by up to a sixth of a circle, so that crowns of equal size do not
            // look alike.
            float turn = R(0f, 1f);
            for (int i = 0; i < 6; i++)
            {
                float ang = (i + turn) * MathF.Tau / 6f;
                ring[i] = centre + new Vector3(MathF.Cos(ang) * radius, R(-0.15f, 0.15f) * halfHeight, MathF.Sin(ang) * radius);
            }
            var topP = centre + new Vector3(0, halfHeight, 0);
            var botP = centre - new Vector3(0, halfHeight * 0.6f, 0);
            var lighter = Shade(col, 1.12f);
            for (int i = 0; i < 6; i++)
            {
                var p0 = ring[i];
                var p1 = ring[(i + 1) % 6];
                // Each face has three vertices of its own with one normal; sharing them between
                // faces would smooth the facets away. A normal pointing toward the centre is
                // flipped, and Tri then winds the face to match it.
                var nt = Vector3.Normalize(Vector3.Cross(p1 - p0, topP - p0));
                var mid = (p0 + p1 + topP) / 3f - centre;
                if (Vector3.Dot(nt, mid) < 0) nt = -nt;
                int a = g.Add(p0, nt, Plain, lighter), b = g.Add(p1, nt, Plain, lighter), c = g.Add(topP, nt, Plain, lighter);
                g.Tri(a, b, c, nt);
                var nb = Vector3.Normalize(Vector3.Cross(p1 - p0, botP - p0));
                mid = (p0 + p1 + botP) / 3f - centre;
                if (Vector3.Dot(nb, mid) < 0) nb = -nb;
                a = g.Add(p0, nb, Plain, col); b = g.Add(p1, nb, Plain, col); c = g.Add(botP, nb, Plain, col);
                g.Tri(a, b, c, nb);
            }
        }

        // ---------------------------------------------------------------- water

        private void Water()
        {
            var (wz0, wz1) = WaterZone;
            float s0 = wz0 * main.length, s1 = wz1 * main.length;
            // A zone under 50 m is too short for water and adds none.
            if (s1 - s0 < 50f) return;
            if (d.Route == Route.Mumbai)
            {
                // A tidal creek the line crosses on an embankment: water both sides, out to the horizon.
                for (int side = -1; side <= 1; side += 2)
                {
                    // Slices of 25 m follow the curve, and stopping 1 m short of s1 avoids a
                    // sliver. A slice begins at the distance where the last one ended, and the
                    // shore depends on distance and side alone, so their edges meet in plan.
                    for (float s = s0; s < s1 - 1f; s += 25f)
                    {
                        float e = MathF.Min(s1, s + 25f);
                        var pa = main.Pos(s);
                        var pb = main.Pos(e);
                        var ra = main.Right(s) * side;
                        var rb = main.Right(e) * side;
                        float fa = FrontOffset(pa, ra, 12f, 80f), fb = FrontOffset(pb, rb, 12f, 80f);
                        if (float.IsNaN(fa) || float.IsNaN(fb)) continue;
                        // The shore wanders a little so the water's edge does not look ruled.
                        fa += 4f + 6f * MathF.Sin(s * 0.013f + side);
                        // The shift runs from 2 m nearer to 10 m farther than the clear offset. It
                        // must stay the same formula as for fa, or neighbouring slices would not
                        // join.
                        fb += 4f + 6f * MathF.Sin(e * 0.013f + side);
                        // The lower end sets one level for the whole slice, which keeps its quad
                        // flat. At equal track height that is 0.2 m above the ground grid.
                        float y = MathF.Min(pa.Y, pb.Y) + Formation + 0.18f;
                        var a0 = pa + ra * fa; var b0 = pb + rb * fb;
                        var a1 = pa + ra * 420f; var b1 = pb + rb * 420f;
                        a0.Y = b0.Y = a1.Y = b1.Y = y;
                        Buf((a0 + b1) * 0.5f, 0, MatSolid).Quad(a0, b0, b1, a1, Vector3.UnitY, WaterColour, Plain);
                        // Recording the slice as a lake makes the placement tests refuse it. The
                        // axis points away from the line and reaches 10 m past the water at both
                        // ends; 18 m to each side is more than half of 25, so neighbours overlap.
                        lakes.Add(new Lake(new Vector2((a0.X + b1.X) * 0.5f, (a0.Z + b1.Z) * 0.5f), Vector2.Normalize(new Vector2(ra.X, ra.Z)),
                            (420f - MathF.Min(fa, fb)) * 0.5f + 10f, 18f));
                    }
                }
                return;
            }
            // Lakes beside the line in the open country.
            int count = 3;
            for (int i = 0; i < count; i++)
            {
                // Puts the three lakes at 1/6, 1/2 and 5/6 of the zone, on the right, left and
                // right.
                float s = s0 + (s1 - s0) * (i + 0.5f) / count;
                int side = i % 2 == 0 ? 1 : -1;
                var p = main.Pos(s);
                var r = main.Right(s) * side;
                float front = FrontOffset(p, r, 20f, 80f);
                if (float.IsNaN(front)) continue;
                float a = R(60f, 130f), b = R(50f, 110f);
                // b is the half-width away from the line, so front = 22 and b = 60 put the centre
                // 90 m out.
                var c = p + r * (front + b + 8f);
                var fwd = Vector3.Cross(main.Right(s), Vector3.UnitY);
                var lake = new Lake(new Vector2(c.X, c.Z), Vector2.Normalize(new Vector2(fwd.X, fwd.Z)), a, b);
                if (index.Distance(c) < b + 15f) continue;
                lakes.Add(lake);
                var g = Buf(c, 0, MatSolid);
                float y = p.Y + Formation + 0.18f;
                // A fan of 24 triangles round the centre point. The buffer may already hold other
                // geometry, so indices come from Add and VertexCount, and the modulo below joins
                // the last rim point to the first.
                int centreIdx = g.Add(new Vector3(c.X, y, c.Z), Vector3.UnitY, Plain, WaterColour);
                const int n = 24;
                int first = g.VertexCount;
                for (int k = 0; k < n; k++)
                {
                    float ang = k * MathF.Tau / n;
                    // Three bulges between 0.88 and 1.12 of the ellipse; i shifts them so the
                    // lakes differ.
                    float wob = 1f + 0.12f * MathF.Sin(ang * 3f + i);
                    var q = c + fwd * (MathF.Cos(ang) * a * wob) + r * (MathF.Sin(ang) * b * wob);
                    g.Add(new Vector3(q.X, y, q.Z), Vector3.UnitY, Plain, WaterColour);
                }
                for (int k = 0; k < n; k++) g.Tri(centreIdx, first + k, first + (k + 1) % n, Vector3.UnitY);
            }
        }

        // ---------------------------------------------------------------- ground

        private void Terrain()
        {
            // Takes 5 by 5 cells round every twentieth point of each line. The set drops repeats,
            // so a cell near several lines gets its ground once instead of in coinciding layers.
            var cells = new HashSet<(int, int)>();
            foreach (var l in lines)
                for (int i = 0; i < l.pts.Length; i += 20)
                {
                    int cx = (int)MathF.Floor(l.pts[i].X / CellSize), cz = (int)MathF.Floor(l.pts[i].Z / CellSize);
                    for (int dx = -2; dx <= 2; dx++)
                        for (int dz = -2; dz <= 2; dz++) cells.Add((cx + dx, cz + dz));
                }
            const int n = 10;
            float step = CellSize / n;
            var dust = new Color32(132, 118, 98);
            var grass = new Color32(96, 124, 62);
            var bed = new Color32(104, 96, 86);
            foreach (var (cx, cz) in cells)
            {
                var origin = new Vector3(cx * CellSize, 0, cz * CellSize);
                var centre = origin + new Vector3(CellSize * 0.5f, 0, CellSize * 0.5f);
                // Taken once at the cell's centre, for the vertices more than 25 m from a track,
                // where the index gives no height.
                float baseY = NearestLineHeight(centre);
                float u = Urbanity(MainF(centre));
                var g = Buf(centre, 0, MatSolid);
                int first = g.VertexCount;
                for (int j = 0; j <= n; j++)
                    for (int i = 0; i <= n; i++)
                    {
                        var p = origin + new Vector3(i * step, 0, j * step);
                        float dist = index.Distance(p, -1, out _, out float ty);
                        p.Y = (float.IsInfinity(dist) ? baseY : ty) + Formation - 0.02f;
                        // Deterministic speckle from the position, so neighbouring cells agree on shared edges.
                        float noise = Hash(p.X, p.Z);
                        // Built-up land tends to dust and open land to grass. The speckle moves
                        // the mix by up to 0.25: u = 0.5 with noise 0.9 gives 0.7.
                        var col = Mix(grass, dust, Math.Clamp(u + (noise - 0.5f) * 0.5f, 0f, 1f));
                        col = Shade(col, 0.9f + noise * 0.2f);
                        if (dist < 6f) col = bed;
                        g.Add(p, Vector3.UnitY, Plain, col);
                    }
                for (int j = 0; j < n; j++)
                    for (int i = 0; i < n; i++)
                    {
                        // Vertices were added row by row, 11 to a row, so a + 1 is the next in x
                        // and a + 11 the next in z. For i = 2 and j = 3, a is first + 35 and the
                        // opposite corner first + 47.
                        int a = first + j * (n + 1) + i;
                        g.Tri(a, a + 1, a + n + 2, Vector3.UnitY);
                        g.Tri(a, a + n + 2, a + n + 1, Vector3.UnitY);
                    }
            }
        }

        /// <summary>
        /// Scans every twentieth point of the lines in plan, so it also answers beyond the index's
        /// range. With no lines it returns 0.
        /// </summary>
        private float NearestLineHeight(Vector3 p)
        {
            float best = float.MaxValue, y = 0f;
            foreach (var l in lines)
                for (int i = 0; i < l.pts.Length; i += 20)
                {
                    float dd = FlatDist2(l.pts[i], p);
                    if (dd < best) { best = dd; y = l.pts[i].Y; }
                }
            return y;
        }

        private static float Hash(float x, float z)
        {
            // Rounding to a third of a metre lets slightly different sums for the same border
            // point hash alike. The cast through int carries negative coordinates, and the
            // products rely on uint overflow wrapping. The low 16 bits then give 0 to 1, both
            // included.
            uint h = (uint)(int)MathF.Round(x * 3f) * 73856093u ^ (uint)(int)MathF.Round(z * 3f) * 19349663u;
            h ^= h >> 13; h *= 0x5bd1e995u; h ^= h >> 15;
            return (h & 0xffff) / 65535f;
        }

        /// <summary>
        /// t must lie in 0 to 1, as Terrain's clamp ensures, or a channel could leave the byte
        /// range. The casts drop fractions: 96 to 132 at 0.5 gives 114.
        /// </summary>
        private static Color32 Mix(Color32 a, Color32 b, float t) =>
            new((byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), 255);
    }
}
