/*
 * Holds the groundwork of a scenery build: it samples each track and connector of a route into
 * evenly stepped points, picks one track as the main line, and gives each sample a fraction along
 * it. Run drives the build, and its order matters because later steps read the lines, fractions
 * and slabs that earlier ones leave in the shared fields. Positions on a line are then looked up
 * by metres, and how built-up the land is by main-line fraction. Geometry is gathered in buffers
 * keyed by ground cell, layer and material, and one seeded random source serves the whole build.
 */
using System.Numerics;
using Motorman.Content.Routes;
using Motorman.Engine;
using Motorman.Run;

namespace Motorman.Content.Scenery;

public static partial class SceneryBuilder
{
    /// <summary>A track or connector centre line, sampled.</summary>
    private sealed class Line
    {
        public string name = "";
        /// <summary>
        /// Position in the build's list of lines, also handed to the spatial index as this
        /// polyline's id, so the list must not be reordered.
        /// </summary>
        public int index;
        public bool connector;
        public SplineCurve curve = null!;
        public float length;
        public Vector3[] pts = Array.Empty<Vector3>();
        public Vector3[] rights = Array.Empty<Vector3>();
        /// <summary>Where along the main line each sample lies, 0 to 1.</summary>
        public float[] mainF = Array.Empty<float>();
        /// <summary>
        /// Metres between neighbouring samples: the length divided by a whole number of steps, at
        /// most 5, so the last sample falls on the line's end.
        /// </summary>
        public float step;

        public float Clamp(float s) => Math.Clamp(s, 0f, length);

        /// <summary>
        /// Interpolates between the two samples around s; distances off either end give the end
        /// point. The index stops at the last but one sample so that s equal to the length still
        /// has a right-hand neighbour: with 12 m in 3 steps of 4 m, s = 12 gives x = 3, i = 2 and a
        /// fraction of 1, which is the last point.
        /// </summary>
        public Vector3 Pos(float s)
        {
            float x = Clamp(s) / step;
            int i = Math.Min((int)x, pts.Length - 2);
            return Vector3.Lerp(pts[i], pts[i + 1], x - i);
        }

        public Vector3 Right(float s)
        {
            float x = Clamp(s) / step;
            int i = Math.Min((int)x, pts.Length - 2);
            var r = Vector3.Lerp(rights[i], rights[i + 1], x - i);
            // Blending two unit vectors shortens the result, so it is normalised again; if they
            // nearly cancel out, the earlier sample's direction is used to avoid dividing by zero.
            return r.LengthSquared() > 1e-8f ? Vector3.Normalize(r) : rights[i];
        }

        /// <summary>
        /// Needs mainF, so it can be called only after ComputeMainF has run.
        /// </summary>
        public float F(float s)
        {
            float x = Clamp(s) / step;
            int i = Math.Min((int)x, pts.Length - 2);
            return mainF[i] + (mainF[i + 1] - mainF[i]) * (x - i);
        }
    }

    /// <summary>One raised platform slab beside a track: from <see cref="inner"/> to <see cref="outer"/> metres
    /// off the centre line on <see cref="side"/> (+1 right, -1 left, seen in the track's forward sense).</summary>
    private sealed class Slab
    {
        public Line line = null!;
        public float s0, s1, inner, outer;
        public int side;
        public int station;
        public float Width => outer - inner;
    }

    private sealed class StationInfo
    {
        public string display = "";
        public int board;
        public readonly List<Slab> slabs = new();
    }

    private readonly record struct Lake(Vector2 centre, Vector2 axis, float a, float b)
    {
        /// <summary>
        /// Tests against the ellipse in the ground plane, ignoring height; axis must be a unit
        /// vector, with a measured along it and b across. The margin lengthens both half-axes: with
        /// a = 100 and a margin of 10, a point 105 m out along the axis is inside, since (105 /
        /// 110)² is about 0.91.
        /// </summary>
        public bool Contains(Vector3 p, float margin)
        {
            var d = new Vector2(p.X, p.Z) - centre;
            float x = Vector2.Dot(d, axis), y = Vector2.Dot(d, new Vector2(-axis.Y, axis.X));
            float aa = a + margin, bb = b + margin;
            return x * x / (aa * aa) + y * y / (bb * bb) <= 1f;
        }
    }

    private sealed partial class Work
    {
        private readonly RouteDescription d;
        private readonly SceneryOptions o;
        /// <summary>
        /// Shared by the steps that draw random numbers, so adding, removing or reordering a draw
        /// changes everything drawn after it, even for the same seed.
        /// </summary>
        private readonly Random rnd;
        public readonly BuiltScenery result = new();
        private readonly List<Line> lines = new();
        private readonly LineIndex index = new();
        private Line main = null!;
        private readonly HashSet<long> occupied = new();
        private readonly HashSet<long> platformCells = new();
        private readonly List<Slab> slabs = new();
        private readonly List<StationInfo> stations = new();
        private readonly List<Lake> lakes = new();
        private readonly Dictionary<(long cell, int layer, int mat), GeometryBuffer> batches = new();
        /// <summary>
        /// Every tenth main-line sample plus the last one, so MainF can find the right
        /// neighbourhood without scanning them all.
        /// </summary>
        private Vector3[] mainCoarse = Array.Empty<Vector3>();
        private const int CoarseStride = 10;
        private const float OccCell = 4f;

        public Work(RouteDescription d, SceneryOptions o)
        {
            this.d = d;
            this.o = o;
            rnd = new Random(o.seed * 7919 + (int)d.Route * 104729);
        }

        public void Run()
        {
            result.look = new SceneryLook(o.seed);
            SampleLines();
            if (lines.Count == 0) throw new ArgumentException("the route has no track to build scenery along", nameof(d));
            ChooseMain();
            ComputeMainF();
            BuildStations();
            foreach (var l in lines) Track(l);
            foreach (var l in lines) Overhead(l);
            Signals();
            Water();
            foreach (var l in lines) if (!l.connector) City(l);
            Terrain();
            Views();
            MakeObjects();
            result.root.AddComponent<SceneryNight>().look = result.look;
            // Comes last because SetNight changes only the boards already in the look's list; a
            // board added later would keep its own shader.
            result.look.SetNight(o.night);
        }

        // ---------------------------------------------------------------- lines

        private void SampleLines()
        {
            foreach (var t in d.Tracks)
                if (t.Points.Count >= 2) AddLine(t.Name, t.Points, connector: false);
            // Connectors come after the tracks because their ends are looked up among the lines
            // already added. One whose track is unknown, or was dropped as too short, is left out.
            foreach (var c in d.Changers)
            {
                var from = FindLine(c.From.Track);
                var to = FindLine(c.To.Track);
                if (from == null || to == null) continue;
                // The end distances are clamped to their tracks, so a connector starts and
                // finishes on a track's curve even when the description overshoots.
                var pts = new List<Vector3> { from.curve.GetPositionAtDistance(from.Clamp(c.From.At)) };
                pts.AddRange(c.Via);
                pts.Add(to.curve.GetPositionAtDistance(to.Clamp(c.To.At)));
                AddLine(c.Name, pts, connector: true);
            }
        }

        private Line? FindLine(string name)
        {
            foreach (var l in lines) if (!l.connector && l.name == name) return l;
            return null;
        }

        private void AddLine(string name, IReadOnlyList<Vector3> points, bool connector)
        {
            var curve = new SplineCurve(points);
            float len = curve.Length;
            // Written as a negation so that a NaN length is rejected too, along with lines of 1 m
            // or less.
            if (!(len > 1f)) return;
            // At least two steps, none longer than 5 m: 12 m gives 3 steps of 4 m, 1.5 m gives 2
            // of 0.75 m.
            int n = Math.Max(2, (int)MathF.Ceiling(len / 5f));
            var l = new Line { name = name, index = lines.Count, connector = connector, curve = curve, length = len, step = len / n };
            l.pts = new Vector3[n + 1];
            l.rights = new Vector3[n + 1];
            for (int i = 0; i <= n; i++)
            {
                float s = l.step * i;
                l.pts[i] = curve.GetPositionAtDistance(s);
                var tan = curve.GetTangentAtDistance(s);
                // Slope is removed so that the right vector stays level; a vertical tangent has no
                // heading left and falls back to +Z. Facing +Z, the cross product gives +X as
                // right.
                var flat = new Vector3(tan.X, 0, tan.Z);
                var fwd = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ;
                l.rights[i] = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
            }
            lines.Add(l);
            index.AddPolyline(l.pts, l.index);
        }

        private void ChooseMain()
        {
            // Starting at -1 lets the first track win whatever its count, so main is set before
            // the tie test reads its length. The track with the most platforms wins, and a tie
            // goes to the longer one.
            int bestPlatforms = -1;
            foreach (var l in lines)
            {
                if (l.connector) continue;
                int count = 0;
                foreach (var s in d.Stations) foreach (var p in s.Platforms) if (p.Track == l.name) count++;
                if (count > bestPlatforms || (count == bestPlatforms && l.length > main.length)) { main = l; bestPlatforms = count; }
            }
            main ??= lines[0];
            result.mainTrack = main.name;
            result.mainLength = main.length;
            var coarse = new List<Vector3>();
            for (int i = 0; i < main.pts.Length; i += CoarseStride) coarse.Add(main.pts[i]);
            // Keeps the line's end in the coarse set when the stride misses it: 25 samples give 0,
            // 10, 20 and 24. A repeated end point does no harm, as the search keeps the first of
            // equals.
            coarse.Add(main.pts[^1]);
            mainCoarse = coarse.ToArray();
        }

        /// <summary>Where along the main line a point lies, 0 at its start, 1 at its end.</summary>
        private float MainF(Vector3 p)
        {
            int best = 0;
            float bd = float.MaxValue;
            for (int i = 0; i < mainCoarse.Length; i++)
            {
                float dd = FlatDist2(mainCoarse[i], p);
                if (dd < bd) { bd = dd; best = i; }
            }
            // Refine among the fine samples around the best coarse one.
            int lo = Math.Max(0, (best - 1) * CoarseStride), hi = Math.Min(main.pts.Length - 1, (best + 1) * CoarseStride);
            // Searches one coarse step to each side, cut off at the line's ends. With 25 samples
            // and the last coarse point nearest, that is samples 20 to 24.
            int bi = lo;
            bd = float.MaxValue;
            for (int i = lo; i <= hi; i++)
            {
                float dd = FlatDist2(main.pts[i], p);
                if (dd < bd) { bd = dd; bi = i; }
            }
            // The answer is that of the nearest sample, not interpolated, so it moves in jumps of
            // one step.
            return bi * main.step / main.length;
        }

        private static float FlatDist2(Vector3 a, Vector3 b) { float dx = a.X - b.X, dz = a.Z - b.Z; return dx * dx + dz * dz; }

        private void ComputeMainF()
        {
            foreach (var l in lines)
            {
                l.mainF = new float[l.pts.Length];
                if (l == main)
                {
                    for (int i = 0; i < l.pts.Length; i++) l.mainF[i] = i * l.step / l.length;
                    continue;
                }
                // The nearest-point search is costly, so other lines run it at every eighth sample
                // and at the end, and the rest are interpolated. With 21 samples, 0, 8, 16 and 20
                // are searched, and 17 to 19 are blended between 16 and 20.
                const int stride = 8;
                for (int i = 0; i < l.pts.Length; i += stride) l.mainF[i] = MainF(l.pts[i]);
                int last = (l.pts.Length - 1) / stride * stride;
                if (last != l.pts.Length - 1) l.mainF[^1] = MainF(l.pts[^1]);
                for (int i = 0; i < l.pts.Length; i++)
                {
                    if (i % stride == 0) continue;
                    int a = i / stride * stride, b = Math.Min(a + stride, l.pts.Length - 1);
                    float t = b == a ? 0 : (i - a) / (float)(b - a);
                    l.mainF[i] = l.mainF[a] + (l.mainF[b] - l.mainF[a]) * t;
                }
            }
        }

        // ---------------------------------------------------------------- character of the land

        /// <summary>How built-up the land is, 0 open to 1 dense city, by place along the main line.</summary>
        private float Urbanity(float f)
        {
            // Keys are (fraction, density) pairs and must stay in rising order of fraction; values
            // between them are linear and the end values hold beyond. On Mumbai, 0.525 lies
            // halfway between 1 and 0.15 and gives 0.575.
            ReadOnlySpan<Vector2> keys = d.Route == Route.Mumbai
                ? stackalloc Vector2[] { new(0, 1), new(0.5f, 1), new(0.55f, 0.15f), new(0.63f, 0.15f), new(0.67f, 0.85f), new(0.74f, 0.85f), new(0.78f, 0.1f), new(0.86f, 0.1f), new(0.9f, 0.7f), new(1, 0.7f) }
                : stackalloc Vector2[] { new(0, 1), new(0.35f, 1), new(0.42f, 0.55f), new(0.5f, 0.5f), new(0.55f, 0.12f), new(0.68f, 0.12f), new(0.72f, 0.6f), new(1, 0.6f) };
            if (f <= keys[0].X) return keys[0].Y;
            for (int i = 1; i < keys.Length; i++)
                if (f <= keys[i].X) return keys[i - 1].Y + (keys[i].Y - keys[i - 1].Y) * (f - keys[i - 1].X) / (keys[i].X - keys[i - 1].X);
            return keys[^1].Y;
        }

        /// <summary>Stretches of open water along the main line (a creek crossed on an embankment, lakes).</summary>
        private (float from, float to) WaterZone => d.Route == Route.Mumbai ? (0.56f, 0.62f) : (0.57f, 0.66f);

        private float UrbanityNear(float f, Vector3 p)
        {
            float u = Urbanity(f);
            // Stations draw the town to them.
            foreach (var sl in slabs)
            {
                // Measured from the slab's middle. The first slab within 450 m settles the result,
                // since each would set the same floor of 0.8.
                var mid = sl.line.Pos((sl.s0 + sl.s1) * 0.5f);
                if (FlatDist2(mid, p) < 450f * 450f) return MathF.Max(u, 0.8f);
            }
            return u;
        }

        // ---------------------------------------------------------------- batches

        private static long CellKey(Vector3 p) => ((long)(int)MathF.Floor(p.X / CellSize) << 32) ^ (uint)(int)MathF.Floor(p.Z / CellSize);

        /// <summary>
        /// Finds or creates the buffer for the cell containing the given point. The point alone
        /// decides the cell, so parts meant to be drawn together should pass the same one.
        /// </summary>
        private GeometryBuffer Buf(Vector3 where, int layer, int mat)
        {
            var key = (CellKey(where), layer, mat);
            if (!batches.TryGetValue(key, out var g)) batches[key] = g = new GeometryBuffer();
            return g;
        }

        /// <summary>
        /// Packs the 4 m cell's X into the high 32 bits and Z into the low ones. Floor keeps cells
        /// even across zero (x = -1 gives -1, not 0), and the uint cast stops a negative Z from
        /// spilling its sign into X.
        /// </summary>
        private static long OccKey(float x, float z) => ((long)(int)MathF.Floor(x / OccCell) << 32) ^ (uint)(int)MathF.Floor(z / OccCell);

        /// <summary>
        /// Clamps before the cast so that brightening saturates instead of wrapping: 200 at 1.5
        /// gives 255. Alpha is kept.
        /// </summary>
        private static Color32 Shade(Color32 c, float k) =>
            new((byte)Math.Clamp(c.r * k, 0, 255), (byte)Math.Clamp(c.g * k, 0, 255), (byte)Math.Clamp(c.b * k, 0, 255), c.a);

        private float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
    }
}
