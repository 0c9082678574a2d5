using System.Runtime.CompilerServices;

namespace Motorman.Track;

/// <summary>
/// The fixed items of one track manager's network, per spline, sorted by distance: a moving point finds the
/// nearest item ahead with a binary search instead of walking every track and every item on its own.
/// </summary>
/// <remarks>
/// The answers are those of a plain walk over the tracks in the manager's order and their items in list
/// order: the nearest item ahead wins, and among items at one distance the first in list order does. What a
/// spline's answers rest on (which fixed items its tracks hold, in which order, their kinds, distances and
/// whether they are set up) is compared with the tracks once per frame, and again whenever a track's item
/// count changes, and the spline is indexed afresh when anything differs. Moving items (engines and coach
/// points) are never indexed: they change places all the time and no point looks for them.
/// </remarks>
public sealed class TrackItemIndex
{
    /// <summary>Fixed kinds an engine keeps a slot for (changer checkpoint, speed limit, station, signal).</summary>
    public const int KindCount = 4;

    private static readonly ConditionalWeakTable<TrackManager, TrackItemIndex> indexes = new();

    private readonly TrackManager manager;
    private readonly Dictionary<Spline, SplineItems> bySpline = new(ReferenceEqualityComparer.Instance);
    private TrackType?[] trackSeen = Array.Empty<TrackType?>();
    private Spline?[] splineSeen = Array.Empty<Spline?>();
    private int tracksCheckedFrame = -1;

    private TrackItemIndex(TrackManager manager) => this.manager = manager;

    /// <summary>The index of <paramref name="manager"/>'s network, made on first use.</summary>
    public static TrackItemIndex Of(TrackManager manager) => indexes.GetValue(manager, static m => new TrackItemIndex(m));

    /// <summary>The fixed items on <paramref name="spline"/>; null when no track of the manager has that spline.</summary>
    public SplineItems? Find(Spline spline)
    {
        int frame = Time.frameCount;
        var tracks = manager.tracks;
        if (frame != tracksCheckedFrame || tracks.Count != trackSeen.Length)
        {
            tracksCheckedFrame = frame;
            if (!sameTracks(tracks)) mapTracks(tracks);
        }
        if (!bySpline.TryGetValue(spline, out var items)) return null;
        items.Refresh(frame);
        return items;
    }

    private bool sameTracks(List<TrackType> tracks)
    {
        if (tracks.Count != trackSeen.Length) return false;
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            if (!ReferenceEquals(t, trackSeen[i]) || !ReferenceEquals(t?.track, splineSeen[i])) return false;
        }
        return true;
    }

    private void mapTracks(List<TrackType> tracks)
    {
        trackSeen = new TrackType?[tracks.Count];
        splineSeen = new Spline?[tracks.Count];
        foreach (var items in bySpline.Values) items.tracks.Clear();
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            trackSeen[i] = t;
            var spline = t?.track;
            splineSeen[i] = spline;
            if (t == null || spline == null) continue;
            if (!bySpline.TryGetValue(spline, out var items)) bySpline.Add(spline, items = new SplineItems(spline));
            items.tracks.Add(t);
        }
        // Every spline is indexed now, not when a point first comes onto it in the middle of a run.
        int frame = Time.frameCount;
        foreach (var items in bySpline.Values)
        {
            items.Invalidate();
            items.Refresh(frame);
        }
    }

    /// <summary>One spline's fixed items, as sorted arrays per kind and one of every fixed item.</summary>
    public sealed class SplineItems
    {
        public readonly Spline spline;
        internal readonly List<TrackType> tracks = new();

        // What the arrays were built from: every fixed item of the spline's tracks in walk order.
        private Entry[] seen = Array.Empty<Entry>();
        private int seenCount;
        private int[] listCounts = Array.Empty<int>();
        private int checkedFrame = -1;
        private bool valid;

        // Per kind 0..3: items that are set up and name this spline, ascending distance, ties in walk order.
        private readonly Slot[][] byKind = new Slot[KindCount][];
        private readonly int[] kindCount = new int[KindCount];
        // Every fixed item whatever its kind or state, in the same order: what a coach point looks through.
        private Slot[] any = Array.Empty<Slot>();
        private int anyCount;

        internal SplineItems(Spline spline)
        {
            this.spline = spline;
            for (int k = 0; k < KindCount; k++) byKind[k] = Array.Empty<Slot>();
        }

        internal void Invalidate() => valid = false;

        internal void Refresh(int frame)
        {
            if (valid && frame == checkedFrame && countsUnchanged()) return;
            checkedFrame = frame;
            if (valid && unchanged()) return;
            rebuild();
        }

        /// <summary>Moving items are what the index leaves out: engine and coach points.</summary>
        public static bool isMoving(TrackItemType t) => t == TrackItemType.Train || t == TrackItemType.Compartment;

        private bool countsUnchanged()
        {
            if (listCounts.Length != tracks.Count) return false;
            for (int i = 0; i < tracks.Count; i++)
                if (tracks[i].track_items.Count != listCounts[i]) return false;
            return true;
        }

        private bool unchanged()
        {
            if (!countsUnchanged())
            {
                // Counts move with every engine and coach point coming and going; only the fixed items matter.
                for (int i = 0; i < tracks.Count; i++) listCounts[i] = tracks[i].track_items.Count;
            }
            int n = 0;
            for (int t = 0; t < tracks.Count; t++)
            {
                var list = tracks[t].track_items;
                for (int k = 0; k < list.Count; k++)
                {
                    var item = list[k];
                    if (isMoving(item.trackItemType)) continue;
                    if (n >= seenCount || !seen[n].Matches(item, spline)) return false;
                    n++;
                }
            }
            return n == seenCount;
        }

        private void rebuild()
        {
            valid = true;
            if (listCounts.Length != tracks.Count) listCounts = new int[tracks.Count];
            seenCount = 0;
            for (int t = 0; t < tracks.Count; t++)
            {
                var list = tracks[t].track_items;
                listCounts[t] = list.Count;
                for (int k = 0; k < list.Count; k++)
                {
                    var item = list[k];
                    if (isMoving(item.trackItemType)) continue;
                    if (seenCount == seen.Length) Array.Resize(ref seen, Math.Max(16, seen.Length * 2));
                    seen[seenCount++] = Entry.Of(item, spline);
                }
            }

            for (int k = 0; k < KindCount; k++) kindCount[k] = 0;
            anyCount = 0;
            if (any.Length < seenCount) any = new Slot[seenCount];
            for (int i = 0; i < seenCount; i++)
            {
                var e = seen[i];
                // An item at no real distance is neither ahead of nor level with any point.
                if (float.IsNaN(e.position)) continue;
                var slot = new Slot(e.item, e.position, i);
                any[anyCount++] = slot;
                int kind = (int)e.type;
                if (kind < 0 || kind >= KindCount || !e.eligible) continue;
                var arr = byKind[kind];
                if (kindCount[kind] == arr.Length) byKind[kind] = arr = grow(arr);
                arr[kindCount[kind]++] = slot;
            }
            Array.Sort(any, 0, anyCount, SlotOrder.Instance);
            for (int k = 0; k < KindCount; k++) Array.Sort(byKind[k], 0, kindCount[k], SlotOrder.Instance);
        }

        private static Slot[] grow(Slot[] a)
        {
            var b = new Slot[Math.Max(8, a.Length * 2)];
            Array.Copy(a, b, a.Length);
            return b;
        }

        /// <summary>
        /// The nearest item of <paramref name="kind"/> (0..3) ahead of a point at <paramref name="position"/>
        /// running <paramref name="forward"/> or backward, counting in <paramref name="ahead"/> every such item
        /// ahead; only items that are set up and name this spline count.
        /// </summary>
        public TrackItem? NextAhead(int kind, bool forward, float position, out int ahead)
        {
            var arr = byKind[kind];
            int n = kindCount[kind];
            if (float.IsNaN(position)) { ahead = 0; return null; }
            return nearest(arr, n, forward, position, out ahead);
        }

        /// <summary>The nearest fixed item of any kind ahead, set up or not: what a coach point watches for.</summary>
        public TrackItem? NextAheadAny(bool forward, float position)
        {
            if (float.IsNaN(position)) return null;
            return nearest(any, anyCount, forward, position, out _);
        }

        /// <summary>The last item of <paramref name="kind"/> in walk order lying exactly at <paramref name="position"/>.</summary>
        public TrackItem? LastAt(int kind, float position)
        {
            var arr = byKind[kind];
            int lo = lowerBound(arr, kindCount[kind], position);
            int hi = upperBound(arr, kindCount[kind], position);
            return hi > lo ? arr[hi - 1].item : null;
        }

        /// <summary>
        /// The items of <paramref name="kind"/> (0..3) lying exactly at <paramref name="position"/>, in walk
        /// order, as a range of <see cref="ItemAt"/>.
        /// </summary>
        public (int from, int to) RangeAt(int kind, float position)
        {
            int n = kindCount[kind];
            return (lowerBound(byKind[kind], n, position), upperBound(byKind[kind], n, position));
        }

        public TrackItem ItemAt(int kind, int i) => byKind[kind][i].item;

        private static TrackItem? nearest(Slot[] arr, int n, bool forward, float position, out int ahead)
        {
            if (forward)
            {
                // Ascending distance with ties in walk order: the first beyond the point is the answer.
                int i = upperBound(arr, n, position);
                ahead = n - i;
                return i < n ? arr[i].item : null;
            }
            int below = lowerBound(arr, n, position);
            ahead = below;
            if (below == 0) return null;
            // The largest distance short of the point; among ties, the first of them in walk order.
            float p = arr[below - 1].position;
            int g = below - 1;
            while (g > 0 && arr[g - 1].position == p) g--;
            return arr[g].item;
        }

        // First index whose distance is not below the value.
        private static int lowerBound(Slot[] arr, int n, float v)
        {
            int lo = 0, hi = n;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (arr[mid].position < v) lo = mid + 1; else hi = mid;
            }
            return lo;
        }

        // First index whose distance is beyond the value.
        private static int upperBound(Slot[] arr, int n, float v)
        {
            int lo = 0, hi = n;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (arr[mid].position <= v) lo = mid + 1; else hi = mid;
            }
            return lo;
        }
    }

    private readonly struct Entry
    {
        public readonly TrackItem item;
        public readonly float position;
        public readonly TrackItemType type;
        public readonly bool eligible;

        private Entry(TrackItem item, float position, TrackItemType type, bool eligible)
        {
            this.item = item;
            this.position = position;
            this.type = type;
            this.eligible = eligible;
        }

        public static Entry Of(TrackItem item, Spline spline) =>
            new(item, item.track_position, item.trackItemType, item.isInitialized && ReferenceEquals(item.connected_track, spline));

        public bool Matches(TrackItem item, Spline spline) =>
            ReferenceEquals(item, this.item) && item.trackItemType == type
            && item.track_position.Equals(position)
            && (item.isInitialized && ReferenceEquals(item.connected_track, spline)) == eligible;
    }

    private readonly struct Slot
    {
        public readonly TrackItem item;
        public readonly float position;
        public readonly int order;

        public Slot(TrackItem item, float position, int order)
        {
            this.item = item;
            this.position = position;
            this.order = order;
        }
    }

    private sealed class SlotOrder : IComparer<Slot>
    {
        public static readonly SlotOrder Instance = new();

        public int Compare(Slot a, Slot b)
        {
            if (a.position < b.position) return -1;
            if (a.position > b.position) return 1;
            return a.order.CompareTo(b.order);
        }
    }
}
