using System.Numerics;
using Motorman.Engine;

namespace Motorman.Content.Scenery;

public static partial class SceneryBuilder
{
    private sealed partial class Work
    {
        private static readonly Color32 BallastShoulder = new(96, 88, 78);
        private static readonly Color32 RailHead = new(188, 188, 194);
        private static readonly Color32 RailWeb = new(104, 78, 60);
        private static readonly Color32 MastColour = new(120, 124, 128);
        private static readonly Color32 WireColour = new(84, 74, 64);
        private static readonly Vector2 Plain = SceneryLook.PlainUv;

        /// <summary>The samples of a line worth keeping for long strips: every bend, and a point at least
        /// every 40 m on the straight, so straights cost a few quads instead of hundreds.</summary>
        private static List<int> Simplified(Line l, int from, int to)
        {
            var keep = new List<int> { from };
            int last = from;
            for (int i = from + 1; i < to; i++)
            {
                var a = l.pts[last];
                var dir0 = Vector3.Normalize(l.pts[i] - a);
                var dir1 = Vector3.Normalize(l.pts[i + 1] - l.pts[i]);
                if (Vector3.Dot(dir0, dir1) < 0.99996f || Vector3.Distance(a, l.pts[i]) >= 40f)
                {
                    keep.Add(i);
                    last = i;
                }
            }
            keep.Add(to);
            return keep;
        }

        /// <summary>Runs <paramref name="strip"/> on pieces of about 60 m of the line, each filed in the cell of its middle;
        /// it gets the kept samples, their right vectors, their distances along the line and the middle.</summary>
        private void Pieces(Line l, Action<Vector3[], Vector3[], float[], Vector3> strip)
        {
            const int per = 12;
            for (int i0 = 0; i0 < l.pts.Length - 1; i0 += per)
            {
                int i1 = Math.Min(l.pts.Length - 1, i0 + per);
                var keep = Simplified(l, i0, i1);
                var path = new Vector3[keep.Count];
                var rights = new Vector3[keep.Count];
                var at = new float[keep.Count];
                for (int k = 0; k < keep.Count; k++) { path[k] = l.pts[keep[k]]; rights[k] = l.rights[keep[k]]; at[k] = keep[k] * l.step; }
                strip(path, rights, at, l.pts[(i0 + i1) / 2]);
            }
        }

        private void Track(Line l)
        {
            // Connectors lie a little lower so their bed never fights with the running lines' where they overlap.
            float drop = l.connector ? -0.02f : 0f;
            Span<Vector2> ballast = new Vector2[]
            {
                new(-2.7f, Formation - 0.05f + drop), new(-1.75f, BallastTop + drop), new(1.75f, BallastTop + drop), new(2.7f, Formation - 0.05f + drop),
            };
            var ballastArr = ballast.ToArray();
            Pieces(l, (path, rights, at, mid) =>
            {
                var g = Buf(mid, 0, MatSolid);
                g.Sweep(ballastArr.AsSpan(0, 2), path, rights, BallastShoulder, Plain);
                g.Sweep(ballastArr.AsSpan(2, 2), path, rights, BallastShoulder, Plain);
                // The top carries the sleepers in its picture, one repeat per sleeper. The piece's v starts a whole
                // number of sleepers in, which keeps the numbers small and the pattern unbroken across pieces.
                float first = MathF.Floor(at[0] / SceneryLook.SleeperSpacing);
                var v = new float[at.Length];
                for (int k = 0; k < at.Length; k++) v[k] = at[k] / SceneryLook.SleeperSpacing - first;
                Buf(mid, 0, MatTrackBed).SweepTextured(ballastArr[1], ballastArr[2], path, rights, v, new Color32(255, 255, 255));
                for (int side = -1; side <= 1; side += 2)
                {
                    float x = side * HalfGauge;
                    Span<Vector2> web = new Vector2[] { new(x - 0.035f, BallastTop + drop), new(x - 0.035f, RailTop + drop) };
                    Span<Vector2> head = new Vector2[] { new(x - 0.035f, RailTop + drop), new(x + 0.035f, RailTop + drop) };
                    Span<Vector2> web2 = new Vector2[] { new(x + 0.035f, RailTop + drop), new(x + 0.035f, BallastTop + drop) };
                    g.Sweep(web, path, rights, RailWeb, Plain);
                    g.Sweep(head, path, rights, RailHead, Plain);
                    g.Sweep(web2, path, rights, RailWeb, Plain);
                }
            });
        }

        // ---------------------------------------------------------------- overhead line

        // The overhead line is basic detail: an electric railway without its wires looks wrong at night or at
        // the low graphics level, which keep the basic layer only.
        private void Overhead(Line l)
        {
            Span<Vector2> contact = new Vector2[] { new(-0.012f, 5.538f), new(-0.012f, 5.562f), new(0.012f, 5.562f), new(0.012f, 5.538f) };
            Span<Vector2> catenary = new Vector2[] { new(-0.012f, 6.688f), new(-0.012f, 6.712f), new(0.012f, 6.712f), new(0.012f, 6.688f) };
            var ca = contact.ToArray();
            var cb = catenary.ToArray();
            Pieces(l, (path, rights, _, mid) =>
            {
                var g = Buf(mid, 0, MatWire);
                g.Sweep(ca, path, rights, WireColour, Plain, closed: true);
                g.Sweep(cb, path, rights, WireColour, Plain, closed: true);
            });
            if (l.connector) return;

            const float spacing = 60f;
            for (float s = 15f; s < l.length - 5f; s += spacing)
            {
                var p = l.Pos(s);
                var r = l.Right(s);
                var f = Vector3.Cross(r, Vector3.UnitY);
                int chosen = 0;
                bool onPlatform = false;
                foreach (int side in new[] { 1, -1 })
                {
                    var at = p + r * (side * 3.1f);
                    if (index.Distance(at, l.index) < 2.7f) continue;
                    bool plat = platformCells.Contains(OccKey(at.X, at.Z));
                    if (chosen == 0 || (onPlatform && !plat)) { chosen = side; onPlatform = plat; }
                }
                if (chosen == 0) continue;
                var foot = p + r * (chosen * 3.1f);
                var g = Buf(p, 0, MatWire);
                float baseY = onPlatform ? PlatformTop : Formation;
                g.Box(foot + new Vector3(0, baseY, 0), f, r, 0.32f, 0.32f, 8.2f - baseY, MastColour, Vector2.Zero, Plain);
                // Two arms out over the track: the upper one carries the catenary, the lower one the contact wire's register.
                foreach (float y in new[] { 6.85f, 5.75f })
                {
                    var centre = p + r * (chosen * 1.45f) + new Vector3(0, y, 0);
                    g.OrientedBox(centre, r * 1.75f, new Vector3(0, 0.05f, 0), f * 0.05f, MastColour, Plain);
                }
            }
        }

        // ---------------------------------------------------------------- signal posts

        private void Signals()
        {
            var post = new Color32(40, 40, 42);
            foreach (var s in d.Signals)
            {
                var l = FindLine(s.Track);
                if (l == null) continue;
                var p = l.Pos(s.At);
                var r = l.Right(s.At);
                var f = Vector3.Cross(r, Vector3.UnitY);
                var g = Buf(p, 0, MatSolid);
                // The lamp itself comes with the track network at (2.2, 4, 0); the post and head stand behind it.
                g.Box(p + r * 2.2f + new Vector3(0, Formation, 0) + f * 0.25f, f, r, 0.18f, 0.18f, 3.3f - Formation, post, Vector2.Zero, Plain);
                g.Box(p + r * 2.2f + new Vector3(0, 3.2f, 0) + f * 0.2f, r, f, 0.6f, 0.2f, 1.5f, post, Vector2.Zero, Plain);
            }
        }
    }
}
