using System.Globalization;

namespace Motorman.Sound;

public sealed partial class TrainSoundManager
{
    private const int TrackChangeSlot = (int)TrackItemType.trackchange;

    /// <summary>
    /// One pass of the player's joint clatter: measure the next changer's end segment, then clatter where the
    /// wheels run over its joints — before its checkpoint when the train runs by, and at both ends of the
    /// connecting spline when it takes the changer (with the flange noise below 21 units a second).
    /// </summary>
    private void jointClatter()
    {
        var tc = trainController;
        if (tc == null) return;
        if (trainDistancecheck)
        {
            if (++measureFrames % 3 != 0) return;
            traininitialDistance = tc.current_position;
            var ahead = checkpointAhead(tc);
            // A joint clatters once: the checkpoint just clattered at is not measured again while it is still ahead.
            if (ahead != null && !ReferenceEquals(ahead, clattered) && measure(ahead))
            {
                trainDistancecheck = false;
                measuredCheckpoint = ahead;
            }
            return;
        }

        float d = distancetoconnecting;
        switch (trackchangesoundstate)
        {
            case TrackChangeSoundState.out_of_range:
            {
                var cp = checkpointAhead(tc);
                if (cp == null || tc.is_connecting_spline || !ReferenceEquals(cp.connected_track, tc.current_track)) break;
                float away = MathF.Abs(cp.track_position - tc.current_position);
                if (!(away < 3f * d)) break;
                var changer = cp.transform.parent != null ? cp.transform.parent.GetComponent<ConnectingTrack>() : null;
                bool compatible = changer != null && index < changer.directionCompatible.Length
                    && changer.directionCompatible[index] == tc.direction;
                maximumDistance = MathF.Abs(traininitialDistance - cp.track_position) + (compatible ? d : -d);
                trackchangesoundstate = TrackChangeSoundState.in_range;
                break;
            }
            case TrackChangeSoundState.in_range:
                if (tc.is_connecting_spline)
                {
                    trackchangesoundstate = TrackChangeSoundState.in_track_change_1;
                    break;
                }
                if (maximumDistance - MathF.Abs(traininitialDistance - tc.current_position) < 0.3f * d)
                {
                    playClatter();
                    clattered = measuredCheckpoint;
                    endJoints();
                }
                break;
            case TrackChangeSoundState.in_track_change_1:
            {
                // Off the connecting spline before that point (a changer of one short segment): its joint is behind.
                bool reached = !tc.is_connecting_spline || (index == 0
                    ? tc.current_position >= d
                    : tc.current_position <= splineLength(tc) - d);
                if (!reached) break;
                playClatter();
                if (MathF.Abs(tc.current_speed) < 21f) trackChangeNoise();
                trackchangesoundstate = TrackChangeSoundState.in_track_change_2;
                break;
            }
            case TrackChangeSoundState.in_track_change_2:
            {
                // Landed on the far track: the far joint is passed, clatter there and look for the next changer.
                bool reached = !tc.is_connecting_spline || (index == 1
                    ? tc.current_position < d
                    : tc.current_position > splineLength(tc) - d);
                if (!reached) break;
                playClatter();
                endJoints();
                break;
            }
            default:
                trackchangesoundstate = TrackChangeSoundState.out_of_range;
                break;
        }
    }

    [NonSerialized] private TrackItem? measuredCheckpoint, clattered;

    private void endJoints()
    {
        trainDistancecheck = true;
        trackchangesoundstate = TrackChangeSoundState.out_of_range;
    }

    private static float splineLength(TrainController tc) => tc.current_track != null ? tc.current_track.Length : 0f;

    private static TrackItem? checkpointAhead(TrainController tc)
    {
        if (!tc.is_item_exist[TrackChangeSlot]) return null;
        var cp = tc.track_item[TrackChangeSlot];
        return cp != null && EngineObject.IsAlive(cp) ? cp : null;
    }

    /// <summary>
    /// Measures the end segment of the changer of <paramref name="checkpoint"/>: for "CP000" the connecting
    /// spline's first segment (<see cref="index"/> 0); for a later checkpoint "CPn" the segment that arrives at
    /// it, which starts at "CP(n−1)" when every node is a checkpoint (<see cref="index"/> 1). False, and nothing
    /// measured, when the name is not "CP" and digits, the checkpoint before it is missing, or there is no
    /// connecting spline.
    /// </summary>
    internal bool measure(TrackItem checkpoint)
    {
        var t = checkpoint.transform;
        var parent = t.parent;
        if (parent == null) return false;
        var changer = parent.GetComponent<ConnectingTrack>();
        var spline = changer != null && changer.spline != null ? changer.spline : parent.GetComponent<Spline>();
        if (spline == null) return false;
        int node = t.GetSiblingIndex();
        string n = checkpoint.name;
        int segment;
        int end;
        if (n == "CP000")
        {
            segment = node;
            end = 0;
        }
        else
        {
            if (n.Length < 3 || !n.StartsWith("CP", StringComparison.Ordinal)) return false;
            var digits = n.AsSpan(2);
            foreach (char ch in digits) if (ch < '0' || ch > '9') return false;
            if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number < 1) return false;
            string before = "CP" + (number - 1).ToString(new string('0', digits.Length), CultureInfo.InvariantCulture);
            if (parent.Find(before) == null) return false;
            segment = node - 1;
            end = 1;
        }
        if (segment < 0 || segment >= spline.NodeCount - 1) return false;
        float length = spline.SegmentLength(segment);
        index = end;
        difference = (int)length;
        distancetoconnecting = difference;
        measuredChanger = changer;
        return true;
    }

    /// <summary>The changer whose joints were last measured.</summary>
    public ConnectingTrack? measuredTrackChanger => measuredChanger;

    /// <summary>Which clatter source, and at which pitch, the wheels make at follower speed <paramref name="v"/>
    /// (its size) and normalised speed <paramref name="s"/>; -1 for none.</summary>
    public static int ClatterBand(float v, float s, out float pitch)
    {
        v = MathF.Abs(v);
        pitch = 1f;
        if (v > 2f && v <= 6f) { pitch = MathF.Abs((s - 0.1f) / 4.9f) * 0.49999994f + 0.8f; return 0; }
        if (v >= 6.1f && v <= 14f) { pitch = MathF.Abs((s - 5f) * 0.125f) * 0.5f + 1f; return 0; }
        if (v >= 14.1f && v <= 22f) { pitch = MathF.Abs((s - 13f) * 0.125f) * 0.5f + 0.5f; return 1; }
        if (v >= 22.1f && v <= 40f) { pitch = MathF.Abs((s - 21f) / 19f) * 0.4f + 0.4f; return 2; }
        return -1;
    }

    /// <summary>The wheels over a joint: one clatter at a time, chosen by speed.</summary>
    public void playClatter()
    {
        var c = trackinteraction_EngineSound;
        for (int i = 0; i < c.Length; i++)
            if (c[i] != null && c[i]!.isPlaying) return;
        float v = trainController != null ? MathF.Abs(trainController.current_speed) : 0f;
        if (v < StandingSpeed)
        {
            for (int i = 0; i < c.Length; i++) if (c[i] != null) c[i]!.volume = 0f;
            return;
        }
        int band = ClatterBand(v, speed, out float pitch);
        if (band < 0 || band >= c.Length || c[band] == null) return;
        var s = c[band]!;
        s.volume = 1f;
        s.pitch = pitch;
        s.Play();
        clatterCount++;
    }

    /// <summary>The flange noise through a changer, louder and higher the faster the train.</summary>
    public void trackChangeNoise()
    {
        var s = trackChange_Sound;
        if (s == null) return;
        s.pitch = getValue(speed, 0.5f, 1.5f);
        s.volume = 1f;
        // A loop that sounds by activation; started here only if something stopped it.
        if (!s.isPlaying) s.Play();
        trackChangeCount++;
    }

    /// <summary>Clatters and track-change noises sounded so far (what a recording's listener can look for).</summary>
    [NonSerialized] public int clatterCount, trackChangeCount;
}
