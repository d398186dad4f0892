using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using GameLogic.Tests.Support;
using Xunit.Abstractions;

namespace GameLogic.Tests.Core;

/// <summary>
/// <see cref="ClassWide.ResetAll"/> is kept complete by hand. After a real run and a reset, every class-wide field of
/// the game must hold what it holds in a process that has just loaded the game, so a forgotten reset line fails here.
/// The random masks (SaveData.RandomUshort, Shield's _randomUshort) are no exception: they are drawn from the seeded
/// scene random by a creation step or when the shield goes on, never while a type initialises, so a fresh load holds
/// 0 and so must a reset. They are compared like every other field.
/// </summary>
public class ClassWideResetTests(ITestOutputHelper output)
{
    public static TheoryData<string> Endings() => new() { "destroyed", "mid-repair" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void After_a_played_run_a_reset_puts_every_class_wide_field_back_as_a_fresh_load_has_it(string ending)
    {
        var fresh = FreshLoad.Read();
        try
        {
            PlayARun(ending);
            var played = StaticFields.Read(typeof(ClassWide).Assembly);
            var untouched = fresh.Fields.Keys.Where(f => StaticFields.Differences(fresh.Fields, played, f).Count == 0).Order(StringComparer.Ordinal).ToList();
            // a run that changed nothing would prove nothing about the reset
            Assert.True(untouched.Count < fresh.Fields.Count, "the run changed no class-wide field");
            output.WriteLine($"the run changed {fresh.Fields.Count - untouched.Count} of {fresh.Fields.Count} class-wide fields; these it left as they start:");
            foreach (var f in untouched) output.WriteLine("  " + f);

            ClassWide.ResetAll();
            AssertAsFresh(fresh);
        }
        finally
        {
            ClassWide.ResetAll();
            fresh.Unload();
        }
    }

    /// <summary>
    /// A headless run never reaches some values (the save file, the advertising flags, a menu). So every field a
    /// reset could assign is also given a value it never starts with, and the reset must still put all back.
    /// </summary>
    [Fact]
    public void A_reset_puts_back_every_class_wide_field_even_those_no_run_reaches()
    {
        var fresh = FreshLoad.Read();
        try
        {
            var unpoisoned = StaticFields.Poison(typeof(ClassWide).Assembly, fresh.Fields);
            // fields left alone must be ones that cannot be assigned at all: read-only, so only their contents count
            Assert.Empty(unpoisoned);
            Assert.All(fresh.Fields.Keys.Where(f => !StaticFields.IsReadOnly(typeof(ClassWide).Assembly, f)), f =>
                Assert.NotEmpty(StaticFields.Differences(fresh.Fields, StaticFields.Read(typeof(ClassWide).Assembly), f)));
            ClassWide.ResetAll();
            AssertAsFresh(fresh);
        }
        finally
        {
            ClassWide.ResetAll();
            fresh.Unload();
        }
    }

    private static void AssertAsFresh(FreshLoad fresh)
    {
        var reset = StaticFields.Read(typeof(ClassWide).Assembly);
        Assert.Equal(fresh.Fields.Keys.Order(StringComparer.Ordinal), reset.Keys.Order(StringComparer.Ordinal));
        var left = StaticFields.Differences(fresh.Fields, reset);
        Assert.True(left.Count == 0, "ResetAll leaves these as they were before it:\n" + string.Join("\n", left));
    }

    public static TheoryData<string, string> Leftovers() => new()
    {
        { "a value", "Distance.GameDistance" },
        { "an entry of a read-only table", "CreatePlayer.LayerDivisors[3]" },
        { "an event subscription", "Events.Event.ReviewHandlers" },
    };

    [Theory]
    [MemberData(nameof(Leftovers))]
    public void The_comparison_sees_what_a_reset_left_behind(string what, string field)
    {
        var fresh = FreshLoad.Read();
        var divisors = (float[])typeof(CreatePlayer).GetField("LayerDivisors", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
        float divisor = divisors[3];
        try
        {
            ClassWide.ResetAll();
            Assert.Empty(StaticFields.Differences(fresh.Fields, StaticFields.Read(typeof(ClassWide).Assembly)));
            switch (what)
            {
                case "a value": Distance.GameDistance = 12.5f; break;
                case "an entry of a read-only table": divisors[3] += 1f; break;
                case "an event subscription": Events.Event.EvReview += ClassWide.ResetAll; break;
            }
            var differences = StaticFields.Differences(fresh.Fields, StaticFields.Read(typeof(ClassWide).Assembly));
            Assert.Contains(differences, d => d.StartsWith(field, StringComparison.Ordinal));
        }
        finally
        {
            divisors[3] = divisor;
            ClassWide.ResetAll();
            fresh.Unload();
        }
    }

    /// <summary>
    /// At top speed into what lies ahead, then a shield bought. "destroyed": steered on until the ball is destroyed and
    /// at rest. "mid-repair": lifted into repair mode and left holding the restart button halfway.
    /// </summary>
    private static void PlayARun(string ending)
    {
        var game = new GameHarness(seed: 5);
        game.TapElement("Speed5");
        for (int i = 0; i < 600; i++) { game.SteerIntoObstacles(); game.Tick(); }
        game.TapElement("ShieldButton");
        for (int i = 0; i < 120; i++) { game.SteerIntoObstacles(); game.Tick(); }
        if (ending == "destroyed")
        {
            for (int i = 0; i < 30000 && !RayFromPlayer.PlayerDestroyed; i++) { game.SteerIntoObstacles(); game.Tick(); }
            ReleaseSteering(game);
            Assert.True(RayFromPlayer.PlayerDestroyed, "the ball was never destroyed");
            game.Tick(300);
            return;
        }
        ReleaseSteering(game);
        game.TapElement("ButtonRepairUp");
        game.Tick(90);
        Assert.True(PlayerRepairMove.PlayerRepairActive, "repair mode did not open");
        var restart = game.Main.RestartButton.GetComponent<RectTransform>()!.ScreenCenter;
        game.Press(restart);
        game.Tick(30);
        Assert.True(ButtonRestartGameHoldDown.RestartGameHold, "the restart hold did not begin");
    }

    private static void ReleaseSteering(GameHarness game)
    {
        game.ReleaseKey(Key.Left);
        game.ReleaseKey(Key.Right);
    }


    /// <summary>
    /// The game as a new process has it: GameLogic.dll loaded again into a collectible context, its types
    /// initialised, nothing else run. Engine.dll comes fresh with it, so a game initialiser that reads engine
    /// class-wide state sees it new too, and the game's own types bind to that engine, as they do at start-up.
    /// The framework and the physics library are shared: they hold no game state.
    /// </summary>
    private sealed class FreshLoad : AssemblyLoadContext
    {
        private static readonly string[] LoadedAgain = ["GameLogic", "Engine"];
        private readonly string _directory;

        private FreshLoad(string directory) : base("fresh game load", isCollectible: true) => _directory = directory;

        public Dictionary<string, object?> Fields { get; private set; } = new();

        protected override Assembly? Load(AssemblyName name) =>
            Array.IndexOf(LoadedAgain, name.Name) >= 0 ? LoadFromAssemblyPath(Path.Combine(_directory, name.Name + ".dll")) : null;

        public static FreshLoad Read()
        {
            var live = typeof(ClassWide).Assembly;
            var context = new FreshLoad(Path.GetDirectoryName(live.Location)!);
            var game = context.LoadFromAssemblyPath(live.Location);
            Assert.NotSame(live, game);
            context.Fields = StaticFields.Read(game);
            return context;
        }
    }

    /// <summary>Every class-wide field of an assembly, read after its type is initialised, keyed "Type.Field".</summary>
    private static class StaticFields
    {
        private const int MaxDepth = 8;

        public static Dictionary<string, object?> Read(Assembly assembly)
        {
            var fields = new Dictionary<string, object?>(StringComparer.Ordinal);
            // read-only tables are compared too: the reference is fixed, the contents are not
            foreach (var (name, field) in Fields(assembly))
            {
                RuntimeHelpers.RunClassConstructor(field.DeclaringType!.TypeHandle);
                fields[name] = field.GetValue(null);
            }
            return fields;
        }

        private static IEnumerable<(string Name, FieldInfo Field)> Fields(Assembly assembly)
        {
            foreach (var type in assembly.GetTypes())
            {
                // open generic types have no class-wide storage of their own to read
                if (type.ContainsGenericParameters) continue;
                // The compiler's caches: the "<>c" class keeps one instance of itself ("<>9") and fills "<>9__…" with
                // a delegate the first time each lambda runs; "<>O" does the same for method groups turned into
                // delegates ("<>O.<0>__Name"). They hold no game state (nothing captured), only whether the code ran.
                if (type.Name is "<>c" or "<>O") continue;
                // constants live in the metadata, not in state
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!field.IsLiteral) yield return (Name(type) + "." + field.Name, field);
            }
        }

        public static bool IsReadOnly(Assembly assembly, string name) => Fields(assembly).First(f => f.Name == name).Field.IsInitOnly;

        /// <summary>Gives every assignable field a value unlike its fresh one; returns the fields it found no such value for.</summary>
        public static List<string> Poison(Assembly assembly, Dictionary<string, object?> fresh)
        {
            var missed = new List<string>();
            foreach (var (name, field) in Fields(assembly))
            {
                if (field.IsInitOnly) continue; // cannot be reassigned, so a reset has nothing to put back but contents
                var value = Unlike(field.FieldType, fresh[name]);
                if (value == null && fresh[name] == null) { missed.Add(name); continue; }
                field.SetValue(null, value);
            }
            return missed;
        }

        private static object? Unlike(Type type, object? fresh)
        {
            if (type == typeof(bool)) return !(bool)fresh!;
            if (type == typeof(string)) return fresh + "~";
            if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(fresh) + 1);
            if (type.IsPrimitive) return Convert.ChangeType(Convert.ToDouble(fresh) + 7.5, type, System.Globalization.CultureInfo.InvariantCulture);
            if (type.IsValueType)
            {
                // a struct of numbers (vectors): every member moved
                object boxed = RuntimeHelpers.GetUninitializedObject(type);
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    f.SetValue(boxed, Unlike(f.FieldType, f.GetValue(fresh ?? boxed)));
                return boxed;
            }
            if (fresh != null) return null;
            if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 1);
            if (type.IsAbstract || type.IsInterface || typeof(Delegate).IsAssignableFrom(type)) return null;
            return RuntimeHelpers.GetUninitializedObject(type);
        }

        private static string Name(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

        /// <summary>What differs between the fresh values and the others, one line a difference.</summary>
        public static List<string> Differences(Dictionary<string, object?> fresh, Dictionary<string, object?> other, string? onlyField = null)
        {
            var differences = new List<string>();
            foreach (var (name, value) in fresh)
            {
                if (onlyField != null && name != onlyField) continue;
                if (!other.TryGetValue(name, out var now)) { differences.Add(name + ": missing"); continue; }
                Compare(value, now, name, 0, differences, new HashSet<(object, object)>(PairComparer.Instance));
            }
            return differences;
        }

        private static void Compare(object? fresh, object? now, string path, int depth, List<string> differences, HashSet<(object, object)> seen)
        {
            if (fresh == null || now == null)
            {
                if (fresh != null || now != null) differences.Add($"{path}: fresh {Show(fresh)}, now {Show(now)}");
                return;
            }
            Type ft = fresh.GetType(), nt = now.GetType();
            // the two loads have distinct Type objects for the game's types: compare by name
            if (ft.ToString() != nt.ToString()) { differences.Add($"{path}: fresh a {ft}, now a {nt}"); return; }
            if (ft.IsPrimitive || ft.IsEnum || fresh is string or decimal)
            {
                bool same = ft.IsEnum ? Convert.ToInt64(fresh).Equals(Convert.ToInt64(now)) : fresh.Equals(now);
                if (!same) differences.Add($"{path}: fresh {Show(fresh)}, now {Show(now)}");
                return;
            }
            if (fresh is Type freshType) { if (freshType.ToString() != ((Type)now).ToString()) differences.Add($"{path}: fresh {freshType}, now {now}"); return; }
            if (!ft.IsValueType && !seen.Add((fresh, now))) return;
            if (depth >= MaxDepth) return;

            if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(Lazy<>))
            {
                // A value built once per process (the shared obstacle meshes). Whether it is built yet is not state,
                // but what it holds is: a run must not have changed it. Build the fresh one and compare the two.
                var value = ft.GetProperty(nameof(Lazy<object>.Value))!;
                Compare(value.GetValue(fresh), nt.GetProperty(nameof(Lazy<object>.Value))!.GetValue(now), path + ".Value", depth + 1, differences, seen);
                return;
            }
            if (fresh is Delegate fd)
            {
                var nd = (Delegate)now;
                if (fd.Method.ToString() != nd.Method.ToString()) differences.Add($"{path}: fresh calls {fd.Method}, now {nd.Method}");
                else Compare(fd.Target, nd.Target, path + ".Target", depth + 1, differences, seen);
                return;
            }
            if (fresh is Array fa)
            {
                var na = (Array)now;
                if (fa.Length != na.Length) { differences.Add($"{path}: fresh {fa.Length} elements, now {na.Length}"); return; }
                for (int i = 0; i < fa.Length; i++) Compare(fa.GetValue(i), na.GetValue(i), $"{path}[{i}]", depth + 1, differences, seen);
                return;
            }
            if (fresh is IEnumerable fe)
            {
                // lists, sets, dictionaries: their contents; their spare capacity and version counters are not state
                var fl = fe.Cast<object?>().ToList();
                var nl = ((IEnumerable)now).Cast<object?>().ToList();
                if (fl.Count != nl.Count) { differences.Add($"{path}: fresh {fl.Count} entries, now {nl.Count}"); return; }
                for (int i = 0; i < fl.Count; i++) Compare(fl[i], nl[i], $"{path}[{i}]", depth + 1, differences, seen);
                return;
            }
            // the two objects' classes have the same names all the way up: walk both chains side by side
            for (Type? f = ft, n = nt; f != null && n != null && f != typeof(object); f = f.BaseType, n = n.BaseType)
                foreach (var field in f.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var twin = n.GetField(field.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                    if (twin == null) { differences.Add($"{path}.{field.Name}: no such field now"); continue; }
                    Compare(field.GetValue(fresh), twin.GetValue(now), $"{path}.{field.Name}", depth + 1, differences, seen);
                }
        }

        private static string Show(object? value) => value switch
        {
            null => "null",
            string s => "\"" + s + "\"",
            float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            _ => value.GetType().IsPrimitive || value.GetType().IsEnum ? Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)! : "a " + value.GetType(),
        };

        private sealed class PairComparer : IEqualityComparer<(object, object)>
        {
            public static readonly PairComparer Instance = new();
            public bool Equals((object, object) a, (object, object) b) => ReferenceEquals(a.Item1, b.Item1) && ReferenceEquals(a.Item2, b.Item2);
            public int GetHashCode((object, object) p) => HashCode.Combine(RuntimeHelpers.GetHashCode(p.Item1), RuntimeHelpers.GetHashCode(p.Item2));
        }
    }
}
