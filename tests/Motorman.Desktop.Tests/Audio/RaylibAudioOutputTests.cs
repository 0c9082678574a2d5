/*
 * Exercises RaylibAudioOutput on machines with or without a sound device. Each test captures log
 * lines beginning with "audio:" through a temporary sink, opens an output, and branches on
 * hasDevice because the expected behaviour differs. The sink is removed in a finally block so that
 * it does not outlive the test.
 */
using Motorman.Desktop;
using Motorman.Engine;

namespace Motorman.Desktop.Tests.Audio;

public sealed class RaylibAudioOutputTests
{
    [Fact]
    public void Plays_the_mixer_or_runs_silent_with_one_log_line()
    {
        var lines = new List<string>();
        // The lock guards the list in case lines are logged from more than one thread.
        Log.Sink sink = (_, text) => { if (text.StartsWith("audio:", StringComparison.Ordinal)) lock (lines) lines.Add(text); };
        Log.AddSink(sink);
        try
        {
            using var host = new HeadlessHost(frameTime: 0.02f);
            host.audio.pullEachFrame = false; // the device output pulls instead
            new GameObject("Main Camera").AddComponent<AudioListener>();
            var src = new GameObject("bell").AddComponent<AudioSource>();
            src.clip = new AudioClip("bell", new float[4800], 1, 48000); // 0.1 s
            host.RunFrames(1);

            using var output = RaylibAudioOutput.Open();
            host.RunFrames(1);
            output.Update(host.runtime);
            if (output.hasDevice)
            {
                Assert.Empty(lines);
                // The clip lasts only 0.1 s, so it may already have finished; either state shows
                // that sound was consumed.
                Assert.True(src.time > 0f || !src.isPlaying, "the first buffers were pulled from the mixer");
            }
            else
            {
                Assert.Single(lines);
                Assert.Contains("silent", lines[0]);
                Assert.Equal(0.02f, src.time, 3); // advanced by the frame's real time
                // Five more frames bring the total to 6 * 0.02 = 0.12 s, past the clip's 0.1 s
                // end, without a second log line.
                for (int i = 0; i < 5; i++) { host.RunFrames(1); output.Update(host.runtime); }
                Assert.False(src.isPlaying);
                Assert.Single(lines);
            }
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void A_second_output_runs_silent_and_closing_it_leaves_the_first_playing()
    {
        var lines = new List<string>();
        Log.Sink sink = (_, text) => { if (text.StartsWith("audio:", StringComparison.Ordinal)) lock (lines) lines.Add(text); };
        Log.AddSink(sink);
        try
        {
            using var first = RaylibAudioOutput.Open();
            if (!first.hasDevice) return; // nothing to share on a machine without sound
            // Not a using declaration, because it must be closed midway while the first stays
            // open.
            var second = RaylibAudioOutput.Open();
            Assert.False(second.hasDevice);
            Assert.Contains(lines, l => l.Contains("another output") && l.Contains("silent"));
            second.Dispose();
            // The count is taken after the close, so any growth proves the device is still
            // pulling. Polling stops at the first increase or after 10 seconds.
            long taken = first.takenFrames;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (first.takenFrames == taken && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            Assert.True(first.takenFrames > taken, "the device went quiet when the second output closed");
        }
        finally { Log.RemoveSink(sink); }
    }
}
