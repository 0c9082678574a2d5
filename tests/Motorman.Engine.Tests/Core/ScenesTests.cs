/*
 * Checks how scenes are swapped: SceneManager.Register stores a builder under a name, LoadSceneNow
 * builds at once, and LoadScene waits for the end of the running frame, so tests follow it with
 * RunFrames. What goes and what stays is then read from Find, IsAlive and the runtime's own
 * fields. Registration is static and shared between tests, so registered names carry a new GUID to
 * keep them from colliding.
 */
using Motorman.Engine;

namespace Motorman.Engine.Tests.Core;

public class ScenesTests
{
    [Fact]
    public void Loading_replaces_scene_objects_at_frame_end_keeps_persistent_ones_and_drops_the_scene_state()
    {
        string a = "SceneA-" + Guid.NewGuid().ToString("N"), b = "SceneB-" + Guid.NewGuid().ToString("N");
        var j = new List<string>();
        // Only stored here and run when the scene loads. That is why it can be registered before
        // the host exists and still reach EngineRuntime.Current inside.
        SceneManager.Register(a, () =>
        {
            var go = new GameObject("menuThing");
            var p = go.AddComponent<Probe>(); p.journal = j; p.label = "menu";
            EngineRuntime.Current!.sceneState = go;
            EngineRuntime.Current!.sessionState = "kept";
        });
        SceneManager.Register(b, () =>
        {
            var go = new GameObject("gameThing");
            var p = go.AddComponent<Probe>(); p.journal = j; p.label = "game";
        });

        using var host = new HeadlessHost();
        host.runtime.LoadSceneNow(a);
        var svc = new GameObject("service");
        var svcProbe = svc.AddComponent<Runner>();
        EngineObject.DontDestroyOnLoad(svc);
        int ticks = 0;
        svcProbe.StartTask(Tick());
        // Never ends by itself, so the counter keeps rising only as long as the runtime keeps
        // stepping the service's task.
        IEnumerator<Wait> Tick() { while (true) { ticks++; yield return Wait.NextFrame; } }
        host.RunFrames(1);
        Assert.NotNull(host.runtime.sceneState);

        var menu = GameObject.Find("menuThing")!;
        // Asks for the change only; the old scene stays whole until RunFrames completes a frame.
        SceneManager.LoadScene(b);
        Assert.Same(menu, GameObject.Find("menuThing")); // not before the frame ends
        host.RunFrames(1);
        Assert.False(EngineObject.IsAlive(menu));
        Assert.Contains("menu:OnDestroy", j);
        // The state of the scene that went goes with it; the runtime's own stays.
        Assert.Null(host.runtime.sceneState);
        Assert.Equal("kept", host.runtime.sessionState);
        Assert.DoesNotContain("game:Awake", j); // the new scene's set-ups run in the next frame
        Assert.NotNull(GameObject.Find("gameThing"));
        Assert.Same(svc, GameObject.Find("service"));
        // Taken after the swap so that the next frame must add exactly one: a task dropped with
        // the scene would add none, and one started twice would add two.
        int t = ticks;
        host.RunFrames(1);
        Assert.Contains("game:Awake", j);
        Assert.Equal(t + 1, ticks); // the persistent task runs on
        Assert.Equal(b, SceneManager.activeSceneName);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_the_current_one_stays()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var keep = new GameObject("keep");
        // The GUID makes sure that no test has registered this name. The failed lookup must come
        // before any clearing, or keep would be destroyed with nothing to replace it.
        SceneManager.LoadScene("no such scene " + Guid.NewGuid());
        host.RunFrames(1);
        Assert.True(EngineObject.IsAlive(keep));
        Assert.True(log.Has(LogLevel.Error, "is not known"));
    }

    [Fact]
    public void A_scene_whose_builder_throws_is_remembered_as_failed_until_a_scene_builds()
    {
        string broken = "Broken-" + Guid.NewGuid().ToString("N"), fine = "Fine-" + Guid.NewGuid().ToString("N");
        SceneManager.Register(broken, () =>
        {
            // Made before the throw, so the builder fails with the scene partly built rather than
            // empty.
            new GameObject("half");
            throw new InvalidDataException("the route file is damaged");
        });
        SceneManager.Register(fine, () => new GameObject("whole"));
        using var log = new LogCapture();
        using var host = new HeadlessHost();

        // The builder's exception does not come out of this call. It is logged and kept in
        // sceneBuildFailure with the scene's name, so a caller has to look there to learn of the
        // failure.
        host.runtime.LoadSceneNow(broken);
        var failure = host.runtime.sceneBuildFailure;
        Assert.NotNull(failure);
        Assert.Equal((broken, "the route file is damaged"), (failure!.scene, failure.message));
        Assert.IsType<InvalidDataException>(failure.exception);
        Assert.True(log.Has(LogLevel.Error, "the route file is damaged"));

        // The failure is cleared by a scene that builds, so it describes the latest build and not
        // an older one.
        SceneManager.LoadScene(fine);
        host.RunFrames(1);
        Assert.Null(host.runtime.sceneBuildFailure);
        Assert.NotNull(GameObject.Find("whole"));
    }

    [Fact]
    public void A_persistent_object_reparented_under_a_scene_object_goes_with_the_scene()
    {
        string a = "S-" + Guid.NewGuid().ToString("N");
        SceneManager.Register(a, () => new GameObject("fresh"));
        using var host = new HeadlessHost();
        var p = new GameObject("p");
        EngineObject.DontDestroyOnLoad(p);
        var sceneObj = new GameObject("holder");
        // Survival depends on the root an object hangs under. Once p is below holder it is no
        // longer a persistent root, and its earlier DontDestroyOnLoad does not save it.
        p.transform.SetParent(sceneObj.transform);
        SceneManager.LoadScene(a);
        host.RunFrames(1);
        Assert.False(EngineObject.IsAlive(p));
    }
}
