/*
 * Turns the parsed JSON of a scene or prefab file into GameObjects with components, in two passes.
 * BuildScene and BuildTemplate start the work; BuildObject and BuildPlain walk the tree, create
 * objects and components, record ids in a Context and queue component fields in _pending.
 * ResolvePending then hands each queued field to SetMember, where FindMember picks the member by
 * reflection and Convert makes the value. Conversion code throws FieldError, which callers that
 * know the place turn into a SceneLoadException.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Kravel.Engine.Scenes;

/// <summary>
/// Builds objects from one scene or prefab file. Objects and components are made first, then
/// fields are set, so references may point forward. Ids are local to a file (a prefab instance
/// has its own). Any error stops the build with the file, object and field named.
/// </summary>
internal sealed class SceneFileBuilder
{
    /// <summary>
    /// The file name for error messages and the ids known in one use of that file. Each prefab
    /// instance gets a new Context, so placing the same prefab twice does not make its ids clash.
    /// </summary>
    private sealed class Context
    {
        public Context(string file) => File = file;
        public string File { get; }
        public Dictionary<string, object> Ids { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// A component field waiting for the second pass. Ctx belongs to the file the value was written
    /// in, which decides where its references are looked up. Field has the form "Type.member".
    /// Value points into its JsonDocument, so that document must stay undisposed until
    /// ResolvePending has run; the provider's cache holds it.
    /// </summary>
    private readonly record struct PendingField(Context Ctx, string ObjectName, object Target, string Field, JsonElement Value);

    /// <summary>
    /// Carries only the reason a value was refused. ApplyObjectProperties and ResolvePending catch
    /// it and add the file, object and field, so the converters need not know where they are being
    /// used.
    /// </summary>
    private sealed class FieldError : Exception
    {
        public FieldError(string message) : base(message) { }
    }

    /// <summary>
    /// BuildObject refuses any key missing from this set, so a new object key must be added here as
    /// well as in the code that reads it.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "id", "name", "tag", "active", "position", "rotation", "scale", "components", "children", "prefab", "overrides" };

    private readonly JsonSceneProvider _provider;
    /// <summary>
    /// Null when a prefab template is built; the root object then joins no scene.
    /// </summary>
    private readonly Scene? _scene;
    private readonly List<PendingField> _pending = new();

    public SceneFileBuilder(JsonSceneProvider provider, Scene? scene)
    {
        _provider = provider;
        _scene = scene;
    }

    /// <summary>
    /// Queued fields are resolved only after the last object exists. An entry near the top of the
    /// array can therefore refer to the id of one further down.
    /// </summary>
    public void BuildScene(string file, JsonElement root)
    {
        var ctx = new Context(file);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new SceneLoadException(file, null, "objects", "a scene file is an object with an \"objects\" array");
        foreach (var el in objects.EnumerateArray()) BuildObject(el, ctx, null);
        ResolvePending();
    }

    /// <summary>
    /// Goes through BuildObject, so the "root" entry follows the same rules as an entry in a scene,
    /// including the check for unknown keys. With a null parent and no scene, the result is a
    /// detached object that LoadPrefab caches and shares.
    /// </summary>
    public GameObject BuildTemplate(string file, JsonElement root)
    {
        var ctx = new Context(file);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("root", out var el) || el.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException(file, null, "root", "a prefab file is an object with a \"root\" object");
        var go = BuildObject(el, ctx, null);
        ResolvePending();
        return go;
    }

    /// <summary>
    /// Handles one entry of "objects" or "children", or a template's "root". An entry with "prefab"
    /// is built from the other file and then adjusted; any other entry goes straight to BuildPlain.
    /// The id is registered in the Context of the file that holds the entry.
    /// </summary>
    private GameObject BuildObject(JsonElement el, Context ctx, Transform? parent)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new SceneLoadException(ctx.File, null, null, "an object entry must be a JSON object");
        // Read early so that the errors below can name the object. A name that is not a string
        // counts as missing, which only a prefab instance may have, since it then keeps the
        // prefab's name.
        string? name = el.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;

        // Checked before anything is created, so a misspelt key such as "positon" is reported
        // instead of being ignored.
        foreach (var prop in el.EnumerateObject())
            if (!ObjectKeys.Contains(prop.Name))
                throw new SceneLoadException(ctx.File, name, prop.Name, "unknown key of an object (component fields go inside \"components\")");

        GameObject go;
        if (el.TryGetProperty("prefab", out var prefabEl))
        {
            if (prefabEl.ValueKind != JsonValueKind.String) throw new SceneLoadException(ctx.File, name, "prefab", "must be a path string");
            // An instance only places and overrides its prefab; anything added would be dropped unseen.
            foreach (var key in new[] { "components", "children" })
                if (el.TryGetProperty(key, out _))
                    throw new SceneLoadException(ctx.File, name, key, "a prefab instance cannot add components or children; change the prefab or use \"overrides\"");
            string prefabFile = prefabEl.GetString()!;
            var prefabCtx = new Context(prefabFile);
            JsonDocument doc;
            // The provider's error names the prefab file. Wrapping it adds the file and object
            // that asked for the prefab, and keeps the first error as the inner exception.
            try { doc = _provider.Document(prefabFile); }
            catch (SceneLoadException ex) { throw new SceneLoadException(ctx.File, name, "prefab", ex.Message, ex); }
            if (!doc.RootElement.TryGetProperty("root", out var prefabRoot))
                throw new SceneLoadException(prefabFile, null, "root", "a prefab file is an object with a \"root\" object");
            // Order matters here. BuildPlain applies the prefab's own properties and queues its
            // fields first; the instance's properties are then applied on top, and its overrides
            // join the end of _pending. The later write wins, so a prefab at [0, 0] placed with
            // position [5, 2] ends at (5, 2, 0).
            go = BuildPlain(prefabRoot, prefabCtx, parent);
            ApplyObjectProperties(el, go, ctx);
            if (el.TryGetProperty("overrides", out var overrides)) QueueOverrides(overrides, go, ctx);
        }
        else
        {
            if (name is null) throw new SceneLoadException(ctx.File, null, "name", "every object needs a name");
            go = BuildPlain(el, ctx, parent);
        }
        if (el.TryGetProperty("id", out var idEl)) RegisterId(ctx, idEl, go, go.Name);
        return go;
    }

    /// <summary>
    /// Builds an object from its own JSON: the object first, then its properties, components and
    /// children. For a prefab instance, el is the prefab's root and ctx the prefab's Context, so
    /// errors found here name the prefab file.
    /// </summary>
    private GameObject BuildPlain(JsonElement el, Context ctx, Transform? parent)
    {
        string name = el.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! :
            throw new SceneLoadException(ctx.File, null, "name", "every object needs a name");
        GameObject go;
        // Only a top-level scene object goes through CreateObject, which adds it to the scene's
        // roots. A child made that way would be listed as a root too, so it is created on its own
        // and then attached to its parent.
        if (parent is null && _scene is not null) go = _scene.CreateObject(name);
        else
        {
            go = (_scene?.Runtime ?? _provider.Runtime).CreateTemplate(name);
            if (parent is not null) go.Transform.SetParentForLoad(parent);
        }
        ApplyObjectProperties(el, go, ctx);

        if (el.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new SceneLoadException(ctx.File, name, "components", "must be an array");
            int index = 0;
            foreach (var c in comps.EnumerateArray())
            {
                // Gives the position for errors raised before the type is known: the second entry
                // reports "components[1].type". Later errors use the type name instead.
                string where = $"components[{index++}]";
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                    throw new SceneLoadException(ctx.File, name, where + ".type", "each component needs a \"type\" string");
                string typeName = typeEl.GetString()!;
                if (!_provider.Registry.TryCreate(typeName, out var component))
                    throw new SceneLoadException(ctx.File, name, where + ".type", $"unknown component type '{typeName}'");
                go.AddComponentInactive(component!);
                foreach (var prop in c.EnumerateObject())
                {
                    // "type", "id" and "enabled" are reserved keys, handled at once and not looked
                    // up as members. Any other key is queued unchecked, so a wrong field name
                    // shows up only in ResolvePending.
                    switch (prop.Name)
                    {
                        case "type": break;
                        case "id": RegisterId(ctx, prop.Value, component!, name); break;
                        case "enabled":
                            if (prop.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                                throw new SceneLoadException(ctx.File, name, $"{typeName}.enabled", "must be true or false");
                            component!.EnabledFlag = prop.Value.GetBoolean();
                            break;
                        default: _pending.Add(new PendingField(ctx, name, component!, $"{typeName}.{prop.Name}", prop.Value)); break;
                    }
                }
            }
        }

        if (el.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new SceneLoadException(ctx.File, name, "children", "must be an array");
            // Children share this Context, so ids are unique across the whole file and not just
            // among siblings. Going through BuildObject lets a child be a prefab instance.
            foreach (var child in children.EnumerateArray()) BuildObject(child, ctx, go.Transform);
        }
        return go;
    }

    /// <summary>
    /// Sets the properties of the object itself straight away, as none of them can hold a
    /// reference. It runs twice for a prefab instance, and a key that is absent leaves the earlier
    /// value in place.
    /// </summary>
    private void ApplyObjectProperties(JsonElement el, GameObject go, Context ctx)
    {
        // Each lookup below stores its key here before the value is converted, so the catch block
        // can name the property that failed.
        string key = "?";
        try
        {
            if (el.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) go.Name = n.GetString()!;
            if (el.TryGetProperty(key = "tag", out var tag)) go.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString()! : throw new FieldError("must be a string");
            if (el.TryGetProperty(key = "active", out var active))
                go.SetActiveSelfSilently(active.ValueKind is JsonValueKind.True or JsonValueKind.False ? active.GetBoolean() : throw new FieldError("must be true or false"));
            if (el.TryGetProperty(key = "position", out var pos)) go.Transform.LocalPosition = (Vector3)Convert(pos, typeof(Vector3), ctx)!;
            if (el.TryGetProperty(key = "rotation", out var rot)) go.Transform.LocalRotation = (float)Convert(rot, typeof(float), ctx)!;
            // A single number scales all three axes: 2 gives (2, 2, 2). Arrays go through Convert
            // first, which also proves that the value is an array before ScaleFrom asks for its
            // length.
            if (el.TryGetProperty(key = "scale", out var scale))
                go.Transform.LocalScale = scale.ValueKind == JsonValueKind.Number ? new Vector3(scale.GetSingle()) : ScaleFrom((Vector3)Convert(scale, typeof(Vector3), ctx)!, scale);
        }
        catch (FieldError ex)
        {
            throw new SceneLoadException(ctx.File, go.Name, key, ex.Message);
        }
    }

    /// <summary>
    /// Convert fills a missing third number with 0, which suits a position but would flatten a
    /// scale. [2, 3] arrives as (2, 3, 0) and leaves as (2, 3, 1), while [2, 3, 0] keeps its
    /// written 0.
    /// </summary>
    private static Vector3 ScaleFrom(Vector3 v, JsonElement el) => el.GetArrayLength() == 2 ? new Vector3(v.X, v.Y, 1) : v;

    /// <summary>
    /// Finds the target components now but only queues the values. They are queued with the
    /// instance's Context, so a "ref" in an override means an id in the file that places the
    /// prefab, not one inside the prefab.
    /// </summary>
    private void QueueOverrides(JsonElement overrides, GameObject root, Context ctx)
    {
        if (overrides.ValueKind != JsonValueKind.Object) throw new SceneLoadException(ctx.File, root.Name, "overrides", "must be an object");
        foreach (var entry in overrides.EnumerateObject())
        {
            // "Component" targets the instance root, "Child/Path:Component" a descendant.
            string key = entry.Name;
            // "Arm/Hand:Image" has its last colon at index 8, giving path "Arm/Hand" and type
            // "Image". "Image" alone has no colon, so the path is empty and the instance root is
            // used.
            int colon = key.LastIndexOf(':');
            string path = colon >= 0 ? key[..colon] : "";
            string typeName = colon >= 0 ? key[(colon + 1)..] : key;
            var target = path.Length == 0 ? root : root.Transform.Find(path)?.GameObject
                         ?? throw new SceneLoadException(ctx.File, root.Name, $"overrides.{key}", $"no child '{path}' in the prefab");
            var type = _provider.Registry.TypeOf(typeName)
                       ?? throw new SceneLoadException(ctx.File, root.Name, $"overrides.{key}", $"unknown component type '{typeName}'");
            var component = target.GetComponent(type)
                            ?? throw new SceneLoadException(ctx.File, root.Name, $"overrides.{key}", $"'{target.Name}' has no {typeName}");
            if (entry.Value.ValueKind != JsonValueKind.Object) throw new SceneLoadException(ctx.File, root.Name, $"overrides.{key}", "must be an object of fields");
            foreach (var field in entry.Value.EnumerateObject())
                _pending.Add(new PendingField(ctx, root.Name, component, $"{typeName}.{field.Name}", field.Value));
        }
    }

    /// <summary>
    /// Objects and components share one set of ids per Context, so an object and a component in the
    /// same file cannot both be called "door".
    /// </summary>
    private static void RegisterId(Context ctx, JsonElement idEl, object value, string objectName)
    {
        if (idEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(idEl.GetString()))
            throw new SceneLoadException(ctx.File, objectName, "id", "must be a non-empty string");
        string id = idEl.GetString()!;
        if (!ctx.Ids.TryAdd(id, value)) throw new SceneLoadException(ctx.File, objectName, "id", $"id '{id}' is used twice");
    }

    /// <summary>
    /// The second pass, run in queue order once all ids are registered. A prefab loaded during a
    /// conversion uses its own builder and queue, so this list does not change while it is being
    /// walked.
    /// </summary>
    private void ResolvePending()
    {
        foreach (var p in _pending)
        {
            // Cuts off the type name kept for error messages: "Door.Speed" has its dot at index 4,
            // so the member is "Speed".
            string member = p.Field[(p.Field.IndexOf('.') + 1)..];
            try { SetMember(p.Target, member, p.Value, p.Ctx); }
            catch (FieldError ex) { throw new SceneLoadException(p.Ctx.File, p.ObjectName, p.Field, ex.Message); }
            catch (SceneLoadException) { throw; }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException or FormatException or NotSupportedException)
            {
                throw new SceneLoadException(p.Ctx.File, p.ObjectName, p.Field, ex.Message, ex);
            }
        }
        _pending.Clear();
    }

    private void SetMember(object target, string name, JsonElement value, Context ctx)
    {
        var (type, setter) = FindMember(target.GetType(), name) ?? throw new FieldError($"{target.GetType().Name} has no settable field '{name}'");
        setter(target, Convert(value, type, ctx));
    }

    /// <summary>
    /// Returns the member's type and a setter, or null if nothing fits. Names are case-sensitive.
    /// Read-only fields, properties without a setter and indexers are passed over, and non-public
    /// members need SceneFieldAttribute.
    /// </summary>
    private static (Type Type, Action<object, object?> Set)? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Walks from the most derived type to its bases, because reflection on a derived type does
        // not return private members of a base class. Looking at one level at a time also means
        // that a redeclared member hides the base one.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var field = t.GetField(name, flags);
            if (field is not null && !field.IsInitOnly && (field.IsPublic || field.IsDefined(typeof(SceneFieldAttribute))))
                return (field.FieldType, field.SetValue);
            var prop = t.GetProperty(name, flags);
            if (prop is not null && prop.SetMethod is { } set && (set.IsPublic || prop.IsDefined(typeof(SceneFieldAttribute))) && prop.GetIndexParameters().Length == 0)
                return (prop.PropertyType, prop.SetValue);
        }
        return null;
    }

    /// <summary>
    /// Makes a value of type t from JSON, or throws FieldError. The first matching test wins, so
    /// special types must come before the general object case near the end. It calls itself for
    /// array items and nested objects, passing the same Context along.
    /// </summary>
    private object? Convert(JsonElement v, Type t, Context ctx)
    {
        // Null is settled before the nullable type is unwrapped: for int? it gives null, for int
        // it is an error. After that, int? is converted just like int, since reflection accepts a
        // boxed int for both.
        var underlying = Nullable.GetUnderlyingType(t);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (!t.IsValueType || underlying is not null) return null;
            throw new FieldError($"null is not a {t.Name}");
        }
        if (underlying is not null) t = underlying;

        // A fraction such as 1.5, or a number beyond the int range such as 3000000000, makes
        // TryGetInt32 return false and is refused rather than rounded or cut.
        if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new FieldError($"expected a whole number, got {Show(v)}");
        if (t == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : throw new FieldError($"expected a whole number, got {Show(v)}");
        if (t == typeof(float)) return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new FieldError($"expected a number, got {Show(v)}");
        if (t == typeof(double)) return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw new FieldError($"expected a number, got {Show(v)}");
        if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new FieldError($"expected true or false, got {Show(v)}");
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FieldError($"expected a string, got {Show(v)}");
        if (t.IsEnum) return ConvertEnum(v, t);
        if (t == typeof(Vector2)) { var a = Numbers(v, 2, 2); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector3)) { var a = Numbers(v, 2, 3); return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0); }
        if (t == typeof(Vector4)) { var a = Numbers(v, 4, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Color)) return ConvertColor(v);
        if (t == typeof(GameObject)) return ResolveObject(v, ctx);
        if (t == typeof(Transform)) return ResolveObject(v, ctx).Transform;
        if (typeof(Asset).IsAssignableFrom(t)) return ConvertAsset(v, t);
        // An interface type is taken as a reference to a component that implements it. Collection
        // interfaces are kept out, so they do not end up as component lookups.
        if (typeof(Component).IsAssignableFrom(t) || (t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t))) return ResolveComponent(v, t, ctx);
        if (t.IsArray) return ConvertArray(v, t.GetElementType()!, ctx);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ConvertList(v, t, ctx);
        // General case for plain structs and for classes with a public parameterless constructor.
        // Fields are set by name under the same rules as component fields, and those not mentioned
        // keep the value the new instance had.
        if (v.ValueKind == JsonValueKind.Object && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null) && !typeof(Delegate).IsAssignableFrom(t))
        {
            // Held as object so that a struct stays in one box, which the setters change in place.
            // With a typed local, each call would box a copy and the write would be lost.
            object instance = Activator.CreateInstance(t)!;
            foreach (var prop in v.EnumerateObject())
            {
                var member = FindMember(t, prop.Name) ?? throw new FieldError($"{t.Name} has no settable field '{prop.Name}'");
                member.Set(instance, Convert(prop.Value, member.Type, ctx));
            }
            return instance;
        }
        throw new FieldError($"fields of type {t.Name} cannot be set from a scene file");
    }

    private static string Show(JsonElement v) => v.ValueKind == JsonValueKind.String ? $"\"{v.GetString()}\"" : v.GetRawText();

    private static object ConvertEnum(JsonElement v, Type t)
    {
        // TryParse also accepts digits and comma-separated names, so IsDefined is needed to refuse
        // a string like "99" when no member has that value.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(t, e!)) return e!;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return Enum.ToObject(t, n);
        throw new FieldError($"expected one of {string.Join(", ", Enum.GetNames(t))}, got {Show(v)}");
    }

    /// <summary>
    /// Both limits are inclusive, and the result is as long as the JSON array. Callers that allow a
    /// range must check the length before reading the optional last number.
    /// </summary>
    private static float[] Numbers(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw new FieldError(min == max ? $"expected an array of {min} numbers, got {Show(v)}" : $"expected an array of {min} to {max} numbers, got {Show(v)}");
        var result = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
            result[i++] = item.ValueKind == JsonValueKind.Number ? item.GetSingle() : throw new FieldError($"expected numbers, got {Show(item)}");
        return result;
    }

    private static Color ConvertColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString()!, out var c) ? c : throw new FieldError($"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got {Show(v)}");
        // Three numbers leave alpha at 1, so [1, 0, 0] is opaque.
        var a = Numbers(v, 3, 4);
        return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
    }

    /// <summary>
    /// Accepts {"prefab": "path"} or {"ref": "id"}. The prefab form returns the provider's shared
    /// template, not a new instance, so fields naming the same path get the same object. A ref to a
    /// component gives the object it sits on.
    /// </summary>
    private GameObject ResolveObject(JsonElement v, Context ctx)
    {
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("prefab", out var prefab) && prefab.ValueKind == JsonValueKind.String)
        {
            try { return _provider.LoadPrefab(prefab.GetString()!); }
            catch (SceneLoadException ex) { throw new FieldError($"prefab could not be loaded: {ex.Message}"); }
        }
        var target = Lookup(v, ctx);
        return target switch
        {
            GameObject go => go,
            Component c => c.GameObject,
            _ => throw new FieldError("unexpected reference"),
        };
    }

    private object ResolveComponent(JsonElement v, Type t, Context ctx)
    {
        var target = Lookup(v, ctx);
        // An id on a component picks that very component, which matters when an object has several
        // of the same type. If the id names an object, or a component of another type, the object
        // is searched for one that fits.
        if (target is Component c && t.IsInstanceOfType(c)) return c;
        var go = target as GameObject ?? ((Component)target).GameObject;
        return go.GetComponent(t) ?? throw new FieldError($"'{go.Name}' has no {t.Name}");
    }

    /// <summary>
    /// Knows only the ids of the given Context, so a scene field cannot reach an id inside a
    /// prefab, nor a prefab field one in the scene.
    /// </summary>
    private static object Lookup(JsonElement v, Context ctx)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var idEl) || idEl.ValueKind != JsonValueKind.String)
            throw new FieldError($"expected a reference {{\"ref\": \"id\"}}, got {Show(v)}");
        string id = idEl.GetString()!;
        return ctx.Ids.TryGetValue(id, out var target) ? target : throw new FieldError($"no object or component with id '{id}' in {ctx.File}");
    }

    /// <summary>
    /// Takes either "path" or {"asset": "path"}. Load failures become FieldError here, so that
    /// ConvertItem can still add the list index to the message.
    /// </summary>
    private object ConvertAsset(JsonElement v, Type t)
    {
        string? path = v.ValueKind == JsonValueKind.String ? v.GetString()
            : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
        if (string.IsNullOrEmpty(path)) throw new FieldError($"expected an asset path, got {Show(v)}");
        try { return _provider.LoadAsset(t, path); }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            throw new FieldError($"asset '{path}' could not be loaded: {ex.Message}");
        }
    }

    private Array ConvertArray(JsonElement v, Type element, Context ctx)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FieldError($"expected an array, got {Show(v)}");
        var array = Array.CreateInstance(element, v.GetArrayLength());
        int i = 0;
        // Arguments are evaluated from left to right, so ConvertItem sees the same index that
        // SetValue then fills.
        foreach (var item in v.EnumerateArray()) array.SetValue(ConvertItem(item, element, ctx, i), i++);
        return array;
    }

    private IList ConvertList(JsonElement v, Type listType, Context ctx)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FieldError($"expected an array, got {Show(v)}");
        var element = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType)!;
        int i = 0;
        foreach (var item in v.EnumerateArray()) list.Add(ConvertItem(item, element, ctx, i++));
        return list;
    }

    /// <summary>
    /// Puts the index in front of the error. Nested lists add one prefix per level, so a bad first
    /// item in the third inner list reads "[2]: [0]: ...".
    /// </summary>
    private object? ConvertItem(JsonElement item, Type element, Context ctx, int index)
    {
        try { return Convert(item, element, ctx); }
        catch (FieldError ex) { throw new FieldError($"[{index}]: {ex.Message}"); }
    }
}
