/*
 * Turns a tree of game objects into JSON bytes and back again. Writing numbers the objects and
 * components in one walk and emits them in a second, so references become plain indices. Reading
 * happens in two stages: TreePlan.Read has a TreeReader decode and check the JSON into NodePlan
 * and ComponentPlan records without creating engine objects, and Build later makes the objects on
 * the main thread. A reference met while reading becomes a Fixup, which Build resolves after its
 * objects exist. Writer and reader must agree on node order, component slots and value layouts, so
 * change them together.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Motorman.Engine;

// An object tree in a bundle is one JSON entry:
//   {"name", "activeSelf", "tag", "layer", "localPosition", "localRotation", "localScale",
//    "components": [{"type": "<registered id>", "enabled", "fields": {...}}], "children": [...]}
// Nodes are numbered in pre-order (root 0). References into the tree are {"node": i} for objects and
// transforms, {"node": i, "component": j} for components (j counts the node's components as
// written). Assets are referenced by their entry name; plain data values are {"type", "fields"}.

/// <summary>Writes a template tree as JSON. Everything the tree refers to must be writable: a
/// component type that is not registered or a reference out of the tree is an error for the author.</summary>
internal sealed class TreeWriter
{
    /// <summary>
    /// Keyed by object identity, so two objects that compare equal would still get separate
    /// numbers.
    /// </summary>
    private readonly Dictionary<GameObject, int> nodes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, (int node, int index)> components = new(ReferenceEqualityComparer.Instance);
    private readonly Func<Asset, string> assetName;
    private readonly string templateName;

    private TreeWriter(string templateName, Func<Asset, string> assetName)
    {
        this.templateName = templateName;
        this.assetName = assetName;
    }

    /// <summary>
    /// Numbering covers the whole tree before any output, because a field on an early node may
    /// refer to a later one whose index must already be known.
    /// </summary>
    public static byte[] Write(GameObject root, Func<Asset, string> assetName)
    {
        var tw = new TreeWriter(root.name, assetName);
        tw.Number(root);
        using var ms = new MemoryStream();
        // The inner block disposes the writer before the stream is copied; disposing flushes
        // buffered JSON, so calling ToArray any earlier could return a truncated entry.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false, SkipValidation = false }))
            tw.WriteNode(w, root);
        return ms.ToArray();
    }

    /// <summary>
    /// Gives each live object its pre-order index, taken from the dictionary's count before
    /// insertion. For a root with children A and B, where A has a child A1, the numbers are root 0,
    /// A 1, A1 2, B 3. The filter on dead children must match the one in WriteNode, or the indices
    /// stop matching the written positions.
    /// </summary>
    private void Number(GameObject go)
    {
        int index = nodes.Count;
        nodes[go] = index;
        int ci = 0;
        foreach (var c in go.GetAllComponents())
        {
            // Failing here, rather than skipping the component, keeps the slot counter equal to
            // the position in the written "components" array and means WriteNode finds an id for
            // each component.
            if (ComponentRegistry.IdOf(c.GetType()) == null)
                throw new InvalidOperationException($"template '{templateName}': component {c.GetType().FullName} on '{go.name}' is not registered with ComponentRegistry");
            components[c] = (index, ci++);
        }
        foreach (var child in go.transform.Children)
            if (EngineObject.IsAlive(child.gameObject)) Number(child.gameObject);
    }

    private void WriteNode(Utf8JsonWriter w, GameObject go)
    {
        var t = go.transform;
        w.WriteStartObject();
        w.WriteString("name", go.name);
        w.WriteBoolean("activeSelf", go.activeSelf);
        w.WriteString("tag", go.tag);
        w.WriteNumber("layer", go.layer);
        w.WritePropertyName("localPosition"); JsonOut.Vec3(w, t.localPosition);
        var q = t.localRotation;
        w.WritePropertyName("localRotation"); JsonOut.Floats(w, q.X, q.Y, q.Z, q.W);
        w.WritePropertyName("localScale"); JsonOut.Vec3(w, t.localScale);
        w.WriteStartArray("components");
        // Must enumerate the components in the same order as Number did, since references already
        // hold those slot numbers.
        foreach (var c in go.GetAllComponents())
        {
            w.WriteStartObject();
            w.WriteString("type", ComponentRegistry.IdOf(c.GetType()));
            w.WriteBoolean("enabled", c.enabled);
            WriteFields(w, c, 0);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("children");
        foreach (var child in t.Children)
            if (EngineObject.IsAlive(child.gameObject)) WriteNode(w, child.gameObject);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Fields are keyed by their C# name, and the reader looks them up by that name. Renaming a
    /// field therefore makes older entries lose its value with a warning.
    /// </summary>
    private void WriteFields(Utf8JsonWriter w, object owner, int depth)
    {
        w.WriteStartObject("fields");
        foreach (var spec in ComponentRegistry.FieldsOf(owner.GetType()))
        {
            w.WritePropertyName(spec.field.Name);
            WriteValue(w, spec.field.GetValue(owner), spec.kind, depth, spec.field.Name);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes one value in the layout its kind calls for. Lists, arrays and data objects recurse
    /// with a greater depth, while references to objects end the recursion by writing indices, so
    /// cycles between nodes are harmless here.
    /// </summary>
    private void WriteValue(Utf8JsonWriter w, object? value, ValueKind kind, int depth, string field)
    {
        // A data object that reaches itself would recurse until the stack ran out. Fields of a
        // component start at depth 0 and each element or data object adds 1, so a value at depth
        // 33 is refused.
        if (depth > 32) throw new InvalidOperationException($"template '{templateName}': field '{field}' nests too deeply (a cycle in plain data?)");
        if (value == null) { w.WriteNullValue(); return; }
        switch (kind.tag)
        {
            case ValueTag.Bool: w.WriteBooleanValue((bool)value); break;
            case ValueTag.Int: w.WriteNumberValue((int)value); break;
            case ValueTag.Long: w.WriteNumberValue((long)value); break;
            case ValueTag.Float: JsonOut.Float(w, (float)value); break;
            case ValueTag.Double: JsonOut.Double(w, (double)value); break;
            case ValueTag.String: w.WriteStringValue((string)value); break;
            case ValueTag.Enum:
                // Enum.ToString yields digits when a value has no name, for example "7" or "-1",
                // and the reader accepts names only. Combined flags come out as "A, B", which
                // ReadEnum splits again at the comma.
                var text = value.ToString()!;
                if (text.Length == 0 || text[0] == '-' || char.IsDigit(text[0]))
                    throw new InvalidOperationException($"template '{templateName}': field '{field}' holds {text}, which has no enum name");
                w.WriteStringValue(text);
                break;
            case ValueTag.Vector2: { var v = (Vector2)value; JsonOut.Floats(w, v.X, v.Y); break; }
            case ValueTag.Vector3: JsonOut.Vec3(w, (Vector3)value); break;
            case ValueTag.Vector4: { var v = (Vector4)value; JsonOut.Floats(w, v.X, v.Y, v.Z, v.W); break; }
            case ValueTag.FloatCurve:
            {
                var curve = (FloatCurve)value;
                w.WriteStartArray();
                for (int k = 0; k < curve.length; k++)
                {
                    var key = curve[k];
                    // Each key is four numbers in this order; the reader takes them back as the X,
                    // Y, Z and W of a vector, so the order is part of the format.
                    JsonOut.Floats(w, key.time, key.value, key.inTangent, key.outTangent);
                }
                w.WriteEndArray();
                break;
            }
            case ValueTag.Quaternion: { var v = (Quaternion)value; JsonOut.Floats(w, v.X, v.Y, v.Z, v.W); break; }
            case ValueTag.Color: JsonOut.Color(w, (Color)value); break;
            case ValueTag.Color32:
            {
                var c = (Color32)value;
                w.WriteStartArray(); w.WriteNumberValue(c.r); w.WriteNumberValue(c.g); w.WriteNumberValue(c.b); w.WriteNumberValue(c.a); w.WriteEndArray();
                break;
            }
            case ValueTag.Array:
            case ValueTag.List:
                w.WriteStartArray();
                foreach (var item in (IList)value) WriteValue(w, item, kind.element!, depth + 1, field);
                w.WriteEndArray();
                break;
            case ValueTag.GameObjectRef:
            case ValueTag.TransformRef:
            {
                // Objects and transforms share the form {"node": n}; the field's kind tells the
                // reader which of the two to put back.
                var go = value is Transform tr ? tr.gameObject : (GameObject)value;
                // Tested before the lookup because dead children were never numbered: a leftover
                // reference to a destroyed object becomes null instead of an error about leaving
                // the template.
                if (!EngineObject.IsAlive(go)) { w.WriteNullValue(); break; }
                if (!nodes.TryGetValue(go, out int n))
                    throw new InvalidOperationException($"template '{templateName}': field '{field}' refers to '{go.name}', which is outside the template");
                w.WriteStartObject(); w.WriteNumber("node", n); w.WriteEndObject();
                break;
            }
            case ValueTag.ComponentRef:
            {
                var c = (Component)value;
                if (!EngineObject.IsAlive(c)) { w.WriteNullValue(); break; }
                if (!components.TryGetValue(c, out var at))
                    throw new InvalidOperationException($"template '{templateName}': field '{field}' refers to a {c.GetType().Name} outside the template");
                w.WriteStartObject(); w.WriteNumber("node", at.node); w.WriteNumber("component", at.index); w.WriteEndObject();
                break;
            }
            case ValueTag.Data:
            {
                // Records the runtime type of the value, not the field's declared type, so a
                // derived data object comes back as itself. Component types are refused here
                // because they can only be written as references.
                var id = ComponentRegistry.IdOf(value.GetType());
                if (id == null || ComponentRegistry.IsComponentType(value.GetType()))
                    throw new InvalidOperationException($"template '{templateName}': field '{field}' holds a {value.GetType().FullName}, which is not registered with ComponentRegistry.RegisterData");
                w.WriteStartObject();
                w.WriteString("type", id);
                WriteFields(w, value, depth + 1);
                w.WriteEndObject();
                break;
            }
            default:
                // Asset kinds share this branch. Only the name supplied by the caller is stored,
                // and on reading resolveAsset has to map that same name back to an asset.
                if (kind.IsAssetRef) { w.WriteStringValue(assetName((Asset)value)); break; }
                throw new InvalidOperationException($"unexpected field kind {kind.tag}");
        }
    }

    /// <summary>Every asset the components of <paramref name="root"/>'s tree refer to, in field order.</summary>
    public static void CollectAssets(GameObject root, List<Asset> into, HashSet<Asset> seen)
    {
        // Unregistered components are passed over here, whereas Write throws for them. The list
        // and set belong to the caller, so passing the same pair for several trees gathers each
        // asset once.
        foreach (var c in root.GetAllComponents())
            if (ComponentRegistry.IdOf(c.GetType()) != null) CollectFrom(c, into, seen, 0);
        foreach (var child in root.transform.Children)
            if (EngineObject.IsAlive(child.gameObject)) CollectAssets(child.gameObject, into, seen);
    }

    private static void CollectFrom(object owner, List<Asset> into, HashSet<Asset> seen, int depth)
    {
        // Uses the same bound as WriteValue but stops quietly, so a cycle in plain data ends the
        // walk here and is reported when the tree is written.
        if (depth > 32) return;
        foreach (var spec in ComponentRegistry.FieldsOf(owner.GetType()))
            CollectValue(spec.field.GetValue(owner), spec.kind, into, seen, depth);
    }

    private static void CollectValue(object? value, ValueKind kind, List<Asset> into, HashSet<Asset> seen, int depth)
    {
        if (value == null) return;
        if (kind.IsAssetRef) { AddAsset((Asset)value, into, seen); return; }
        if (kind.tag is ValueTag.Array or ValueTag.List)
            foreach (var item in (IList)value) CollectValue(item, kind.element!, into, seen, depth + 1);
        else if (kind.tag == ValueTag.Data && ComponentRegistry.IdOf(value.GetType()) != null)
            CollectFrom(value, into, seen, depth + 1);
    }

    /// <summary>Adds an asset and what it depends on (a material's texture, a sprite's texture) first.</summary>
    public static void AddAsset(Asset asset, List<Asset> into, HashSet<Asset> seen)
    {
        // The recursion adds dependencies before the asset itself, so a reader going through the
        // list in order meets them first. A material M with texture T gives T, M; a second
        // material using T adds only itself.
        if (seen.Contains(asset)) return;
        if (asset is Material m && m.mainTexture != null) AddAsset(m.mainTexture, into, seen);
        if (asset is Sprite s) AddAsset(s.texture, into, seen);
        if (seen.Add(asset)) into.Add(asset);
    }
}

// ------------------------------------------------------------------------------------ reading

internal sealed class NodePlan
{
    /// <summary>
    /// The initial values in this class stand for properties missing from the JSON: a node with
    /// only a name is active, untagged, on layer 0, at the parent's origin, unrotated and at scale
    /// one.
    /// </summary>
    public string name = "";
    /// <summary>
    /// Index into TreePlan.nodes, or -1 for the root. It is lower than the node's own index because
    /// parents are added first, which Build depends on when attaching children.
    /// </summary>
    public int parent = -1;
    public bool activeSelf = true;
    public string tag = "Untagged";
    public int layer;
    public Vector3 localPosition;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;
    /// <summary>One slot per component as written; null where the type is not known here.</summary>
    public readonly List<ComponentPlan?> components = new();
}

internal sealed class ComponentPlan
{
    public required Type type;
    public bool enabled = true;
    /// <summary>
    /// Values in the order the JSON lists them. A reference field is present with null, which Build
    /// assigns first and then replaces through the matching fixup.
    /// </summary>
    public readonly List<(FieldInfo field, object? value)> fields = new();
    /// <summary>
    /// Includes references nested in this component's lists, arrays and data objects, not just
    /// those held directly in its fields.
    /// </summary>
    public readonly List<Fixup> fixups = new();
}

/// <summary>A reference into the tree, filled in once the template's objects exist.</summary>
internal sealed class Fixup
{
    /// <summary>Null: the component itself; else the array, list or data object holding the slot.</summary>
    public object? container;
    /// <summary>
    /// Set when the slot is a field of the component or of a data object. Null means the container
    /// is an array or list and the index picks the slot.
    /// </summary>
    public FieldInfo? field;
    public int index;
    public ValueTag tag;
    /// <summary>
    /// Declared type of the slot; CheckReferences compares it with the type of the component
    /// referred to.
    /// </summary>
    public Type type = typeof(object);
    public int node;
    /// <summary>
    /// Slot in the target node's component list, counting skipped ones. Read from the JSON only for
    /// component references.
    /// </summary>
    public int component;
    public string where = "";
}

/// <summary>A template tree decoded and checked off the main thread; only object creation is left.</summary>
internal sealed class TreePlan
{
    /// <summary>
    /// In pre-order, so a position in this list is the node number that references use.
    /// </summary>
    public readonly List<NodePlan> nodes = new();

    public static TreePlan Read(byte[] json, string entry, BundleLimits limits, Func<string, ValueTag, Asset> resolveAsset, List<string> warnings)
    {
        using var doc = JsonReadContext.Parse(json, limits, entry);
        var reader = new TreeReader(new JsonReadContext(limits, entry), resolveAsset, warnings);
        var plan = new TreePlan();
        reader.ReadNode(doc.RootElement, -1, plan);
        // References can be judged only after the last node is read, since node 0 may point at
        // node 5. Build indexes its arrays with these numbers without further checks.
        reader.CheckReferences(plan);
        return plan;
    }

    /// <summary>Creates the template's objects in the runtime's template space (main thread).</summary>
    public GameObject Build(EngineRuntime rt, string bundleName, List<string> warnings)
    {
        var gos = new GameObject[nodes.Count];
        // Runs parallel to each node's component plans. A null entry marks a type unknown at
        // reading or a component that failed to be created, so later slots keep their numbers.
        var comps = new Component?[nodes.Count][];
        try
        {
            for (int i = 0; i < nodes.Count; i++)
            {
                var n = nodes[i];
                var go = rt.CreateTemplateObject(n.name);
                gos[i] = go;
                // The parent is already in the array thanks to pre-order. Attaching comes before
                // the pose is set, so the local values apply relative to that parent.
                if (n.parent >= 0) go.transform.SetParent(gos[n.parent].transform, false);
                go.tag = n.tag;
                go.layer = n.layer;
                go.transform.SetLocalPositionAndRotation(n.localPosition, n.localRotation);
                go.transform.localScale = n.localScale;
                var list = comps[i] = new Component?[n.components.Count];
                for (int c = 0; c < n.components.Count; c++)
                {
                    var cp = n.components[c];
                    if (cp == null) continue;
                    // A failure while adding a component or setting its fields costs only that
                    // component's slot: it stays null, a warning is recorded and the loop goes on
                    // with the rest of the tree.
                    try
                    {
                        var comp = go.AddComponent(cp.type);
                        comp.enabled = cp.enabled;
                        // Arrays and lists are stored by reference, so elements filled in during
                        // the second pass show up in the component. The plan's own containers go
                        // into the component, so another Build of this plan would hand out the
                        // same ones.
                        foreach (var (field, value) in cp.fields) field.SetValue(comp, value);
                        list[c] = comp;
                    }
                    catch (Exception e)
                    {
                        var msg = $"bundle '{bundleName}': {cp.type.Name} on '{n.name}' could not be created and was left out ({e.GetType().Name}: {e.Message})";
                        warnings.Add(msg);
                        Log.Warning(msg);
                    }
                }
            }
            // Second pass, possible only now that each node has its object and its components,
            // because a reference may point forward in the tree.
            for (int i = 0; i < nodes.Count; i++)
            {
                var n = nodes[i];
                for (int c = 0; c < n.components.Count; c++)
                {
                    var cp = n.components[c];
                    var owner = comps[i][c];
                    if (cp == null || owner == null) continue;
                    foreach (var f in cp.fixups)
                    {
                        object? target = f.tag switch
                        {
                            ValueTag.GameObjectRef => gos[f.node],
                            ValueTag.TransformRef => gos[f.node].transform,
                            _ => comps[f.node][f.component],
                        };
                        if (target == null) continue; // its component could not be created
                        // A field slot is set on the data object if there is one, otherwise on the
                        // component. With no field, the target goes into the container at its
                        // index, so the third entry of a list uses index 2.
                        if (f.field != null) f.field.SetValue(f.container ?? owner, target);
                        else if (f.container is Array a) a.SetValue(target, f.index);
                        else ((IList)f.container!)[f.index] = target;
                    }
                }
            }
            // Active flags last: the objects are in the template space, so nothing runs either way.
            for (int i = 0; i < nodes.Count; i++) gos[i].SetActive(nodes[i].activeSelf);
            return gos[0];
        }
        catch
        {
            // The root is null if its own creation threw. Otherwise it is destroyed before the
            // same exception goes on to the caller, who receives no partly built template.
            if (gos[0] != null) EngineObject.Destroy(gos[0]);
            throw;
        }
    }
}

internal sealed class TreeReader
{
    private readonly JsonReadContext j;
    private readonly Func<string, ValueTag, Asset> resolveAsset;
    private readonly List<string> warnings;
    /// <summary>
    /// Holds the same Fixup instances as the component plans, gathered in one list so
    /// CheckReferences can go through them without walking the tree.
    /// </summary>
    private readonly List<Fixup> allFixups = new();

    public TreeReader(JsonReadContext j, Func<string, ValueTag, Asset> resolveAsset, List<string> warnings)
    {
        this.j = j;
        this.resolveAsset = resolveAsset;
        this.warnings = warnings;
    }

    /// <summary>
    /// For content the tree can do without, such as an unknown component or field. Problems that
    /// make the entry unusable are thrown through j.Fail instead.
    /// </summary>
    private void Warn(string message)
    {
        var msg = $"'{j.entry}': {message}";
        warnings.Add(msg);
        Log.Warning("bundle " + msg);
    }

    /// <summary>
    /// Appends the node and then its subtree to the plan, giving the same pre-order numbering as
    /// TreeWriter.Number. Only the name is required; other missing properties keep the NodePlan
    /// defaults.
    /// </summary>
    public void ReadNode(JsonElement e, int parent, TreePlan plan)
    {
        j.Object(e, "a node");
        // Tested before adding, so with a limit of 100 the 101st node fails. This bounds the whole
        // tree, while the length check on "children" covers one list at a time.
        if (plan.nodes.Count >= j.limits.maxNodesPerTree) throw j.Fail($"more than {j.limits.maxNodesPerTree} nodes");
        var n = new NodePlan { parent = parent };
        int index = plan.nodes.Count;
        plan.nodes.Add(n);
        n.name = j.String(j.Prop(e, "name", "a node"), "a node name", j.limits.maxNameLength);
        if (j.TryProp(e, "activeSelf", out var v)) n.activeSelf = j.Bool(v, "activeSelf");
        if (j.TryProp(e, "tag", out v)) n.tag = j.String(v, "tag", j.limits.maxNameLength);
        if (j.TryProp(e, "layer", out v))
        {
            n.layer = j.Int(v, "layer");
            if (n.layer is < 0 or > 31) throw j.Fail($"layer {n.layer} on '{n.name}' is outside 0..31");
        }
        if (j.TryProp(e, "localPosition", out v)) n.localPosition = Finite(j.Vec3(v, "localPosition"), n.name);
        if (j.TryProp(e, "localScale", out v)) n.localScale = Finite(j.Vec3(v, "localScale"), n.name);
        if (j.TryProp(e, "localRotation", out v))
        {
            var q = j.Quat(v, "localRotation");
            float len = q.Length();
            // Rejects 0,0,0,0, whose length is 0, and also huge components: 1e20 squared overflows
            // a float, making the length infinite. Other lengths pass, and the value is not
            // normalized here.
            if (!float.IsFinite(len) || len < 1e-6f) throw j.Fail($"rotation of '{n.name}' is not a usable quaternion");
            n.localRotation = q;
        }
        if (j.TryProp(e, "components", out v))
        {
            j.ArrayLength(v, "components", j.limits.maxComponentsPerNode);
            // A skipped component is still added, as null. If slot 0 is unknown, a reference to
            // slot 1 must keep meaning the second component as written.
            foreach (var ce in v.EnumerateArray()) n.components.Add(ReadComponent(ce, n));
        }
        if (j.TryProp(e, "children", out v))
        {
            j.ArrayLength(v, "children", j.limits.maxNodesPerTree);
            foreach (var child in v.EnumerateArray()) ReadNode(child, index, plan);
        }
    }

    private Vector3 Finite(Vector3 v, string node)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw j.Fail($"pose of '{node}' is not finite");
        return v;
    }

    private ComponentPlan? ReadComponent(JsonElement e, NodePlan node)
    {
        j.Object(e, "a component");
        var id = j.String(j.Prop(e, "type", "a component"), "a component type", j.limits.maxNameLength);
        var type = ComponentRegistry.Resolve(id);
        // An id registered for a data type is handled like an unknown one, since it cannot be
        // added to an object.
        if (type == null || !ComponentRegistry.IsComponentType(type))
        {
            // Content made for a newer game may name components this build lacks; the rest still works.
            Warn($"unknown component type '{id}' on '{node.name}' was skipped");
            return null;
        }
        var plan = new ComponentPlan { type = type };
        if (j.TryProp(e, "enabled", out var en)) plan.enabled = j.Bool(en, "enabled");
        if (j.TryProp(e, "fields", out var fields)) ReadFields(fields, type, null, plan.fields, plan.fixups, $"{node.name}/{id}");
        return plan;
    }

    /// <summary>Reads the fields of a component (<paramref name="owner"/> null) or of a data object.</summary>
    private void ReadFields(JsonElement e, Type type, object? owner, List<(FieldInfo, object?)>? into, List<Fixup> fixups, string where)
    {
        j.Object(e, $"fields of {where}");
        var specs = ComponentRegistry.FieldsOf(type);
        foreach (var prop in e.EnumerateObject())
        {
            if (prop.Name.Length > j.limits.maxNameLength) throw j.Fail($"a field name in {where} is too long");
            FieldSpec? spec = null;
            // A fresh search for each property, so the order of fields in the JSON need not match
            // the registry. Fields the JSON leaves out are not touched and keep what the
            // constructor gave them.
            for (int i = 0; i < specs.Length; i++)
                if (specs[i].field.Name == prop.Name) { spec = specs[i]; break; }
            if (spec == null)
            {
                Warn($"{where} has no field '{prop.Name}'; ignored");
                continue;
            }
            var value = ReadValue(prop.Value, spec.kind, owner, spec.field, 0, fixups, $"{where}.{prop.Name}");
            // A component does not exist yet, so its values are queued for Build. A data object
            // has already been created and takes the value at once.
            if (owner == null) into!.Add((spec.field, value));
            else spec.field.SetValue(owner, value);
        }
    }

    /// <summary>
    /// Decodes one value by its kind. The container, field and index describe the slot the result
    /// will go into; only references use them, to record where the target must be written later.
    /// </summary>
    private object? ReadValue(JsonElement e, ValueKind kind, object? container, FieldInfo? field, int index, List<Fixup> fixups, string where)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null is accepted for reference types only, so null for an int field fails the entry.
            // A null reference to an object returns here without leaving a fixup.
            if (kind.type.IsValueType) throw j.Fail($"{where} cannot be null");
            return null;
        }
        switch (kind.tag)
        {
            case ValueTag.Bool: return j.Bool(e, where);
            case ValueTag.Int: return j.Int(e, where);
            case ValueTag.Long: return j.Long(e, where);
            case ValueTag.Float: return j.Float(e, where);
            case ValueTag.Double: return j.Double(e, where);
            case ValueTag.String: return j.String(e, where);
            case ValueTag.Enum: return ReadEnum(e, kind.type, where);
            case ValueTag.Vector2: return j.Vec2(e, where);
            case ValueTag.Vector3: return j.Vec3(e, where);
            case ValueTag.Vector4: return j.Vec4(e, where);
            case ValueTag.FloatCurve:
            {
                j.ArrayLength(e, where);
                var curve = new FloatCurve();
                foreach (var item in e.EnumerateArray())
                {
                    var k = j.Vec4(item, where);
                    curve.AddKey(new Keyframe(k.X, k.Y, k.Z, k.W));
                }
                return curve;
            }
            case ValueTag.Quaternion: return j.Quat(e, where);
            case ValueTag.Color: return j.Color(e, where);
            case ValueTag.Color32: return j.Color32(e, where);
            case ValueTag.Array:
            {
                int n = j.ArrayLength(e, where);
                var elemType = kind.type.GetElementType()!;
                var arr = Array.CreateInstance(elemType, n);
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    // The array is passed along as the container, so an element that is a
                    // reference stores null now and has its fixup aim at position i of this same
                    // array.
                    arr.SetValue(ReadValue(item, kind.element!, arr, null, i, fixups, where), i);
                    i++;
                }
                return arr;
            }
            case ValueTag.List:
            {
                int n = j.ArrayLength(e, where);
                // The argument is the list's capacity, not its count; the list starts empty, and
                // adding the elements in order is what makes slot i exist for a later fixup.
                var list = (IList)Activator.CreateInstance(kind.type, n)!;
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    // A reference reads as null here and is filled in at slot i once the objects exist.
                    list.Add(ReadValue(item, kind.element!, list, null, i, fixups, where));
                    i++;
                }
                return list;
            }
            case ValueTag.GameObjectRef:
            case ValueTag.TransformRef:
            case ValueTag.ComponentRef:
            {
                j.Object(e, where);
                // The numbers are taken as they are, because the tree is still being read and the
                // node count is not final; CheckReferences tests their range.
                var f = new Fixup
                {
                    container = container,
                    field = field,
                    index = index,
                    tag = kind.tag,
                    type = kind.type,
                    node = j.Int(j.Prop(e, "node", where), where),
                    where = where,
                };
                if (kind.tag == ValueTag.ComponentRef) f.component = j.Int(j.Prop(e, "component", where), where);
                fixups.Add(f);
                allFixups.Add(f);
                return null;
            }
            case ValueTag.Data:
            {
                j.Object(e, where);
                var id = j.String(j.Prop(e, "type", where), where, j.limits.maxNameLength);
                var t = ComponentRegistry.Resolve(id);
                // The id comes from the JSON, so it must name a registered data type that fits the
                // declared field type. A mismatch fails the entry instead of being skipped like an
                // unknown component.
                if (t == null || ComponentRegistry.IsComponentType(t) || !kind.type.IsAssignableFrom(t))
                    throw j.Fail($"{where} holds data type '{id}', which is not registered for that field");
                var obj = Activator.CreateInstance(t)!;
                if (j.TryProp(e, "fields", out var fields)) ReadFields(fields, t, obj, null, fixups, where);
                return obj;
            }
            default:
                if (kind.IsAssetRef)
                {
                    var name = j.String(e, where, j.limits.maxNameLength);
                    return resolveAsset(name, kind.tag);
                }
                throw j.Fail($"{where} has a kind this reader does not know");
        }
    }

    private object ReadEnum(JsonElement e, Type type, string where)
    {
        var text = j.String(e, where, j.limits.maxNameLength);
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        var names = Enum.GetNames(type);
        // "A, B" becomes the parts "A" and "B". An empty text or a trailing comma yields an empty
        // part, which matches no name and is refused below.
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length > 1 && !flags) throw j.Fail($"{where}: '{text}' is not a {type.Name} name");
        foreach (var p in parts)
            if (Array.IndexOf(names, p) < 0) throw j.Fail($"{where}: '{p}' is not a {type.Name} name");
        // Only names reach the parser, so a number in the text can never become an undefined value.
        return Enum.Parse(type, text, ignoreCase: false);
    }

    /// <summary>
    /// Tests each recorded reference against the finished plan: node range first, then component
    /// slot, then type. A bad index or type fails the entry, while a target skipped as unknown only
    /// gives a warning.
    /// </summary>
    public void CheckReferences(TreePlan plan)
    {
        for (int i = 0; i < allFixups.Count; i++)
        {
            var f = allFixups[i];
            // The cast to uint turns a negative index into a huge one, -1 into 4294967295, so a
            // single comparison covers both bounds.
            if ((uint)f.node >= (uint)plan.nodes.Count)
                throw j.Fail($"{f.where} refers to node {f.node}, but the tree has {plan.nodes.Count}");
            if (f.tag != ValueTag.ComponentRef) continue;
            var comps = plan.nodes[f.node].components;
            // The count includes skipped components, matching the numbering the writer used.
            if ((uint)f.component >= (uint)comps.Count)
                throw j.Fail($"{f.where} refers to component {f.component} of node {f.node}, which has {comps.Count}");
            var target = comps[f.component];
            if (target == null)
            {
                Warn($"{f.where} refers to a skipped component; left empty");
                continue;
            }
            // A slot declared with a base type accepts a derived component. Checking here, before
            // anything is created, keeps a mismatch from surfacing as a reflection error in the
            // middle of Build.
            if (!f.type.IsAssignableFrom(target.type))
                throw j.Fail($"{f.where} needs a {f.type.Name} but refers to a {target.type.Name}");
        }
        // Drop the references to skipped components so the builder only sees real targets.
        foreach (var n in plan.nodes)
            foreach (var cp in n.components)
                cp?.fixups.RemoveAll(f => f.tag == ValueTag.ComponentRef && plan.nodes[f.node].components[f.component] == null);
    }
}
