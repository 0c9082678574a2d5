/*
 * Turns the finished buffers into the scene's object tree and picks named viewpoints. MakeObjects
 * builds a root, pieces along the main line and layer objects under each piece, then hangs one
 * mesh per cell, layer and material below the piece its cell belongs to. It has to run after the
 * code that adds geometry, since each buffer is copied into its mesh once. Views reads the
 * platforms, lines and track connectors and adds to result.views without touching the objects.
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
        private void MakeObjects()
        {
            bool chennai = d.Route != Route.Mumbai;
            // A section count in the options wins. Otherwise Mumbai gets about one piece per 2.5
            // km, so 12 km rounds 4.8 to 5, and Max keeps a very short line from ending up with
            // none.
            int pieces = o.sections > 0 ? o.sections : chennai ? ChennaiPieces : Math.Max(1, (int)MathF.Round(main.length / 2500f));
            result.root = new GameObject(RootNameFor(d.Route));
            var layerObjects = new GameObject[pieces, Layers];
            var hasStation = new bool[pieces];
            var urb = new float[pieces];
            for (int i = 0; i < pieces; i++)
            {
                var piece = new GameObject((chennai ? "Piece" : "Section") + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
                piece.transform.SetParent(result.root.transform, false);
                result.sections.Add(piece);
                var detail = new TrackSetDetail { details = new GameObject?[Layers] };
                for (int k = 0; k < Layers; k++)
                {
                    var layer = new GameObject(LayerNames[k]);
                    layer.transform.SetParent(piece.transform, false);
                    layerObjects[i, k] = layer;
                    detail.details[k] = layer;
                }
                result.layers.Add(detail);
                // Sampled at the middle of the piece: with 5 pieces, piece 2 looks at 0.5.
                urb[i] = Urbanity((i + 0.5f) / pieces);
            }
            // A platform marks the piece that holds its middle. Min catches a fraction of 1, which
            // would index one past the end.
            foreach (var sl in slabs) hasStation[Math.Min(pieces - 1, (int)(sl.line.F((sl.s0 + sl.s1) * 0.5f) * pieces))] = true;

            // One object per cell, layer and material; cells go to the piece their middle lies along.
            var materials = new List<Material> { result.look.solid, result.look.facade, result.look.lamp, result.look.trackBed, result.look.platform, result.look.wire };
            // A batch's material number is a position in this list, so the order must match the
            // Mat numbers passed to Buf. The boards come last and take the numbers from 6 up.
            materials.AddRange(result.look.boards);
            var pieceOfCell = new Dictionary<long, int>();
            foreach (var kv in batches)
            {
                var (cell, layer, mat) = kv.Key;
                var g = kv.Value;
                // An empty buffer gets no object and does not count as a renderer.
                if (g.TriangleCount == 0) continue;
                // Worked out once per cell, so all layers and materials of a cell land in the same
                // piece.
                if (!pieceOfCell.TryGetValue(cell, out int piece))
                {
                    // The key holds cx in the upper 32 bits and cz in the lower; going through
                    // uint back to int restores a negative cz.
                    int cx = (int)(cell >> 32), cz = (int)(uint)cell;
                    var centre = new Vector3((cx + 0.5f) * CellSize, 0, (cz + 0.5f) * CellSize);
                    piece = Math.Min(pieces - 1, (int)(MainF(centre) * pieces));
                    pieceOfCell[cell] = piece;
                }
                string name = $"{materials[mat].name}_{(int)(cell >> 32)}_{(int)(uint)cell}";
                var go = new GameObject(name);
                go.transform.SetParent(layerObjects[piece, layer].transform, false);
                go.AddComponent<MeshFilter>().mesh = g.ToMesh(name);
                var mr = go.AddComponent<MeshRenderer>();
                mr.sharedMaterial = materials[mat];
                mr.castShadows = false;
                result.renderers++;
                result.triangles += g.TriangleCount;
            }

            // The detail records the start-up prunes by: Mumbai's on the root, Chennai's only on piece 0.
            if (chennai)
            {
                var ad = result.sections[0].AddComponent<AssetDetail>();
                ad.assets = new[] { result.layers[0] };
                ad.assetTypeEnum = AssetTypeEnum.essentials;
            }
            else
            {
                var types = result.root.AddComponent<RouteAssetType>();
                types.AssetTypeData = new GameObject?[pieces];
                for (int i = 0; i < pieces; i++)
                {
                    var ad = result.sections[i].AddComponent<AssetDetail>();
                    ad.assets = new[] { result.layers[i] };
                    // A platform outranks everything else; without one, urbanity at the piece's
                    // middle decides at 0.5.
                    ad.assetTypeEnum = hasStation[i] ? AssetTypeEnum.stations : urb[i] >= 0.5f ? AssetTypeEnum.buildings : AssetTypeEnum.vegetations;
                    types.AssetTypeData[i] = result.sections[i];
                }
            }
        }

        // ---------------------------------------------------------------- places to look from

        private float OffMain(Vector3 p) => Vector3.Distance(p, main.curve.GetPositionAtDistance(main.curve.GetClosestDistance(p)));

        /// <summary>
        /// Adds up to four views. Terminus, through and junction are left out when nothing fits,
        /// while open line is added in every case.
        /// </summary>
        private void Views()
        {
            // Terminus: the main-line station nearest an end of the main line, seen from 150 m out.
            Slab? term = null;
            float termGap = float.MaxValue;
            foreach (var sl in slabs)
            {
                if (sl.line != main) continue;
                // The gap from the platform to whichever end of the line is nearer; the smallest
                // gap wins.
                float gap = MathF.Min(sl.s0, main.length - sl.s1);
                if (gap < termGap) { termGap = gap; term = sl; }
            }
            if (term != null)
            {
                // The view stands 70 m beyond the platform's inner end and looks back toward the
                // terminus. A platform from 20 to 280 near the start gives 350 with forward false;
                // Min and Max keep the point on the line.
                bool nearStart = term.s0 < main.length - term.s1;
                result.views.Add(nearStart
                    ? new SceneryView("terminus", main.name, MathF.Min(main.length, term.s1 + 70f), forward: false)
                    : new SceneryView("terminus", main.name, MathF.Max(0f, term.s0 - 70f), forward: true));
            }
            // Through station: the main-line station nearest the middle of the line.
            Slab? through = null;
            foreach (var sl in slabs)
                if (sl.line == main && sl != term && (through == null || MathF.Abs((sl.s0 + sl.s1) * 0.5f - main.length * 0.5f) < MathF.Abs((through.s0 + through.s1) * 0.5f - main.length * 0.5f)))
                    through = sl;
            if (through != null) result.views.Add(new SceneryView("through", main.name, MathF.Max(0f, through.s0 - 30f), forward: true));
            // Open line: the least built-up place on the main line well away from stations.
            float bestS = main.length * 0.5f, bestU = float.MaxValue;
            // Tries every 100 m, leaving out 200 m at both ends and 500 m either side of a
            // platform. If no place qualifies, the middle of the line set above stands; on a tie
            // the earliest place is kept.
            for (float s = 200f; s < main.length - 200f; s += 100f)
            {
                bool nearStation = false;
                foreach (var sl in slabs) if (sl.line == main && s > sl.s0 - 500f && s < sl.s1 + 500f) nearStation = true;
                if (nearStation) continue;
                float u = Urbanity(s / main.length);
                var (wz0, wz1) = WaterZone;
                float f = s / main.length;
                if (f > wz0 && f < wz1) u -= 0.05f; // the creek is the most open of all
                if (u < bestU) { bestU = u; bestS = s; }
            }
            result.views.Add(new SceneryView("open line", main.name, bestS, forward: true));
            // Junction: a connector off the main line whose other end leads away from it.
            ChangerDescription? best = null;
            float bestAway = -1f;
            foreach (var c in d.Changers)
            {
                // From is preferred if both ends are on the main line. The position read after the
                // loop uses the same preference, and the two must agree.
                TrackPoint? onMain = c.From.Track == main.name ? c.From : c.To.Track == main.name ? c.To : null;
                if (onMain == null) continue;
                var other = FindLine(onMain == c.From ? c.To.Track : c.From.Track);
                if (other == null) continue;
                // Scores the other line by whichever of its ends lies farther from the main line,
                // so one that runs close alongside scores low and one that branches away wins.
                float away = MathF.Max(OffMain(other.pts[0]), OffMain(other.pts[^1]));
                if (away > bestAway) { bestAway = away; best = c; }
            }
            if (best != null)
            {
                float at = best.From.Track == main.name ? best.From.At : best.To.At;
                result.views.Add(new SceneryView("junction", main.name, MathF.Max(0f, at - 90f), forward: true));
            }
        }
    }
}
