/*
 * Guards the rule that run state belongs to the current runtime and not to the process. One test
 * scans the game assembly by reflection for reassignable static fields outside a short allowed
 * list. The others use the static accessors on Game, MessageSystem and PlayerTrainManager: two
 * hosts on two threads must not see each other's values, and a scene load must reset the run while
 * the front end's choices stay.
 */
using System.Reflection;
using Motorman.Engine;
using Motorman.Driving;
using Motorman.Hud;
using Motorman.Run;

namespace Motorman.Game.Tests.Run;

using RunGame = Motorman.Run.Game;

/// <summary>A run's state lives in its runtime: nothing of it in a static field, nothing shared between runtimes.</summary>
public class RunStateTests
{
    // Static fields that hold no run state, each with the reason it may stay.
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Motorman.Platform.Notices.fallback"] = "the process's notice service when a runtime has none registered",
        ["Motorman.Run.RunState.orphan"] = "the calling thread's own run while no runtime is current on it",
        ["Motorman.Run.FrontEndState.orphan"] = "the calling thread's own front-end state while no runtime is current on it",
    };

    [Fact]
    public void No_static_field_of_the_game_holds_run_state()
    {
        var offenders = new List<string>();
        foreach (var type in typeof(RunState).Assembly.GetTypes())
        {
            // Lambda caches and other compiler-made holders are not the game's state.
            if (type.Name.Contains('<') || type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
            // DeclaredOnly reports a field at the type that declares it, so the name built below
            // has one form.
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Constants and readonly fields cannot be reassigned and are passed over, so the
                // scan looks for fields that can be given a new value.
                if (f.IsLiteral || f.IsInitOnly || f.Name.Contains('<')) continue;
                // Must have the same form as the keys of Allowed: namespace, type, a dot, then the
                // field name. A nested type's FullName has a plus sign before its own name.
                string name = type.FullName + "." + f.Name;
                if (!Allowed.ContainsKey(name)) offenders.Add(name);
            }
        }
        Assert.True(offenders.Count == 0,
            "mutable static fields (put run state in RunState or FrontEndState): " + string.Join(", ", offenders));
    }

    [Fact]
    public void Two_runtimes_on_two_threads_each_have_their_own_run()
    {
        using var a = new HeadlessHost();
        RunGame.isInitialised = true;
        MessageSystem.queue.Add(7);
        PlayerTrainManager.speed = 42f;

        // The starting values are the opposite of what is expected, so the asserts fail if the
        // thread does not fill them in.
        bool otherInitialised = true;
        int otherQueue = -1;
        float otherSpeed = -1f;
        var t = new Thread(() =>
        {
            using var b = new HeadlessHost();
            otherInitialised = RunGame.isInitialised;
            otherQueue = MessageSystem.queue.Count;
            otherSpeed = PlayerTrainManager.speed;
            // Written after the reads: if the two runs shared this flag, the first runtime would
            // read false further down.
            RunGame.isInitialised = false;
        });
        t.Start();
        // Waits until the other thread has stored its results and disposed its host, so the
        // asserts read finished values.
        t.Join();

        Assert.False(otherInitialised);
        Assert.Equal(0, otherQueue);
        Assert.Equal(0f, otherSpeed);
        // Makes the first runtime current again, so that the static accessors below read its run.
        a.runtime.MakeCurrent();
        Assert.True(RunGame.isInitialised);
        Assert.Equal(new[] { 7 }, MessageSystem.queue);
        Assert.Equal(42f, PlayerTrainManager.speed);
    }

    [Fact]
    public void A_scene_load_starts_a_new_run_and_keeps_the_front_end_s_choices()
    {
        // The GUID keeps this scene's name apart from those that other tests register.
        string scene = "RunStateScene-" + Guid.NewGuid().ToString("N");
        SceneManager.Register(scene, () => new GameObject("empty"));
        using var host = new HeadlessHost();
        var data = new GameObject("GameData").AddComponent<GameData>();
        // Lets the record's object outlive the scene load, as the front end's choices must.
        EngineObject.DontDestroyOnLoad(data.gameObject);
        RunGame.gameData = data;
        RunGame.gamemode = GameMode.custom_mode;
        RunGame.isInitialised = true;
        RunGame.AITrains.Add(new GameObject("ai"));
        MessageSystem.queue.Add(3);
        PlayerTrainManager.speed = 60f;

        host.runtime.LoadSceneNow(scene);

        // Each of these was moved away from its default before the load, so finding the defaults
        // here proves a reset.
        Assert.False(RunGame.isInitialised);
        Assert.Empty(RunGame.AITrains);
        Assert.Empty(MessageSystem.queue);
        Assert.Equal(0f, PlayerTrainManager.speed);
        Assert.Same(data, RunGame.gameData);
        Assert.Equal(GameMode.custom_mode, RunGame.gamemode);
    }
}
