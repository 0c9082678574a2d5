/*
 * Tests when an AudioSource starts, pauses, ends and is removed as its object changes. The host
 * keeps its automatic pull here, so RunFrames moves both the game and the sound by 0.02 s a frame.
 * Tests set up a source, run a number of frames, then read isPlaying, time or the captured peak of
 * a channel. The listener made in the constructor stays at the origin, looking along +Z. Changes
 * to a source made before its first frame count, since activation happens in that frame.
 */
using System.Numerics;
using Motorman.Engine;

namespace Motorman.Engine.Tests.Audio;

/// <summary>Sources driven by the headless host, which pulls one frame of audio after every frame.</summary>
public sealed class AudioSourceLifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.02f);

    public AudioSourceLifecycleTests()
    {
        new GameObject("Main Camera").AddComponent<AudioListener>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a mono clip of the given length at 48000 samples a second, using the mixer tests'
    /// helper.
    /// </summary>
    private static AudioClip Seconds(float seconds, float value = 0.5f) =>
        AudioMixerTests.Constant(value, (int)(seconds * 48000));

    [Fact]
    public void Loop_starts_on_every_activation_and_stops_on_deactivation()
    {
        var train = new GameObject("train");
        var engineSound = new GameObject("engine");
        engineSound.transform.SetParent(train.transform);
        var src = engineSound.AddComponent<AudioSource>();
        src.clip = Seconds(10f);
        src.loop = true;
        Assert.False(src.isPlaying);

        host.RunFrames(1); // starts in set-up; the frame's audio is pulled after it
        Assert.True(src.isPlaying);
        host.RunFrames(10);
        // One frame and then ten more were pulled: 11 * 0.02 = 0.22 s.
        Assert.Equal(0.22f, src.time, 3);

        train.SetActive(false);
        // Checked with no frame in between: deactivating a parent must stop the sound at once.
        Assert.False(src.isPlaying);
        host.RunFrames(5);
        Assert.Equal(0f, host.audio.capture.Peak(0));

        train.SetActive(true);
        Assert.True(src.isPlaying);
        // Reactivation plays from the start and does not resume at 0.22 s.
        Assert.Equal(0f, src.time);
        host.RunFrames(1);
        Assert.Equal(0.5f, host.audio.capture.Peak(0), 5);

        src.enabled = false;
        Assert.False(src.isPlaying);
        src.enabled = true;
        Assert.True(src.isPlaying);
    }

    [Fact]
    public void Without_play_on_activation_a_source_waits_for_Play_which_restarts_it()
    {
        var go = new GameObject("horn");
        var src = go.AddComponent<AudioSource>();
        src.clip = Seconds(1f);
        // Must be set before the first frame, or that frame would start the clip.
        src.playOnAwake = false;
        host.RunFrames(3);
        Assert.False(src.isPlaying);

        src.Play();
        host.RunFrames(10);
        // Only the ten frames after Play count; the three before it left the position at 0.
        Assert.Equal(0.2f, src.time, 3);
        src.Play();
        Assert.Equal(0f, src.time);
        Assert.True(src.isPlaying);
    }

    [Fact]
    public void Non_looping_clip_ends_and_isPlaying_turns_false()
    {
        var src = new GameObject("bell").AddComponent<AudioSource>();
        src.clip = Seconds(0.1f);
        host.RunFrames(4); // 0.08 s heard so far
        Assert.True(src.isPlaying);
        // The fifth frame brings the heard time to 0.1 s, the clip's whole length.
        host.RunFrames(1);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Audio_runs_on_real_time_while_the_game_is_paused()
    {
        var src = new GameObject("bell").AddComponent<AudioSource>();
        src.clip = Seconds(0.1f);
        Time.timeScale = 0f;
        // 0.14 s of real time outlasts the 0.1 s clip; on the stopped game clock it would still be
        // playing.
        host.RunFrames(7);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_Stop_rewinds()
    {
        var src = new GameObject("loop").AddComponent<AudioSource>();
        src.clip = Seconds(5f);
        src.loop = true;
        host.RunFrames(6);
        float at = src.time;
        src.Pause();
        Assert.False(src.isPlaying);
        host.RunFrames(5);
        // Compared exactly, because a paused source must not move at all.
        Assert.Equal(at, src.time);
        Assert.Equal(0f, host.audio.capture.Peak(0));
        src.UnPause();
        host.RunFrames(1);
        Assert.True(src.time > at);
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
    }

    [Fact]
    public void Play_on_an_inactive_object_does_nothing()
    {
        var go = new GameObject("off");
        var src = go.AddComponent<AudioSource>();
        src.clip = Seconds(1f);
        src.playOnAwake = false;
        go.SetActive(false);
        // Neither call may be kept for later: the source is still silent after two frames.
        src.Play();
        src.PlayOneShot(Seconds(1f));
        host.RunFrames(2);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Positional_one_shot_sounds_from_its_point_and_cleans_up()
    {
        // The point lies 30 units to the listener's right, so the left channel must be silent and
        // the right below the 0.8 volume.
        var src = AudioSource.PlayClipAtPoint(Seconds(0.1f, 1f), new Vector3(30, 0, 0), 0.8f);
        Assert.NotNull(src);
        // The object is kept so that its removal can be checked once the clip has ended.
        var go = src!.gameObject;
        host.RunFrames(1);
        Assert.True(EngineObject.IsAlive(go));
        Assert.Equal(0f, host.audio.capture.Peak(0), 4);
        Assert.True(host.audio.capture.Peak(1) > 0f, "heard on the right");
        Assert.True(host.audio.capture.Peak(1) < 0.8f, "and quieter for the distance");

        // Another 0.2 s passes the end of the clip, after which the helper object must be gone and
        // the mixer hold no source.
        host.RunFrames(10);
        Assert.False(EngineObject.IsAlive(go));
        Assert.Null(GameObject.Find("One shot audio"));
        Assert.Equal(0, AudioMixer.Of(host.runtime).sourceCount);
    }

    [Fact]
    public void Destroyed_and_copied_sources_leave_no_sound_behind()
    {
        var go = new GameObject("loop");
        var src = go.AddComponent<AudioSource>();
        src.clip = Seconds(5f);
        src.loop = true;
        host.RunFrames(3);
        var copy = EngineObject.Instantiate(go).GetComponent<AudioSource>()!;
        Assert.False(copy.isPlaying); // playback state is not copied; the copy starts on its own activation
        host.RunFrames(1);
        Assert.True(copy.isPlaying);
        // The copy has played one frame, 0.02 s, against four for the source it was made from,
        // 0.08 s.
        Assert.True(copy.time < src.time);

        EngineObject.Destroy(go);
        EngineObject.Destroy(copy.gameObject);
        host.RunFrames(2);
        // Destroyed sources must also leave the mixer's list, not merely fall silent.
        Assert.Equal(0, AudioMixer.Of(host.runtime).sourceCount);
        Assert.Equal(0f, host.audio.capture.Peak(0));
    }

    [Fact]
    public void Global_volume_is_per_runtime()
    {
        AudioListener.volume = 0f;
        using var other = new HeadlessHost();
        // The static property reads from the current runtime, and creating a host makes its
        // runtime current, so the default of 1 shows here.
        Assert.Equal(1f, AudioListener.volume);
        // Switching back must bring the first runtime's 0 back unchanged.
        host.runtime.MakeCurrent();
        Assert.Equal(0f, AudioListener.volume);
    }
}
