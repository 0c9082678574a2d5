using System.Diagnostics;
using System.Globalization;
using System.Text;
using Motorman.Catalogue;
using Motorman.Content.Bundles;
using Motorman.Content.Catalogue;
using Motorman.Engine;

namespace Motorman.Bench;

/// <summary>
/// `dotnet run -c Release --project bench/Motorman.Bench -- fuzz-bundles [COUNT] [--seed N]`: hostile downloads
/// at volume. COUNT inputs (default 100000) are made by damaging a real bundle (the Chennai unit's, as the
/// packer writes it) and a versions list: flipped bytes, cut short, bytes put in or taken out, random bytes.
/// A bundle input is opened the way the game opens a download and every asset in it loaded, then closed; a
/// versions list goes through its reader. The goal: no crash (an exception escaping the reader), no hang (an
/// open not done within 10 s), and nothing written to disk (the working and temporary folders are a fresh folder of
/// its own, counted at the end).
/// </summary>
public static class BundleFuzz
{
    public static void Report(string[] args)
    {
        int count = args.Length > 1 && !args[1].StartsWith("--") ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100_000;
        int seed = 1;
        int at = Array.IndexOf(args, "--seed");
        if (at >= 0 && at + 1 < args.Length) seed = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        var rng = new Random(seed);

        ContentBundles.RegisterTypes();
        byte[] bundle = ContentBundles.Build(ContentBundles.ServerLinkOf(CatalogueIds.ChennaiEmu))!;
        string versions = AssetTypeXml.WriteList(new[]
        {
            new AssetType { link = "https://example.com/a.assetBundles", version = 3, changes = "first", label = "ChennaiEMU" },
            new AssetType { link = "https://example.com/b.assetBundles", version = 4, changes = "second", label = "ChennaiRoute" },
        });
        byte[] versionBytes = Encoding.UTF8.GetBytes(versions);

        // A folder of its own as the working and temporary folder: anything a reader wrote would land there,
        // and nothing else on the machine writes into it.
        string sandbox = Path.Combine(Path.GetTempPath(), "motorman-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(sandbox);
        Environment.CurrentDirectory = sandbox;
        Environment.SetEnvironmentVariable("TMPDIR", sandbox);
        int crashes = 0, hangs = 0, opened = 0, rejected = 0, listsRead = 0, listsRejected = 0;
        var watch = Stopwatch.StartNew();
        using var host = new HeadlessHost();
        Log.Level = LogLevel.Error;
        for (int i = 0; i < count; i++)
        {
            if (i % 4 == 3)
            {
                var text = Encoding.UTF8.GetString(Mutate(versionBytes, rng));
                try { AssetTypeXml.ReadList(text); listsRead++; }
                catch (InvalidDataException) { listsRejected++; }
                catch (Exception) { crashes++; }
                continue;
            }
            var input = Mutate(bundle, rng);
            try
            {
                var open = Bundle.LoadFromMemoryAsync(input);
                var until = Stopwatch.StartNew();
                while (!open.isDone && until.Elapsed.TotalSeconds < 10)
                {
                    Thread.Yield();
                    host.Step();
                }
                if (!open.isDone) { hangs++; continue; }
                if (open.bundle == null) { rejected++; continue; }
                opened++;
                foreach (var name in open.bundle.GetAllAssetNames()) open.bundle.LoadAsset(name);
                open.bundle.Unload(true);
                host.Step();
            }
            catch (Exception) { crashes++; }
        }
        watch.Stop();
        int written = Files(sandbox);
        try { Directory.Delete(sandbox, true); } catch (IOException) { }
        Console.WriteLine($"fuzz-bundles: {count} inputs in {watch.Elapsed.TotalSeconds:0.0} s; bundles opened {opened}, rejected {rejected}; " +
            $"versions lists read {listsRead}, rejected {listsRejected}; crashes {crashes}, hangs {hangs}, files written {written}");
    }

    private static int Files(string dir)
    {
        try { return Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Length; }
        catch (Exception) { return 0; }
    }

    private static byte[] Mutate(byte[] source, Random rng)
    {
        var b = (byte[])source.Clone();
        switch (rng.Next(5))
        {
            case 0:
                for (int k = rng.Next(1, 16); k > 0; k--) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return b;
            case 1: return b.AsSpan(0, rng.Next(b.Length)).ToArray();
            case 2:
            {
                int at = rng.Next(b.Length), n = rng.Next(1, 64);
                var extra = new byte[n];
                rng.NextBytes(extra);
                return b.AsSpan(0, at).ToArray().Concat(extra).Concat(b.AsSpan(at).ToArray()).ToArray();
            }
            case 3:
            {
                int at = rng.Next(b.Length), n = Math.Min(rng.Next(1, 256), b.Length - at);
                return b.AsSpan(0, at).ToArray().Concat(b.AsSpan(at + n).ToArray()).ToArray();
            }
            default:
            {
                var r = new byte[rng.Next(0, 4096)];
                rng.NextBytes(r);
                return r;
            }
        }
    }
}
