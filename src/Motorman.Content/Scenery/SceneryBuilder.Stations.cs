/*
 * Builds everything that stands at a station: platform slabs, canopies, name boards, a station
 * building, a terminus hall and a footbridge. BuildStations works in passes. It first turns each
 * platform description into slabs through AddSlabs, then marks the ground under every slab, and
 * only then draws station by station. A slab is a stretch of one line with a side (+1 right, -1
 * left) and an inner and outer offset, and the later steps work from those values. Geometry goes
 * into buffers that Buf picks by position, detail layer and material. The marked cells are shared
 * state: Overhead reads platformCells to place its masts, so BuildStations has to run before it.
 */
using System.Numerics;
using Motorman.Content.Routes;
using Motorman.Engine;

namespace Motorman.Content.Scenery;

public static partial class SceneryBuilder
{
    /// <summary>How far a platform runs from its stopping point: a whole train stands behind it.</summary>
    public const float PlatformBehind = 215f;
    /// <summary>
    /// How far a platform runs past its stopping point. With PlatformBehind this makes a full
    /// platform 240 m long. One without a running direction gets PlatformBehind both ways, 430 m,
    /// before trimming to the line.
    /// </summary>
    public const float PlatformAhead = 25f;

    /// <summary>The name a board shows: the station's name with spaces for underscores.</summary>
    public static string DisplayName(StationEnum station) => StationIds.NameOf(station).Replace('_', ' ');

    private sealed partial class Work
    {
        private static readonly Color32 PlatformTopColour = new(170, 166, 158);
        private static readonly Color32 PlatformFace = new(196, 190, 178);
        private static readonly Color32 EdgeLine = new(226, 196, 40);
        private static readonly Color32 CanopyRoof = new(92, 112, 104);
        private static readonly Color32 CanopyPost = new(70, 84, 96);
        private static readonly Color32 StationWall = new(232, 214, 176);
        private static readonly Color32 StationTrim = new(150, 62, 44);
        private static readonly Color32 BridgeColour = new(128, 132, 138);
        private static readonly Color32 BenchColour = new(80, 60, 44);
        private static readonly Color32 BoardPost = new(30, 30, 34);
        public static readonly Color32 BoardPaper = new(250, 206, 32);
        public static readonly Color32 BoardInk = new(14, 14, 14);

        private void BuildStations()
        {
            foreach (var sd in d.Stations)
            {
                var station = sd.Resolve(out _);
                // Skipping happens before a board is made, so an unresolved station uses up no
                // board index and leaves no slabs.
                if (station == StationIds.NoStation) continue;
                // The board index is the list's count before the new material is added, so the two
                // statements must keep this order. Board and FrontBoard use the same index for the
                // texture and, added to MatBoard0, for the material.
                var info = new StationInfo { display = DisplayName(station), board = result.look.boards.Count };
                var tex = BlockFont.Board(info.display, BoardPaper, BoardInk);
                result.look.boards.Add(new Material { name = "Board " + info.display, color = Color.white, mainTexture = tex });
                // Has to come before AddSlabs, which takes the last index of this list as the
                // slab's station.
                stations.Add(info);
                foreach (var p in sd.Platforms) AddSlabs(info, p);
            }
            // Widths depend on neighbouring slabs, so mark them all before drawing.
            foreach (var sl in slabs) MarkSlab(sl);
            for (int i = 0; i < stations.Count; i++)
            {
                var st = stations[i];
                foreach (var sl in st.slabs) DrawSlab(sl, st);
                StationBuilding(st);
                Terminus(st);
                // Three slabs or more get a bridge. They are counted after duplicates are merged,
                // so one platform described for both directions counts once.
                if (st.slabs.Count >= 3) Footbridge(st);
            }
        }

        /// <summary>
        /// Turns one description into a slab on one or both sides of its track. A platform whose
        /// track is not found is dropped without a warning; one that is too short or has no room
        /// leaves a warning in the result.
        /// </summary>
        private void AddSlabs(StationInfo st, PlatformDescription p)
        {
            var l = FindLine(p.Track);
            if (l == null) return;
            float s0, s1;
            // The long part lies where the train stands, which is behind the stopping point in its
            // own sense. A stop at 500 m gives 285 to 525 running forward and 475 to 715 running
            // backward.
            switch (p.Direction)
            {
                case Direction.forward: s0 = p.At - PlatformBehind; s1 = p.At + PlatformAhead; break;
                case Direction.backward: s0 = p.At - PlatformAhead; s1 = p.At + PlatformBehind; break;
                default: s0 = p.At - PlatformBehind; s1 = p.At + PlatformBehind; break;
            }
            // Slabs keep 8 m clear of both ends of the line. Trimming can leave very little: a
            // forward stop at 0 m gives 8 to 25, which is 17 m and fails the length test below.
            s0 = MathF.Max(s0, 8f);
            s1 = MathF.Min(s1, l.length - 8f);
            if (s1 - s0 < 20f) { result.warnings.Add($"platform {p.Number} of {st.display} is too short to draw"); return; }
            // The side is the door side seen by a train running in the platform's sense; ours is the track's right (+1) or left.
            int sense = p.Direction == Direction.backward ? -1 : 1;
            // A backward train has its right hand on the track's left, so right-hand doors there
            // give side -1. A platform with neither side named gets a slab on both.
            int[] sides = p.Side switch { PlatFormPosition.right => new[] { sense }, PlatFormPosition.left => new[] { -sense }, _ => new[] { -1, 1 } };
            foreach (int side in sides)
            {
                // Two descriptions of the same platform (one per sense) give one slab.
                bool dup = false;
                // Compares slabs of this station only, and both ends must agree within 30 m. The
                // slab already there grows to cover both ranges but keeps the width first
                // measured, and nothing new is added.
                foreach (var o2 in st.slabs)
                    if (o2.line == l && o2.side == side && MathF.Abs(o2.s0 - s0) < 30f && MathF.Abs(o2.s1 - s1) < 30f) { dup = true; o2.s0 = MathF.Min(o2.s0, s0); o2.s1 = MathF.Max(o2.s1, s1); }
                if (dup) continue;
                // As wide as the room to the next track allows (an island between two tracks), at most 8 m.
                float room = 8f;
                // Room is sampled every 20 m and the narrowest sample sets the width of the whole
                // slab, so a track that closes in at one end narrows it all along.
                for (float s = s0; s <= s1; s += 20f)
                {
                    var probe = l.Pos(s);
                    var r = l.Right(s) * side;
                    // Steps outward until the point comes too near another track; the last clear
                    // offset less our own edge is the room. Were PlatformEdge 1.5 with a parallel
                    // track 9 m away, x = 8 would be the first failure, giving 8 - 0.5 - 1.5 = 6 m
                    // and leaving 1.5 m to that track.
                    for (float x = PlatformEdge + 0.5f; x <= PlatformEdge + 8f + PlatformEdge; x += 0.5f)
                        if (index.Distance(probe + r * x, l.index) < PlatformEdge) { room = MathF.Min(room, x - 0.5f - PlatformEdge); break; }
                }
                // Gives up this side only, so a platform with two sides can still get the other
                // one.
                if (room < 2f) { result.warnings.Add($"no room beside track {l.name} for platform {p.Number} of {st.display}"); continue; }
                var sl = new Slab { line = l, s0 = s0, s1 = s1, side = side, inner = PlatformEdge, outer = PlatformEdge + room, station = stations.Count - 1 };
                st.slabs.Add(sl);
                slabs.Add(sl);
                result.platforms.Add((st.display, l.name, s0, s1));
            }
        }

        /// <summary>
        /// Enters the slab's footprint in the occupancy grid by sampling points 2 m apart along the
        /// line and 1.5 m apart across it. Both steps must stay small enough against the grid's
        /// cells, or cells inside the platform would be missed.
        /// </summary>
        private void MarkSlab(Slab sl)
        {
            for (float s = sl.s0; s <= sl.s1; s += 2f)
            {
                var p = sl.line.Pos(s);
                var r = sl.line.Right(s) * sl.side;
                // The extra centimetre keeps rounding from dropping the last row when the width is
                // a multiple of 1.5 m.
                for (float x = sl.inner; x <= sl.outer + 0.01f; x += 1.5f)
                {
                    var q = p + r * x;
                    long k = OccKey(q.X, q.Z);
                    occupied.Add(k);
                    // Kept apart from occupied because Overhead needs to know that a cell is
                    // platform: it prefers the side without one, and otherwise stands the mast on
                    // PlatformTop instead of Formation.
                    platformCells.Add(k);
                }
            }
        }

        /// <summary>Path and right vectors of a stretch of line, every <paramref name="step"/> metres.</summary>
        private static (Vector3[] path, Vector3[] rights) Stretch(Line l, float s0, float s1, float step)
        {
            // Rounds up, so the spacing is at most the step and both ends are hit exactly: 12 m at
            // a step of 5 gives three intervals of 4 m and four points. At least one interval is
            // made however short the stretch.
            int n = Math.Max(1, (int)MathF.Ceiling((s1 - s0) / step));
            var path = new Vector3[n + 1];
            var rights = new Vector3[n + 1];
            for (int i = 0; i <= n; i++)
            {
                float s = s0 + (s1 - s0) * i / n;
                path[i] = l.Pos(s);
                rights[i] = l.Right(s);
            }
            return (path, rights);
        }

        private void DrawSlab(Slab sl, StationInfo st)
        {
            // Offsets are signed along the line's right vector, so on the left the outer edge is
            // the smaller number. Sorting them lets the profiles below run the same way on both
            // sides: side -1 with offsets 1.5 and 7.5 gives lo = -7.5 and hi = -1.5.
            float a = sl.side * sl.inner, b = sl.side * sl.outer;
            float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
            // Pieces of 50 m so each lands in its own cell.
            for (float s = sl.s0; s < sl.s1 - 0.5f; s += 50f)
            {
                float e = MathF.Min(sl.s1, s + 50f);
                var (path, rights) = Stretch(sl.line, s, e, 5f);
                // The buffer is picked by the middle of the piece, not its start, so a piece goes
                // to the cell that holds its centre.
                var g = Buf(sl.line.Pos((s + e) * 0.5f), 0, MatPlatform);
                Span<Vector2> left = new Vector2[] { new(lo, Formation), new(lo, PlatformTop) };
                Span<Vector2> top = new Vector2[] { new(lo, PlatformTop), new(hi, PlatformTop) };
                Span<Vector2> right = new Vector2[] { new(hi, PlatformTop), new(hi, Formation) };
                g.Sweep(left, path, rights, PlatformFace, Plain);
                g.Sweep(top, path, rights, PlatformTopColour, Plain);
                g.Sweep(right, path, rights, PlatformFace, Plain);
                // The yellow safety line along the edge.
                float e0 = sl.side * (sl.inner + 0.45f), e1 = sl.side * (sl.inner + 0.7f);
                // Raised 1 cm above the platform top, since two surfaces at the same height would
                // flicker against each other.
                Span<Vector2> line = new Vector2[] { new(MathF.Min(e0, e1), PlatformTop + 0.01f), new(MathF.Max(e0, e1), PlatformTop + 0.01f) };
                g.Sweep(line, path, rights, EdgeLine, Plain);
            }

            // The canopy covers the middle of the platform, on posts down its centre.
            float mid = (sl.inner + sl.outer) * 0.5f;
            // Leaves a fifth of the slab open at each end: on a slab of 240 m the canopy covers
            // the middle 144 m.
            float c0 = sl.s0 + (sl.s1 - sl.s0) * 0.2f, c1 = sl.s1 - (sl.s1 - sl.s0) * 0.2f;
            float roofY = PlatformTop + 4.0f;
            float r0 = sl.side * (sl.inner + 0.2f), r1 = sl.side * (sl.outer - 0.2f);
            float rlo = MathF.Min(r0, r1), rhi = MathF.Max(r0, r1);
            for (float s = c0; s < c1 - 0.5f; s += 50f)
            {
                float e = MathF.Min(c1, s + 50f);
                var (path, rights) = Stretch(sl.line, s, e, 5f);
                var g = Buf(sl.line.Pos((s + e) * 0.5f), 0, MatPlatform);
                // A shallow ridge over the centre, closed underneath.
                float m = (rlo + rhi) * 0.5f;
                Span<Vector2> roof = new Vector2[]
                {
                    new(rlo, roofY), new(m, roofY + 0.5f), new(rhi, roofY), new(rhi, roofY - 0.12f), new(rlo, roofY - 0.12f),
                };
                g.Sweep(roof, path, rights, CanopyRoof, Plain, closed: true);
            }
            // Posts stand every 12 m, starting 4 m inside the canopy. The lamps 6 m further on
            // therefore hang midway between two posts, and the benches sit 3 m past each post.
            for (float s = c0 + 4f; s < c1; s += 12f)
            {
                var p = sl.line.Pos(s);
                var r = sl.line.Right(s);
                var f = Vector3.Cross(r, Vector3.UnitY);
                // mid is an unsigned distance from the track, so it needs the side's sign here,
                // unlike the roof's offsets, which already carry it.
                var foot = p + r * (sl.side * mid) + new Vector3(0, PlatformTop, 0);
                // The roof's underside is 3.88 m above the platform, so a post of 3.95 m ends
                // inside the roof and shows no gap.
                Buf(p, 0, MatSolid).Box(foot, f, r, 0.28f, 0.28f, 3.95f, CanopyPost, Vector2.Zero, Plain);
                // Lamps hang from the canopy either side of the posts.
                Buf(p, 0, MatLamp).Box(foot + f * 6f + new Vector3(0, 3.55f, 0), r, f, 1.2f, 0.18f, 0.12f, new Color32(255, 255, 255), Vector2.Zero, Plain);
                // Benches between the posts.
                if (sl.Width >= 3.5f)
                    Buf(p, 2, MatSolid).Box(foot + f * 3f + r * (sl.side * 0.6f), f, r, 2.2f, 0.5f, 0.45f, BenchColour, Vector2.Zero, Plain);
            }
            // Name boards near both ends and in the middle, along the platform and facing its track.
            foreach (float s in new[] { sl.s0 + 25f, (sl.s0 + sl.s1) * 0.5f + 8f, sl.s1 - 25f })
                Board(sl.line, s, sl.side * (sl.inner + MathF.Min(1.6f, sl.Width * 0.45f)), PlatformTop + 2.1f, sl.side, st, 0.8f, posts: true);
        }

        /// <summary>A double-sided name board standing parallel to the line at lateral offset <paramref name="x"/>;
        /// its front faces back towards the track (side -1 faces +right).</summary>
        private void Board(Line l, float s, float x, float y, int side, StationInfo st, float height, bool posts)
        {
            var p = l.Pos(s);
            var r = l.Right(s);
            var f = Vector3.Cross(r, Vector3.UnitY);
            var tex = result.look.boards[st.board].mainTexture!;
            // Width follows the texture's proportions, so a longer name makes a wider board and
            // the letters are not stretched. The multiplication by a float comes first, which
            // avoids integer division.
            float width = height * tex.width / tex.height;
            var centre = p + r * x + new Vector3(0, y, 0);
            var g = Buf(p, 0, MatBoard0 + st.board);
            var up = new Vector3(0, height * 0.5f, 0);
            var hw = f * (width * 0.5f);
            // The face seen from the track: its normal points at the track; text runs to the viewer's right.
            var toTrack = -r * side;
            // Up crossed with the viewing direction gives the viewer's right. It flips with the
            // side, so the text reads correctly whether the board stands right or left of the
            // track.
            var viewerRight = Vector3.Cross(Vector3.UnitY, -toTrack);
            var hr = viewerRight * (width * 0.5f);
            var front = centre + toTrack * 0.03f;
            g.Quad(front - hr - up, front + hr - up, front + hr + up, front - hr + up, toTrack, new Color32(255, 255, 255),
                new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
            // The two faces lie 3 cm either side of the centre so they do not coincide. The back
            // swaps its left and right corners, without which its text would be mirrored.
            var back = centre - toTrack * 0.03f;
            g.Quad(back + hr - up, back - hr - up, back - hr + up, back + hr + up, -toTrack, new Color32(255, 255, 255),
                new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
            if (!posts) return;
            // Posts stand at 80 per cent of the half width to each side and reach from the
            // platform to the board's lower edge. For the platform boards, centred 2.1 m up and
            // 0.8 m high, that is 1.7 m.
            var gs = Buf(p, 0, MatSolid);
            foreach (float k in new[] { -0.4f, 0.4f })
                gs.Box(p + r * x + hw * (k * 2f) + new Vector3(0, PlatformTop, 0), f, r, 0.1f, 0.1f, y - PlatformTop - height * 0.5f, BoardPost, Vector2.Zero, Plain);
        }

        /// <summary>
        /// Picks a slab, places one building behind its middle and hangs the name on the wall. A
        /// station with no suitable slab, or whose site PlaceBuilding refuses, gets none; no second
        /// slab is tried.
        /// </summary>
        private void StationBuilding(StationInfo st)
        {
            // Behind the widest slab that has open land beyond it.
            Slab? best = null;
            foreach (var sl in st.slabs)
            {
                if (sl.Width < 4f) continue;
                float sm = (sl.s0 + sl.s1) * 0.5f;
                var beyond = sl.line.Pos(sm) + sl.line.Right(sm) * (sl.side * (sl.outer + 12f));
                // Tests a point 12 m beyond the outer edge, near the back of a building 12 m deep.
                // A track within 14 m of it rules the slab out, which removes islands with tracks
                // close on both sides.
                if (index.Distance(beyond) < 14f) continue;
                if (best == null || sl.Width > best.Width) best = sl;
            }
            if (best == null) return;
            float s = (best.s0 + best.s1) * 0.5f;
            var p = best.line.Pos(s);
            var r = best.line.Right(s);
            var f = Vector3.Cross(r, Vector3.UnitY);
            // A third or so of the platform's length, capped at 60 m: a slab of 100 m gets 35 m,
            // one of 240 m gets the cap.
            float length = MathF.Min(60f, (best.s1 - best.s0) * 0.35f), depth = 12f, height = 8.5f;
            float front = best.outer + 0.6f;
            var centre = p + r * (best.side * (front + depth * 0.5f)) + new Vector3(0, PlatformTop, 0);
            // Must succeed before the plinth and board are added, otherwise they would stand there
            // with no building.
            if (!PlaceBuilding(centre, f, r, length, depth, height, 0, StationWall, clearance: 6.5f, roof: StationTrim)) return;
            // A plinth in the railway's red, and the station's name over the platform side.
            Buf(p, 0, MatSolid).Box(centre - r * (best.side * 0.05f), f, r, length + 0.2f, depth + 0.2f, 1.1f, StationTrim, Vector2.Zero, Plain);
            var l = best.line;
            // The offset is 5 cm on the track side of the wall, so the name is not buried in it.
            // The wall carries the board, hence no posts.
            Board(l, s, best.side * (front - 0.05f), PlatformTop + 6.2f, best.side, st, 1.5f, posts: false);
        }

        /// <summary>At a terminus, a grand concourse building across the buffer ends, with a clock tower.</summary>
        private void Terminus(StationInfo st)
        {
            // The first slab that comes within 60 m of an end of its line decides both the line
            // and the end; a slab near both ends counts as the far end. Without such a slab the
            // station is no terminus.
            Slab? endSlab = null;
            bool atEnd = false;
            foreach (var sl in st.slabs)
            {
                if (sl.s1 >= sl.line.length - 60f) { endSlab = sl; atEnd = true; break; }
                if (sl.s0 <= 60f) { endSlab = sl; atEnd = false; break; }
            }
            if (endSlab == null) return;
            var l = endSlab.line;
            float sEnd = atEnd ? l.length : 0f;
            var endPos = l.Pos(sEnd);
            var r = l.Right(sEnd);
            // Points away from the track beyond its end: forward at the far end, backward at the
            // start.
            var outDir = Vector3.Cross(r, Vector3.UnitY) * (atEnd ? 1f : -1f);
            // Span every slab of the station that ends here.
            float lo = -10f, hi = 10f;
            foreach (var sl in st.slabs)
            {
                // Projects each slab's line end onto the reference line's right vector to get its
                // sideways offset. The outer edge plus 4 m is allowed on both sides, whichever
                // side the slab is on. Offsets of 0 and 10 m with outer edges of 9 m give -13 to
                // 23, a front 36 m wide; the least is 20 m.
                var e = sl.line.Pos(atEnd ? sl.line.length : 0f);
                float lat = Vector3.Dot(e - endPos, r);
                lo = MathF.Min(lo, lat - sl.outer - 4f);
                hi = MathF.Max(hi, lat + sl.outer + 4f);
            }
            float width = hi - lo, depth = 22f;
            // Tries eight sites, from 12 to 40 m beyond the end, and takes the first that
            // PlaceBuilding accepts. If all are refused the station gets no hall, tower or front
            // board.
            for (float back = 12f; back <= 40f; back += 4f)
            {
                var centre = endPos + outDir * (back + depth * 0.5f) + r * ((lo + hi) * 0.5f) + new Vector3(0, PlatformTop, 0);
                if (!PlaceBuilding(centre, r, outDir, width, depth, 15f, 0, new Color32(214, 196, 160), clearance: 6.5f, roof: new Color32(120, 70, 50)))
                    continue;
                // The tower and its spire over the middle of the front.
                var towerBase = centre - outDir * (depth * 0.5f - 4f) + new Vector3(0, 15f, 0);
                var g = Buf(centre, 0, MatFacade);
                g.Box(towerBase, r, outDir, 9f, 8f, 14f, new Color32(214, 196, 160), new Vector2(3.4f * SceneryLook.FacadeBays, 3.2f * SceneryLook.FacadeBays), Plain);
                var gs = Buf(centre, 0, MatSolid);
                // Each block stands on the one below: the tower ends at 14 m, this one at 18 m and
                // the spire at 24 m above the hall's roof line. A change to one height must be
                // carried into the offsets above it.
                gs.Box(towerBase + new Vector3(0, 14f, 0), r, outDir, 6f, 5f, 4f, new Color32(120, 70, 50), Vector2.Zero, Plain);
                gs.Box(towerBase + new Vector3(0, 18f, 0), r, outDir, 2.5f, 2.5f, 6f, new Color32(120, 70, 50), Vector2.Zero, Plain);
                // The name across the front facing the platforms.
                var boardPos = centre - outDir * (depth * 0.5f + 0.1f) + new Vector3(0, 6f, 0);
                FrontBoard(boardPos, -outDir, st, 2.4f);
                return;
            }
        }

        /// <summary>A board flat on a wall facing <paramref name="normal"/>.</summary>
        private void FrontBoard(Vector3 centre, Vector3 normal, StationInfo st, float height)
        {
            var tex = result.look.boards[st.board].mainTexture!;
            float width = height * tex.width / tex.height;
            // The normal must be horizontal and of unit length, because its length carries over
            // into the board's width.
            var viewerRight = Vector3.Cross(Vector3.UnitY, -normal);
            var hr = viewerRight * (width * 0.5f);
            var up = new Vector3(0, height * 0.5f, 0);
            Buf(centre, 0, MatBoard0 + st.board).Quad(centre - hr - up, centre + hr - up, centre + hr + up, centre - hr + up, normal,
                new Color32(255, 255, 255), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        }

        /// <summary>A covered bridge over every track of the station with stairs down to each wide platform.</summary>
        private void Footbridge(StationInfo st)
        {
            // The bridge is square to one reference line, preferably the main line, else that of
            // the first slab. Offsets below are measured from the point 30 per cent along that
            // slab.
            var refSlab = st.slabs[0];
            foreach (var sl in st.slabs) if (sl.line == main) { refSlab = sl; break; }
            var l = refSlab.line;
            float s = refSlab.s0 + (refSlab.s1 - refSlab.s0) * 0.3f;
            var p = l.Pos(s);
            var r = l.Right(s);
            var f = Vector3.Cross(r, Vector3.UnitY);
            float lo = float.MaxValue, hi = float.MinValue;
            var towers = new List<float>();
            foreach (var sl in st.slabs)
            {
                // Finds where each slab's line passes nearest the bridge, since distances along
                // different lines do not match.
                float ss = sl.line.curve.GetClosestDistance(p);
                var q = sl.line.Pos(ss);
                float lat = Vector3.Dot(q - p, r);
                float a = lat + sl.side * sl.inner, b = lat + sl.side * sl.outer;
                lo = MathF.Min(lo, MathF.Min(a, b));
                hi = MathF.Max(hi, MathF.Max(a, b));
                // A tower needs a platform at least 4 m wide that reaches more than 10 m past the
                // bridge both ways. Slabs that fail still widen the span, so the deck crosses them
                // without a tower.
                if (sl.Width >= 4f && ss > sl.s0 + 10f && ss < sl.s1 - 10f) towers.Add((a + b) * 0.5f);
            }
            // With nowhere to come down, or less than 5 m to cross, no bridge is built.
            if (towers.Count == 0 || hi - lo < 5f) return;
            // High enough for the deck's underside to clear the catenary, which Overhead draws up
            // to about 6.71 m. Lowering it below that would put the wire through the bridge.
            float deckY = 7.3f;
            var centre = p + r * ((lo + hi) * 0.5f) + new Vector3(0, deckY, 0);
            var g = Buf(p, 0, MatSolid);
            float span = hi - lo;
            g.Box(centre, r, f, span, 3.4f, 0.35f, BridgeColour, Vector2.Zero, Plain);
            // Side walls and a roof: the bridge reads as a walkway from afar.
            g.Box(centre + f * 1.65f + new Vector3(0, 0.35f, 0), r, f, span, 0.12f, 1.2f, BridgeColour, Vector2.Zero, Plain);
            g.Box(centre - f * 1.65f + new Vector3(0, 0.35f, 0), r, f, span, 0.12f, 1.2f, BridgeColour, Vector2.Zero, Plain);
            // The side walls end 1.55 m above the deck's base and the roof starts at 2.8 m,
            // leaving an open band between them. The roof overhangs the deck by 20 cm all round.
            g.Box(centre + new Vector3(0, 2.8f, 0), r, f, span + 0.4f, 3.8f, 0.15f, CanopyRoof, Vector2.Zero, Plain);
            foreach (float t in towers)
            {
                var foot = p + r * t + new Vector3(0, PlatformTop, 0);
                // A plain box stands in for the stairs, filling the height from the platform to
                // the deck's underside, so it follows deckY if that changes.
                g.Box(foot, r, f, 2.4f, 3.0f, deckY - PlatformTop, BridgeColour, Vector2.Zero, Plain);
            }
        }
    }
}
