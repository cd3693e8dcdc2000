/*
 * Turns layout JSON into trees of GameObjects. Parse reads the text, keeps a clone of the root
 * element and builds one throwaway tree, so a bad field surfaces at load time; the returned asset
 * calls Build again for each Instantiate. Build walks the nodes recursively, wrapping each in a
 * Reader that refuses unknown fields and names the file and path in its faults. Widget kinds and
 * the button hook are static state shared by all layouts, so a kind has to be registered before a
 * layout using it is parsed.
 */
using System.Numerics;
using System.Text.Json;

namespace Quorvel.Engine.UI;

/// <summary>A parsed layout; every <see cref="Instantiate"/> builds a fresh node tree from it.</summary>
public sealed class UILayoutAsset(string file, JsonElement root)
{
    public string File { get; } = file;
    /// <summary>
    /// A clone made by Parse, so it stays readable after the JsonDocument is disposed.
    /// </summary>
    internal JsonElement Root { get; } = root;

    /// <summary>
    /// Shapes, text looks and colours are looked up in the style passed here, so a style lacking a
    /// name the layout uses makes this throw even though Parse succeeded.
    /// </summary>
    public GameObject Instantiate(Transform? parent, UIStyle style) => UILayoutLoader.Build(Root, "$", File, parent, style);
}

/// <summary>
/// Reads UI layouts ("Windows/&lt;ClassName&gt;" JSON files). Strict: an unknown field, a bad
/// value or an unknown widget kind fails the layout with its file and JSON path.
/// </summary>
public static class UILayoutLoader
{
    /// <summary>
    /// DefType tells ReadWidget what to deserialize the widget's JSON into; Apply takes the base
    /// ComponentDef so that registrations of different types fit one dictionary.
    /// </summary>
    private sealed record Registration(Type DefType, Action<GameObject, ComponentDef> Apply);
    private static readonly Dictionary<string, Registration> Widgets = new(StringComparer.Ordinal);
    /// <summary>
    /// Held around each access to Widgets, so registering and looking up may happen on different
    /// threads.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>Makes a behaviour usable in layouts' "widgets" lists.</summary>
    public static void RegisterWidget<TDef>(string kind, Action<GameObject, TDef> apply) where TDef : ComponentDef
    {
        // Registering a kind again replaces the earlier entry. The cast holds because ReadWidget
        // deserializes into the very type stored beside this lambda.
        lock (Gate) Widgets[kind] = new Registration(typeof(TDef), (go, d) => apply(go, (TDef)d));
    }

    private static Action<GameObject>? _everyButton;

    /// <summary>
    /// Runs on every button a layout builds, after the node's widgets (the game gives each its
    /// click sound this way, unless a widget already did). The last one set wins.
    /// </summary>
    public static void OnEveryButton(Action<GameObject>? add)
    {
        // Passing null removes the hook.
        lock (Gate) _everyButton = add;
    }

    /// <summary>Parses and checks a layout by building it once off-screen; throws <see cref="SceneFormatException"/>.</summary>
    public static UILayoutAsset Parse(string json, string file, UIStyle style)
    {
        JsonDocument doc;
        // Comments and trailing commas are accepted, so layouts can be annotated by hand.
        // JsonException counts lines from 0, hence the + 1 in the message.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new SceneFormatException(file, "$", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}"); }
        // The clone has to be taken before Dispose, which invalidates the elements that belong to
        // the document.
        var asset = new UILayoutAsset(file, doc.RootElement.Clone());
        doc.Dispose();
        // Building once validates every field; the trial tree is thrown away.
        var trial = Build(asset.Root, "$", file, null, style);
        // The trial also ran the widgets' apply callbacks and the button hook, so both must cope
        // with a parentless tree that is destroyed straight away.
        GameObject.Destroy(trial);
        return asset;
    }

    /// <summary>
    /// A new node field needs an entry here as well as code in Build; without the entry the Reader
    /// refuses it as unknown.
    /// </summary>
    private static readonly HashSet<string> NodeFields = new(StringComparer.Ordinal)
    { "name", "active", "rect", "scale", "rotation", "image", "text", "button", "group", "mask", "scroll", "layout", "anim", "particles", "widgets", "children" };

    /// <summary>
    /// Builds one node and, recursively, those below it. The path grows with the depth, so the
    /// third child of the root's first child reports faults under "$.children[0].children[2]".
    /// </summary>
    internal static GameObject Build(JsonElement e, string path, string file, Transform? parent, UIStyle style)
    {
        var r = new Reader(e, path, file, NodeFields);
        // Only a missing name gets this message: Reader.String has already refused a null or a
        // number, and an empty string passes.
        var name = r.String("name", null) ?? throw new SceneFormatException(file, path + ".name", "every node needs a name");
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        if (r.Has("rect")) ReadRect(r.Object("rect"), rt);
        if (r.Has("scale"))
        {
            // A single number scales evenly, so 1.5 becomes (1.5, 1.5, 1.5); otherwise an array of
            // three numbers is required.
            var v = r.Element("scale");
            go.Transform.LocalScale = v.ValueKind == JsonValueKind.Number ? new Vector3(v.GetSingle()) : r.Vector3("scale");
        }
        if (r.Has("rotation")) go.Transform.LocalEulerAngles = r.Vector3("rotation");

        if (r.Has("image")) go.AddComponent(ReadImage(r.Object("image"), style));
        if (r.Has("text")) go.AddComponent(ReadText(r.Object("text"), style));
        if (r.Has("button"))
        {
            // An empty object is enough to make the node an interactable button.
            var b = r.Object("button", new HashSet<string> { "interactable" });
            go.AddComponent(new UIButton { Interactable = b.Bool("interactable", true) });
        }
        if (r.Has("group"))
        {
            var g = r.Object("group", new HashSet<string> { "alpha", "interactable", "blocksRaycasts" });
            go.AddComponent(new UICanvasGroup { Alpha = g.Float("alpha", 1), Interactable = g.Bool("interactable", true), BlocksRaycasts = g.Bool("blocksRaycasts", true) });
        }
        // Unlike "button" or "group", whose presence adds the component, "mask" is a plain flag,
        // and false equals leaving it out.
        if (r.Bool("mask", false)) go.AddComponent<UIMask>();
        if (r.Has("layout"))
        {
            // Only the settings are stored here; the children move when Arrange is called on the
            // group.
            var l = r.Object("layout", new HashSet<string> { "direction", "spacing", "paddingStart", "paddingEnd", "fit", "centerCross" });
            go.AddComponent(new UILayoutGroup
            {
                Direction = l.Enum("direction", LayoutDirection.Vertical),
                Spacing = l.Float("spacing", 0), PaddingStart = l.Float("paddingStart", 0), PaddingEnd = l.Float("paddingEnd", 0),
                FitContent = l.Bool("fit", false), CenterCross = l.Bool("centerCross", true),
            });
        }
        if (r.Has("anim"))
        {
            var a = r.Object("anim", new HashSet<string> { "kind", "period", "amount", "playOnStart" });
            go.AddComponent(new UILoopAnim { Kind = a.Enum("kind", LoopAnimKind.Pulse), Period = a.Float("period", 1), Amount = a.Float("amount", 0.1f), PlayOnStart = a.Bool("playOnStart", true) });
        }

        if (r.Has("particles")) go.AddComponent(new UIParticleEmitter { Settings = ReadParticles(r.Element("particles"), path + ".particles", file) });

        if (r.Has("children"))
        {
            int i = 0;
            // Each child is complete, with its own widgets and button hook, before the next one
            // starts.
            foreach (var c in r.Array("children")) Build(c, $"{path}.children[{i++}]", file, go.Transform, style);
        }
        // Scroll views and widgets come last so they find the nodes below them.
        if (r.Has("scroll"))
        {
            var s = r.Object("scroll", new HashSet<string> { "horizontal", "vertical", "inertia" });
            go.AddComponent(new UIScrollView { Horizontal = s.Bool("horizontal", false), Vertical = s.Bool("vertical", true), Inertia = s.Bool("inertia", true) });
        }
        if (r.Has("widgets"))
        {
            int i = 0;
            // Widgets apply in array order, so a later one can use what an earlier one added to
            // the node.
            foreach (var w in r.Array("widgets")) ReadWidget(w, $"{path}.widgets[{i++}]", file, go);
        }
        // The test looks for the component, not the "button" field, so a UIButton added by a
        // widget gets the hook too.
        if (_everyButton is { } every && go.GetComponent<UIButton>() != null) every(go);
        // Switched off last, so the children, widgets and button hook above all work on a node
        // that has not yet been deactivated by its own "active" field.
        if (!r.Bool("active", true)) go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The pivot matches the anchored corner or edge, so "pos" is the offset from there: with
    /// "topRight" everything sits at (1, 1), and a pos of [-10, -10] puts the node's top right
    /// corner 10 units inside the parent's. Names are case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, (Vector2 Min, Vector2 Max, Vector2 Pivot)> Presets = new()
    {
        ["center"] = (new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f)),
        ["stretch"] = (Vector2.Zero, Vector2.One, new(0.5f, 0.5f)),
        ["top"] = (new(0.5f, 1), new(0.5f, 1), new(0.5f, 1)),
        ["bottom"] = (new(0.5f, 0), new(0.5f, 0), new(0.5f, 0)),
        ["left"] = (new(0, 0.5f), new(0, 0.5f), new(0, 0.5f)),
        ["right"] = (new(1, 0.5f), new(1, 0.5f), new(1, 0.5f)),
        ["topLeft"] = (new(0, 1), new(0, 1), new(0, 1)),
        ["topRight"] = (new(1, 1), new(1, 1), new(1, 1)),
        ["bottomLeft"] = (Vector2.Zero, Vector2.Zero, Vector2.Zero),
        ["bottomRight"] = (new(1, 0), new(1, 0), new(1, 0)),
        ["topStretch"] = (new(0, 1), new(1, 1), new(0.5f, 1)),
        ["bottomStretch"] = (new(0, 0), new(1, 0), new(0.5f, 0)),
        ["leftStretch"] = (new(0, 0), new(0, 1), new(0, 0.5f)),
        ["rightStretch"] = (new(1, 0), new(1, 1), new(1, 0.5f)),
    };

    /// <summary>
    /// The preset goes first and the single fields after it, so a layout can name an anchor and
    /// still override its pivot or size.
    /// </summary>
    private static void ReadRect(Reader r, RectTransform rt)
    {
        r.Check(new HashSet<string> { "anchor", "anchorMin", "anchorMax", "pivot", "pos", "size" });
        if (r.Has("anchor"))
        {
            var a = r.String("anchor", "center")!;
            if (!Presets.TryGetValue(a, out var p)) throw r.Fault("anchor", $"unknown anchor preset \"{a}\" (known: {string.Join(", ", Presets.Keys)})");
            // Equal anchors on an axis mean a fixed size, 100 unless given; "topStretch" differs
            // in X only and so starts with a SizeDelta of (0, 100).
            rt.AnchorMin = p.Min; rt.AnchorMax = p.Max; rt.Pivot = p.Pivot;
            // Stretched axes default to the parent's full extent.
            rt.SizeDelta = new Vector2(p.Min.X == p.Max.X ? 100 : 0, p.Min.Y == p.Max.Y ? 100 : 0);
        }
        if (r.Has("anchorMin")) rt.AnchorMin = r.Vector2("anchorMin");
        if (r.Has("anchorMax")) rt.AnchorMax = r.Vector2("anchorMax");
        if (r.Has("pivot")) rt.Pivot = r.Vector2("pivot");
        // Written to SizeDelta, not through SetSize, so on a stretched axis the number is relative
        // to the parent's extent and 0 keeps it full.
        if (r.Has("size")) rt.SizeDelta = r.Vector2("size");
        if (r.Has("pos")) rt.AnchoredPosition = r.Vector2("pos");
    }

    private static UIImage ReadImage(Reader r, UIStyle style)
    {
        r.Check(new HashSet<string> { "sprite", "shape", "color", "type", "fillMethod", "fillAmount", "clockwise", "raycast", "preserveAspect", "cover" });
        var shape = r.String("shape", null);
        // A misspelt shape fails the layout here; the sprite path is passed on without a lookup.
        if (shape != null && !style.Shapes.ContainsKey(shape)) throw r.Fault("shape", $"the style has no shape \"{shape}\"");
        // FillAmount is clamped by its setter, so 1.5 in the layout ends up as 1 without a fault.
        return new UIImage
        {
            Sprite = r.String("sprite", null),
            Shape = shape,
            Color = r.Color("color", Color.White, style),
            Type = r.Enum("type", ImageType.Simple),
            FillMethod = r.Enum("fillMethod", FillMethod.Horizontal),
            FillAmount = r.Float("fillAmount", 1),
            FillClockwise = r.Bool("clockwise", true),
            RaycastTarget = r.Bool("raycast", true),
            PreserveAspect = r.Bool("preserveAspect", false),
            Cover = r.Bool("cover", false),
        };
    }

    private static UIText ReadText(Reader r, UIStyle style)
    {
        r.Check(new HashSet<string> { "text", "style", "size", "bold", "color", "align", "wrap", "bestFit", "outline", "outlineWidth", "rich", "lineSpacing", "raycast" });
        var t = new UIText();
        // The named look is copied in first and then serves as the default for the fields below: a
        // look of size 30 stays 30 unless "size" says otherwise.
        if (r.String("style", null) is { } sname)
        {
            if (!style.Texts.TryGetValue(sname, out var ts)) throw r.Fault("style", $"the style has no text look \"{sname}\"");
            t.FontSize = ts.FontSize; t.Bold = ts.Bold; t.Color = ts.Color; t.OutlineColor = ts.Outline; t.OutlineWidth = ts.OutlineWidth;
        }
        t.Text = r.String("text", "")!;
        t.FontSize = r.Float("size", t.FontSize);
        t.Bold = r.Bool("bold", t.Bold);
        t.Color = r.Color("color", t.Color, style);
        t.Alignment = r.Enum("align", TextAnchor.MiddleCenter);
        t.Wrap = r.Bool("wrap", true);
        t.BestFit = r.Bool("bestFit", false);
        t.OutlineColor = r.Color("outline", t.OutlineColor, style);
        t.OutlineWidth = r.Float("outlineWidth", t.OutlineWidth);
        t.RichText = r.Bool("rich", true);
        t.LineSpacing = r.Float("lineSpacing", t.LineSpacing);
        // Off by default, unlike images, so a label does not catch the pointer meant for the
        // button it lies on.
        t.RaycastTarget = r.Bool("raycast", false);
        return t;
    }

    /// <summary>Particle settings (the fields of <see cref="ParticleSettings"/>); UI particles run on real time unless "unscaled" is false.</summary>
    private static ParticleSettings ReadParticles(JsonElement e, string path, string file)
    {
        // Takes the raw element instead of a Reader, because the serializer reads the fields and
        // does the checking.
        if (e.ValueKind != JsonValueKind.Object) throw new SceneFormatException(file, path, "expected an object");
        ParticleSettings? s;
        try { s = e.Deserialize<ParticleSettings>(SceneLoader.JsonOptions); }
        catch (JsonException ex)
        {
            // The serializer's path starts at its own "$", which is cut off before joining: "$.x"
            // becomes ".x" after the node's path, and a bare "$" adds nothing.
            var inner = ex.Path is { Length: > 1 } p ? p[1..] : "";
            throw new SceneFormatException(file, path + inner, ex.Message);
        }
        if (s == null) throw new SceneFormatException(file, path, "expected an object");
        // Looks at the JSON itself, since after deserializing, an explicit false can't be told
        // from a missing field.
        if (!e.TryGetProperty("unscaled", out _)) s = s with { Unscaled = true };
        return s;
    }

    private static void ReadWidget(JsonElement e, string path, string file, GameObject go)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SceneFormatException(file, path, "expected an object");
        if (!e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw new SceneFormatException(file, path + ".type", "every widget needs a type");
        var kind = t.GetString()!;
        Registration? reg;
        // The lock covers the lookup alone; Apply runs outside it and may take its time.
        lock (Gate) Widgets.TryGetValue(kind, out reg);
        if (reg == null) throw new SceneFormatException(file, path + ".type", $"unknown widget kind \"{kind}\"");
        ComponentDef def;
        // A null result is thrown as JsonException so that the catch below gives it the file and
        // path as well.
        try { def = (ComponentDef)(e.Deserialize(reg.DefType, SceneLoader.JsonOptions) ?? throw new JsonException("empty widget")); }
        catch (JsonException ex)
        {
            var inner = ex.Path is { Length: > 1 } p ? p[1..] : "";
            throw new SceneFormatException(file, path + inner, ex.Message);
        }
        reg.Apply(go, def);
    }

    /// <summary>Typed, strict access to the fields of one JSON object, faults naming the file and path.</summary>
    private readonly struct Reader
    {
        private readonly JsonElement _e;
        private readonly string _path, _file;

        /// <summary>
        /// Without an allowed set the field check is left to the caller; ReadRect, ReadImage and
        /// ReadText each start with their own Check.
        /// </summary>
        public Reader(JsonElement e, string path, string file, HashSet<string>? allowed = null)
        {
            if (e.ValueKind != JsonValueKind.Object) throw new SceneFormatException(file, path, "expected an object");
            _e = e; _path = path; _file = file;
            if (allowed != null) Check(allowed);
        }

        public void Check(HashSet<string> allowed)
        {
            foreach (var p in _e.EnumerateObject())
                if (!allowed.Contains(p.Name)) throw new SceneFormatException(_file, _path + "." + p.Name, "unknown field");
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so the call site's throw shows the
        /// compiler that the path ends there.
        /// </summary>
        public SceneFormatException Fault(string field, string msg) => new(_file, _path + "." + field, msg);
        /// <summary>
        /// True for a field set to null as well; the typed readers then fault on it instead of
        /// using the default.
        /// </summary>
        public bool Has(string f) => _e.TryGetProperty(f, out _);
        public JsonElement Element(string f) => _e.GetProperty(f);

        public Reader Object(string f, HashSet<string>? allowed = null) => new(_e.GetProperty(f), _path + "." + f, _file, allowed);

        public JsonElement.ArrayEnumerator Array(string f)
        {
            // GetProperty throws its own exception when the field is missing, so callers test Has
            // first; the same goes for Object, Element and the vectors.
            var v = _e.GetProperty(f);
            if (v.ValueKind != JsonValueKind.Array) throw Fault(f, "expected an array");
            return v.EnumerateArray();
        }

        public string? String(string f, string? def)
        {
            // The default stands in for a missing field only; a value of the wrong kind is a
            // fault.
            if (!_e.TryGetProperty(f, out var v)) return def;
            if (v.ValueKind != JsonValueKind.String) throw Fault(f, "expected a string");
            return v.GetString();
        }

        public bool Bool(string f, bool def)
        {
            if (!_e.TryGetProperty(f, out var v)) return def;
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fault(f, "expected true or false");
            return v.GetBoolean();
        }

        public float Float(string f, float def)
        {
            if (!_e.TryGetProperty(f, out var v)) return def;
            // A number too large for a float, such as 1e39, is refused too, whether parsing fails
            // or gives infinity.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var x) || !float.IsFinite(x)) throw Fault(f, "expected a number");
            return x;
        }

        public Vector2 Vector2(string f)
        {
            var a = Numbers(f, 2);
            return new Vector2(a[0], a[1]);
        }

        public Vector3 Vector3(string f)
        {
            var a = Numbers(f, 3);
            return new Vector3(a[0], a[1], a[2]);
        }

        private float[] Numbers(string f, int n)
        {
            var v = _e.GetProperty(f);
            // The kind is tested first because GetArrayLength throws on anything but an array. The
            // length must match exactly: a pivot of [0.5] is a fault.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw Fault(f, $"expected an array of {n} numbers");
            var a = new float[n];
            int i = 0;
            foreach (var x in v.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) throw Fault(f, $"expected an array of {n} numbers");
                a[i++] = x.GetSingle();
            }
            return a;
        }

        public Color Color(string f, Color def, UIStyle style)
        {
            var s = String(f, null);
            if (s == null) return def;
            // The style resolves both hex codes and its own colour names.
            if (!style.TryColor(s, out var c)) throw Fault(f, $"\"{s}\" is neither \"#RRGGBB[AA]\" nor a colour of the style");
            return c;
        }

        public T Enum<T>(string f, T def) where T : struct, System.Enum
        {
            var s = String(f, null);
            if (s == null) return def;
            // TryParse also accepts numbers in text, so "1" would pass as ImageType.Filled; the
            // int test refuses it and leaves names only, in any letter case.
            if (!System.Enum.TryParse<T>(s, ignoreCase: true, out var v) || int.TryParse(s, out _))
                throw Fault(f, $"\"{s}\" is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
            return v;
        }
    }
}
