/*
 * Covers the normal life of a bundle: writing, opening, loading assets, instantiating and
 * unloading. Build makes a source tree whose fields hold many kinds of value and reference, Pack
 * turns it into bytes, and the tests open those in a HeadlessHost and compare the result with the
 * source objects kept in Fixture. Opening finishes on the main thread, so tests that look at
 * timing run frames explicitly, while others use helpers that return a finished request. Open
 * bundles are tracked per runtime and by identity, which is why a test that reopens the same bytes
 * must unload first.
 */
using System.Numerics;
using static Motorman.Engine.Tests.Bundles.BundleTestKit;

namespace Motorman.Engine.Tests.Bundles;

public class BundleRoundTripTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one of them and has to
    /// tolerate being repeated.
    /// </summary>
    public BundleRoundTripTests() => TestTypes.Ensure();

    /// <summary>
    /// Keeps hold of the source objects so that tests can compare loaded values with the ones that
    /// were written instead of repeating literals.
    /// </summary>
    private sealed class Fixture
    {
        public GameObject root = null!, body = null!, door = null!, lamp = null!;
        public FieldBag bag = null!;
        public Mesh mesh = null!;
        public Texture2D texture = null!;
        public Material material = null!;
        public AudioClip clip = null!;
        public Sprite sprite = null!;
    }

    /// <summary>Coach { Body (inactive) { Door }, Lamp } with a FieldBag that uses every field kind.</summary>
    private static Fixture Build(string rootName = "Coach")
    {
        var f = new Fixture();
        f.root = new GameObject(rootName);
        f.body = new GameObject("Body");
        f.door = new GameObject("Door");
        f.lamp = new GameObject("Lamp");
        // Parenting order sets child order: Body becomes child 0 of the root and Lamp child 1,
        // which later tests check by name and by index.
        f.body.transform.SetParent(f.root.transform, false);
        f.door.transform.SetParent(f.body.transform, false);
        f.lamp.transform.SetParent(f.root.transform, false);
        f.root.transform.localPosition = new Vector3(1.5f, -2.25f, 100.125f);
        // Values such as 0.1f have no exact binary form, yet they are later compared for equality,
        // so the stored form must bring back the same float.
        f.body.transform.localPosition = new Vector3(0.1f, 0.2f, 0.3f);
        f.body.transform.localRotation = MathX.Euler(new Vector3(10, 20, 30));
        f.body.transform.localScale = new Vector3(2, 0.5f, 1);
        f.body.tag = "Shell";
        f.body.layer = 5;
        // Door keeps its own active flag and is inactive only through Body. The tests use this to
        // tell activeSelf from activeInHierarchy and to check that set-up waits in an inactive
        // branch.
        f.body.SetActive(false);
        f.door.AddComponent<Probe>().label = "door";
        f.body.AddComponent<Probe>().label = "body";
        var lampBag = f.lamp.AddComponent<FieldBag>();
        lampBag.enabled = false;
        lampBag.text = "lamp";

        // The vertices differ in position, uv and colour, and the triangle runs 0, 2, 1 instead of
        // counting up, so reordered vertices or a flipped winding would show.
        f.mesh = new Mesh
        {
            name = "shell",
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0.5f) },
            normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitY },
            uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) },
            colors = new[] { new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8), new Color32(9, 10, 11, 12) },
            triangles = new[] { 0, 2, 1 },
        };
        f.mesh.MarkChanged();
        // Width and height differ and the image has alpha, so swapped dimensions or a lost channel
        // would show up in the pixel comparison.
        f.texture = Gradient(5, 3, alpha: true);
        f.texture.name = "paint";
        f.material = new Material("Unlit")
        {
            name = "livery", color = new Color(0.25f, 0.5f, 0.75f, 1f), mainTexture = f.texture,
            emission = new Color(0.1f, 0, 0, 1), textureScale = new Vector2(2, 3), transparent = true,
        };
        // Six interleaved samples over two channels make three frames. The values include both
        // ends of the range, 1 and -1, which must come back exactly.
        f.clip = new AudioClip("horn", new[] { 0f, 0.5f, -0.25f, 1f, -1f, 0.125f }, 2, 22050);
        // The rectangle starts at x 1 and is 3 wide, so it ends at 4 within the 5-pixel texture.
        // It covers just part of the image, so falling back to the full texture would be noticed.
        f.sprite = Sprite.Create(f.texture, (1, 0, 3, 2), new Vector2(0.25f, 0.75f), 50f);
        f.sprite.name = "badge";

        // The same bag is kept in the fixture and in a short local, so the assignments below also
        // set the expected values read through f.bag.
        var b = f.bag = f.root.AddComponent<FieldBag>();
        f.root.AddComponent<Probe>().label = "root";
        b.flag = true;
        b.i32 = -123456;
        // This is 9223372036854775800, far above 2^53. Passing it through a double would round it
        // to 9223372036854775808, so it has to be kept as an integer.
        b.i64 = long.MaxValue - 7;
        b.f32 = 0.1f;
        b.f64 = Math.PI;
        // JSON has no number literal for NaN or infinity, so these two need a form of their own in
        // the stored text.
        b.notANumber = float.NaN;
        b.infinite = float.NegativeInfinity;
        b.text = "Ünïcode \"quoted\" \n line";
        b.nothing = null;
        b.mood = Mood.Angry;
        b.marks = Marks.Painted | Marks.Numbered;
        b.v2 = new Vector2(1, -1);
        b.v3 = new Vector3(3, 4, 5.5f);
        b.v4 = new Vector4(1, 2, 3, 4);
        // The squared length is 0.01 + 0.04 + 0.09 + 0.81 = 0.95, not 1. A loader that normalised
        // quaternion fields would change the value and fail the equality check.
        b.q = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f);
        b.color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        b.color32 = new Color32(10, 20, 30, 40);
        b.ints = new[] { 3, 1, 2 };
        // The empty string in the middle must stay a separate element and must not turn into null
        // or vanish.
        b.names = new List<string> { "a", "", "c" };
        b.points = new List<Vector3> { Vector3.One, Vector3.Zero };
        b.palette = new[] { new Color32(1, 1, 1, 1) };
        b.otherObject = f.door;
        b.otherTransform = f.lamp.transform;
        b.otherProbe = f.door.GetComponent<Probe>();
        // A reference to the component itself, and below it a list that includes the root, make
        // cycles. Writing has to store references to objects in the tree, not copies of them.
        b.self = b;
        b.objects = new List<GameObject> { f.body, f.door, f.root };
        // The null element has to keep its slot, so the loaded array still has two entries with
        // the second one null.
        b.transforms = new Transform[] { f.lamp.transform, null! };
        b.mesh = f.mesh;
        b.material = f.material;
        b.texture = f.texture;
        b.clip = f.clip;
        b.sprite = f.sprite;
        // The numbers initialiser adds to a list the payload already owns, so Payload must create
        // it. The nested payload is a subclass with its own reference into the tree, which tests
        // type information and reference lookup at depth.
        b.payload = new Payload
        {
            count = 7, label = "outer", offset = new Vector3(1, 2, 3), target = f.lamp, numbers = { 4, 5 },
            inner = new SpecialPayload { count = 8, extra = 2.5f, target = f.root },
        };
        // The list is declared with the base type, so the subclass of the second element must be
        // recorded or its extra value would be lost.
        b.payloads = new List<Payload> { new() { count = 1 }, new SpecialPayload { extra = -1 } };
        // These two members must not be stored: after loading, the number is back at 0 and the
        // delegate is null.
        b.notSaved = 99;
        b.handler = () => { };
        return f;
    }

    /// <summary>
    /// Only the root is added. The mesh, texture, material, clip and sprite get into the bundle
    /// because its fields refer to them.
    /// </summary>
    private static byte[] Pack(Fixture f, string identity = "coaches") =>
        new BundleWriter(identity).AddTemplate(f.root).ToBytes();

    [Fact]
    public void Template_tree_and_every_field_kind_survive_a_round_trip()
    {
        using var host = new HeadlessHost();
        var f = Build();
        var bundle = OpenOk(host, Pack(f));
        var t = Assert.IsType<GameObject>(bundle.LoadAsset("Coach"));
        // Loading the same name twice must return one instance, since the reference checks below
        // depend on object identity.
        Assert.Same(t, bundle.LoadAsset("Coach"));

        // hierarchy, flags, pose
        Assert.Equal("Coach", t.name);
        Assert.Equal(new[] { "Body", "Lamp" }, t.transform.Children.Select(c => c.name));
        var body = t.transform.Find("Body")!.gameObject;
        var door = t.transform.Find("Body/Door")!.gameObject;
        var lamp = t.transform.Find("Lamp")!.gameObject;
        Assert.False(body.activeSelf);
        Assert.True(door.activeSelf);
        Assert.False(door.activeInHierarchy);
        Assert.Equal("Shell", body.tag);
        Assert.Equal(5, body.layer);
        Assert.Equal(new Vector3(1.5f, -2.25f, 100.125f), t.transform.localPosition);
        Assert.Equal(f.body.transform.localPosition, body.transform.localPosition);
        Assert.Equal(f.body.transform.localScale, body.transform.localScale);
        // The pose rotation gets a small tolerance, unlike the quaternion field, which must match
        // exactly. The dot product also has to be positive, so a negated quaternion fails even
        // though it is the same rotation.
        Assert.True(Quaternion.Dot(f.body.transform.localRotation, body.transform.localRotation) > 0.999999f);
        Assert.False(lamp.GetComponent<FieldBag>()!.enabled);
        Assert.Equal("lamp", lamp.GetComponent<FieldBag>()!.text);
        Assert.Equal("door", door.GetComponent<Probe>()!.label);

        var b = t.GetComponent<FieldBag>()!;
        Assert.True(b.flag);
        Assert.Equal(-123456, b.i32);
        Assert.Equal(long.MaxValue - 7, b.i64);
        Assert.Equal(0.1f, b.f32);
        Assert.Equal(Math.PI, b.f64);
        Assert.True(float.IsNaN(b.notANumber));
        Assert.Equal(float.NegativeInfinity, b.infinite);
        Assert.Equal(f.bag.text, b.text);
        Assert.Null(b.nothing);
        Assert.Equal(Mood.Angry, b.mood);
        Assert.Equal(Marks.Painted | Marks.Numbered, b.marks);
        Assert.Equal(f.bag.v2, b.v2);
        Assert.Equal(f.bag.v3, b.v3);
        Assert.Equal(f.bag.v4, b.v4);
        Assert.Equal(f.bag.q, b.q);
        Assert.Equal(f.bag.color, b.color);
        Assert.Equal(f.bag.color32, b.color32);
        Assert.Equal(new[] { 3, 1, 2 }, b.ints);
        Assert.Equal(new[] { "a", "", "c" }, b.names);
        Assert.Equal(f.bag.points, b.points);
        Assert.Equal(f.bag.palette, b.palette);
        Assert.Equal(0, b.notSaved);
        Assert.Null(b.handler);

        // references land on the loaded tree's own objects
        Assert.Same(door, b.otherObject);
        Assert.Same(lamp.transform, b.otherTransform);
        Assert.Same(door.GetComponent<Probe>(), b.otherProbe);
        Assert.Same(b, b.self);
        Assert.Equal(new[] { body, door, t }, b.objects);
        Assert.Same(lamp.transform, b.transforms![0]);
        Assert.Null(b.transforms[1]);

        // plain data, polymorphic and nested, with references inside
        Assert.Equal(7, b.payload!.count);
        Assert.Equal("outer", b.payload.label);
        Assert.Equal(new Vector3(1, 2, 3), b.payload.offset);
        Assert.Same(lamp, b.payload.target);
        Assert.Equal(new[] { 4, 5 }, b.payload.numbers);
        var inner = Assert.IsType<SpecialPayload>(b.payload.inner);
        Assert.Equal(2.5f, inner.extra);
        Assert.Same(t, inner.target);
        Assert.Equal(2, b.payloads!.Count);
        Assert.IsType<SpecialPayload>(b.payloads[1]);

        // assets: decoded once, shared by everything that refers to them
        Assert.Equal(f.mesh.vertices, b.mesh!.vertices);
        Assert.Equal(f.mesh.normals, b.mesh.normals);
        Assert.Equal(f.mesh.uv, b.mesh.uv);
        Assert.Equal(f.mesh.colors, b.mesh.colors);
        Assert.Equal(f.mesh.triangles, b.mesh.triangles);
        Assert.Equal(f.mesh.bounds.size, b.mesh.bounds.size);
        Assert.Equal(f.texture.GetPixels32(), b.texture!.GetPixels32());
        Assert.Equal(f.texture.GetPixel(0, 0), b.texture.GetPixel(0, 0)); // bottom-left stays bottom-left
        // Material, sprite and field must share one texture instance; decoding it once per
        // reference would give equal pixels but fail here.
        Assert.Same(b.texture, b.material!.mainTexture);
        Assert.Same(b.texture, b.sprite!.texture);
        Assert.Equal("Unlit", b.material.shaderName);
        Assert.Equal(f.material.color, b.material.color);
        Assert.Equal(f.material.emission, b.material.emission);
        Assert.Equal(f.material.textureScale, b.material.textureScale);
        Assert.True(b.material.transparent);
        Assert.Equal(f.clip.data, b.clip!.data);
        Assert.Equal(2, b.clip.channels);
        Assert.Equal(22050, b.clip.frequency);
        Assert.Equal(f.sprite.rect, b.sprite.rect);
        Assert.Equal(f.sprite.pivot, b.sprite.pivot);
        Assert.Equal(50f, b.sprite.pixelsPerUnit);
        Assert.Equal("paint", b.texture.name);
        Assert.Same(b.texture, bundle.LoadAsset("paint.png"));
        Assert.Same(b.mesh, bundle.LoadAsset<Mesh>("shell.mesh"));
    }

    [Fact]
    public void Templates_are_outside_the_scene_and_instantiate_like_built_in_ones()
    {
        using var host = new HeadlessHost();
        // The root gets a name of its own because GameObject.Find looks by name, and the source
        // tree sits in the same runtime until it is destroyed.
        var source = Build("BundleCoach");
        var bundle = OpenOk(host, Pack(source));
        EngineObject.Destroy(source.root); // only the bundle's template is left by that name
        var template = bundle.LoadAsset<GameObject>("BundleCoach")!;
        host.RunFrames(2);
        Assert.Null(GameObject.Find("BundleCoach"));
        Assert.DoesNotContain(template, host.runtime.sceneRoots);

        var copy = EngineObject.Instantiate(template);
        Assert.Equal("BundleCoach(Clone)", copy.name);
        Assert.Equal("Body", copy.transform.GetChild(0).name);
        Assert.False(copy.transform.Find("Body")!.gameObject.activeSelf);
        var bag = copy.GetComponent<FieldBag>()!;
        var templateBag = template.GetComponent<FieldBag>()!;
        // Instantiating must rebind references inside the tree to the copy's own objects,
        // including those nested in plain data, while assets such as the mesh stay shared with the
        // template.
        Assert.Same(copy.transform.Find("Body/Door")!.gameObject, bag.otherObject);
        Assert.Same(copy.transform.Find("Lamp"), bag.payload!.target!.transform);
        Assert.Same(bag, bag.self);
        Assert.Same(templateBag.mesh, bag.mesh);
        // Writing 42 into the copy must leave the template's 3 alone, so arrays are cloned and not
        // shared.
        bag.ints![0] = 42;
        Assert.Equal(3, templateBag.ints![0]);

        var copyProbe = copy.GetComponent<Probe>()!;
        Assert.Equal(0, copyProbe.awakeCount); // set-up is deferred to the next frame
        host.RunFrames(3);
        Assert.Equal(1, copyProbe.awakeCount);
        Assert.Equal(1, copyProbe.startCount);
        // A lower bound, not an exact count: three frames ran, and the first may be spent on
        // set-up.
        Assert.True(copyProbe.updateCount >= 2);
        Assert.Same(copy, GameObject.Find("BundleCoach(Clone)"));
        // Frames have been running all along, so zero counts here show that a template's
        // components never get their callbacks, including those in its inactive branch.
        foreach (var p in template.GetComponentsInChildren<Probe>(includeInactive: true))
            Assert.Equal((0, 0, 0), (p.awakeCount, p.startCount, p.updateCount));
        // the inactive branch of the copy waits too
        Assert.Equal(0, copy.transform.Find("Body/Door")!.GetComponent<Probe>()!.awakeCount);
    }

    [Fact]
    public void Asset_names_come_in_manifest_order()
    {
        using var host = new HeadlessHost();
        var b = new GameObject("Beta");
        b.AddComponent<FieldBag>().mesh = new Mesh { name = "wheel" };
        var a = new GameObject("alpha");
        // Added items come first in call order, and assets found through references follow. So
        // wheel.mesh is last although the first template uses it.
        var bytes = new BundleWriter("order").AddTemplate(b).AddTemplate(a).AddAsset(new Mesh { name = "spare" }).ToBytes();
        Assert.Equal(new[] { "Beta", "alpha", "spare.mesh", "wheel.mesh" }, OpenOk(host, bytes).GetAllAssetNames());

        // a hand-made manifest keeps its own order, whatever order the zip entries are in
        var manifest = """{"identity":"hand","formatVersion":1,"assets":["z.mat",{"name":"Alpha","kind":"template"},"m.mat"]}""";
        // The zip order is m.mat, Alpha, manifest, z.mat, close to the reverse of the manifest's.
        // The manifest also mixes bare names with an object form, and both must be accepted.
        var hand = Zip(new[]
        {
            ("m.mat", Utf8("{}")), ("Alpha", Utf8("""{"name":"Alpha"}""")),
            ("manifest.json", Utf8(manifest)), ("z.mat", Utf8("""{"shaderName":"Z"}""")),
        });
        var bundle = OpenOk(host, hand);
        Assert.Equal(new[] { "z.mat", "Alpha", "m.mat" }, bundle.GetAllAssetNames());
        Assert.Equal("Z", bundle.LoadAsset<Material>("z.mat")!.shaderName);
        Assert.Same(bundle.LoadAsset("Alpha"), bundle.LoadAsset("alpha")); // case is forgiven on lookup
        Assert.Null(bundle.LoadAsset("nope"));
    }

    /// <summary>
    /// Identity decides whether a bundle counts as open. The second attempt fails with its own
    /// error kind and leaves the first untouched, and Unload(false) is enough to free the identity.
    /// </summary>
    [Fact]
    public void A_second_open_of_an_identity_is_already_loaded_until_the_first_is_unloaded()
    {
        using var host = new HeadlessHost();
        var bytes = Pack(Build(), "twice");
        var first = OpenOk(host, bytes);
        var second = Open(host, bytes);
        Assert.Null(second.bundle);
        Assert.Equal(BundleErrorKind.AlreadyLoaded, second.errorKind);
        Assert.Contains("twice", second.error);
        Assert.Equal(new[] { first }, Bundle.GetAllLoaded());

        first.Unload(false);
        Assert.Empty(Bundle.GetAllLoaded());
        var third = OpenOk(host, bytes);
        Assert.NotSame(first, third);
    }

    [Fact]
    public void Each_runtime_keeps_its_own_open_bundles()
    {
        var bytes = Pack(Build(), "per-runtime");
        // The first host is gone before the second exists, and its bundle was not unloaded by
        // hand. A list shared across runtimes would still hold the identity and make the second
        // open fail.
        using (var one = new HeadlessHost()) OpenOk(one, bytes);
        using var two = new HeadlessHost();
        Assert.Empty(Bundle.GetAllLoaded());
        OpenOk(two, bytes);
    }

    [Fact]
    public void Unload_true_destroys_templates_and_false_keeps_them_while_copies_always_stay()
    {
        using var host = new HeadlessHost();
        var bytes = Pack(Build(), "unload");

        var keep = OpenOk(host, bytes);
        var kept = keep.LoadAsset<GameObject>("Coach")!;
        // The template outlives the bundle and can still be instantiated, but the closed bundle
        // itself now answers lookups with null.
        keep.Unload(false);
        Assert.True(EngineObject.IsAlive(kept));
        Assert.Null(keep.LoadAsset("Coach"));
        Assert.Equal("Coach(Clone)", EngineObject.Instantiate(kept).name);

        var drop = OpenOk(host, bytes);
        var dropped = drop.LoadAsset<GameObject>("Coach")!;
        var door = dropped.transform.Find("Body/Door")!.gameObject;
        var copy = EngineObject.Instantiate(dropped);
        drop.Unload(true);
        Assert.False(EngineObject.IsAlive(dropped));
        Assert.False(EngineObject.IsAlive(door));
        Assert.True(EngineObject.IsAlive(copy));
        // Running frames after the unload shows that the copy is not destroyed late, and that its
        // set-up still happens once although its template is gone.
        host.RunFrames(2);
        Assert.True(EngineObject.IsAlive(copy));
        Assert.Equal(1, copy.GetComponent<Probe>()!.awakeCount);
        Assert.Empty(Bundle.GetAllLoaded());
    }

    [Fact]
    public void Open_completes_only_when_the_main_thread_queue_drains()
    {
        using var host = new HeadlessHost();
        var request = Bundle.LoadFromMemoryAsync(Pack(Build(), "queued"));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Decoding runs on another thread and then queues its hand-over. No frame runs during this
        // loop, so nothing drains the queue and Pending stays visible; the time limit turns a hang
        // into a failure.
        while (host.runtime.mainThread.Pending == 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "decoder never handed back");
            Thread.Sleep(1);
        }
        // Waiting a little longer shows that time alone does not finish the request.
        Thread.Sleep(20);
        Assert.False(request.isDone);
        Assert.Null(request.bundle);
        Assert.Empty(Bundle.GetAllLoaded());
        bool raised = false;
        // Subscribed before the frame that drains the queue, so the handler sees the completion,
        // and it must find the bundle already set.
        request.completed += r => raised = r.bundle != null;
        host.RunFrames(1);
        Assert.True(request.isDone);
        Assert.True(raised);
        Assert.Equal(1f, request.progress);
        Assert.Equal("queued", request.bundle!.name);
    }

    [Fact]
    public void LoadAssetAsync_hands_back_at_the_next_frame()
    {
        using var host = new HeadlessHost();
        var bundle = OpenOk(host, Pack(Build()));
        var request = bundle.LoadAssetAsync("Coach");
        // The result is not ready at once even though the bundle is already open; one frame has to
        // pass. A name that is not there finishes in the same way, with a null asset instead of an
        // error.
        Assert.False(request.IsDone);
        host.RunFrames(1);
        Assert.True(request.IsDone);
        Assert.Same(bundle.LoadAsset("Coach"), request.asset);
        var missing = bundle.LoadAssetAsync("missing");
        host.RunFrames(1);
        Assert.True(missing.isDone);
        Assert.Null(missing.asset);
    }

    [Fact]
    public void A_bundle_file_is_released_once_read_and_a_missing_file_is_an_io_error()
    {
        using var temp = new BundleTemp();
        using var host = new HeadlessHost();
        var path = Path.Combine(temp.Path, "coach.bundle");
        var f = Build();
        new BundleWriter("from-file").AddTemplate(f.root).WriteFile(path);

        var request = Finish(host, Bundle.LoadFromFileAsync(path));
        Assert.Equal(BundleErrorKind.None, request.errorKind);
        File.Delete(path); // the career menus delete cache files of bundles still open
        Assert.False(File.Exists(path));
        // The template is loaded after its file was deleted, so the contents must already be in
        // memory by the time the request completes.
        Assert.NotNull(request.bundle!.LoadAsset<GameObject>("Coach"));

        // A file that cannot be read is reported as Io, separate from Corrupt, and the message
        // names it so the caller can tell which one was missing.
        var missing = Finish(host, Bundle.LoadFromFileAsync(path));
        Assert.Equal(BundleErrorKind.Io, missing.errorKind);
        Assert.Null(missing.bundle);
        Assert.Contains("coach.bundle", missing.error);
    }

    [Fact]
    public void Writer_refuses_what_it_cannot_store_faithfully()
    {
        using var host = new HeadlessHost();
        // This object is not under the root, so the bundle has no node to refer to. The writer
        // must throw and name it instead of quietly storing null.
        var outside = new GameObject("Outside");
        var root = new GameObject("Root");
        root.AddComponent<FieldBag>().otherObject = outside;
        var e = Assert.Throws<InvalidOperationException>(() => new BundleWriter("w").AddTemplate(root).ToBytes());
        Assert.Contains("Outside", e.Message);

        var unregistered = new GameObject("Unregistered");
        unregistered.AddComponent<NotRegistered>();
        Assert.Throws<InvalidOperationException>(() => new BundleWriter("w").AddTemplate(unregistered).ToBytes());

        // The duplicate name is refused as soon as it is added, with an ArgumentException, whereas
        // the two problems above come to light only when the bundle is written.
        var dup = new BundleWriter("w").AddTemplate(new GameObject("Same"));
        Assert.Throws<ArgumentException>(() => dup.AddTemplate(new GameObject("Same")));
    }

    /// <summary>
    /// Must stay unregistered, as the refusal tested above depends on the writer not knowing this
    /// type.
    /// </summary>
    private sealed class NotRegistered : Component { }
}
