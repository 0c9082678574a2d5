using System.Numerics;

namespace Motorman.Content.Scenery;

/// <summary>
/// Every track centre line cut into short straight pieces and filed in square buckets, so that the
/// scenery can ask "how far is the nearest track from here?" cheaply while it places thousands of
/// buildings, trees and masts. Distances are measured flat (in x, z): clearance is about the ground plan.
/// </summary>
internal sealed class LineIndex
{
    public const float Bucket = 25f;

    private readonly struct Piece
    {
        public readonly Vector2 a, b;
        public readonly float ya, yb;
        public readonly int line;
        public Piece(Vector3 a, Vector3 b, int line) { this.a = new(a.X, a.Z); this.b = new(b.X, b.Z); ya = a.Y; yb = b.Y; this.line = line; }
    }

    private readonly Dictionary<long, List<Piece>> buckets = new();

    private static long Key(int ix, int iz) => ((long)ix << 32) ^ (uint)iz;

    public void AddPolyline(IReadOnlyList<Vector3> points, int line)
    {
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var piece = new Piece(points[i], points[i + 1], line);
            int x0 = (int)MathF.Floor(MathF.Min(piece.a.X, piece.b.X) / Bucket), x1 = (int)MathF.Floor(MathF.Max(piece.a.X, piece.b.X) / Bucket);
            int z0 = (int)MathF.Floor(MathF.Min(piece.a.Y, piece.b.Y) / Bucket), z1 = (int)MathF.Floor(MathF.Max(piece.a.Y, piece.b.Y) / Bucket);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    long k = Key(x, z);
                    if (!buckets.TryGetValue(k, out var list)) buckets[k] = list = new List<Piece>(8);
                    list.Add(piece);
                }
        }
    }

    /// <summary>Flat distance from <paramref name="p"/> to the nearest line, exact up to <see cref="Bucket"/>
    /// metres; farther than that it reports <see cref="float.PositiveInfinity"/>. <paramref name="skipLine"/>
    /// leaves one line out (a mast asking about its neighbours).</summary>
    public float Distance(Vector3 p, int skipLine = -1) => Distance(p, skipLine, out _, out _);

    public float Distance(Vector3 p, int skipLine, out int line, out float height)
    {
        var q = new Vector2(p.X, p.Z);
        int ix = (int)MathF.Floor(q.X / Bucket), iz = (int)MathF.Floor(q.Y / Bucket);
        float best = float.PositiveInfinity;
        line = -1;
        height = 0f;
        for (int x = ix - 1; x <= ix + 1; x++)
            for (int z = iz - 1; z <= iz + 1; z++)
            {
                if (!buckets.TryGetValue(Key(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    var s = list[i];
                    if (s.line == skipLine) continue;
                    var ab = s.b - s.a;
                    float l2 = ab.LengthSquared();
                    float t = l2 > 1e-9f ? Math.Clamp(Vector2.Dot(q - s.a, ab) / l2, 0f, 1f) : 0f;
                    float d = Vector2.Distance(q, s.a + ab * t);
                    if (d < best) { best = d; line = s.line; height = s.ya + (s.yb - s.ya) * t; }
                }
            }
        return best > Bucket ? float.PositiveInfinity : best;
    }
}
