/*
 * Turns the JSON nodes of a layout into game objects and connects them to one owner component by
 * reflection. Build is the way in: it walks the nodes recursively, then resolves the names that
 * modals refer to, then fills the owner's public fields. Both later passes read the name table
 * that the walk fills, so they cannot come first. The Add methods each handle one property of a
 * node, and the small readers at the end check the kind of a value. Mistakes these checks find
 * raise a ContentException that names the layout and the place.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Loopvault.Content;
using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>
/// Builds an interface tree from a layout file's nodes and binds it to its screen component the way a
/// scene does: buttons call the screen's operations by name, and the screen's reference fields are
/// filled with the objects of the same name. A node with a raised image gets a darker base and a
/// "Face" child on top, which is what the press feedback tints.
/// </summary>
public sealed class UiTree
{
    private readonly ScreenStyle _style;
    private readonly Component _owner;
    /// <summary>
    /// Starts the error messages, so that a mistake can be traced to its layout.
    /// </summary>
    private readonly string _shown;
    /// <summary>
    /// Filled as nodes are created, a parent before its children, and that order becomes the order
    /// of array fields. The generated Face and Label children are not entered, so neither modals
    /// nor fields can find them by name.
    /// </summary>
    private readonly Dictionary<string, List<GameObject>> _byName = new();
    /// <summary>
    /// Modals wait here until the whole tree exists, because they may name nodes that come later in
    /// the layout.
    /// </summary>
    private readonly List<(Modal modal, string[] alsoLive, string where)> _modals = new();

    private UiTree(ScreenStyle style, Component owner, string shown)
    {
        _style = style;
        _owner = owner;
        _shown = shown;
    }

    /// <summary>Builds the node <paramref name="root"/> (and its children) under <paramref name="parent"/>, then binds the owner's fields.</summary>
    public static GameObject Build(JsonElement root, Transform parent, Component owner, ScreenStyle style, string shown)
    {
        var tree = new UiTree(style, owner, shown);
        // The path starts as "root" and is replaced by the first node's name, so the place in an
        // error reads like Panel/Title.
        var go = tree.Node(root, parent, "root", 0);
        tree.ResolveModals();
        tree.BindFields();
        return go;
    }

    /// <summary>The objects of this tree by name (several objects may share one, for array fields).</summary>
    private void Remember(GameObject go)
    {
        if (!_byName.TryGetValue(go.name, out var list)) _byName[go.name] = list = new List<GameObject>();
        list.Add(go);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that it can follow throw inside switch arms
    /// and ?? expressions. A message reads like "menu.json: Panel/Title: a node must be an object".
    /// </summary>
    private ContentException Bad(string where, string what) => new($"{_shown}: {where}: {what}");

    /// <summary>
    /// The root is level 0, so levels 0 to 48 are built and level 49 throws. This stops a fragment
    /// that contains itself before the recursion exhausts the stack.
    /// </summary>
    private const int MaxDepth = 48;

    /// <summary>
    /// Builds one node and its subtree. The order of the steps matters: the image's depth places
    /// the label, a requested group is there before the motion looks for one, and the children
    /// exist before buttons and toggles search them by name.
    /// </summary>
    private GameObject Node(JsonElement node, Transform parent, string where, int level)
    {
        if (level > MaxDepth) throw Bad(where, "nodes nest too deep (a fragment that uses itself?)");
        if (node.ValueKind != JsonValueKind.Object) throw Bad(where, "a node must be an object");
        // The expanded node replaces the given one for all that follows, so the name too is read
        // after the fragment has been applied.
        if (node.TryGetProperty("use", out var use)) node = _style.Expand(node, use, where);
        var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (name.Length == 0) throw Bad(where, "a node needs a \"name\"");
        where = where == "root" ? name : where + "/" + name;

        var go = new GameObject(name, parent);
        Remember(go);
        var rect = go.AddComponent<UiRect>();
        Place(node, go, rect, where);

        float depth = 0f;
        if (node.TryGetProperty("image", out var img)) depth = AddImage(img, go, where);
        if (node.TryGetProperty("text", out var txt))
        {
            // Text on an image goes on a label child so that it draws above the face.
            var holder = go;
            if (go.GetComponent<Image>() != null)
            {
                holder = new GameObject("Label", go.transform);
                var r = holder.AddComponent<UiRect>().Stretch();
                // Inset and lifted like the Face in AddImage, so that the label is centred on the
                // face and not on the taller base.
                r.transform.localPosition = new Vector3(0f, depth * 0.5f, 0f);
                r.size = new Vector2(0f, -depth);
            }
            AddText(txt, holder, where);
            // The outline goes to the object that holds the text; a node without text gets it
            // directly.
            if (node.TryGetProperty("outline", out var ol)) AddOutline(ol, holder, where);
        }
        else if (node.TryGetProperty("outline", out var ol)) AddOutline(ol, go, where);

        if (Bool(node, "group", false, where)) go.AddComponent<CanvasGroup>();
        if (node.TryGetProperty("modal", out var modal)) AddModal(modal, go, where);
        if (node.TryGetProperty("motion", out var mo)) AddMotion(mo, go, where);
        if (node.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw Bad(where, "\"children\" must be an array");
            foreach (var k in kids.EnumerateArray()) Node(k, go.transform, where, level + 1);
        }
        if (node.TryGetProperty("button", out var btn)) AddButton(btn, node, go, where);
        if (node.TryGetProperty("trigger", out var trig)) AddTriggers(trig, go, where);
        if (node.TryGetProperty("toggle", out var tog)) AddToggle(tog, go, where);
        if (node.TryGetProperty("focus", out var focus)) AddFocusHint(focus, go, where);
        // Switching off comes last. The object is already in the name table, so a node hidden from
        // the start is still bound to its field.
        if (!Bool(node, "active", true, where)) go.SetActive(false);
        return go;
    }

    /// <summary>"focus": "back", "first", "skip" or a list of them (keyboard and pad navigation).</summary>
    private void AddFocusHint(JsonElement e, GameObject go, string where)
    {
        // A single word is treated as a list of one. Words add up, so ["back", "skip"] sets both
        // flags, and a value that is not text becomes null and ends in the default case.
        var hint = go.AddComponent<FocusHint>();
        var words = e.ValueKind == JsonValueKind.Array ? e.EnumerateArray().ToList() : new List<JsonElement> { e };
        foreach (var w in words)
        {
            switch (w.ValueKind == JsonValueKind.String ? w.GetString() : null)
            {
                case "back": hint.back = true; break;
                case "first": hint.first = true; break;
                case "skip": hint.skip = true; break;
                default: throw Bad(where, "\"focus\" takes \"back\", \"first\" or \"skip\"");
            }
        }
    }

    /// <summary>"modal": true, or the names of the other nodes of this tree that stay live beside it.</summary>
    private void AddModal(JsonElement e, GameObject go, string where)
    {
        // False leaves the node without a Modal. An empty list passes the All test and means the
        // same as true.
        string[] alsoLive;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            if (!e.GetBoolean()) return;
            alsoLive = Array.Empty<string>();
        }
        else if (e.ValueKind == JsonValueKind.Array && e.EnumerateArray().All(x => x.ValueKind == JsonValueKind.String))
            alsoLive = e.EnumerateArray().Select(x => x.GetString()!).ToArray();
        else throw Bad(where, "\"modal\" must be true, false or a list of node names");
        _modals.Add((go.AddComponent<Modal>(), alsoLive, where));
    }

    /// <summary>
    /// Where several nodes share a listed name, each of them stays live. A name that matches no
    /// node is an error, so a renamed node must be renamed in these lists too.
    /// </summary>
    private void ResolveModals()
    {
        foreach (var (modal, names, where) in _modals)
            foreach (var name in names)
            {
                if (!_byName.TryGetValue(name, out var found)) throw Bad(where, $"\"modal\" names \"{name}\", which is not in this layout");
                foreach (var g in found) modal.alsoLive.Add(g.transform);
            }
    }

    /// <summary>
    /// There are three ways to size a node, in order of precedence: "stretch", "anchors", then
    /// "anchor" with "size". With "stretch" a "size" is not read. Pivot, position, scale and
    /// rotation apply to all three, and each is changed only if the node gives it.
    /// </summary>
    private void Place(JsonElement node, GameObject go, UiRect rect, string where)
    {
        if (node.TryGetProperty("stretch", out var st))
        {
            rect.Stretch(Number(st, where, "stretch"));
        }
        else if (node.TryGetProperty("anchors", out var span))
        {
            // Corners as fractions of the parent: the rectangle follows the parent's size.
            if (span.ValueKind != JsonValueKind.Array || span.GetArrayLength() != 2) throw Bad(where, "\"anchors\" must be [[minX, minY], [maxX, maxY]]");
            rect.anchorMin = Vec2(span[0], where, "anchors");
            rect.anchorMax = Vec2(span[1], where, "anchors");
            // The size is added to the anchored span, so zero keeps the rectangle exactly on it:
            // [[0, 0], [0.5, 1]] gives the left half of the parent.
            rect.size = node.TryGetProperty("size", out var s0) ? Vec2(s0, where, "size") : Vector2.Zero;
        }
        else
        {
            if (node.TryGetProperty("anchor", out var a)) rect.anchor = Anchor(a, where);
            if (node.TryGetProperty("size", out var s)) rect.size = Vec2(s, where, "size");
        }
        if (node.TryGetProperty("pivot", out var p)) rect.pivot = Vec2(p, where, "pivot");
        if (node.TryGetProperty("pos", out var pos)) go.transform.localPosition = new Vector3(Vec2(pos, where, "pos"), 0f);
        if (node.TryGetProperty("scale", out var sc))
        {
            // A single number scales both axes alike, so 1.5 means the same as [1.5, 1.5].
            var v = sc.ValueKind == JsonValueKind.Number ? new Vector2(Number(sc, where, "scale")) : Vec2(sc, where, "scale");
            go.transform.localScale = new Vector3(v, 1f);
        }
        if (node.TryGetProperty("rotation", out var rot))
            go.transform.localEulerAngles = new Vector3(0f, 0f, Number(rot, where, "rotation"));
    }

    /// <summary>Adds the image; returns the raised depth (0 when flat).</summary>
    private float AddImage(JsonElement e, GameObject go, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(where, "\"image\" must be an object");
        var shape = Str(e, "shape", "rect", where) switch
        {
            "rect" => ImageShape.Rectangle,
            "rounded" => ImageShape.RoundedRectangle,
            "circle" => ImageShape.Circle,
            var other => throw Bad(where, $"unknown shape \"{other}\""),
        };
        var colour = _style.ColourOf(Str(e, "colour", "white", where), where);
        // An explicit alpha replaces the one that comes with the colour. It does not touch a
        // "base" colour that the node names separately.
        if (e.TryGetProperty("alpha", out var al)) colour = colour.WithAlpha(Number(al, where, "alpha"));
        float radius = e.TryGetProperty("radius", out var r) ? Number(r, where, "radius") : 24f;
        float depth = e.TryGetProperty("depth", out var d) ? Number(d, where, "depth") : 0f;
        // Images take presses unless the layout says otherwise, and the Face of a raised image
        // follows the same setting.
        bool raycast = Bool(e, "raycast", true, where);

        var image = go.AddComponent<Image>();
        image.shape = shape;
        image.cornerRadius = radius;
        image.raycastTarget = raycast;
        // Origin, clockwise and amount are read only when "fill" is present. Without an amount the
        // image keeps its component's own default.
        if (e.TryGetProperty("fill", out var f))
        {
            image.fillMethod = f.GetString() switch
            {
                "radial" => FillMethod.Radial360,
                "horizontal" => FillMethod.Horizontal,
                "vertical" => FillMethod.Vertical,
                var other => throw Bad(where, $"unknown fill \"{other}\""),
            };
            image.fillOrigin = Str(e, "origin", "top", where) switch
            {
                "top" => FillOrigin.Top,
                "bottom" => FillOrigin.Bottom,
                "left" => FillOrigin.Left,
                "right" => FillOrigin.Right,
                var other => throw Bad(where, $"unknown fill origin \"{other}\""),
            };
            image.fillClockwise = Bool(e, "clockwise", true, where);
            if (e.TryGetProperty("amount", out var am)) image.fillAmount = Number(am, where, "amount");
        }

        // A zero or negative depth means flat, and returning 0 leaves a label unshifted over the
        // whole rectangle.
        if (depth <= 0f)
        {
            image.colour = colour;
            return 0f;
        }
        // Raised: the node's own image is the darker base, the face sits on it, lifted by the depth.
        image.colour = e.TryGetProperty("base", out var b) ? _style.ColourOf(b.GetString() ?? "", where) : ScreenStyle.Shade(colour, 0.72f);
        var face = new GameObject("Face", go.transform);
        var fr = face.AddComponent<UiRect>().Stretch();
        // On a stretched rectangle the size is the difference from the parent. With a parent 100
        // high and a depth of 12, the face is 88 high and moved up by 6, so it meets the top edge
        // and leaves 12 of the base showing below.
        fr.size = new Vector2(0f, -depth);
        face.transform.localPosition = new Vector3(0f, depth * 0.5f, 0f);
        var fi = face.AddComponent<Image>();
        fi.shape = shape;
        fi.cornerRadius = radius;
        fi.colour = colour;
        fi.raycastTarget = raycast;
        return depth;
    }

    private void AddText(JsonElement e, GameObject go, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(where, "\"text\" must be an object");
        var t = go.AddComponent<Text>();
        var key = Str(e, "key", "", where);
        // A key wins over a value: the text starts empty and the attached LocalizedText fills it
        // in on its first frame.
        t.text = key.Length > 0 ? "" : Str(e, "value", "", where);
        if (key.Length > 0) ScreenTexts.Attach(go, key);
        t.fontSize = e.TryGetProperty("size", out var s) ? Number(s, where, "text size") : 56f;
        t.colour = _style.ColourOf(Str(e, "colour", "white", where), where);
        t.font = Str(e, "font", _style.DefaultFont, where);
        t.bold = Bool(e, "bold", false, where);
        t.wrap = Bool(e, "wrap", true, where);
        // Left and right are centred vertically, top and bottom horizontally.
        t.alignment = Str(e, "align", "center", where) switch
        {
            "center" => TextAlign.MiddleCenter,
            "left" => TextAlign.MiddleLeft,
            "right" => TextAlign.MiddleRight,
            "top" => TextAlign.UpperCenter,
            "bottom" => TextAlign.LowerCenter,
            var other => throw Bad(where, $"unknown alignment \"{other}\""),
        };
    }

    /// <summary>
    /// Without settings the outline takes the style's "ink" colour at distance 4. A given alpha
    /// replaces that of the default colour as well as that of a named one.
    /// </summary>
    private void AddOutline(JsonElement e, GameObject go, string where)
    {
        var o = go.AddComponent<Outline>();
        o.colour = _style.ColourOf(Str(e, "colour", "ink", where), where);
        if (e.TryGetProperty("alpha", out var a)) o.colour = o.colour.WithAlpha(Number(a, where, "outline alpha"));
        o.distance = e.TryGetProperty("distance", out var d) ? Number(d, where, "outline distance") : 4f;
    }

    /// <summary>
    /// Pulse and drop have their own fallback amount here, pulse and fade their own fallback
    /// seconds. In the other cases a missing value leaves the default of ScreenMotion in place.
    /// </summary>
    private void AddMotion(JsonElement e, GameObject go, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(where, "\"motion\" must be an object");
        var kind = Str(e, "kind", "pop", where) switch
        {
            "pop" => MotionKind.Pop,
            "fade" => MotionKind.Fade,
            "pulse" => MotionKind.Pulse,
            "drop" => MotionKind.Drop,
            var other => throw Bad(where, $"unknown motion \"{other}\""),
        };
        // A fade needs a CanvasGroup. The test avoids adding a second one where "group" has
        // already put one on the node.
        if (kind == MotionKind.Fade && go.GetComponent<CanvasGroup>() == null) go.AddComponent<CanvasGroup>();
        var m = go.AddComponent<ScreenMotion>();
        m.kind = kind;
        if (e.TryGetProperty("delay", out var d)) m.delay = Number(d, where, "motion delay");
        if (e.TryGetProperty("amount", out var a)) m.amount = Number(a, where, "motion amount");
        else if (kind == MotionKind.Pulse) m.amount = 1.06f;
        else if (kind == MotionKind.Drop) m.amount = 60f;
        // Zero or negative seconds become 0.01, so a given duration stays above zero.
        if (e.TryGetProperty("seconds", out var s)) m.seconds = Math.Max(0.01f, Number(s, where, "motion seconds"));
        else if (kind == MotionKind.Pulse) m.seconds = 0.7f;
        else if (kind == MotionKind.Fade) m.seconds = 0.2f;
        // Called last, so that the motion starts from the settings just made and not from the
        // defaults.
        m.Replay();
    }

    /// <summary>
    /// The whole node is passed as well, because "tint" sits beside "button" and not inside it.
    /// Empty text or null makes a button without an operation, to which code can add its own
    /// listener, as SelectionContent does for strip entries.
    /// </summary>
    private void AddButton(JsonElement e, JsonElement node, GameObject go, string where)
    {
        var button = go.AddComponent<Button>();
        // A raised button darkens its face when pressed; a bare container the image it names, else its first image below.
        var tintHolder = go.transform;
        if (node.TryGetProperty("tint", out var tint))
            tintHolder = go.transform.FindDeep(Str(node, "tint", "", where)) ?? throw Bad(where, $"no child named \"{tint.GetString()}\" to tint");
        // The Face comes first because it covers the base. Next comes a graphic on the holder
        // itself, then the first image below it, inactive ones included.
        button.targetGraphic = tintHolder.Find("Face")?.gameObject.GetComponent<Image>()
                               ?? tintHolder.gameObject.GetComponent<Graphic>() ?? tintHolder.gameObject.GetComponentInChildren<Image>(true);
        if (e.ValueKind == JsonValueKind.String && e.GetString()!.Length > 0) button.onClick.AddListener(Operation(e.GetString()!, where));
        else if (e.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) throw Bad(where, "\"button\" names an operation");
    }

    /// <summary>A switch: "call" names the owner's operation taking the new state, "mark" the child shown while on.</summary>
    private void AddToggle(JsonElement e, GameObject go, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(where, "\"toggle\" must be an object");
        var toggle = go.AddComponent<Toggle>();
        var markName = Str(e, "mark", "", where);
        if (markName.Length > 0)
            toggle.graphic = (go.transform.FindDeep(markName) ?? throw Bad(where, $"no child named \"{markName}\" to mark the switch")).gameObject.GetComponent<Graphic>();
        toggle.targetGraphic = go.transform.Find("Face")?.gameObject.GetComponent<Image>() ?? go.GetComponent<Graphic>();
        // The starting state is set silently and before the listener is added, so building the
        // tree does not call the owner's operation.
        toggle.SetIsOnWithoutNotify(Bool(e, "on", false, where));
        var call = Str(e, "call", "", where);
        if (call.Length == 0) return;
        // Only a public instance method that takes one bool and returns nothing will do. A wrong
        // name fails while the tree is built, not at the first tap.
        var m = _owner.GetType().GetMethod(call, BindingFlags.Instance | BindingFlags.Public, new[] { typeof(bool) });
        if (m == null || m.ReturnType != typeof(void)) throw Bad(where, $"{_owner.GetType().Name} has no operation {call}(bool)");
        toggle.onValueChanged.AddListener((Action<bool>)Delegate.CreateDelegate(typeof(Action<bool>), _owner, m));
    }

    /// <summary>
    /// Each entry needs both "on" and "call": a missing one is read as empty text, which matches no
    /// event or operation and throws.
    /// </summary>
    private void AddTriggers(JsonElement e, GameObject go, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Bad(where, "\"trigger\" must be an array");
        var trigger = go.AddComponent<EventTrigger>();
        foreach (var entry in e.EnumerateArray())
        {
            var kind = Str(entry, "on", "", where) switch
            {
                "down" => EventTriggerType.PointerDown,
                "up" => EventTriggerType.PointerUp,
                "click" => EventTriggerType.PointerClick,
                var other => throw Bad(where, $"unknown pointer event \"{other}\""),
            };
            trigger.Add(kind, Operation(Str(entry, "call", "", where), where));
        }
    }

    /// <summary>The owner's public operation without arguments of that name.</summary>
    private Action Operation(string name, string where)
    {
        // The empty parameter list picks the overload without arguments, and inherited methods
        // count too. The layout holds the name as text, so renaming such a method compiles but
        // makes the build of the tree throw.
        var m = _owner.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (m == null || m.ReturnType != typeof(void)) throw Bad(where, $"{_owner.GetType().Name} has no operation {name}()");
        // The delegate is bound to the owner once, so a press calls the method without another
        // lookup.
        return (Action)Delegate.CreateDelegate(typeof(Action), _owner, m);
    }

    /// <summary>Fills the owner's public reference fields with this tree's objects of the same name.</summary>
    private void BindFields()
    {
        // Inherited public fields are covered, while static fields and properties are not. With
        // ServicePlaceholders as owner, a node named BannerObj would fill the field BannerObj.
        foreach (var f in _owner.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            var type = f.FieldType;
            bool isArray = type.IsArray;
            var element = isArray ? type.GetElementType()! : type;
            // Fields of other types are passed over even if a node has their name, as a float like
            // BannerHeight would be.
            if (element != typeof(GameObject) && element != typeof(Transform) && !typeof(Component).IsAssignableFrom(element)) continue;
            // A field without a matching node is no error and keeps its value, so a screen must
            // allow for null in the parts a layout may leave out.
            if (!_byName.TryGetValue(f.Name, out var objects)) continue;
            if (isArray)
            {
                // One element for each node of that name, in creation order: three nodes called
                // Star fill Star[0] to Star[2] as they stand in the layout.
                var arr = Array.CreateInstance(element, objects.Count);
                for (int i = 0; i < objects.Count; i++) arr.SetValue(Resolve(objects[i], element, f.Name), i);
                f.SetValue(_owner, arr);
            }
            else
            {
                // A single field cannot tell which of several nodes is meant, so here a repeated
                // name is an error.
                if (objects.Count > 1) throw new ContentException($"{_shown}: {objects.Count} objects are named {f.Name}");
                f.SetValue(_owner, Resolve(objects[0], element, f.Name));
            }
        }
    }

    /// <summary>
    /// Finds on the object what the field's type asks for. That type is known only at run time, so
    /// the generic methods are closed over it by reflection. They are looked up by name alone: a
    /// second public overload of GetComponent or GetComponentInChildren would make the lookup
    /// ambiguous and throw.
    /// </summary>
    private object Resolve(GameObject go, Type type, string field)
    {
        if (type == typeof(GameObject)) return go;
        if (type == typeof(Transform)) return go.transform;
        // The component on the object itself, else in its subtree (a raised image's face, a label child).
        var get = typeof(GameObject).GetMethod(nameof(GameObject.GetComponent))!.MakeGenericMethod(type);
        var c = get.Invoke(go, null);
        if (c == null)
        {
            var inChildren = typeof(GameObject).GetMethod(nameof(GameObject.GetComponentInChildren))!.MakeGenericMethod(type);
            // The argument includes inactive objects, since nodes may have been switched off while
            // the tree was built.
            c = inChildren.Invoke(go, new object[] { true });
        }
        // A node that has the field's name but not its component throws, where a missing node is
        // tolerated.
        return c ?? throw new ContentException($"{_shown}: {field} has no {type.Name}");
    }

    // ---- value readers ----

    private Vector2 Anchor(JsonElement e, string where)
    {
        // An array gives the anchor as fractions directly; text must be a name that UiRect.Anchors
        // knows.
        if (e.ValueKind == JsonValueKind.Array) return Vec2(e, where, "anchor");
        var name = e.GetString();
        return UiRect.Anchors.TryFromName(name, out var anchor) ? anchor : throw Bad(where, $"unknown anchor \"{name}\"");
    }

    private Vector2 Vec2(JsonElement e, string where, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw Bad(where, $"\"{what}\" must be [x, y]");
        return new Vector2(Number(e[0], where, what), Number(e[1], where, what));
    }

    /// <summary>
    /// The kind is tested first because TryGetSingle throws on a value that is not a number. The
    /// last test rejects a number too large for a float, such as 1e50, which can come out as
    /// infinity.
    /// </summary>
    private float Number(JsonElement e, string where, string what)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var v) || !float.IsFinite(v))
            throw Bad(where, $"\"{what}\" must be a number");
        return v;
    }

    /// <summary>
    /// The fallback serves only a missing property. One that is present but null, or of another
    /// kind, is an error.
    /// </summary>
    private string Str(JsonElement obj, string prop, string fallback, string where)
    {
        if (!obj.TryGetProperty(prop, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw Bad(where, $"\"{prop}\" must be text");
        return v.GetString()!;
    }

    /// <summary>
    /// Like Str, falls back only when the property is missing; the text "true" and the number 1 are
    /// rejected.
    /// </summary>
    private bool Bool(JsonElement obj, string prop, bool fallback, string where)
    {
        if (!obj.TryGetProperty(prop, out var v)) return fallback;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Bad(where, $"\"{prop}\" must be true or false");
        return v.GetBoolean();
    }

    internal static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);
}
