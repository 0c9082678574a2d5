/*
 * Runs damaged route and settings files through their readers on several threads while the calling
 * thread acts as watchdog. Report loads the sources, starts the workers and polls them; each
 * worker takes the next index, builds that input from the seed and the index, checks it and hands
 * the outcome to Finish. The threads share one Run object, whose counters move by Interlocked and
 * whose findings change under its lock. An input counts as done once, whether its worker or the
 * watchdog gets there first, and Print reads the results when the done count reaches the total.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Motorman.Content.Routes;
using Motorman.Engine;

namespace Motorman.Bench;

/// <summary>
/// `dotnet run -c Release --project bench/Motorman.Bench -- fuzz-input [COUNT] [--seed N] [--timeout S] [--threads N]`:
/// hostile input at volume. COUNT inputs (default 100000) are made by damaging the shipped route files and a
/// settings file the game wrote (truncation, flipped bytes, huge numbers, deep nesting, brackets and quotes put
/// in or taken out, byte-order marks, random bytes, and swapped numbers and names that keep the text readable
/// so the linter and the builder get their share). A route input goes through the route parser and, when it
/// parses, the linter with its built scene; a settings input through the settings store's reader. Each runs
/// under a time limit, so a hang is counted rather than waited for. The goal: no crash (an exception of a type
/// the reader does not promise), no hang, and every rejection saying where (a line and column, or a path).
/// Inputs that crash or hang are written to a folder for replaying; the same seed makes the same inputs.
/// </summary>
public static class InputFuzz
{
    private enum Target { Route, Settings }

    /// <summary>
    /// Pending has to stay first: a new Outcome array is filled with the zero value, and Finish
    /// takes Pending to mean that nobody has recorded this input yet.
    /// </summary>
    private enum Outcome { Pending, Accepted, Rejected, RejectedWithoutPlace, Crash, Hang }

    /// <summary>
    /// The byte array is shared by the workers for the whole run, so a mutation has to copy before
    /// it changes anything.
    /// </summary>
    private sealed record Source(string name, Target target, byte[] bytes);

    private sealed class Worker
    {
        public Thread? thread;
        /// <summary>
        /// The index being checked, or -1 between inputs and before the thread has begun. The
        /// watchdog skips a worker at -1.
        /// </summary>
        public volatile int current = -1;
        /// <summary>
        /// A Stopwatch timestamp. C# allows no volatile long, so both sides go through Interlocked.
        /// </summary>
        public long startedAt;
        public byte[]? input;
        public volatile bool abandoned;
    }

    private sealed class Run
    {
        public required Source[] sources;
        public required int count;
        public required int seed;
        /// <summary>
        /// Starts at -1 because Interlocked.Increment returns the new value, which makes the first
        /// input 0. It runs past count at the end, as each worker draws one index too many before
        /// it stops.
        /// </summary>
        public int next = -1;
        public int done;
        public Outcome[] outcomes = null!;
        public Target[] targets = null!;
        public string[] mutations = null!;
        /// <summary>
        /// This list and the dictionary below change only under the lock in Finish. Print reads
        /// them without it, which works because done reaches count only after the last recording
        /// call has left the lock.
        /// </summary>
        public readonly List<(int index, string what)> findings = new();
        public readonly Dictionary<string, int> crashKinds = new(StringComparer.Ordinal);
        public string folder = "";
    }

    public static void Report(string[] args)
    {
        int count = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 100_000;
        int seed = Option(args, "--seed", 1);
        int timeoutSeconds = Option(args, "--timeout", 10);
        // One processor fewer than the machine has, held between 1 and 8: 4 processors give 3
        // threads, 1 gives 1, 32 give 8.
        int threads = Option(args, "--threads", Math.Clamp(Environment.ProcessorCount - 1, 1, 8));

        var run = new Run { sources = Sources(), count = count, seed = seed };
        run.outcomes = new Outcome[count];
        run.targets = new Target[count];
        run.mutations = new string[count];
        // Named by the seed alone, so runs with the same seed share the folder. Finish creates it,
        // and only when there is an input to keep.
        run.folder = Path.Combine(Path.GetTempPath(), $"motorman-fuzz-{seed.ToString(CultureInfo.InvariantCulture)}");
        Console.WriteLine($"fuzz-input: {count} inputs from {string.Join(", ", run.sources.Select(s => s.name))}; " +
                          $"seed {seed}, {timeoutSeconds} s limit each, {threads} threads");

        var wall = Stopwatch.StartNew();
        var workers = new Worker[threads];
        for (int i = 0; i < threads; i++) workers[i] = Start(run);
        // In Stopwatch ticks, the same unit as startedAt, so the loop below can compare without
        // converting.
        long limit = timeoutSeconds * Stopwatch.Frequency;
        int lastShown = 0;
        // The loop waits on done rather than on the threads, since a hung thread might never end
        // and joining it would block here.
        while (Volatile.Read(ref run.done) < count)
        {
            Thread.Sleep(50);
            long now = Stopwatch.GetTimestamp();
            for (int i = 0; i < workers.Length; i++)
            {
                var w = workers[i];
                // Read before startedAt, the reverse of the order in which Work writes them. If
                // the worker moves on between the two reads, the newer start time makes the input
                // look young and no hang is declared.
                int at = w.current;
                if (at < 0 || now - Interlocked.Read(ref w.startedAt) < limit) continue;
                // A hung input cannot be taken back from its thread: the thread is left to it and a new one goes on.
                w.abandoned = true;
                if (Finish(run, at, Outcome.Hang, $"no answer within {timeoutSeconds} s", w.input)) workers[i] = Start(run);
            }
            int d = Volatile.Read(ref run.done);
            // Shows progress after each further tenth: with 100000 inputs, a line once at least
            // 10000 more are done since the last.
            if (d - lastShown >= count / 10 && d < count)
            {
                lastShown = d;
                Console.WriteLine($"  ... {d} done, {wall.Elapsed.TotalSeconds:0} s");
            }
        }
        wall.Stop();
        Print(run, wall.Elapsed.TotalSeconds);
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>The shipped route files, and a settings file written by the game's own store with its first-start
    /// defaults and a value of every type.</summary>
    private static Source[] Sources()
    {
        var list = new List<Source>();
        // Ordinal order fixes which index each route file gets. Directory listings promise no
        // order, and without the sort one seed could pick different files on another machine.
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "routes"), "*.route.json").Order(StringComparer.Ordinal))
            list.Add(new Source(Path.GetFileName(file), Target.Route, File.ReadAllBytes(file)));
        // Work picks a route by index and needs at least one, so an empty folder stops the run
        // here and not inside a worker thread.
        if (list.Count == 0) throw new InvalidOperationException("no shipped route files next to the benchmark");

        // The store writes to a real file, so it gets a throwaway folder. The bytes are read into
        // memory before the finally block deletes it.
        string dir = Directory.CreateTempSubdirectory("motorman-fuzz-settings-").FullName;
        try
        {
            string path = Path.Combine(dir, "settings.json");
            var store = SettingsStore.Open(path);
            Motorman.Frontend.SettingsKeys.WriteFirstStartDefaults(store);
            store.SetFloat("Fuzz float", -0.1f);
            store.SetFloat("Fuzz NaN", float.NaN);
            store.SetString("Fuzz text", "quotes \" and \\ slashes, é 日本 🚂");
            if (!store.Save()) throw new InvalidOperationException("the settings store could not write " + path);
            list.Add(new Source("settings.json", Target.Settings, File.ReadAllBytes(path)));
        }
        finally { Directory.Delete(dir, recursive: true); }
        return list.ToArray();
    }

    private static Worker Start(Run run)
    {
        // Made before the thread because the lambda captures it. The thread is a background one so
        // that a hung reader can't keep the process alive after the report. A stack overflow can't
        // be caught in .NET: it would end the whole process and not be counted as a crash.
        var w = new Worker();
        // A thread's stack as deep as the main thread's: the readers must not need more than the game has.
        w.thread = new Thread(() => Work(run, w), 8 * 1024 * 1024) { IsBackground = true, Name = "fuzz" };
        w.thread.Start();
        return w;
    }

    private static void Work(Run run, Worker w)
    {
        while (!w.abandoned)
        {
            int i = Interlocked.Increment(ref run.next);
            if (i >= run.count) return;
            // A generator for each input, seeded from the run's seed and the index, so input 17 is
            // the same whichever thread draws it and however many threads there are. Adding,
            // removing or reordering draws from r changes the inputs a seed stands for.
            var r = new Random(Mix(run.seed, i));
            // Half the inputs are settings files (cheap), the rest split between the route files.
            var settings = run.sources.First(s => s.target == Target.Settings);
            var routes = run.sources.Where(s => s.target == Target.Route).ToArray();
            var source = r.Next(2) == 0 ? settings : routes[r.Next(routes.Length)];
            var (input, mutation) = Mutate(source.bytes, r);
            // Set before the check starts, because Finish puts both into a finding even when the
            // watchdog calls it in the middle of the check, and Print needs a mutation name for
            // every index.
            run.targets[i] = source.target;
            run.mutations[i] = mutation;

            // The order matters: input and start time first, the volatile index last. With the
            // index written earlier, the watchdog could pair it with the previous input's start
            // time and declare a hang at once.
            w.input = input;
            Interlocked.Exchange(ref w.startedAt, Stopwatch.GetTimestamp());
            w.current = i;
            var (outcome, what) = source.target == Target.Route ? CheckRoute(input) : CheckSettings(input);
            // Takes the input off the watch before it is recorded. If the watchdog has abandoned
            // this worker meanwhile, it records the hang itself, so the late answer is dropped and
            // the thread ends.
            w.current = -1;
            if (w.abandoned) return;
            Finish(run, i, outcome, what, input);
        }
    }

    /// <summary>Records one input's outcome once (a hang declared by the watchdog and a late answer race for it).</summary>
    private static bool Finish(Run run, int i, Outcome outcome, string? what, byte[]? input)
    {
        lock (run)
        {
            // The first outcome stands; a second caller gets false and adds nothing to done, so
            // done can't pass count.
            if (run.outcomes[i] != Outcome.Pending) return false;
            run.outcomes[i] = outcome;
            if (outcome is Outcome.Crash or Outcome.Hang or Outcome.RejectedWithoutPlace)
            {
                // Crashes are grouped by the first line of Describe, the exception type and stack
                // frame, so the same failure with different messages is one kind. The other two
                // outcomes are each a kind of their own.
                string kind = outcome == Outcome.Crash ? what!.Split('\n')[0] : outcome.ToString();
                run.crashKinds[kind] = run.crashKinds.GetValueOrDefault(kind) + 1;
                // Only the first 20 findings keep their text and input, while the counts by kind
                // above go on for all of them. A kept file is named by outcome and index, such as
                // crash-17.route.json.
                if (run.findings.Count < 20)
                {
                    run.findings.Add((i, $"{outcome} [{run.targets[i]}, {run.mutations[i]}]: {what}"));
                    if (input != null)
                    {
                        Directory.CreateDirectory(run.folder);
                        File.WriteAllBytes(Path.Combine(run.folder, $"{outcome.ToString().ToLowerInvariant()}-{i}.{(run.targets[i] == Target.Route ? "route.json" : "settings.json")}"), input);
                    }
                }
            }
        }
        // Comes after the recording and outside the lock: once done equals count, Report prints,
        // so everything about this input must be in place by now.
        Interlocked.Increment(ref run.done);
        return true;
    }

    private const string FuzzFile = "fuzz.route.json";

    // A line and column, a JSON path, or a scene object path.
    private static readonly Regex RoutePlace = new(@"^(line \d+, column \d+|\$([.\[].*)?|[^:/\s][^:]*/[^:]+)$", RegexOptions.Compiled);
    private static readonly Regex SettingsPlace = new(@"^line \d+, column \d+: \S", RegexOptions.Compiled);

    private static (Outcome, string?) CheckRoute(byte[] input)
    {
        try
        {
            // Only a RouteParseException from the parser is a proper rejection. Anything else
            // thrown here or by the linter reaches the outer catch and counts as a crash.
            RouteDescription d;
            try { d = RouteParser.Parse(input, FuzzFile); }
            catch (RouteParseException e)
            {
                bool placed = RoutePlace.IsMatch(e.Place) && e.Message.StartsWith($"{FuzzFile}: {e.Place}: ", StringComparison.Ordinal);
                return placed ? (Outcome.Rejected, null) : (Outcome.RejectedWithoutPlace, e.Message);
            }
            var problems = RouteLinter.Check(d, FuzzFile);
            if (problems.Count == 0) return (Outcome.Accepted, null);
            // One problem without a usable place is enough to put the whole input under
            // RejectedWithoutPlace.
            foreach (var p in problems)
                if (!RoutePlace.IsMatch(p.Place)) return (Outcome.RejectedWithoutPlace, p.ToString());
            return (Outcome.Rejected, null);
        }
        catch (Exception e)
        {
            return (Outcome.Crash, Describe(e));
        }
    }

    private static (Outcome, string?) CheckSettings(byte[] input)
    {
        try
        {
            // The reader reports bad input by returning false, so any exception at all is a crash
            // here.
            if (SettingsStore.TryRead(input, out _, out var problem)) return (Outcome.Accepted, null);
            return problem != null && SettingsPlace.IsMatch(problem) ? (Outcome.Rejected, null) : (Outcome.RejectedWithoutPlace, problem ?? "(no message)");
        }
        catch (Exception e)
        {
            return (Outcome.Crash, Describe(e));
        }
    }

    private static string Describe(Exception e)
    {
        // The innermost stack frame that mentions Motorman, skipping library frames above it;
        // empty when there is none. The message goes on a second line so that Finish can split it
        // off.
        var top = e.StackTrace?.Split('\n').FirstOrDefault(l => l.Contains("Motorman", StringComparison.Ordinal))?.Trim() ?? "";
        return $"{e.GetType().Name} {top}\n{e.Message}";
    }

    private static int Mix(int seed, int i)
    {
        unchecked
        {
            // Mixes both numbers so that neighbouring indexes get unrelated generators. Overflow
            // is meant to wrap, hence unchecked, and seed 0 with index 0 gives 0.
            uint h = (uint)seed * 0x9E3779B1u ^ (uint)i * 0x85EBCA6Bu;
            h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
            return (int)h;
        }
    }

    // --- mutations ------------------------------------------------------------------------------

    private delegate byte[] Mutation(byte[] input, Random r);

    /// <summary>
    /// Mutate draws from this table by position, so a new order or entry changes what a seed
    /// produces. Print matches names by prefix, so no name may be the start of another.
    /// </summary>
    private static readonly (string name, Mutation apply)[] Mutations =
    {
        ("truncate", Truncate),
        ("flip bytes", FlipBytes),
        ("huge number", HugeNumber),
        ("deep nesting", DeepNesting),
        ("brackets and quotes", BracketsAndQuotes),
        ("byte-order mark", ByteOrderMark),
        ("random bytes", RandomBytes),
        ("other number", OtherNumber),
        ("other name", OtherName),
        ("cut and paste", CutAndPaste),
    };

    /// <summary>One mutation, and now and then two or three more on top.</summary>
    private static (byte[], string) Mutate(byte[] source, Random r)
    {
        // One input in four gets two or three mutations in all, as the upper bound 4 is excluded;
        // the others get one.
        int n = r.Next(4) == 0 ? r.Next(2, 4) : 1;
        var input = source;
        var names = new List<string>(n);
        for (int k = 0; k < n; k++)
        {
            var (name, apply) = Mutations[r.Next(Mutations.Length)];
            input = apply(input, r);
            names.Add(name);
        }
        return (input, string.Join(" + ", names));
    }

    /// <summary>
    /// The length runs from 0 to the full length, so the result may be empty or the whole input.
    /// </summary>
    private static byte[] Truncate(byte[] b, Random r) => b[..r.Next(b.Length + 1)];

    private static byte[] FlipBytes(byte[] b, Random r)
    {
        var c = (byte[])b.Clone();
        if (c.Length == 0) return c;
        for (int k = r.Next(1, 9); k > 0; k--)
        {
            int at = r.Next(c.Length);
            c[at] = r.Next(2) == 0 ? (byte)(c[at] ^ (1 << r.Next(8))) : (byte)r.Next(256);
        }
        return c;
    }

    /// <summary>
    /// Mostly values at or past the edges of int, float and double: 2147483648 is one above the
    /// largest int, 1e39 is too big for a float, 1e309 for a double, and 1e-400 too small for one.
    /// They are kept as text so that they go in exactly as written.
    /// </summary>
    private static readonly string[] Huge =
    {
        "1e309", "-1e309", "1e39", "-3.5e38", "3.4028235e38", "1e38", "99999999999999999999999", "-2147483649", "2147483648",
        "1e-400", "4.9e-324", "123456789012345678901234567890e10", "-0", "1e100000", "0." + new string('0', 400) + "1",
        new string('9', 5000), "100001", "-100001", "999999.5",
    };

    private static byte[] HugeNumber(byte[] b, Random r)
    {
        var numbers = Tokens(b, numbers: true);
        if (numbers.Count == 0) return b;
        var c = b;
        for (int k = r.Next(1, 4); k > 0; k--)
        {
            // Searched again each time, because the last replacement changed the length and moved
            // the spans behind it.
            numbers = Tokens(c, numbers: true);
            if (numbers.Count == 0) break;
            c = Replace(c, numbers[r.Next(numbers.Count)], Huge[r.Next(Huge.Length)]);
        }
        return c;
    }

    private static byte[] DeepNesting(byte[] b, Random r)
    {
        // The deepest object form is 100000 times five opening bytes and one closing byte around a
        // 1, 600001 bytes in all.
        int[] depths = { 9, 63, 64, 65, 1000, 100_000 };
        int depth = depths[r.Next(depths.Length)];
        string open, close;
        if (r.Next(2) == 0) { open = "["; close = "]"; }
        else { open = "{\"a\":"; close = "}"; }
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++) sb.Append(open);
        sb.Append('1');
        for (int i = 0; i < depth; i++) sb.Append(close);
        // In place of a value when there is one to take, else anywhere.
        var values = Tokens(b, numbers: true);
        // Three times in four a number gives way to the nest, which leaves the text around it well
        // formed; otherwise, or without numbers, the nest lands at any byte.
        if (values.Count > 0 && r.Next(4) != 0) return Replace(b, values[r.Next(values.Count)], sb.ToString());
        return Insert(b, r.Next(b.Length + 1), Encoding.ASCII.GetBytes(sb.ToString()));
    }

    private static byte[] BracketsAndQuotes(byte[] b, Random r)
    {
        const string marks = "{}[]\"";
        var c = b;
        for (int k = r.Next(1, 6); k > 0; k--)
        {
            if (r.Next(2) == 0 || c.Length == 0)
            {
                c = Insert(c, r.Next(c.Length + 1), new[] { (byte)marks[r.Next(marks.Length)] });
                continue;
            }
            // Take out one of them, found from a random start.
            int start = r.Next(c.Length);
            // Goes forward from the start and wraps round: with 10 bytes and start 8 it tries 8,
            // 9, 0, 1 and so on. If there is no mark, nothing is removed.
            for (int j = 0; j < c.Length; j++)
            {
                int at = (start + j) % c.Length;
                if (marks.IndexOf((char)c[at]) < 0) continue;
                c = Remove(c, at, 1);
                break;
            }
        }
        return c;
    }

    private static byte[] ByteOrderMark(byte[] b, Random r)
    {
        byte[] utf8 = { 0xEF, 0xBB, 0xBF };
        switch (r.Next(5))
        {
            case 0:
            case 1: return Insert(b, 0, utf8);
            // Two marks in a row, so a reader that strips one still meets the other.
            case 2: return Insert(Insert(b, 0, utf8), 0, utf8);
            case 3: return Insert(b, r.Next(b.Length + 1), utf8);
            default:
                // UTF-16 with its mark, as some editors save "Unicode".
                var text = Encoding.UTF8.GetString(b);
                return r.Next(2) == 0 ? Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(text)).ToArray()
                                      : Encoding.BigEndianUnicode.GetPreamble().Concat(Encoding.BigEndianUnicode.GetBytes(text)).ToArray();
        }
    }

    private static byte[] RandomBytes(byte[] b, Random r)
    {
        var noise = new byte[r.Next(0, 4097)];
        r.NextBytes(noise);
        // One time in three the noise replaces the whole input; otherwise at most 64 bytes of it
        // are put in somewhere.
        return r.Next(3) == 0 ? noise : Insert(b, r.Next(b.Length + 1), noise[..r.Next(Math.Min(noise.Length, 64) + 1)]);
    }

    private static byte[] OtherNumber(byte[] b, Random r)
    {
        var numbers = Tokens(b, numbers: true);
        if (numbers.Count == 0) return b;
        var c = b;
        for (int k = r.Next(1, 6); k > 0; k--)
        {
            // No check for an empty list is needed: each replacement starts with a digit or a
            // minus sign, so Tokens finds at least that one again.
            numbers = Tokens(c, numbers: true);
            var (at, length) = numbers[r.Next(numbers.Count)];
            string value = r.Next(4) switch
            {
                0 => r.Next(-10, 10).ToString(CultureInfo.InvariantCulture),
                1 => r.Next(-1000, 30_000).ToString(CultureInfo.InvariantCulture),
                2 => (r.NextDouble() * 2000 - 1000).ToString("0.###", CultureInfo.InvariantCulture),
                _ => Text(c, numbers[r.Next(numbers.Count)]), // another number of the same file
            };
            c = Replace(c, (at, length), value);
        }
        return c;
    }

    private static byte[] OtherName(byte[] b, Random r)
    {
        var strings = Tokens(b, numbers: false);
        if (strings.Count < 2) return b;
        var c = b;
        for (int k = r.Next(1, 4); k > 0; k--)
        {
            // Property names and string values are in the list alike, and the text is copied, not
            // exchanged. In {"a":"x","b":"y"}, putting a over b gives {"a":"x","a":"y"}, a
            // repeated key that still parses as JSON text.
            strings = Tokens(c, numbers: false);
            var target = strings[r.Next(strings.Count)];
            var other = strings[r.Next(strings.Count)];
            c = Replace(c, target, Text(c, other));
        }
        return c;
    }

    private static byte[] CutAndPaste(byte[] b, Random r)
    {
        if (b.Length < 2) return b;
        // The piece is 1 to 2000 bytes and ends within the input. It is then either removed or
        // copied to another place, not both.
        int at = r.Next(b.Length), length = r.Next(1, Math.Min(b.Length - at, 2000) + 1);
        var piece = b[at..(at + length)];
        return r.Next(2) == 0 ? Remove(b, at, length) : Insert(b, r.Next(b.Length + 1), piece);
    }

    // --- bytes ------------------------------------------------------------------------------------

    private static string Text(byte[] b, (int at, int length) span) => Encoding.UTF8.GetString(b, span.at, span.length);

    private static byte[] Replace(byte[] b, (int at, int length) span, string with)
    {
        var w = Encoding.UTF8.GetBytes(with);
        // Spans count bytes, not characters, so the new text is encoded before its length is used.
        // Putting "5" over span (2, 2) of "x:12" gives 4 - 2 + 1 = 3 bytes, "x:5".
        var c = new byte[b.Length - span.length + w.Length];
        Buffer.BlockCopy(b, 0, c, 0, span.at);
        Buffer.BlockCopy(w, 0, c, span.at, w.Length);
        Buffer.BlockCopy(b, span.at + span.length, c, span.at + w.Length, b.Length - span.at - span.length);
        return c;
    }

    private static byte[] Insert(byte[] b, int at, byte[] what)
    {
        var c = new byte[b.Length + what.Length];
        Buffer.BlockCopy(b, 0, c, 0, at);
        Buffer.BlockCopy(what, 0, c, at, what.Length);
        Buffer.BlockCopy(b, at, c, at + what.Length, b.Length - at);
        return c;
    }

    private static byte[] Remove(byte[] b, int at, int length)
    {
        var c = new byte[b.Length - length];
        Buffer.BlockCopy(b, 0, c, 0, at);
        Buffer.BlockCopy(b, at + length, c, at, b.Length - at - length);
        return c;
    }

    /// <summary>The numbers (outside strings and comments) or the strings' insides of a JSON text, as byte spans.</summary>
    private static List<(int at, int length)> Tokens(byte[] b, bool numbers)
    {
        // Scans bytes without decoding, which works because UTF-8 uses no byte below 0x80 inside a
        // longer character. For {"a1": -2.5} the numbers are (7, 4) and the strings (2, 2);
        // strings are walked in both modes, so the 1 in a1 is not taken for a number.
        var list = new List<(int, int)>();
        int i = 0;
        while (i < b.Length)
        {
            byte c = b[i];
            if (c == '"')
            {
                int start = ++i;
                while (i < b.Length && b[i] != '"') i += b[i] == '\\' ? 2 : 1;
                // A string cut off by the end of input still counts, up to the last byte. If the
                // input ends right after a backslash, the two-byte step takes i past the end and
                // the string is left out.
                if (!numbers && i <= b.Length) list.Add((start, Math.Min(i, b.Length) - start));
                i++;
            }
            else if (c == '/' && i + 1 < b.Length && b[i + 1] == '/')
            {
                while (i < b.Length && b[i] != '\n') i++;
            }
            else if (numbers && (c == '-' || (c >= '0' && c <= '9')))
            {
                // Deliberately loose: any run of digits, dots, signs and exponent letters is one
                // token, so damaged input such as 1-2 or a lone minus sign is accepted too.
                int start = i++;
                while (i < b.Length && (b[i] is (>= (byte)'0' and <= (byte)'9') or (byte)'.' or (byte)'e' or (byte)'E' or (byte)'+' or (byte)'-')) i++;
                list.Add((start, i - start));
            }
            else i++;
        }
        return list;
    }

    // --- report -------------------------------------------------------------------------------------

    private static void Print(Run run, double seconds)
    {
        int Count(Outcome o, Target? t = null)
        {
            int n = 0;
            for (int i = 0; i < run.count; i++)
                if (run.outcomes[i] == o && (t == null || run.targets[i] == t)) n++;
            return n;
        }
        int routes = run.targets.Count(t => t == Target.Route);
        // Includes the rejections without a place, which also have their own row below, so that
        // row must not be added again when checking the sum against the inputs.
        int rejected = Count(Outcome.Rejected) + Count(Outcome.RejectedWithoutPlace);
        Console.WriteLine($"  inputs                      {run.count,8}   (route files {routes}, settings files {run.count - routes})");
        Console.WriteLine($"  accepted                    {Count(Outcome.Accepted),8}   (routes {Count(Outcome.Accepted, Target.Route)}, settings {Count(Outcome.Accepted, Target.Settings)})");
        Console.WriteLine($"  rejected                    {rejected,8}   (routes {Count(Outcome.Rejected, Target.Route) + Count(Outcome.RejectedWithoutPlace, Target.Route)}, " +
                          $"settings {Count(Outcome.Rejected, Target.Settings) + Count(Outcome.RejectedWithoutPlace, Target.Settings)})");
        Console.WriteLine($"  crashes                     {Count(Outcome.Crash),8}");
        Console.WriteLine($"  hangs                       {Count(Outcome.Hang),8}");
        Console.WriteLine($"  rejections without a place  {Count(Outcome.RejectedWithoutPlace),8}");
        Console.WriteLine($"  time                        {seconds,8:0.0} s   ({run.count / seconds:0} inputs a second)");

        Console.WriteLine("  by mutation (inputs: accepted / rejected):");
        foreach (var (name, _) in Mutations)
        {
            int n = 0, a = 0, j = 0;
            for (int i = 0; i < run.count; i++)
            {
                // An input with several mutations counts only under its first: "truncate + flip
                // bytes" goes to truncate. What is left after accepted and rejected in a row are
                // crashes and hangs.
                if (!run.mutations[i].StartsWith(name, StringComparison.Ordinal)) continue;
                n++;
                if (run.outcomes[i] == Outcome.Accepted) a++;
                else if (run.outcomes[i] is Outcome.Rejected or Outcome.RejectedWithoutPlace) j++;
            }
            Console.WriteLine($"    {name,-20} {n,7}: {a,7} / {j,7}");
        }
        if (run.findings.Count == 0) return;
        Console.WriteLine("  findings by kind:");
        foreach (var (kind, n) in run.crashKinds.OrderByDescending(k => k.Value)) Console.WriteLine($"    {n,6}  {kind}");
        Console.WriteLine($"  first findings (inputs kept in {run.folder}):");
        foreach (var (i, what) in run.findings) Console.WriteLine($"    #{i}: {what.Replace('\n', ' ')}");
    }
}
