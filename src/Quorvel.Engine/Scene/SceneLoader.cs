/*
 * Turns scene and prefab JSON into definition records and then into live objects. Parse walks the
 * document through ReadNode and ReadComponent, carrying a JSON path so that a fault can name its
 * place. Component types come from a table that Register fills, starting with the engine's own
 * types in the static constructor. SceneAsset.Instantiate calls Build, which works from the
 * records alone, so one asset can be instantiated many times. Load and LoadAsset go through
 * ResourceStore, where a format fault becomes a log line and null.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorvel.Engine;

/// <summary>A scene or prefab file that could not be read: names the file and the JSON path of the fault.</summary>
public sealed class SceneFormatException(string file, string jsonPath, string message)
    : Exception($"{file}: {jsonPath}: {message}")
{
    public string File { get; } = file;
    public string JsonPath { get; } = jsonPath;
}

/// <summary>Fields every component entry of a scene file has.</summary>
public abstract record ComponentDef
{
    /// <summary>
    /// Must exist as a property, because the serializer refuses unmapped fields and every entry
    /// carries "type". Build uses it to find the registration again.
    /// </summary>
    public string Type { get; init; } = "";
}

/// <summary>One node of a scene file.</summary>
public sealed record SceneNodeDef
{
    public string Name { get; init; } = "";
    public bool Active { get; init; } = true;
    /// <summary>
    /// Must already be named through Layers.Define when the file is parsed, or ReadNode refuses it.
    /// </summary>
    public string Layer { get; init; } = "Default";
    public string Tag { get; init; } = "";
    public Vector3 Position { get; init; }
    /// <summary>
    /// Euler angles in degrees, which Build hands to LocalEulerAngles.
    /// </summary>
    public Vector3 Rotation { get; init; }
    public Vector3 Scale { get; init; } = Vector3.One;
    public List<ComponentDef> Components { get; init; } = new();
    public List<SceneNodeDef> Children { get; init; } = new();
}

/// <summary>A parsed scene or prefab; <see cref="Instantiate"/> makes live objects from it.</summary>
public sealed class SceneAsset(string name, SceneNodeDef root)
{
    public string Name { get; } = name;
    public SceneNodeDef Root { get; } = root;

    public GameObject Instantiate(Transform? parent = null) => SceneLoader.Build(Root, parent);
}

/// <summary>
/// Reads scene and prefab files (JSON, under the assets folder). Strict: an unknown field, a
/// wrong type or an unknown component type fails the whole file with its name and JSON path.
/// </summary>
public static class SceneLoader
{
    /// <summary>
    /// DefType tells ReadComponent what to deserialize into; Apply later adds the component to the
    /// object.
    /// </summary>
    private sealed record Registration(Type DefType, Action<GameObject, ComponentDef> Apply);

    private static readonly Dictionary<string, Registration> Types = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards Types. It is held only for a lookup or a store, not while Apply runs.
    /// </summary>
    private static readonly object Gate = new();

    public static readonly JsonSerializerOptions JsonOptions = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        // Disallow makes a misspelt component field fail instead of silently leaving its default.
        // Nodes get the same check by hand, through NodeFields.
        var o = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.Strict,
        };
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new ColorConverter());
        return o;
    }

    /// <summary>
    /// Static field initializers run before this body, so Types and Gate exist when the Register
    /// calls come back into this class.
    /// </summary>
    static SceneLoader() => EngineSceneTypes.Register();

    /// <summary>Makes a component type usable in scene files under <paramref name="typeName"/>.</summary>
    public static void Register<TDef>(string typeName, Action<GameObject, TDef> apply) where TDef : ComponentDef
    {
        // A second registration under the same name replaces the first, also for assets already
        // parsed, because Build looks the name up again. The cast holds as long as the definition
        // was read with the same TDef.
        lock (Gate) Types[typeName] = new Registration(typeof(TDef), (go, d) => apply(go, (TDef)d));
    }

    public static bool IsRegistered(string typeName) { lock (Gate) return Types.ContainsKey(typeName); }

    /// <summary>Parses scene text; throws <see cref="SceneFormatException"/> on any fault.</summary>
    public static SceneAsset Parse(string json, string fileName)
    {
        JsonDocument doc;
        try
        {
            // The leniency of JsonOptions is repeated because this first pass does not use those
            // options; comments and trailing commas would fail here before the serializer saw
            // them.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SceneFormatException(fileName, "$", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }
        // Elements cannot be used once the document is disposed, so ReadNode must finish copying
        // values into records inside this block.
        using (doc)
        {
            var root = ReadNode(doc.RootElement, "$", fileName);
            return new SceneAsset(root.Name, root);
        }
    }

    /// <summary>Loads and instantiates a scene by resource path; null and one error line if it cannot.</summary>
    public static GameObject? Load(ResourceStore resources, string path, Transform? parent = null) =>
        LoadAsset(resources, path)?.Instantiate(parent);

    /// <summary>
    /// Registers the loader on each call, so callers need no setup step of their own.
    /// </summary>
    public static SceneAsset? LoadAsset(ResourceStore resources, string path)
    {
        EnsureLoaderRegistered(resources);
        return resources.Load<SceneAsset>(path);
    }

    /// <summary>
    /// The loader gives null both for a missing file and for a format fault, but only the fault is
    /// logged here. The reported name is relative to the store's root.
    /// </summary>
    internal static void EnsureLoaderRegistered(ResourceStore resources)
    {
        resources.Register<SceneAsset>((store, p) =>
        {
            var file = store.FindFile(p, ".json");
            if (file == null) return null;
            try { return Parse(File.ReadAllText(file), Path.GetRelativePath(store.Root, file)); }
            catch (SceneFormatException e)
            {
                Log.Error($"Scene file failed to load: {e.Message}");
                return null;
            }
        });
    }

    /// <summary>
    /// Must match the fields ReadNode reads: a new node field needs an entry here as well, or files
    /// that use it are refused.
    /// </summary>
    private static readonly HashSet<string> NodeFields = new(StringComparer.Ordinal)
        { "name", "active", "layer", "tag", "position", "rotation", "scale", "components", "children" };

    /// <summary>
    /// Recurses through the children, extending the path as it goes: the first component of the
    /// second child is "$.children[1].components[0]".
    /// </summary>
    private static SceneNodeDef ReadNode(JsonElement e, string path, string file)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SceneFormatException(file, path, "expected an object");
        foreach (var p in e.EnumerateObject())
            if (!NodeFields.Contains(p.Name)) throw new SceneFormatException(file, path + "." + p.Name, "unknown field");

        // A missing field gives the default. A JSON null does so too for a string such as tag, but
        // fails for a bool or a vector, which cannot be null.
        T Field<T>(string name, T def)
        {
            if (!e.TryGetProperty(name, out var v)) return def;
            try { return v.Deserialize<T>(JsonOptions) ?? def; }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
            {
                throw new SceneFormatException(file, path + "." + name, ex.Message);
            }
        }

        // The empty default makes a missing, null or empty name end in the same error below.
        var name = Field<string>("name", "");
        if (name.Length == 0) throw new SceneFormatException(file, path + ".name", "every node needs a name");
        var layerName = Field("layer", "Default");
        // Checked here so that Build can turn the name into an index without meeting -1; Layers
        // has no way to remove a name.
        if (Layers.NameToLayer(layerName) < 0) throw new SceneFormatException(file, path + ".layer", $"unknown layer \"{layerName}\"");

        var comps = new List<ComponentDef>();
        if (e.TryGetProperty("components", out var ce))
        {
            if (ce.ValueKind != JsonValueKind.Array) throw new SceneFormatException(file, path + ".components", "expected an array");
            int i = 0;
            foreach (var c in ce.EnumerateArray()) comps.Add(ReadComponent(c, $"{path}.components[{i++}]", file));
        }
        var children = new List<SceneNodeDef>();
        if (e.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array) throw new SceneFormatException(file, path + ".children", "expected an array");
            int i = 0;
            foreach (var c in ch.EnumerateArray()) children.Add(ReadNode(c, $"{path}.children[{i++}]", file));
        }
        return new SceneNodeDef
        {
            Name = name,
            Active = Field("active", true),
            Layer = layerName,
            Tag = Field("tag", ""),
            Position = Field("position", Vector3.Zero),
            Rotation = Field("rotation", Vector3.Zero),
            Scale = Field("scale", Vector3.One),
            Components = comps,
            Children = children,
        };
    }

    private static ComponentDef ReadComponent(JsonElement e, string path, string file)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SceneFormatException(file, path, "expected an object");
        if (!e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw new SceneFormatException(file, path + ".type", "every component needs a type");
        var typeName = t.GetString()!;
        Registration? reg;
        // Names match exactly, including case. The lock ends before deserialization starts.
        lock (Gate) Types.TryGetValue(typeName, out reg);
        if (reg == null) throw new SceneFormatException(file, path + ".type", $"unknown component type \"{typeName}\"");
        try
        {
            return (ComponentDef)(e.Deserialize(reg.DefType, JsonOptions) ?? throw new JsonException("empty component"));
        }
        catch (JsonException ex)
        {
            // The serializer's path starts at the component, so its "$" is cut off: "$.size"
            // becomes ".size" and the result reads "$.components[0].size". A bare "$" adds
            // nothing.
            var inner = ex.Path is { Length: > 1 } p ? p[1..] : "";
            throw new SceneFormatException(file, path + inner, ex.Message);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or NotSupportedException)
        {
            // These exceptions carry no JSON path, so the component's own path is the closest
            // place to name.
            throw new SceneFormatException(file, path, ex.Message);
        }
    }

    /// <summary>
    /// Makes the node, then its children, then its components, so a component's Awake sees the
    /// final local pose and the finished subtree.
    /// </summary>
    internal static GameObject Build(SceneNodeDef def, Transform? parent)
    {
        var go = new GameObject(def.Name, parent) { Layer = Layers.NameToLayer(def.Layer), Tag = def.Tag };
        go.Transform.LocalPosition = def.Position;
        go.Transform.LocalEulerAngles = def.Rotation;
        go.Transform.LocalScale = def.Scale;
        // Children first, so a component can find the nodes under it when it is added.
        foreach (var c in def.Children) Build(c, go.Transform);
        foreach (var c in def.Components)
        {
            Registration reg;
            // For a parsed asset the key is present, since ReadComponent checked it and entries
            // are never removed. A definition built in code with an unregistered type throws
            // KeyNotFoundException.
            lock (Gate) reg = Types[c.Type];
            reg.Apply(go, c);
        }
        // Done last, so with an active parent the components added above get Awake and OnEnable
        // first, and OnDisable from here.
        if (!def.Active) go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Reads and writes [x, y, z]. A converter is needed because Vector3 keeps its numbers in
    /// fields, which the serializer skips by default.
    /// </summary>
    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            var a = ReadNumbers(ref r, 3);
            return new Vector3(a[0], a[1], a[2]);
        }
        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o)
        {
            w.WriteStartArray(); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); w.WriteEndArray();
        }
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            var a = ReadNumbers(ref r, 2);
            return new Vector2(a[0], a[1]);
        }
        public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o)
        {
            w.WriteStartArray(); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteEndArray();
        }
    }

    /// <summary>
    /// Enters on the opening bracket and leaves on the closing one, as the serializer requires of a
    /// converter. With n = 3, [1, 2] fails when the third read meets the bracket, and [1, 2, 3, 4]
    /// fails at the check after the loop.
    /// </summary>
    private static float[] ReadNumbers(ref Utf8JsonReader r, int n)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new JsonException($"expected an array of {n} numbers");
        var a = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (!r.Read() || r.TokenType != JsonTokenType.Number) throw new JsonException($"expected an array of {n} numbers");
            a[i] = r.GetSingle();
        }
        if (!r.Read() || r.TokenType != JsonTokenType.EndArray) throw new JsonException($"expected an array of {n} numbers");
        return a;
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            // The token type is tested first, because GetString throws on a number or an object.
            if (r.TokenType != JsonTokenType.String || !Color.TryFromHex(r.GetString(), out var c))
                throw new JsonException("expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
            return c;
        }
        /// <summary>
        /// Channels are expected from 0 to 1, which gives two hex digits each. The cast drops the
        /// fraction: 0.5 becomes 127, written as 7F. Alpha is written even when it is full.
        /// </summary>
        public override void Write(Utf8JsonWriter w, Color c, JsonSerializerOptions o) =>
            w.WriteStringValue($"#{(int)(c.R * 255):X2}{(int)(c.G * 255):X2}{(int)(c.B * 255):X2}{(int)(c.A * 255):X2}");
    }
}
