/*
 * Turns a JSON document into live scene objects in phases, with reflection filling the component
 * fields. Load and LoadScene both go through BuildDocument, which first creates the whole object
 * tree with its components attached but asleep, then fills the fields, then applies the active
 * flags, and wakes the top-level objects last. Build records each object by path and queues its
 * field data, so SetFields and ConvertValue can resolve a reference to an object that appears
 * later in the document. LoadScene differs by destroying the previous objects just before the
 * wake-up. Both entry points destroy the newly added objects when a phase throws.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Scenes;

namespace Orvanta.Engine.SceneData;

/// <summary>
/// Builds scene objects from JSON scene data:
/// <code>
/// { "objects": [ { "name": "Boot", "active": true,
///     "components": [ { "type": "Some.Namespace.Type", "fields": { "count": 3,
///         "target": { "ref": "Canvas/Window" },
///         "label": { "ref": "Canvas/Window/Text", "component": "Orvanta.Engine.Widgets.TextLabel" } } } ],
///     "children": [ ... ] } ] }
/// </code>
/// References name objects by their path of names from the document's top level. Fields are
/// set before any component of the document runs its creation callback, so creation code
/// sees its references wired.
/// </summary>
public sealed class SceneDataLoader
{
    /// <summary>
    /// Resolves both the "type" of a component entry and the "component" named inside a reference;
    /// a null answer becomes a SceneDataException at either place.
    /// </summary>
    private readonly Func<string, Type?> _resolveType;
    private readonly Func<string, Texture?> _resolveTexture;

    public SceneDataLoader(Func<string, Type?>? resolveType = null, Func<string, Texture?>? resolveTexture = null)
    {
        _resolveType = resolveType ?? FindLoadedType;
        // Without a texture resolver no name resolves, so a "texture" value in the data ends in a
        // SceneDataException rather than a null field.
        _resolveTexture = resolveTexture ?? (_ => null);
    }

    /// <summary>Builds the document's objects in <paramref name="scene"/> (under <paramref name="parent"/> when given) and returns the top-level ones.</summary>
    public IReadOnlyList<SceneObject> Load(string json, Scene scene, SceneObject? parent = null)
    {
        using var document = ParseDocument(json);
        // These snapshots are how the catch block tells new objects from old ones. Both places are
        // compared because Build creates an object first and parents it later: a non-boolean
        // "active", for example, throws between the two, when the object is not yet under the
        // parent.
        var rootsBefore = scene.Roots.ToHashSet();
        var childrenBefore = parent?.Children.ToHashSet();
        try
        {
            return BuildDocument(document.RootElement, scene, parent);
        }
        catch
        {
            // A document that cannot be built leaves no half-built (never created) objects behind.
            foreach (var o in scene.Roots.Where(o => !rootsBefore.Contains(o))
                .Concat(parent?.Children.Where(o => !childrenBefore!.Contains(o)) ?? []).ToList())
            {
                // The loop walks a copied list, so changes that destruction makes to the roots or
                // children do not disturb it.
                o.Destroy();
            }
            throw;
        }
    }

    /// <summary>
    /// Replaces the scene with the document's: its objects are built, then every top-level object
    /// of the scene that is not kept (<see cref="SceneObject.KeepOnSceneLoad"/>) is destroyed, with
    /// its children and components (their destruction callbacks run and their routines stop),
    /// and then the new objects come alive in document order. A document that cannot be built
    /// throws before anything is destroyed, so the scene that was there stays as it was. Returns
    /// the new top-level objects.
    /// </summary>
    public IReadOnlyList<SceneObject> LoadScene(string json, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        using var document = ParseDocument(json);
        // Picked before anything is built, so the document's own objects cannot be among those
        // leaving. With an empty "objects" array the build succeeds, these objects are still
        // destroyed, and an empty list is returned.
        var leaving = scene.Roots.Where(o => !o.KeepOnSceneLoad).ToList();
        var rootsBefore = scene.Roots.ToHashSet();
        try
        {
            // The callback runs once objects, fields and references have all succeeded but while
            // the new top-level objects are still inactive. Old destruction callbacks therefore
            // run before new creation callbacks.
            return BuildDocument(document.RootElement, scene, null, () =>
            {
                foreach (var o in leaving)
                {
                    o.Destroy();
                }
            });
        }
        catch
        {
            foreach (var o in scene.Roots.Where(o => !rootsBefore.Contains(o)).ToList())
            {
                o.Destroy();
            }
            throw;
        }
    }

    /// <summary>
    /// Runs the phases in their required order and returns the top-level objects in document order,
    /// inactive ones included. Cleaning up after an exception is left to the caller, which knows
    /// what existed before.
    /// </summary>
    private List<SceneObject> BuildDocument(JsonElement root, Scene scene, SceneObject? parent, Action? beforeActivation = null)
    {
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new SceneDataException("Scene data needs an \"objects\" array at its top level.");
        }
        var built = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        // Field data waits here until the whole tree exists. If the first object refers to
        // "Canvas/Window" and Canvas is the second, setting fields during Build would not find the
        // path.
        var pending = new List<(Component Component, JsonElement Fields, string Where)>();
        var tops = new List<SceneObject>();
        // Top-level objects are built inactive and switched on at the end, so no creation callback runs early.
        var children = new List<(SceneObject Object, bool Active)>();
        // Runs parallel to the list of top-level objects: the flag at index i belongs to the
        // object at index i.
        var topActive = new List<bool>();
        foreach (var element in objects.EnumerateArray())
        {
            tops.Add(Build(element, scene, parent, isTop: true, "", built, pending, children, out var active));
            topActive.Add(active);
        }
        foreach (var (component, fields, where) in pending)
        {
            SetFields(component, fields, built, where);
        }
        // Child flags are applied while the top-level ancestors are still off, so a child marked
        // active does not come alive here; it does so when its top-level object is switched on
        // below.
        foreach (var (o, active) in children)
        {
            o.SetActive(active);
        }
        beforeActivation?.Invoke();
        for (var i = 0; i < tops.Count; i++)
        {
            // An object marked inactive stays off, so the creation callbacks beneath it wait until
            // something else activates it.
            if (topActive[i])
            {
                tops[i].SetActive(true);
            }
        }
        return tops;
    }

    /// <summary>
    /// Accepts comments and trailing commas, which strict JSON forbids, and turns parser errors
    /// into the exception type used for bad scene data.
    /// </summary>
    private static JsonDocument ParseDocument(string json)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SceneDataException($"Scene data is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// Builds one object and, depth first, its children, adding to the shared collections as it
    /// goes. The object's wanted active state is reported through the out parameter, which only the
    /// top-level caller uses; for a child it goes into the children list instead.
    /// </summary>
    private SceneObject Build(JsonElement element, Scene scene, SceneObject? attachTo, bool isTop, string parentPath,
        Dictionary<string, SceneObject> built, List<(Component, JsonElement, string)> pending, List<(SceneObject, bool)> children, out bool active)
    {
        var name = element.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        if (name.Length == 0)
        {
            throw new SceneDataException($"An object under '{(parentPath.Length == 0 ? "(top)" : parentPath)}' has no name.");
        }
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var o = scene.CreateObject(name);
        // A missing "active" means true.
        active = !element.TryGetProperty("active", out var a) || a.GetBoolean();
        if (isTop)
        {
            o.SetActive(false);
        }
        else
        {
            children.Add((o, active));
        }
        // Parenting comes before the components are attached, so a child already hangs under an
        // inactive top-level object when its components arrive and none of them is created early.
        if (attachTo is not null)
        {
            o.SetParent(attachTo);
        }
        // The first object at a path wins. Two siblings named "Item" are both built, but a
        // reference to that path reaches the earlier one.
        built.TryAdd(path, o);
        if (element.TryGetProperty("components", out var components))
        {
            foreach (var c in components.EnumerateArray())
            {
                var typeName = c.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
                var type = _resolveType(typeName)
                    ?? throw new SceneDataException($"Object '{path}' names the component type '{typeName}', which is not loaded.");
                if (!typeof(Component).IsAssignableFrom(type))
                {
                    throw new SceneDataException($"Object '{path}' names '{typeName}', which is not a component type.");
                }
                var component = o.AttachComponent(type);
                if (c.TryGetProperty("fields", out var fields))
                {
                    // The clone does not depend on the lifetime of the parsed document. The label,
                    // such as "Canvas/Window:TextLabel", prefixes error messages, and each field
                    // name is appended to it.
                    pending.Add((component, fields.Clone(), $"{path}:{type.Name}"));
                }
            }
        }
        if (element.TryGetProperty("children", out var childElements))
        {
            foreach (var child in childElements.EnumerateArray())
            {
                Build(child, scene, o, isTop: false, path, built, pending, children, out _);
            }
        }
        return o;
    }

    /// <summary>
    /// Sets each JSON property on the member of the same name, for components and, through
    /// ConvertValue, for nested settings objects. A name that occurs twice is set twice, so the
    /// last value stays.
    /// </summary>
    private void SetFields(object target, JsonElement fields, Dictionary<string, SceneObject> built, string where)
    {
        foreach (var property in fields.EnumerateObject())
        {
            var (memberType, getter, setter) = FindMember(target.GetType(), property.Name)
                ?? throw new SceneDataException($"{where} has no field '{property.Name}'.");
            try
            {
                // The getter is passed as a delegate so the current value is read only when a
                // nested object is to be filled in place.
                setter(target, ConvertValue(property.Value, memberType, built, $"{where}.{property.Name}", () => getter(target)));
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
            {
                // Adds the field's label to errors that lack one: text given for an int field
                // fails in GetDouble with InvalidOperationException and is reported here. A
                // SceneDataException is outside the filter and passes through with the more
                // precise label it already has.
                throw new SceneDataException($"{where}.{property.Name}: {e.Message}", e);
            }
        }
    }

    private static (Type, Func<object, object?>, Action<object, object?>)? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Climbs the base types one by one because reflection on a derived type does not return
        // private members of its bases. The most derived match wins, and at each level a field
        // comes before a property. Readonly fields and properties without a setter are skipped,
        // and the search goes on upwards.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetField(name, flags | BindingFlags.DeclaredOnly) is { } field && !field.IsInitOnly)
            {
                return (field.FieldType, field.GetValue, field.SetValue);
            }
            if (t.GetProperty(name, flags | BindingFlags.DeclaredOnly) is { CanWrite: true } property)
            {
                // A write-only property reports null as its current value, which makes
                // ConvertValue create a new object for it.
                return (property.PropertyType, o => property.CanRead ? property.GetValue(o) : null, property.SetValue);
            }
        }
        return null;
    }

    /// <summary>
    /// Converts by the member's type, with the order of the tests deciding: null first, then the
    /// "ref" and "texture" forms, so those two names are reserved in any object value, then the
    /// specific types, and plain classes last.
    /// </summary>
    private object? ConvertValue(JsonElement value, Type type, Dictionary<string, SceneObject> built, string where, Func<object?>? current = null)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        // An int? member is converted as int; the boxed result can be assigned to either.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out var reference))
        {
            var path = reference.GetString() ?? "";
            // Only objects of this document are known here, so a reference cannot reach an object
            // that was already in the scene.
            var o = built.GetValueOrDefault(path) ?? throw new SceneDataException($"{where} refers to '{path}', which the scene data does not have.");
            var componentName = value.TryGetProperty("component", out var c) ? c.GetString() : null;
            // A field that takes any object gets the scene object itself unless a component is named.
            if (target == typeof(SceneObject) || (target == typeof(object) && componentName is null))
            {
                return o;
            }
            // Without a named component the member's own type says which one to look up: a
            // TextLabel field with only a "ref" gets the TextLabel on that object.
            var componentType = componentName is null ? target : _resolveType(componentName)
                ?? throw new SceneDataException($"{where} names the component type '{componentName}', which is not loaded.");
            return o.GetComponent(componentType) ?? throw new SceneDataException($"{where}: '{path}' has no {componentType.Name}.");
        }
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("texture", out var texture))
        {
            var name = texture.GetString() ?? "";
            return _resolveTexture(name) ?? throw new SceneDataException($"{where} names the texture '{name}', which does not exist.");
        }
        if (target == typeof(string))
        {
            return value.GetString();
        }
        if (target == typeof(bool))
        {
            return value.GetBoolean();
        }
        if (target.IsEnum)
        {
            // Names must match in case. A number is taken as it is, without a check that the enum
            // defines it.
            return value.ValueKind == JsonValueKind.Number
                ? Enum.ToObject(target, value.GetInt32())
                : Enum.Parse(target, value.GetString() ?? "", ignoreCase: false);
        }
        if (target.IsPrimitive || target == typeof(decimal))
        {
            // Numbers pass through double, and integer targets round halves to even: 2.5 becomes 2
            // and 3.5 becomes 4. A value out of range, such as 300 for a byte, throws
            // OverflowException, which SetFields reports with the field's label.
            return Convert.ChangeType(value.GetDouble(), target, CultureInfo.InvariantCulture);
        }
        if (target == typeof(Color))
        {
            if (value.ValueKind == JsonValueKind.String)
            {
                return Color.FromHex(value.GetString()!);
            }
            var f = Floats(value, 3, 4, where);
            // Alpha defaults to opaque: [1, 0.5, 0] gives an alpha of 1.
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        if (target == typeof(Vector2))
        {
            var f = Floats(value, 2, 2, where);
            return new Vector2(f[0], f[1]);
        }
        if (target == typeof(Vector3))
        {
            var f = Floats(value, 3, 3, where);
            return new Vector3(f[0], f[1], f[2]);
        }
        if (target == typeof(Vector4))
        {
            var f = Floats(value, 4, 4, where);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (target.IsArray && value.ValueKind == JsonValueKind.Array)
        {
            var element = target.GetElementType()!;
            var items = value.EnumerateArray().Select(v => ConvertValue(v, element, built, where)).ToArray();
            // The converted items are held as object, so they are copied into an array of the real
            // element type, which the member requires.
            var array = Array.CreateInstance(element, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i], i);
            }
            return array;
        }
        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>) && value.ValueKind == JsonValueKind.Array)
        {
            // The member gets a new list holding just the document's items; entries of a list the
            // owner had made are not kept. Plain-class items are likewise created fresh, since no
            // current value is passed for them.
            var list = (IList)Activator.CreateInstance(target)!;
            foreach (var v in value.EnumerateArray())
            {
                list.Add(ConvertValue(v, target.GetGenericArguments()[0], built, where));
            }
            return list;
        }
        if (value.ValueKind == JsonValueKind.Object && IsPlainClass(target))
        {
            // Settings records are filled in place when the owner already made one, so their own defaults survive.
            var instance = current?.Invoke() ?? CreatePlain(target, where);
            // Members are looked up on the instance's runtime type, so an owner that put a derived
            // settings object in the field can have the derived members set too.
            SetFields(instance, value, built, where);
            return instance;
        }
        throw new SceneDataException($"{where}: scene data cannot set a field of type {target.Name} from {value.ValueKind}.");
    }

    /// <summary>
    /// Decides which types may be filled member by member. Scene objects and components are left
    /// out because they are reached by reference, and enumerable types because arrays and lists are
    /// handled earlier.
    /// </summary>
    private static bool IsPlainClass(Type type) =>
        type.IsClass && !type.IsAbstract && type != typeof(string) && type != typeof(object) && type != typeof(SceneObject)
        && !typeof(Component).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type);

    private static object CreatePlain(Type type, string where)
    {
        // Checked beforehand so the error names the field: Activator would throw
        // MissingMethodException, which SetFields does not catch. Private constructors are
        // accepted.
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            throw new SceneDataException($"{where}: {type.Name} has no parameterless constructor, so scene data cannot create one.");
        }
        return Activator.CreateInstance(type, nonPublic: true)!;
    }

    /// <summary>
    /// Reads an array whose length lies between the two limits, both included. An element that is
    /// not a number throws InvalidOperationException, which SetFields labels.
    /// </summary>
    private static float[] Floats(JsonElement value, int min, int max, string where)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new SceneDataException($"{where} needs an array of {min} to {max} numbers.");
        }
        var f = value.EnumerateArray().Select(v => (float)v.GetDouble()).ToArray();
        if (f.Length < min || f.Length > max)
        {
            throw new SceneDataException($"{where} needs {min} to {max} numbers, got {f.Length}.");
        }
        return f;
    }

    /// <summary>Finds a type by its full name among the assemblies loaded in the process.</summary>
    public static Type? FindLoadedType(string fullName)
    {
        // The first assembly holding the name wins. The name is matched with its namespace and its
        // case, and no assembly name is needed.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetType(fullName, throwOnError: false) is { } type)
            {
                return type;
            }
        }
        return null;
    }
}
