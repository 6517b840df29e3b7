/*
 * Turns JSON scene and template files into detached trees of game objects, using component types
 * found by reflection. Initialise comes first: it registers the types, reads the build list and
 * runs the content setups. Loading a file then takes two passes that share one FileContext:
 * BuildObject creates the objects and attaches bare components, then ApplyFields fills the
 * component fields through FindMember and Convert, when references can reach objects anywhere in
 * the file. Templates are kept by name and cloned into the entries that use them. Faults in
 * content surface as a ContentException naming the file and, where known, the object and field.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Handhold.Engine.Content;

public sealed partial class ContentLibrary
{
    /// <summary>
    /// Each level of nested children costs two levels of JSON depth, the array and the object
    /// inside it, so 128 lets object trees go roughly sixty deep.
    /// </summary>
    private static readonly JsonDocumentOptions jsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    /// <summary>
    /// No number in a content file may be larger than this (in size) or not finite: a world is a few hundred
    /// units across, and a value beyond this is a typing slip that would only break the physics or the
    /// renderer later, far from the line that caused it. Fields with a tighter range say so with
    /// <see cref="ValueRangeAttribute"/>.
    /// </summary>
    public const double MaxMagnitude = 1e6;

    /// <summary>
    /// Keyed by the short type name, case-sensitive, as written in a component's "type". Initialise
    /// fills it before the setups run.
    /// </summary>
    private readonly Dictionary<string, Type> componentTypes = new(StringComparer.Ordinal);
    /// <summary>
    /// One Template per name, shared by all callers of GetTemplate; read and written there under
    /// templateLock.
    /// </summary>
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private readonly object templateLock = new();
    /// <summary>
    /// Results of FindMember by type and the spelling used in the content. A null value records
    /// that the lookup failed, so a repeated miss skips the reflection too.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MemberInfo?> members = new();
    private string[] buildList = [];
    /// <summary>
    /// Holds the setups whose Setup call returned normally; one that threw is logged and left out.
    /// </summary>
    private readonly List<IContentSetup> setups = new();

    /// <summary>
    /// Must run before content is loaded, since BuildComponent knows no component type until then.
    /// A broken build list throws out of here, while a failing setup is logged and the next one
    /// still runs.
    /// </summary>
    private void Initialise()
    {
        foreach (var asm in Assemblies)
        {
            foreach (var t in SafeTypes(asm))
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!componentTypes.TryAdd(t.Name, t))
                    Log.Warning($"Two component types are named {t.Name}: {componentTypes[t.Name].FullName} and {t.FullName}; content uses the first.");
            }
        }
        // Comes after the component types and before the setups, because each setup is handed this
        // library and may ask it for types or scenes.
        LoadBuildList();
        foreach (var asm in Assemblies)
        {
            foreach (var t in SafeTypes(asm))
            {
                if (t.IsAbstract || t.IsInterface || !typeof(IContentSetup).IsAssignableFrom(t)) continue;
                // Activator.CreateInstance(t) below needs a public parameterless constructor; a
                // setup type without one is passed over silently.
                if (t.GetConstructor(Type.EmptyTypes) is null) continue;
                try
                {
                    var setup = (IContentSetup)Activator.CreateInstance(t)!;
                    setup.Setup(this);
                    setups.Add(setup);
                }
                catch (Exception e) { Log.Error($"Content setup {t.Name} failed: {e.Message}"); }
            }
        }
    }

    /// <summary>
    /// When some types of an assembly cannot be loaded, GetTypes throws but the exception carries
    /// those that could, with null in the place of the others. Dropping the nulls lets the usable
    /// types register.
    /// </summary>
    private static Type[] SafeTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null).ToArray()!; }
    }

    /// <summary>
    /// A missing file leaves the list empty with a warning, so SceneCount is 0. A file that exists
    /// but cannot be read as a list of names throws, since that is a mistake in the content.
    /// </summary>
    private void LoadBuildList()
    {
        var path = Path.Combine(Root, "build.json");
        if (!File.Exists(path))
        {
            Log.Warning($"No build list at {path}: no scenes can be loaded.");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), jsonOptions);
            if (!doc.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
                throw new ContentException($"{path}: the build list needs a \"scenes\" array of scene names.");
            // ToArray reads the names now, while the document is still open. A null entry becomes
            // an empty name and keeps its index; a number makes GetString throw
            // InvalidOperationException, which is wrapped below.
            buildList = scenes.EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            throw new ContentException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>The registered component type of the name, or null.</summary>
    public Type? ComponentType(string name) => componentTypes.GetValueOrDefault(name);

    public int SceneCount => buildList.Length;

    /// <summary>The build index of the scene of the name, or −1 when it is not in the build list.</summary>
    public int SceneIndex(string name) => Array.IndexOf(buildList, name);

    /// <summary>
    /// Unlike SceneIndex, which answers −1 for an unknown name, a bad index throws here, so passing
    /// that −1 on to BuildScene fails at once.
    /// </summary>
    public string SceneName(int buildIndex) =>
        buildIndex >= 0 && buildIndex < buildList.Length ? buildList[buildIndex] : throw new ArgumentOutOfRangeException(nameof(buildIndex));

    /// <summary>
    /// Reads and parses the file on each call, so two calls give two separate sets of objects.
    /// </summary>
    public IReadOnlyList<GameObject> BuildScene(int buildIndex) =>
        LoadObjectsFile(Path.Combine(Root, "scenes", SceneName(buildIndex) + ".json"));

    /// <summary>The template of the name (file templates/NAME.json), loaded once on first use.</summary>
    public Template GetTemplate(string name)
    {
        // Lookup and insertion share one lock, so callers on different threads asking for the same
        // name get the same Template. A missing file is not remembered: a later call looks on disk
        // again.
        lock (templateLock)
        {
            if (templates.TryGetValue(name, out var t)) return t;
            var path = Path.Combine(Root, "templates", name + ".json");
            if (!File.Exists(path)) throw new ContentException($"Template '{name}' not found: no file {path}.");
            // The Template receives a loader instead of a finished object; the file is parsed when
            // that delegate runs.
            t = new Template(name, () => LoadTemplateFile(path));
            templates[name] = t;
            return t;
        }
    }

    /// <summary>A template file holds exactly one root object; returns it detached.</summary>
    public GameObject LoadTemplateFile(string path)
    {
        var roots = LoadObjectsFile(path);
        if (roots.Count != 1) throw new ContentException($"{path}: a template holds exactly one root object, found {roots.Count}.");
        return roots[0];
    }

    /// <summary>Builds the detached object trees of a scene or template file.</summary>
    public IReadOnlyList<GameObject> LoadObjectsFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) { throw new ContentException($"{path}: cannot read the file: {e.Message}", e); }
        return LoadObjects(text, path);
    }

    /// <summary>Builds detached object trees from JSON text; fileName names the source in messages.</summary>
    public IReadOnlyList<GameObject> LoadObjects(string json, string fileName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, jsonOptions); }
        catch (JsonException e) { throw new ContentException($"{fileName}: not valid JSON: {e.Message}", e); }
        // The pending fields hold JsonElements that point into this document, so both passes have
        // to finish before it is disposed.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new ContentException($"{fileName}: the file needs an \"objects\" array.");
            var ctx = new FileContext(fileName);
            var roots = new List<GameObject>();
            foreach (var o in objects.EnumerateArray()) roots.Add(BuildObject(o, null, ctx));
            // Fields second, so references reach objects declared anywhere in the file.
            foreach (var pending in ctx.Pending) ApplyFields(pending.Component, pending.Element, pending.Object, ctx);
            // Components are switched off in a last round, after the fields of the whole file are
            // set.
            foreach (var pending in ctx.Pending)
                if (pending.Disabled) pending.Component.Enabled = false;
            return roots;
        }
    }

    /// <summary>
    /// Lives for one LoadObjects call, so ids and paths are local to a file and the same id may
    /// appear in two files.
    /// </summary>
    private sealed class FileContext(string fileName)
    {
        public string FileName { get; } = fileName;
        public Dictionary<string, GameObject> Ids { get; } = new(StringComparer.Ordinal);
        /// <summary>
        /// Holds objects that have an entry of their own in the file. Objects that came in with a
        /// template clone are absent, which is why FindByRelativePath exists.
        /// </summary>
        public Dictionary<string, GameObject> Paths { get; } = new(StringComparer.Ordinal);
        /// <summary>
        /// Components waiting for the second pass, in the order they were attached, each with its
        /// JSON and the object it sits on.
        /// </summary>
        public List<(Component Component, JsonElement Element, GameObject Object, bool Disabled)> Pending { get; } = new();
    }

    /// <summary>
    /// Builds one entry and, by recursion, its children. The object's properties take effect here,
    /// while component fields are queued in ctx.Pending. Properties are applied in file order and
    /// an unknown one throws, so a misspelt key does not go unnoticed.
    /// </summary>
    private GameObject BuildObject(JsonElement e, GameObject? parent, FileContext ctx)
    {
        // Worked out before the kind check, so that an entry which is no object at all can still
        // be reported, as "(unnamed)" under its parent's path.
        var nameForErrors = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("name", out var nn) && nn.ValueKind == JsonValueKind.String ? nn.GetString()! : "(unnamed)";
        var where = parent is null ? nameForErrors : parent.Path + "/" + nameForErrors;
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{ctx.FileName}: object '{where}': an object entry must be a JSON object.");

        GameObject go;
        if (e.TryGetProperty("template", out var tmpl))
        {
            if (tmpl.ValueKind != JsonValueKind.String)
                throw new ContentException($"{ctx.FileName}: object '{where}': field 'template': expected a template name");
            var tname = tmpl.GetString() ?? "";
            // Cloning leaves the shared prototype untouched, and the entry's remaining properties
            // are then laid over the clone. A fault inside the template is rethrown with this file
            // and object in front, so nested templates give a message that reads from the outside
            // in.
            try { go = ObjectCloner.Clone(GetTemplate(tname).Prototype); }
            catch (ContentException ce) { throw new ContentException($"{ctx.FileName}: object '{where}': template '{tname}': {ce.Message}", ce); }
        }
        else go = new GameObject("GameObject");

        // Parented before the properties are read, so that go.Path in an error message already
        // includes the ancestors.
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": go.Name = Text(p.Value, ctx, go, "name") ?? go.Name; break;
                case "tag": go.Tag = Text(p.Value, ctx, go, "tag") ?? go.Tag; break;
                case "id": break;
                case "template": break;
                case "active":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Bad(ctx, go, "active", "expected true or false");
                    if (!p.Value.GetBoolean()) go.SetActive(false);
                    break;
                case "position": go.Transform.LocalPosition = ReadVector3(p.Value, ctx, go, "position"); break;
                case "rotation":
                    go.Transform.LocalRotation = p.Value.ValueKind == JsonValueKind.Number
                        ? Mathx.RotationZ(Single(p.Value, ctx, go, "rotation"))
                        : Mathx.FromEuler(ReadVector3(p.Value, ctx, go, "rotation"));
                    break;
                case "scale":
                    // A single number scales all three axes: 2 gives (2, 2, 2). A pair leaves
                    // depth alone: [2, 3] gives (2, 3, 1), where the usual default of 0 would
                    // flatten the object.
                    go.Transform.LocalScale = p.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3(Single(p.Value, ctx, go, "scale"))
                        : ReadVector3(p.Value, ctx, go, "scale", defaultZ: 1f);
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Bad(ctx, go, "components", "expected an array");
                    foreach (var ce in p.Value.EnumerateArray()) BuildComponent(ce, go, ctx);
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Bad(ctx, go, "children", "expected an array");
                    foreach (var ch in p.Value.EnumerateArray()) BuildObject(ch, go, ctx);
                    break;
                default:
                    throw Bad(ctx, go, p.Name, "unknown object property (expected name, id, tag, active, position, rotation, scale, components, children, template)");
            }
        }
        // Registered after the loop, when the name has been applied and an error can show it. A
        // duplicate id throws, since a reference to it would be ambiguous.
        if (e.TryGetProperty("id", out var id))
        {
            var ids = id.ValueKind == JsonValueKind.String ? id.GetString() : null;
            if (string.IsNullOrEmpty(ids)) throw Bad(ctx, go, "id", "expected a non-empty text");
            if (!ctx.Ids.TryAdd(ids, go)) throw Bad(ctx, go, "id", $"the id '{ids}' is used twice");
        }
        // Paths may repeat, unlike ids: with two siblings named Coin the first one built keeps the
        // path, and the second needs an id to be referred to.
        ctx.Paths.TryAdd(go.Path, go);
        return go;
    }

    /// <summary>
    /// Creates the component and attaches it without its fields. Since all components are in place
    /// before the second pass, ResolveReference can find one on an object declared later in the
    /// file.
    /// </summary>
    private void BuildComponent(JsonElement e, GameObject go, FileContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw Bad(ctx, go, "components", "each component needs a \"type\"");
        var typeName = typeEl.GetString()!;
        if (!componentTypes.TryGetValue(typeName, out var type))
            throw Bad(ctx, go, "type", $"unknown component type '{typeName}'");
        Component c;
        try { c = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception ex) { throw Bad(ctx, go, "type", $"cannot make a {typeName}: {ex.Message}"); }
        // A literal false disables the component; any other value, or no entry, leaves it as
        // constructed.
        var disabled = e.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False;
        go.AddComponent(c);
        ctx.Pending.Add((c, e, go, disabled));
    }

    /// <summary>
    /// Writes each JSON property to the member of the same name on a component or, called back from
    /// Convert, on a nested object. If a key is repeated, the later value overwrites the earlier
    /// one.
    /// </summary>
    private void ApplyFields(object target, JsonElement e, GameObject go, FileContext ctx)
    {
        var type = target.GetType();
        foreach (var p in e.EnumerateObject())
        {
            // These two keys belong to the component entry and were handled by BuildComponent. On
            // a nested object they are ordinary field names.
            if (target is Component && p.Name is "type" or "enabled") continue;
            var member = FindMember(type, p.Name)
                ?? throw Bad(ctx, go, p.Name, $"{type.Name} has no field '{p.Name}'");
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            object? value;
            // Faults already described pass through unchanged. The others come from JSON readers
            // used on the wrong kind of value, such as {"template": 5} where GetString throws, and
            // get the file, object and field added here.
            try { value = Convert(p.Value, memberType, ctx, go, p.Name); }
            catch (ContentException) { throw; }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException)
            {
                throw Bad(ctx, go, p.Name, $"expected {Describe(memberType)}: {ex.Message}");
            }
            // Checked before the assignment, so a value outside the range does not reach the field
            // or the setter.
            if (member.GetCustomAttribute<ValueRangeAttribute>() is { } range) CheckRange(range, value, ctx, go, p.Name);
            try
            {
                // A field is written directly, without running any setter. An exception thrown by
                // a property setter arrives wrapped in TargetInvocationException, and the inner
                // message is the one worth showing.
                if (member is FieldInfo fi) fi.SetValue(target, value);
                else ((PropertyInfo)member).SetValue(target, value);
            }
            catch (TargetInvocationException ex)
            {
                throw Bad(ctx, go, p.Name, ex.InnerException?.Message ?? ex.Message);
            }
        }
    }

    /// <summary>
    /// Finds a writable field (public, or marked SerializeField) or a property with a public
    /// setter. For AudioSource, "volume" matches the private field exactly and is stored as
    /// written, whereas "Volume" matches the property and goes through its clamping setter.
    /// </summary>
    private MemberInfo? FindMember(Type type, string name)
    {
        if (members.TryGetValue((type, name), out var cached)) return cached;
        MemberInfo? found = null;
        // An exact match anywhere in the inheritance chain beats a match that ignores case, even
        // one on a more derived type.
        foreach (var cmp in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
        {
            // Walks from the derived type to its bases one level at a time, because reflection
            // does not return a base type's private fields when asked on the derived type.
            for (var k = type; k is not null && found is null && k != typeof(object); k = k.BaseType)
            {
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral || !string.Equals(f.Name, name, cmp)) continue;
                    if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) { found = f; break; }
                }
                if (found is not null) break;
                var prop = k.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly | (cmp == StringComparison.OrdinalIgnoreCase ? BindingFlags.IgnoreCase : 0));
                if (prop is { CanWrite: true } && prop.SetMethod is { IsPublic: true } && prop.GetIndexParameters().Length == 0) found = prop;
            }
            if (found is not null) break;
        }
        members.TryAdd((type, name), found);
        return found;
    }

    /// <summary>
    /// Chooses the reader by the member's type, not by the JSON, and calls itself for elements of
    /// arrays and lists. The order of the tests matters: the named types come first, then null,
    /// references and collections, and last the general cases of an asset name or a nested object.
    /// </summary>
    private object? Convert(JsonElement v, Type t, FileContext ctx, GameObject go, string field)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            t = nullable;
        }
        if (t == typeof(float)) return Single(v, ctx, go, field);
        if (t == typeof(double)) return Finite(Number(v, ctx, go, field, static e => e.GetDouble()), ctx, go, field);
        if (t == typeof(int)) return Number(v, ctx, go, field, static e => e.GetInt32());
        if (t == typeof(long)) return Number(v, ctx, go, field, static e => e.GetInt64());
        if (t == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad(ctx, go, field, "expected true or false");
        if (t == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString() : v.ValueKind == JsonValueKind.Null ? null : throw Bad(ctx, go, field, "expected a text");
        if (t.IsEnum)
        {
            // TryParse also accepts digits, so a text like "99" would parse for any enum;
            // IsDefined turns away values that the enum does not have.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), true, out var ev) && Enum.IsDefined(t, ev!)) return ev;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var iv) && Enum.IsDefined(t, iv)) return Enum.ToObject(t, iv);
            throw Bad(ctx, go, field, $"expected one of {string.Join(", ", Enum.GetNames(t))}");
        }
        if (t == typeof(Vector2))
        {
            var a = Floats(v, ctx, go, field, 2, 2);
            return new Vector2(a[0], a[1]);
        }
        if (t == typeof(Vector3)) return ReadVector3(v, ctx, go, field);
        if (t == typeof(Quaternion))
        {
            if (v.ValueKind == JsonValueKind.Number) return Mathx.RotationZ(Single(v, ctx, go, field));
            return Mathx.FromEuler(ReadVector3(v, ctx, go, field));
        }
        if (t == typeof(Color)) return ReadColor(v, ctx, go, field);
        if (t == typeof(Curve)) return ReadCurve(v, ctx, go, field);
        // The types tested above have dealt with null themselves: a string takes it, while
        // numbers, vectors, colours and curves refuse it. From here on null clears a reference and
        // is an error for a value type.
        if (v.ValueKind == JsonValueKind.Null)
            return t.IsValueType ? throw Bad(ctx, go, field, $"expected {Describe(t)}, not null") : null;
        if (t == typeof(Template))
        {
            // Takes either the bare name or {"template": "Name"}. The Template is fetched without
            // reading its Prototype here.
            var name = v.ValueKind == JsonValueKind.String ? v.GetString()
                : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("template", out var tn) ? tn.GetString() : null;
            if (string.IsNullOrEmpty(name)) throw Bad(ctx, go, field, "expected {\"template\": \"Name\"}");
            try { return GetTemplate(name); }
            catch (ContentException ce) { throw Bad(ctx, go, field, ce.Message); }
        }
        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            return ResolveReference(v, t, ctx, go, field);
        if (t.IsArray)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Bad(ctx, go, field, "expected an array");
            var elem = t.GetElementType()!;
            // The index goes into the field name, so a bad third element of "points" is reported
            // as points[2].
            var items = v.EnumerateArray().Select((x, i) => Convert(x, elem, ctx, go, $"{field}[{i}]")).ToArray();
            var arr = Array.CreateInstance(elem, items.Length);
            for (var i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.ValueKind != JsonValueKind.Array) throw Bad(ctx, go, field, "expected an array");
            var elem = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            var i = 0;
            foreach (var x in v.EnumerateArray()) list.Add(Convert(x, elem, ctx, go, $"{field}[{i++}]"));
            return list;
        }
        // For a type not handled above, a text is the name of an asset, and an unknown name is an
        // error instead of a null field.
        if (v.ValueKind == JsonValueKind.String)
        {
            var name = v.GetString()!;
            var asset = ResolveAsset(t, name);
            return asset ?? throw Bad(ctx, go, field, $"unknown {t.Name} '{name}'");
        }
        if (v.ValueKind == JsonValueKind.Object && !t.IsAbstract && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null))
        {
            // A struct stays boxed in this variable while ApplyFields sets its members by
            // reflection, so the changes land in the box that is returned.
            var made = Activator.CreateInstance(t, nonPublic: true)!;
            ApplyFields(made, v, go, ctx);
            return made;
        }
        throw Bad(ctx, go, field, $"cannot read {Describe(t)} from {v.ValueKind}");
    }

    /// <summary>
    /// Looks the key up as an id, then as a full path in the file, then as a path below the
    /// referring object's root; an id therefore wins over an equal path. It runs in the second
    /// pass, when Ids and Paths are complete.
    /// </summary>
    private object ResolveReference(JsonElement v, Type t, FileContext ctx, GameObject go, string field)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
            throw Bad(ctx, go, field, "expected a reference {\"ref\": \"id or path\"}");
        var key = r.GetString()!;
        if (!ctx.Ids.TryGetValue(key, out var target) && !ctx.Paths.TryGetValue(key, out target))
            target = FindByRelativePath(go, key);
        if (target is null) throw Bad(ctx, go, field, $"no object with id or path '{key}' in this file");
        if (t == typeof(GameObject)) return target;
        if (t == typeof(Transform)) return target.Transform;
        return target.GetComponent(t) ?? throw Bad(ctx, go, field, $"'{key}' has no {t.Name}");
    }

    private static GameObject? FindByRelativePath(GameObject from, string path)
    {
        // A path below the referring object's root, for references inside templates placed in scenes.
        var root = from.Transform.Root;
        // The first part must name the root itself. For "Level/Door/Hinge", with Door cloned from
        // a template, the root must be Level; Find then takes Door and Hinge in turn, and a part
        // not found ends the walk with null.
        var parts = path.Split('/');
        if (parts.Length == 0 || parts[0] != root.GameObject.Name) return null;
        var t = root;
        for (var i = 1; i < parts.Length && t is not null; i++) t = t.Find(parts[i]);
        return t?.GameObject;
    }

    /// <summary>
    /// Reads the number boxed, through the given reader. For an int, 1.5 and 3000000000 both raise
    /// FormatException and are reported as not fitting.
    /// </summary>
    private static object Number(JsonElement v, FileContext ctx, GameObject go, string field, Func<JsonElement, object> read)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Bad(ctx, go, field, "expected a number");
        try { return read(v); }
        catch (FormatException) { throw Bad(ctx, go, field, "the number does not fit"); }
    }

    /// <summary>A float of the file: a number, finite, and no larger than <see cref="MaxMagnitude"/>.</summary>
    private static float Single(JsonElement v, FileContext ctx, GameObject go, string field)
    {
        // Called for its check alone. It also keeps GetSingle below from overflowing, since
        // anything within MaxMagnitude fits a float.
        Finite(Number(v, ctx, go, field, static e => e.GetDouble()), ctx, go, field);
        // Read as a float directly: going through a double could round a value differently.
        return v.GetSingle();
    }

    /// <summary>
    /// Applied to floats and doubles; int and long fields are bounded by their type alone. 1000000
    /// passes and 1000001 does not, and a literal like 1e999, which reads as infinity, is caught by
    /// the first test.
    /// </summary>
    private static object Finite(object boxed, FileContext ctx, GameObject go, string field)
    {
        var d = (double)boxed;
        if (!double.IsFinite(d) || Math.Abs(d) > MaxMagnitude)
            throw Bad(ctx, go, field, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{d} is out of range (numbers in content files are within -{MaxMagnitude} to {MaxMagnitude})"));
        return d;
    }

    /// <summary>
    /// Tests each component of a vector and each element of a float or int collection, so one bad
    /// element refuses the whole value. Null and types not listed give no values and pass.
    /// </summary>
    private static void CheckRange(ValueRangeAttribute range, object? value, FileContext ctx, GameObject go, string field)
    {
        IEnumerable<double> values = value switch
        {
            float f => [f],
            double d => [d],
            int i => [i],
            long l => [l],
            Vector2 v2 => [v2.X, v2.Y],
            Vector3 v3 => [v3.X, v3.Y, v3.Z],
            IEnumerable<float> fs => fs.Select(x => (double)x),
            IEnumerable<int> ints => ints.Select(x => (double)x),
            _ => [],
        };
        foreach (var v in values)
            if (!range.Allows(v))
                throw Bad(ctx, go, field, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{v} is out of range ({range.Describe()})"));
    }

    /// <summary>Builds every template of the content once; the line of each that cannot be built.</summary>
    public List<string> CheckTemplates()
    {
        var faults = new List<string>();
        var dir = Path.Combine(Root, "templates");
        if (!Directory.Exists(dir)) return faults;
        var files = Directory.GetFiles(dir, "*.json");
        // Directory.GetFiles promises no order; sorting keeps the list of faults the same from run
        // to run.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            // Reading Prototype is what makes the template build. Each failing template adds one
            // message, its first fault, and the loop goes on; exceptions of other kinds end the
            // check.
            try { _ = GetTemplate(Path.GetFileNameWithoutExtension(file)).Prototype; }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException) { faults.Add(e.Message); }
        }
        return faults;
    }

    /// <summary>
    /// Returns as many numbers as the file gave, between min and max, so callers look at the length
    /// to fill in what was left out.
    /// </summary>
    private static float[] Floats(JsonElement v, FileContext ctx, GameObject go, string field, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Bad(ctx, go, field, $"expected an array of {min}..{max} numbers");
        var n = v.GetArrayLength();
        if (n < min || n > max) throw Bad(ctx, go, field, $"expected {min}..{max} numbers, found {n}");
        var a = new float[n];
        var i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw Bad(ctx, go, field, "expected numbers");
            a[i++] = Single(x, ctx, go, field);
        }
        return a;
    }

    /// <summary>
    /// Two numbers are enough, for flat content; z then takes defaultZ, which is 0 except where
    /// scale passes 1.
    /// </summary>
    private static Vector3 ReadVector3(JsonElement v, FileContext ctx, GameObject go, string field, float defaultZ = 0f)
    {
        var a = Floats(v, ctx, go, field, 2, 3);
        return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : defaultZ);
    }

    /// <summary>
    /// Takes a hex text or three to four numbers, with alpha 1 when it is left out. The numbers are
    /// held to MaxMagnitude, not to 0..1.
    /// </summary>
    private static Color ReadColor(JsonElement v, FileContext ctx, GameObject go, string field)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString()!, out var c) ? c : throw Bad(ctx, go, field, "expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        var a = Floats(v, ctx, go, field, 3, 4);
        return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
    }

    /// <summary>
    /// Accepts the object with "keys" or the bare array of keys. Keys go to the Curve in file
    /// order, without sorting here.
    /// </summary>
    private static Curve ReadCurve(JsonElement v, FileContext ctx, GameObject go, string field)
    {
        var keys = v.ValueKind == JsonValueKind.Object && v.TryGetProperty("keys", out var k) ? k : v;
        if (keys.ValueKind != JsonValueKind.Array) throw Bad(ctx, go, field, "expected a curve {\"keys\": [[time, value, inTangent, outTangent], ...]}");
        var list = new List<CurveKey>();
        var i = 0;
        foreach (var key in keys.EnumerateArray())
        {
            var a = Floats(key, ctx, go, $"{field}.keys[{i++}]", 2, 4);
            // A lone tangent serves both sides: [0, 1, 2] gives in 2 and out 2, while [0, 1] gives
            // 0 for both.
            list.Add(new CurveKey(a[0], a[1], a.Length > 2 ? a[2] : 0f, a.Length > 3 ? a[3] : a.Length > 2 ? a[2] : 0f));
        }
        return new Curve([.. list]);
    }

    private static string Describe(Type t) => t.IsGenericType ? $"a list of {t.GetGenericArguments()[0].Name}" : t.Name;

    /// <summary>
    /// Null is let through as null, which makes the callers keep the name or tag the object already
    /// has, for instance from its template.
    /// </summary>
    private static string? Text(JsonElement v, FileContext ctx, GameObject go, string field) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Null => null,
        _ => throw Bad(ctx, go, field, "expected a text"),
    };

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it stand in expressions after ??
    /// and ?:. The path is the object's at that moment, so a fault met before "name" is applied
    /// shows the earlier name.
    /// </summary>
    private static ContentException Bad(FileContext ctx, GameObject go, string field, string problem) =>
        new($"{ctx.FileName}: object '{go.Path}': field '{field}': {problem}");
}
