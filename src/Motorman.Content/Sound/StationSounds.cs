using System.Numerics;
using Motorman.Cameras;
using Motorman.Content.Routes;
using Motorman.Engine;
using Motorman.Passengers;

namespace Motorman.Content.Sound;

/// <summary>
/// The sound of people: each station's ambience (the murmur of its waiting crowd and its announcements), and
/// the passengers' voices in the coach, the template "People/Sound". Clips are made once per process.
/// </summary>
public static class StationSounds
{
    /// <summary>The crowd's murmur: full within the stretch of platform the crowd waits on, fading over the
    /// next few hundred metres, gone before the next station.</summary>
    public const float MurmurNear = 40f, MurmurFar = 320f, MurmurVolume = 0.5f;
    /// <summary>The loudspeakers run the length of the platforms and carry further than the crowd.</summary>
    public const float AnnouncementNear = 70f, AnnouncementFar = 480f, AnnouncementVolume = 0.7f;
    /// <summary>Voices in the coach are heard in it and beside it, not from the cab three cars ahead.</summary>
    public const float VoicesNear = 4f, VoicesFar = 30f;
    public const string MurmurName = "Murmur", AnnouncementName = "Announcement";
    public static readonly string[] VoiceNames = { "MaleVoices", "FemaleVoices", "MatchDayCrowd" };

    private static AudioClip Clip(string name, float[] data) => new(name, data, 1, SoundSynth.Rate);

    private static readonly Lazy<AudioClip> murmur = new(() => Clip("crowd murmur", SoundSynth.CrowdMurmur()));
    private static readonly Lazy<AudioClip> announcement = new(() => Clip("station announcement", SoundSynth.Announcement()));
    private static readonly Lazy<AudioClip[]> voices = new(() => new[]
    {
        Clip("men talking", SoundSynth.MenTalking()),
        Clip("women talking", SoundSynth.WomenTalking()),
        Clip("fans chanting", SoundSynth.FansChanting()),
    });

    public static AudioClip MurmurClip => murmur.Value;
    public static AudioClip AnnouncementClip => announcement.Value;
    public static IReadOnlyList<AudioClip> VoiceClips => voices.Value;

    private static readonly object Gate = new();
    private static bool registered;

    /// <summary>Registers "People/Sound"; calling it again is harmless.</summary>
    public static void RegisterTemplates()
    {
        lock (Gate)
        {
            if (registered) return;
            Templates.Register(CameraControls.VoicesTemplate, BuildVoices);
            registered = true;
        }
    }

    /// <summary>The passengers' voices: men, women and match-day fans, each a loop that sounds once switched on
    /// and is kept quiet until the camera views give it a volume.</summary>
    internal static GameObject BuildVoices()
    {
        var root = new GameObject("Sound");
        var clips = VoiceClips;
        for (int i = 0; i < clips.Count; i++)
        {
            var s = Source(root, VoiceNames[i], clips[i], loop: true, VoicesNear, VoicesFar);
            s.playOnAwake = true;
        }
        return root;
    }

    /// <summary>
    /// Gives every station of <paramref name="route"/> with a passenger platform its ambience, at the middle of
    /// the places its crowds wait, under the station's own object (so a station switched off is silent too).
    /// </summary>
    public static int Build(BuiltRoute route)
    {
        int built = 0;
        foreach (var station in route.trackSet.stations)
        {
            if (station == null) continue;
            if (!CrowdCentre(station, out var centre)) continue;
            var go = new GameObject(AmbientStationSound.ObjectName);
            go.transform.SetParent(station.transform, false);
            go.transform.position = centre;
            var a = go.AddComponent<AmbientStationSound>();
            var talk = Source(go, AnnouncementName, AnnouncementClip, loop: false, AnnouncementNear, AnnouncementFar);
            talk.volume = AnnouncementVolume;
            var noise = Source(go, MurmurName, MurmurClip, loop: true, MurmurNear, MurmurFar);
            noise.volume = MurmurVolume;
            a.anouncement = new AudioSource?[] { talk, noise };
            built++;
        }
        return built;
    }

    // The mean of the standing places of the station's passenger platforms.
    private static bool CrowdCentre(GameObject station, out Vector3 centre)
    {
        var sum = Vector3.Zero;
        int count = 0;
        var t = station.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var spots = t.GetChild(i).Find(RouteBuilder.PeopleName + "/" + RouteBuilder.IdlePositionsName);
            if (spots == null) continue;
            for (int k = 0; k < spots.childCount; k++)
            {
                sum += spots.GetChild(k).position;
                count++;
            }
        }
        centre = count > 0 ? sum / count : Vector3.Zero;
        return count > 0;
    }

    // Sources start only when told: the station's ambience decides at its set-up whether it sounds at all.
    private static AudioSource Source(GameObject parent, string name, AudioClip clip, bool loop, float near, float far)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.playOnAwake = false;
        s.volume = 0f;
        s.spatialBlend = 1f;
        s.minDistance = near;
        s.maxDistance = far;
        s.rolloffMode = AudioRolloffMode.Logarithmic;
        return s;
    }
}
