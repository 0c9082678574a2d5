using System.Diagnostics;
using System.Globalization;
using System.Text;
using Motorman.Career;
using Motorman.Catalogue;
using Motorman.Engine;

namespace Motorman.Bench;

/// <summary>Constructing this type means a reader made an object from a name found in a stream.</summary>
public sealed class ProgressProbe : SerializationMorvell
{
    public static int created;
    public List<Chapterdata> chapterClass = new();
    public int multiple;
    public ProgressProbe() => Interlocked.Increment(ref created);
}

/// <summary>
/// `dotnet run -c Release --project bench/Motorman.Bench -- fuzz-progress [COUNT] [--seed N]`: hostile stored
/// career progress at volume. COUNT texts (default 100000) are made by damaging real stored texts (the game's own
/// for several records, another program's plain-named layout, a time stamp, and copies naming a constructible
/// type of this program): bytes of the stream flipped, cut, put in or taken out, or the Base64 text itself
/// damaged. Each goes into "ChapterComplete" and is loaded the way the career menus load it. The goal: no crash
/// (an exception escaping the load), no hang (a load over 1 s), no type created from the stream (the probe's
/// constructor count, and no assembly loaded while the texts run), and the stored text kept: still under
/// "ChapterComplete", and under the backup key whenever it did not decode.
/// </summary>
public static class ProgressFuzz
{
    public static void Report(string[] args)
    {
        int count = args.Length > 1 && !args[1].StartsWith("--") ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100_000;
        int seed = 1;
        int at = Array.IndexOf(args, "--seed");
        if (at >= 0 && at + 1 < args.Length) seed = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        var rng = new Random(seed);

        var seeds = SeedStreams();
        using var host = new HeadlessHost();
        Log.Level = LogLevel.Off;
        // Warm up, so that the loads counted below are the readers' and not the first use of the runtime.
        // Its error paths load a few framework libraries at their first use; none of them named by a stream.
        // The reader's own catch filters name the decoder's exception through this framework facade, which
        // loads the first time a filter tests for it.
        System.Reflection.Assembly.Load("System.Runtime.Serialization.Formatters");
        var warm = new Random(seed ^ 0x5EED);
        for (int i = 0; i < 2000; i++)
        {
            var s = seeds[warm.Next(seeds.Count)];
            Prefs.SetString(CareerProgress.Key, i % 5 == 4 ? MutateText(Convert.ToBase64String(s), warm) : Convert.ToBase64String(Mutate(s, warm)));
            try { CareerProgress.Deserialize(); } catch (Exception) { }
        }

        int assembliesLoaded = 0;
        var loadedNames = new List<string>();
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            Interlocked.Increment(ref assembliesLoaded);
            lock (loadedNames) loadedNames.Add(e.LoadedAssembly.GetName().Name ?? "?");
        };
        int crashes = 0, hangs = 0, accepted = 0, refused = 0, textLost = 0, backupMissing = 0;
        double slowestMs = 0;
        string? firstCrash = null;
        var total = Stopwatch.StartNew();
        var one = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            var source = seeds[rng.Next(seeds.Count)];
            string text = i % 5 == 4 ? MutateText(Convert.ToBase64String(source), rng) : Convert.ToBase64String(Mutate(source, rng));
            Prefs.DeleteKey(CareerProgress.BackupKey);
            Prefs.SetString(CareerProgress.Key, text);
            var before = CareerProgress.saveData = new SavedData();
            one.Restart();
            try
            {
                var after = CareerProgress.Deserialize();
                if (ReferenceEquals(after, before)) refused++; else accepted++;
            }
            catch (Exception e)
            {
                crashes++;
                firstCrash ??= e.GetType().Name + ": " + e.Message;
            }
            one.Stop();
            double ms = one.Elapsed.TotalMilliseconds;
            if (ms > slowestMs) slowestMs = ms;
            if (ms > 1000) hangs++;
            if (Prefs.GetString(CareerProgress.Key) != text) textLost++;
            bool decodes = SerializationMorvell.TryDecode<SavedData>(text, out _, out _);
            if (!decodes && text.Length > 0 && Prefs.GetString(CareerProgress.BackupKey) != text) backupMissing++;
        }
        total.Stop();
        // Taken before the first line is printed: the console loads libraries of its own.
        int loadedDuringRun = assembliesLoaded;
        string loadedList;
        lock (loadedNames) loadedList = string.Join(", ", loadedNames);

        Console.WriteLine($"fuzz-progress: {count} texts, seed {seed}, {total.Elapsed.TotalSeconds:F1} s ({count / total.Elapsed.TotalSeconds:F0} loads/s, slowest {slowestMs:F1} ms)");
        Console.WriteLine($"  accepted {accepted}, refused {refused}");
        Console.WriteLine($"  crashes {crashes}{(firstCrash != null ? " (first: " + firstCrash + ")" : "")}, hangs {hangs}");
        Console.WriteLine($"  types created from a stream {ProgressProbe.created}, assemblies loaded during the run {loadedDuringRun}{(loadedDuringRun > 0 ? " (" + loadedList + ")" : "")}");
        Console.WriteLine($"  stored text lost {textLost}, undecodable text without its backup {backupMissing}");
        Environment.ExitCode = crashes + hangs + ProgressProbe.created + loadedDuringRun + textLost + backupMissing == 0 ? 0 : 1;
    }

    static List<byte[]> SeedStreams()
    {
        var list = new List<byte[]>();
        SavedData Progress(params int[][] chapters) => new()
        {
            chapterClass = chapters.Select(c => new Chapterdata { subLevelsCompleted = c.ToList() }).ToList(),
        };
        list.Add(Convert.FromBase64String(SerializationMorvell.Encode(new SavedData())));
        list.Add(Convert.FromBase64String(SerializationMorvell.Encode(Progress([0, 0, 0, 0, 0, 0, 0, 0, 0, 0], [0, 0, 0, 0, 0, 0, 0]))));
        list.Add(Convert.FromBase64String(SerializationMorvell.Encode(Progress([3, 2, 1, 0, 3, 3, 1, 0, 0, 2], [1, 0, 3, 3, 2, 0, 0]))));
        list.Add(Convert.FromBase64String(SerializationMorvell.Encode(new TimeCalculation { storedTime = new DateTime(2026, 5, 4, 3, 2, 1, DateTimeKind.Utc) })));
        var game = list[2];
        // Another program's layout: its classes without a namespace, in its own library.
        list.Add(ReplaceAll(ReplaceAll(ReplaceAll(game,
            Lps("Motorman.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null"), Lps("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")),
            Lps("Motorman.Catalogue.SavedData"), Lps("SavedData")), Lps("Motorman.Catalogue.Chapterdata"), Lps("Chapterdata")));
        // A real, constructible type of the right shape named in the stream, in its real library.
        var probe = typeof(ProgressProbe);
        list.Add(ReplaceAll(ReplaceAll(game, Lps("Motorman.Catalogue.SavedData"), Lps(probe.FullName!)),
            Lps("Motorman.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null"), Lps(probe.Assembly.FullName!)));
        return list;
    }

    static byte[] Lps(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var result = new List<byte>();
        uint length = (uint)bytes.Length;
        do
        {
            byte group = (byte)(length & 0x7F);
            length >>= 7;
            result.Add(length != 0 ? (byte)(group | 0x80) : group);
        } while (length != 0);
        result.AddRange(bytes);
        return result.ToArray();
    }

    static byte[] ReplaceAll(byte[] source, byte[] find, byte[] with)
    {
        var result = new List<byte>();
        for (int i = 0; i < source.Length;)
        {
            if (source.AsSpan(i).StartsWith(find)) { result.AddRange(with); i += find.Length; }
            else result.Add(source[i++]);
        }
        return result.ToArray();
    }

    static readonly byte[] Interesting = { 0x00, 0x01, 0x7F, 0x80, 0xFF, 0x09, 0x0A, 0x0D, 0x0E, 0x0F, 0x05, 0x07 };

    static byte[] Mutate(byte[] source, Random rng)
    {
        var data = new List<byte>(source);
        int edits = 1 + rng.Next(rng.Next(2) == 0 ? 2 : 8);
        for (int k = 0; k < edits; k++)
        {
            if (data.Count == 0) data.Add(0);
            int at = rng.Next(data.Count);
            switch (rng.Next(8))
            {
                case 0: data[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: data[at] = Interesting[rng.Next(Interesting.Length)]; break;
                case 2: data[at] = (byte)rng.Next(256); break;
                case 3: data.RemoveRange(at, Math.Min(data.Count - at, 1 + rng.Next(8))); break;
                case 4: data.Insert(at, (byte)rng.Next(256)); break;
                case 5: data.RemoveRange(at, data.Count - at); break;
                case 6:
                    // A 32-bit field set to an edge value: lengths, counts and ids.
                    int[] edges = { 0, -1, 1, int.MaxValue, int.MinValue, 65536, 65537, 255, 1 << 20 };
                    var bytes = BitConverter.GetBytes(edges[rng.Next(edges.Length)]);
                    for (int b = 0; b < 4 && at + b < data.Count; b++) data[at + b] = bytes[b];
                    break;
                default:
                    // A piece of the stream repeated elsewhere: records copied, references shared.
                    int from = rng.Next(data.Count), length = Math.Min(data.Count - from, 1 + rng.Next(40));
                    data.InsertRange(at, data.GetRange(from, length));
                    break;
            }
        }
        return data.ToArray();
    }

    static string MutateText(string text, Random rng)
    {
        var chars = new StringBuilder(text);
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/= \n\r-_é\0";
        int edits = 1 + rng.Next(4);
        for (int k = 0; k < edits; k++)
        {
            if (chars.Length == 0) { chars.Append('A'); continue; }
            int at = rng.Next(chars.Length);
            switch (rng.Next(4))
            {
                case 0: chars[at] = alphabet[rng.Next(alphabet.Length)]; break;
                case 1: chars.Remove(at, 1); break;
                case 2: chars.Insert(at, alphabet[rng.Next(alphabet.Length)]); break;
                default: chars.Length = at; break;
            }
        }
        return chars.ToString();
    }
}
