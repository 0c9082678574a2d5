/*
 * Checks how the spawn waits for an engine that has to come from a bundle, using a fake download
 * service that records requests and answers only when a test calls Report. Run registers the
 * fixture data and the service, starts Game.SpawnPlayer and lets two frames pass, so by then the
 * load has been asked for or refused. Each test then reports a result by hand and looks at the
 * listener count, the engine parts on Game and the logged errors.
 */
using Motorman.Catalogue;
using Motorman.Engine;
using Motorman.Run;

namespace Motorman.Content.Tests.Run;

/// <summary>The spawn's engine from a cached bundle: only the engine's own result counts.</summary>
public class EngineBundleTests
{
    /// <summary>
    /// Nothing is loaded here: loadFromLocal only notes the call, so a test decides when a result
    /// arrives and for which id.
    /// </summary>
    private sealed class FakeBundleService : IAssetBundleDownload
    {
        public event DownloadResult? downloadResultEvent;
        public readonly List<(AssetBundleClass abc, BundleType type)> loads = new();
        public bool cached = true;

        /// <summary>
        /// An event without subscribers is null, which counts as 0. This is how the tests see
        /// whether the spawn is still waiting for a result.
        /// </summary>
        public int listeners => downloadResultEvent?.GetInvocationList().Length ?? 0;
        public bool checkIfLocal(AssetBundleClass abc) => cached;
        public void loadFromLocal(AssetBundleClass abc, BundleType type) => loads.Add((abc, type));
        public void Report(DownloadResultDataNew data) => downloadResultEvent?.Invoke(data);
    }

    private sealed class Run : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly FakeBundleService service = new();
        public readonly Game game;
        public readonly List<string> errors = new();
        private readonly Log.Sink sink;

        /// <summary>
        /// The catalogue, the run record, the cached flag and the service must be in place before
        /// SpawnPlayer starts, and the sink must be added before it too, or errors from the first
        /// frames would be missed.
        /// </summary>
        public Run(int id, AssetBundleType type = AssetBundleType.engine, bool cached = true)
        {
            SpawnFixture.RegisterTemplates();
            SpawnFixture.Catalogue(id, DownloadState.not_downloaded, type);
            SpawnFixture.RunRecord(id, StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla);
            service.cached = cached;
            host.runtime.SetService<IAssetBundleDownload>(service);
            // Other tests log at the same time: keep only what the spawn says.
            int thread = Environment.CurrentManagedThreadId;
            sink = (level, text) => { if (Environment.CurrentManagedThreadId == thread && level == LogLevel.Error && text.StartsWith("Game:")) lock (errors) errors.Add(text); };
            Log.AddSink(sink);
            game = new GameObject("GameSystems").AddComponent<Game>();
            game.StartTask(game.SpawnPlayer());
            host.RunFrames(2);
        }

        /// <summary>
        /// A failed result carries no asset. A successful one carries the fixture's engine template
        /// whatever the id, so a test can send a usable engine under the wrong id.
        /// </summary>
        public DownloadResultDataNew Result(int id, bool success) => new()
        {
            id = id,
            success = success,
            asset = success ? Templates.Load(SpawnFixture.EnginePath) : null,
            asset_name = "engine" + id,
        };

        public void Dispose()
        {
            // The sink is removed first, so nothing logged while the host shuts down lands in
            // errors.
            Log.RemoveSink(sink);
            host.Dispose();
        }
    }

    [Fact]
    public void A_cached_engine_is_loaded_as_a_manual_bundle_and_other_results_leave_the_wait_alone()
    {
        using var run = new Run(2);
        var load = Assert.Single(run.service.loads);
        Assert.Same(Game.engine_bundle, load.abc);
        Assert.Equal(BundleType.Manual, load.type);
        Assert.Equal(1, run.service.listeners);

        // Every listener hears every result: someone else's download, even a successful one, is not the engine.
        run.service.Report(run.Result(7, success: true));
        run.host.RunFrames(3);
        // The result for 7 held a good engine, so only its id can have kept it out; the listener
        // is still there for number 2.
        Assert.Null(run.game.engine_model);
        Assert.Equal(1, run.service.listeners);

        run.service.Report(run.Result(2, success: true));
        // No frame runs between the report and these checks: the handler stops listening and sets
        // the three parts within the Report call itself.
        Assert.Equal(0, run.service.listeners);
        Assert.NotNull(run.game.engine_model);
        Assert.NotNull(run.game.engine_power);
        Assert.NotNull(run.game.coach_model);
        Assert.Equal("EngineModel(Clone)", run.game.engine_model!.name);
        Assert.Empty(run.errors);
    }

    [Fact]
    public void A_failed_load_of_the_engine_ends_the_listening_is_logged_and_the_spawn_keeps_waiting()
    {
        using var run = new Run(2);
        run.service.Report(run.Result(2, success: false));
        Assert.Equal(0, run.service.listeners);
        Assert.Contains(run.errors, e => e.Contains("loading engine bundle 2 failed"));
        // Ten more frames show that the spawn neither goes on without an engine nor puts a player
        // on the line.
        run.host.RunFrames(10);
        Assert.Null(run.game.engine_model);
        Assert.Null(Game.player);
    }

    [Fact]
    public void A_result_for_the_entry_that_is_not_an_engine_bundle_gives_no_engine()
    {
        // Same id, same asset and same success as the load that works; only the catalogue type
        // differs, so the type alone must turn the engine down.
        using var run = new Run(2, AssetBundleType.chapter);
        run.service.Report(run.Result(2, success: true));
        Assert.Equal(0, run.service.listeners);
        run.host.RunFrames(10);
        Assert.Null(run.game.engine_model);
        Assert.Contains(run.errors, e => e.Contains("not an engine bundle"));
    }

    [Fact]
    public void An_engine_neither_built_in_nor_cached_is_not_asked_for_and_the_spawn_waits()
    {
        using var run = new Run(2, cached: false);
        // With checkIfLocal answering false, the spawn must log the error without calling
        // loadFromLocal or leaving a listener behind.
        Assert.Empty(run.service.loads);
        Assert.Equal(0, run.service.listeners);
        Assert.Contains(run.errors, e => e.Contains("neither built in nor in the local cache"));
        run.host.RunFrames(10);
        Assert.Null(run.game.engine_model);
    }
}
