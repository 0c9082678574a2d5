/*
 * Checks what Instantiate copies, where it places the copy, and how templates differ from live
 * objects. BuildTree makes a small hierarchy whose Holder components point at objects inside it,
 * an object outside it, plain data and a shared asset, so one copy shows how each kind is treated.
 * The template and activation tests use a Probe that writes its callbacks to a journal list. An
 * empty journal there means that nothing has run, and its entries give the callback order.
 */
using System.Numerics;
using Motorman.Engine;

namespace Motorman.Engine.Tests.Core;

public class InstantiateAndTemplateTests
{
    /// <summary>
    /// Root and child holders refer to each other's objects and to the given outside object, which
    /// must not belong to the tree: inner references should be redirected to the copy, and outer
    /// ones kept.
    /// </summary>
    private static GameObject BuildTree(out Holder rootHolder, out Holder childHolder, GameObject outside)
    {
        var root = new GameObject("Coach");
        var child = new GameObject("Door");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(1, 0, 0);
        var inactive = new GameObject("Interior");
        inactive.transform.SetParent(root.transform);
        inactive.SetActive(false);
        rootHolder = root.AddComponent<Holder>();
        childHolder = child.AddComponent<Holder>();
        rootHolder.target = child;
        rootHolder.targetTransform = child.transform;
        rootHolder.other = childHolder;
        rootHolder.objects.Add(child);
        rootHolder.objects.Add(outside);
        rootHolder.numbers.AddRange(new[] { 1, 2, 3 });
        rootHolder.array = new[] { 4, 5 };
        rootHolder.payload.text = "p";
        rootHolder.payload.items.Add("x");
        rootHolder.payload.back = childHolder;
        rootHolder.handler = () => { };
        rootHolder.material = new Material { name = "shared" };
        // A value other than the default, so a copy that comes back with 0 shows the field was
        // skipped.
        rootHolder.runtimeOnly = 42;
        childHolder.target = outside;
        return root;
    }

    [Fact]
    public void Copy_is_named_clone_remaps_inner_references_keeps_outer_and_deep_copies_data()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("outside");
        var src = BuildTree(out var srcHolder, out var srcChildHolder, outside);

        var copy = EngineObject.Instantiate(src);
        Assert.Equal("Coach(Clone)", copy.name);
        var door = copy.transform.Find("Door")!;
        Assert.NotNull(door);
        Assert.Equal("Door", door.name);
        Assert.False(copy.transform.Find("Interior")!.gameObject.activeSelf); // keeps the active flags

        var h = copy.GetComponent<Holder>()!;
        var ch = door.GetComponent<Holder>()!;
        // Inner references must lead to the copy's own door; had they kept the source's objects,
        // changes through the copy would reach the original.
        Assert.Same(door.gameObject, h.target);
        Assert.Same(door, h.targetTransform);
        Assert.Same(ch, h.other);
        // List elements are treated one by one: the first is inside the tree and is redirected,
        // the second is outside and stays.
        Assert.Same(door.gameObject, h.objects[0]);
        Assert.Same(outside, h.objects[1]);
        Assert.Same(outside, ch.target);
        // The redirection also reaches references nested inside a plain data object.
        Assert.Same(ch, h.payload.back);
        Assert.Same(srcHolder.material, h.material); // assets are shared
        Assert.Null(h.handler);                       // handlers are not copied
        Assert.Equal(0, h.runtimeOnly);

        // Changes the copy's list, array and nested data, then reads the source: a container
        // shared between the two would show the change there.
        h.numbers.Add(9); h.array[0] = 99; h.payload.items.Add("y"); h.payload.text = "changed";
        Assert.Equal(new[] { 1, 2, 3 }, srcHolder.numbers);
        Assert.Equal(4, srcHolder.array[0]);
        Assert.Single(srcHolder.payload.items);
        Assert.Equal("p", srcHolder.payload.text);
        Assert.Same(srcChildHolder, srcHolder.other); // the source was not touched
    }

    [Fact]
    public void Pose_without_parent_is_the_source_world_pose_and_with_parent_its_local_pose()
    {
        using var host = new HeadlessHost();
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(100, 0, 0);
        var src = new GameObject("crew");
        src.transform.SetParent(holder.transform);
        src.transform.localPosition = new Vector3(1, 2, 3);

        var free = EngineObject.Instantiate(src);
        Assert.Null(free.transform.parent);
        // The source sits at local (1, 2, 3) under a holder at x = 100, so its world position is
        // (101, 2, 3), which the unparented copy takes over.
        ObjectsAndFindsTests.AssertNear(new Vector3(101, 2, 3), free.transform.position);

        var other = new GameObject("other");
        other.transform.position = new Vector3(0, 50, 0);
        var parented = EngineObject.Instantiate(src, other.transform);
        ObjectsAndFindsTests.AssertNear(new Vector3(1, 2, 3), parented.transform.localPosition);
        // With a parent the local position is kept instead: (1, 2, 3) under a parent at y = 50
        // gives (1, 52, 3).
        ObjectsAndFindsTests.AssertNear(new Vector3(1, 52, 3), parented.transform.position);

        var placed = EngineObject.Instantiate(src, new Vector3(5, 5, 5), Quaternion.Identity, other.transform);
        // An explicit position is in world space even with a parent; read as local it would have
        // ended at (5, 55, 5).
        ObjectsAndFindsTests.AssertNear(new Vector3(5, 5, 5), placed.transform.position);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_copy_of_that_component()
    {
        using var host = new HeadlessHost();
        var src = BuildTree(out _, out var childHolder, new GameObject("o"));
        var copy = EngineObject.Instantiate(childHolder);
        // The suffix goes on the root of a copy, so this name shows that only the component's own
        // object was copied, not the Coach above it.
        Assert.Equal("Door(Clone)", copy.gameObject.name);
        Assert.NotSame(childHolder, copy);
        Assert.NotNull(src);
    }

    [Fact]
    public void Templates_load_once_by_path_never_run_and_are_invisible_to_finds()
    {
        var journal = new List<string>();
        // Registration is static and outlives the host, so a fresh GUID keeps repeated or parallel
        // runs from meeting on one path.
        string path = "Assets/Probe Template " + Guid.NewGuid().ToString("N");
        int builds = 0;
        Templates.Register(path, () =>
        {
            builds++;
            var go = new GameObject("whatever");
            var p = go.AddComponent<Probe>();
            p.journal = journal;
            p.label = "T";
            return go;
        });
        using var host = new HeadlessHost();
        var t1 = Templates.Load(path);
        var t2 = Templates.Load(path);
        Assert.NotNull(t1);
        Assert.Same(t1, t2);
        // Two loads gave the same object from a single run of the factory, so the template is kept
        // after it is built.
        Assert.Equal(1, builds);
        // The name comes from the last part of the path, replacing the one the factory set.
        Assert.StartsWith("Probe Template", t1!.name);
        Assert.Null(Templates.Load("Assets/does not exist"));
        host.RunFrames(3);
        // Three frames passed without a callback, though the template is a built object with a
        // Probe on it.
        Assert.Empty(journal);
        Assert.Null(GameObject.Find(t1.name));

        var live = EngineObject.Instantiate(t1);
        Assert.Equal(t1.name + "(Clone)", live.name);
        host.RunFrames(1);
        // The copy writes to the very list the test holds, so the journal reference is carried
        // over, unlike Holder's number list, which is duplicated.
        Assert.Equal(new[] { "T:Awake", "T:OnEnable", "T:Start", "T:Update", "T:LateUpdate" }, journal);
        Assert.Same(live, GameObject.Find(t1.name + "(Clone)"));
    }

    [Fact]
    public void A_copy_under_an_inactive_parent_waits_for_activation_before_set_up()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        var src = new GameObject("src");
        var p = src.AddComponent<Probe>(); p.journal = journal; p.label = "C";
        // Done before a frame has run, so the source's set-up is still pending and any later entry
        // must come from the copy.
        src.SetActive(false); // the source itself never runs: it stays inactive
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var copy = EngineObject.Instantiate(src, parent.transform);
        // The copy took over the source's inactive flag, so it is switched on here; the parent
        // alone then holds it back.
        copy.SetActive(true);
        host.RunFrames(2);
        Assert.Empty(journal);
        parent.SetActive(true);
        host.RunFrames(1);
        Assert.Contains("C:Awake", journal);
    }
}
