/*
 * Writes a scene's state as text lines and compares two such lists. Lines first gives each scene
 * object a path, then prints the scene, the objects with their components and the game's static
 * fields. Open walks an object's fields and Value settles each one as a single line, a container's
 * items or a deeper Open, the two calling each other until a leaf or the depth limit. Hash folds a
 * dump into one number for a quick check, while Diff pairs the lines of two dumps by key. The
 * field cache is shared between dumps and guarded by a lock.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Soak;

/// <summary>
/// The scene as named lines ("path = value"): every object's transform and activity, every field of its
/// components, the scene's own fields and the game's class-wide values, floats as their bits. Two scenes that
/// should be one (a run and its replay) are compared line by line, so a divergence names the field it began in.
/// References to objects, transforms and components print as their path, not their contents; other objects of the
/// game or the engine are opened a few levels deep; anything else (the platform, the physics engine's own bodies)
/// prints as its type only.
/// </summary>
internal static class WorldDump
{
    /// <summary>
    /// Depth starts at 1 for the fields of the scene and of a component, and for static fields. At
    /// depth 4 a leaf is still printed, but a container gives only its count and another object
    /// only its type. The limit also ends cycles between plain objects that point at each other.
    /// </summary>
    private const int MaxDepth = 4;
    /// <summary>
    /// Items past this number are left out, though the count line still gives the container's full
    /// size.
    /// </summary>
    private const int MaxItems = 512;
    private static readonly Assembly Game = typeof(GameLogic.Replays.WorldState).Assembly;
    private static readonly Assembly Engine = typeof(Scene).Assembly;
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    public static List<string> Lines(Scene scene)
    {
        var lines = new List<string>(1 << 14);
        // Keyed by identity, not by equality or name, and filled before any field is printed,
        // because the first object may refer to the last.
        var paths = new Dictionary<SceneObject, string>(ReferenceEqualityComparer.Instance);
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++) paths[objects[i]] = Path(objects[i]);
        var sb = new StringBuilder();
        lines.Add($"scene.frame = {scene.FrameCount}");
        lines.Add($"scene.time = {Bits(scene.Time)}");
        lines.Add($"scene.random = {scene.Random.Seed} {scene.Random.Draws}");
        lines.Add($"scene.size = {scene.ScreenWidth}x{scene.ScreenHeight}");
        Open(lines, sb, "scene", scene, typeof(Scene), 1, paths);
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            string p = paths[o];
            var t = o.Transform;
            lines.Add($"{p} active={o.ActiveSelf} pos={Bits(t.LocalPosition.X)},{Bits(t.LocalPosition.Y)},{Bits(t.LocalPosition.Z)} "
                + $"rot={Bits(t.LocalRotation.X)},{Bits(t.LocalRotation.Y)},{Bits(t.LocalRotation.Z)},{Bits(t.LocalRotation.W)} "
                + $"scale={Bits(t.LocalScale.X)},{Bits(t.LocalScale.Y)},{Bits(t.LocalScale.Z)}");
            var components = o.Components;
            for (int k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (!Ours(c.GetType())) continue;
                Open(lines, sb, $"{p}/{c.GetType().Name}", c, c.GetType(), 1, paths);
            }
        }
        foreach (var type in Game.GetTypes())
        {
            // the replay code's own caches are not the game's
            if (type.ContainsGenericParameters || type.Namespace == "GameLogic.Replays") continue;
            // Base types in the game's assembly come up in the outer loop themselves, so
            // DeclaredOnly keeps an inherited static from being listed under each subclass.
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || ByDesign(f)) continue;
                object? v;
                // Reading a static field can run its type's initializer, which may throw; such a
                // field is left out and the dump goes on.
                try { v = f.GetValue(null); }
                catch (Exception) { continue; }
                Value(lines, sb, $"static {type.FullName}.{f.Name}", v, 1, paths);
            }
        }
        return lines;
    }

    /// <summary>The first differing lines of two dumps, at most <paramref name="max"/>, each with both sides.</summary>
    public static List<string> Diff(List<string> original, List<string> replay, int max)
    {
        var a = new Dictionary<string, string>();
        foreach (var line in original) Split(line, out string k, out string v, a);
        var b = new Dictionary<string, string>();
        foreach (var line in replay) Split(line, out string k, out string v, b);
        var diff = new List<string>();
        // Follows the run's own line order, so the differences come out in the order of the dump:
        // scene first, then objects, then statics. A key the replay lacks leaves vb null and
        // prints as missing.
        foreach (var line in original)
        {
            Key(line, out string key);
            if (!a.TryGetValue(key, out string? va)) continue;
            b.TryGetValue(key, out string? vb);
            if (va == vb) continue;
            diff.Add($"{key}: run {va} | replay {vb ?? "(missing)"}");
            if (diff.Count >= max) return diff;
        }
        // The first pass sees only the run's keys; this one adds those that the replay alone has,
        // such as an object the run never made.
        foreach (var (key, vb) in b)
        {
            if (a.ContainsKey(key)) continue;
            diff.Add($"{key}: run (missing) | replay {vb}");
            if (diff.Count >= max) break;
        }
        return diff;
    }

    public static ulong Hash(List<string> lines)
    {
        // 64-bit FNV-1a, taken over UTF-16 units instead of bytes; the multiplication is meant to
        // wrap.
        ulong h = 14695981039346656037UL;
        foreach (var line in lines)
        {
            foreach (char ch in line) h = (h ^ ch) * 1099511628211UL;
            // The line end is hashed too, so that "ab", "c" and "a", "bc" do not run together into
            // the same input.
            h = (h ^ '\n') * 1099511628211UL;
        }
        return h;
    }

    private static void Key(string line, out string key)
    {
        // Lines come in two shapes. "scene.size = 540x960" is cut at " = " and gives "scene.size";
        // transform lines and "name : Type" lines have no such mark and are cut at their first
        // space. With neither, the whole line is the key.
        int at = line.IndexOf(" = ", StringComparison.Ordinal);
        if (at < 0) at = line.IndexOf(' ');
        key = at < 0 ? line : line[..at];
    }

    private static void Split(string line, out string key, out string value, Dictionary<string, string> into)
    {
        Key(line, out key);
        value = line.Length > key.Length ? line[key.Length..].TrimStart(' ', '=') : "";
        // a repeated path (two siblings of one name) keeps its order
        string k = key;
        // The first keeps the plain key, the next become key~2, key~3 and so on, so a repeat does
        // not overwrite the value before it.
        for (int n = 2; into.ContainsKey(k); n++) k = key + "~" + n;
        into[k] = value;
    }

    private static string Path(SceneObject o)
    {
        var parts = new List<string>();
        // Climbs from the object to its root and reverses the parts. A child carries its position
        // among its siblings, so the third child Bar of a root Canvas is "Canvas/Bar[2]". Roots
        // carry no index, so two roots of one name share a path.
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            int index = 0;
            if (t.Parent != null)
                for (int i = 0; i < t.Parent.ChildCount; i++)
                    if (ReferenceEquals(t.Parent.GetChild(i), t)) { index = i; break; }
            parts.Add(t.Parent == null ? t.Object.Name : $"{t.Object.Name}[{index}]");
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static bool Ours(Type t) => t.Assembly == Game || t.Assembly == Engine;

    private static FieldInfo[] InstanceFields(Type type)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(type, out var known)) return known;
            var all = new List<FieldInfo>();
            // Reflection on a derived type does not return the private fields of its bases, so
            // each level is asked for its own. The walk stops before object and ValueType.
            for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
                all.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            var fields = all.ToArray();
            Fields[type] = fields;
            return fields;
        }
    }

    /// <summary>
    /// Fields that differ between a run and its replay by design: the platform, the physics engine's own bodies and
    /// world with what was last written to them (rebuilt from the colliders at the next step), and the save's
    /// values the replay's scene is handed in place of a data folder.
    /// </summary>
    private static bool ByDesign(FieldInfo f)
    {
        var t = f.FieldType;
        // Judged by the field's declared type, not by what it holds. A platform object that
        // arrives another way, as a list item for instance, is caught in Leaf and printed as
        // "(platform)".
        if (typeof(AppServices).IsAssignableFrom(t) || typeof(ILog).IsAssignableFrom(t) || typeof(TimeProvider).IsAssignableFrom(t)
            || typeof(IInputObserver).IsAssignableFrom(t) || t == typeof(object)) return true;
        // Arrays and generic types pass even when they come from another assembly, since their
        // items may be the game's; Value then looks at the contents.
        if (!t.IsPrimitive && !t.IsEnum && t != typeof(string) && !Ours(t) && t.Assembly != typeof(object).Assembly
            && t.Assembly != typeof(System.Numerics.Vector3).Assembly && !t.IsArray && !t.IsGenericType) return true;
        // Matched by name prefix, so renaming these fields, or giving another field of Rigidbody
        // the same prefix, changes what is compared.
        if (f.DeclaringType == typeof(Rigidbody) && f.Name.StartsWith("_written", StringComparison.Ordinal)) return true;
        return f.DeclaringType == typeof(SaveData) && (f.Name == nameof(SaveData.Preset) || f.Name.Contains("LoadedState", StringComparison.Ordinal));
    }

    private static void Open(List<string> lines, StringBuilder sb, string name, object value, Type type, int depth, Dictionary<SceneObject, string> paths)
    {
        foreach (var f in InstanceFields(type))
        {
            if (ByDesign(f)) continue;
            object? v;
            try { v = f.GetValue(value); }
            catch (Exception) { continue; }
            Value(lines, sb, name + "." + f.Name, v, depth, paths);
        }
    }

    private static void Value(List<string> lines, StringBuilder sb, string name, object? v, int depth, Dictionary<SceneObject, string> paths)
    {
        // Null is a leaf too ("null"), which is why v can be taken as non-null below.
        if (Leaf(v, paths) is { } leaf)
        {
            lines.Add(name + " = " + leaf);
            return;
        }
        var type = v!.GetType();
        if (v is IDictionary dict)
        {
            // Written before the depth test, so a change in size shows even where the entries are
            // not opened.
            lines.Add($"{name}.count = {dict.Count}");
            if (depth >= MaxDepth) return;
            int n = 0;
            foreach (DictionaryEntry e in dict)
            {
                if (n++ >= MaxItems) break;
                Value(lines, sb, $"{name}[{Leaf(e.Key, paths) ?? e.Key.GetType().Name}]", e.Value, depth + 1, paths);
            }
            return;
        }
        if (v is IList list)
        {
            lines.Add($"{name}.count = {list.Count}");
            if (depth >= MaxDepth) return;
            for (int i = 0; i < list.Count && i < MaxItems; i++) Value(lines, sb, $"{name}[{i}]", list[i], depth + 1, paths);
            return;
        }
        // Structs of any assembly are opened, classes only if they are the game's or the engine's.
        // The depth grows here and with each container item, while the fields of one object share
        // a depth.
        if ((type.IsValueType || Ours(type)) && depth < MaxDepth)
        {
            Open(lines, sb, name, v, type, depth + 1, paths);
            return;
        }
        lines.Add(name + " : " + type.Name);
    }

    /// <summary>A value printed in one piece, or null for one to open.</summary>
    private static string? Leaf(object? v, Dictionary<SceneObject, string> paths)
    {
        switch (v)
        {
            case null: return "null";
            case float f: return Bits(f);
            case double d: return Bits(d);
            case string s: return "\"" + s + "\"";
            case SceneObject o: return "object " + (paths.TryGetValue(o, out var p) ? p : "(not in scene) " + o.Name);
            case Transform t: return "transform " + (paths.TryGetValue(t.Object, out var tp) ? tp : "(not in scene) " + t.Object.Name);
            // References stop at the path. Opening them would print the same component once for
            // each holder and follow links around the scene.
            case Component c: return "component " + (paths.TryGetValue(c.Object, out var cp) ? cp : "(not in scene) " + c.Object.Name) + "/" + c.GetType().Name;
            case Delegate del:
                var sbd = new StringBuilder();
                // Handlers are listed in call order, so the same subscriptions made in another
                // order count as a difference. A target that is a component adds its path.
                foreach (var one in del.GetInvocationList())
                {
                    sbd.Append(one.Method.DeclaringType?.Name).Append('.').Append(one.Method.Name);
                    if (one.Target is Component tc) sbd.Append('@').Append(paths.TryGetValue(tc.Object, out var dp) ? dp : tc.Object.Name);
                    sbd.Append(';');
                }
                return "delegate " + sbd;
            case Scene: return "the scene";
            // the platform: another in the replay's scene by design
            case AppServices or ILog or TimeProvider or IInputObserver: return "(platform)";
            case Type ty: return "type " + ty.Name;
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum || v is decimal) return Convert.ToString(v, CultureInfo.InvariantCulture);
        // Other classes, a HashSet among them, show only their type, so a change inside one does
        // not appear in the dump.
        if (!Ours(type) && !type.IsValueType && v is not IList && v is not IDictionary) return ": " + type.Name;
        return null;
    }

    /// <summary>
    /// The bits decide and the decimal is for the reader: 1 prints as 3f800000(1). Zero and
    /// negative zero, which compare equal as floats, print differently.
    /// </summary>
    private static string Bits(float f) => BitConverter.SingleToUInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture) + "(" + f.ToString("R", CultureInfo.InvariantCulture) + ")";
    private static string Bits(double d) => BitConverter.DoubleToUInt64Bits(d).ToString("x16", CultureInfo.InvariantCulture) + "(" + d.ToString("R", CultureInfo.InvariantCulture) + ")";
}
