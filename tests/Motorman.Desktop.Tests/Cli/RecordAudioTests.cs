/*
 * Runs the sim command in process and checks the WAV it records against the JSON summary it
 * prints. The long test reads the file's header by byte offset, then takes the time of the
 * player's first horn from the summary and looks at the samples around it, so the two outputs must
 * agree. The other test checks that a range of seeds cannot be recorded.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Motorman.Desktop;

namespace Motorman.Desktop.Tests.Cli;

/// <summary><c>motorman sim --record-audio FILE.wav</c>: the whole run's sound as a WAV, and what to listen for in the summary.</summary>
public class RecordAudioTests
{
    /// <summary>
    /// A line that Parse refuses throws out of this helper, while what SimCommand.Run refuses comes
    /// back as a code and error text.
    /// </summary>
    private static (int code, string output, string errors) Sim(params string[] args)
    {
        var o = CommandLine.Parse(new[] { "sim" }.Concat(args).ToArray());
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        int code = SimCommand.Run(o, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_recorded_run_writes_the_mix_of_every_second_as_a_stereo_wav_and_says_when_its_horns_sound()
    {
        var dir = Directory.CreateTempSubdirectory("motorman-wav-");
        try
        {
            string wav = Path.Combine(dir.FullName, "run.wav");
            var (code, output, errors) = Sim("--sim-seconds", "40", "--autopilot", "--no-timing", "--record-audio", wav);
            Assert.True(code == 0, errors);
            var bytes = File.ReadAllBytes(wav);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            // In a plain 44-byte WAV header the channel count is at byte 22, the sample rate at 24
            // and the size of the samples at 40.
            Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)));
            int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24));
            Assert.Equal(48000, rate);
            // The samples must fill the rest of the file. At 4 bytes a frame (two 16-bit
            // channels), 40 s at 48000 Hz is 7,680,000 bytes.
            uint data = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40));
            Assert.Equal(bytes.Length - 44, (int)data);
            // Forty seconds of it, to the frame or so.
            Assert.InRange(data / 4.0 / rate, 39.9, 40.1);

            using var json = JsonDocument.Parse(output);
            var audio = json.RootElement.GetProperty("audio");
            Assert.Equal(wav, audio.GetProperty("file").GetString());
            Assert.InRange(audio.GetProperty("peak").GetDouble(), 0.05, 1.0);
            var events = audio.GetProperty("events").EnumerateArray().ToList();
            // The autopilot sounds the horn as it sets off; the samples there are loud.
            var horn = events.First(e => e.GetProperty("sound").GetString() == "horn" && e.GetProperty("train").GetString() == "player");
            double t = horn.GetProperty("time").GetDouble();
            Assert.Contains(events, e => e.GetProperty("sound").GetString() == "rolling");
            float Peak(double from, double to)
            {
                // Times are cut to whole frames before the step to bytes, so both ends fall on a
                // frame: 1.5 s is 44 + 72000 * 4 = 288044.
                int a = 44 + (int)(from * rate) * 4, b = 44 + (int)(to * rate) * 4;
                short m = 0;
                for (int i = a; i < b && i + 1 < bytes.Length; i += 2) m = Math.Max(m, Math.Abs(BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i))));
                return m / 32767f;
            }
            // The earlier window stops 0.2 s before the horn to keep its onset out. It starts 2 s
            // before, so the horn must sound at least 2 s into the run.
            Assert.True(Peak(t, t + 0.8) > 2f * Peak(t - 2.0, t - 0.2), "the horn is not louder than the seconds before it");
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Recording_takes_one_run_and_a_file_name()
    {
        var (code, _, errors) = Sim("--seeds", "1..2", "--record-audio", "x.wav");
        Assert.Equal(2, code);
        Assert.Contains("--record-audio", errors);
    }
}
