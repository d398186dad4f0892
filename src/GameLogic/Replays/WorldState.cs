using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pool;

namespace GameLogic.Replays;

/// <summary>
/// The world as it stands between two frames, as numbers: every field of the scene, its objects, their transforms
/// and components, and the game's class-wide values, walked in one fixed order. A replay starts a scene of its own
/// as the game builds any, then puts this over it, so a run that began far along an endless road (its tiles, the
/// obstacles and clouds already placed, the ball's roll, the counters that recycle them) plays on as it did.
/// <para>
/// What is not world is left as the scene has it: the platform's services, the data folder, the physics
/// engine's own bodies (rebuilt from the colliders at the next step) and the object templates. A file names only
/// the game's and the engine's types and the plain collections; anything else in it refuses the file, and no
/// constructor or other code of a named type runs while it is read.
/// </para>
/// </summary>
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2057", Justification = Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2060", Justification = Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2062", Justification = Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2065", Justification = Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2077", Justification = Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2080", Justification = Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2087", Justification = Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2090", Justification = Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2111", Justification = Kept)]
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Kept)]
public static class WorldState
{
    /// <summary>
    /// Why the reflection here is sound in a trimmed build: it walks the fields the build kept, the same when writing
    /// and reading in one build (another build is another version), and names only types and methods the code uses.
    /// </summary>
    internal const string Kept = "walks what the build kept; names only types and methods the code uses";

    /// <summary>No array or collection in a world is near this long; a file that says so is damaged.</summary>
    private const int MaxLength = 1 << 24;

    /// <summary>The world of <paramref name="scene"/> now, compressed.</summary>
    public static byte[] Capture(Scene scene, Baseline? start = null)
    {
        // the buffers of the last capture are used again: a world is about a megabyte unpacked, and growing one
        // afresh at every restart is megabytes of garbage in that frame
        var raw = Interlocked.Exchange(ref _raw, null) ?? new MemoryStream();
        var packed = Interlocked.Exchange(ref _packed, null) ?? new MemoryStream();
        try
        {
            raw.SetLength(0);
            packed.SetLength(0);
            using (var writer = new BinaryWriter(raw, System.Text.Encoding.UTF8, leaveOpen: true))
            {
                start?.Refresh();
                new Walk(scene, writer, null) { Against = start }.Run();
            }
            using (var brotli = new BrotliStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                raw.WriteTo(brotli);
            return packed.ToArray();
        }
        finally
        {
            _raw = raw;
            _packed = packed;
        }
    }

    private static MemoryStream? _raw, _packed;

    /// <summary>
    /// Puts a captured world over <paramref name="scene"/>, a scene built and started as the game builds one (not
    /// yet ticked).
    /// </summary>
    /// <exception cref="ReplayRefusedException">The world does not fit this game's scene (damaged, or another build).</exception>
    public static void Apply(Scene scene, byte[] state)
    {
        try
        {
            var raw = new MemoryStream();
            using (var brotli = new BrotliStream(new MemoryStream(state), CompressionMode.Decompress))
                CopyBounded(brotli, raw, ReplayFile.MaxFileBytes * 4L);
            raw.Position = 0;
            using var reader = new BinaryReader(raw, System.Text.Encoding.UTF8);
            new Walk(scene, null, reader).Run();
            if (raw.Position != raw.Length) throw new InvalidDataException("bytes after the world");
        }
        catch (Exception e) when (e is not ReplayRefusedException)
        {
            scene.App.Log.Debug($"replay: its world does not fit this scene: {e.GetType().Name}: {e.Message}");
            throw new ReplayRefusedException("This replay file is damaged (its world does not fit this game); it cannot be played.");
        }
    }

    private static void CopyBounded(Stream from, Stream to, long max)
    {
        var buffer = new byte[81920];
        int n;
        while ((n = from.Read(buffer, 0, buffer.Length)) > 0)
        {
            to.Write(buffer, 0, n);
            if (to.Length > max) throw new InvalidDataException("the world unpacks too large");
        }
    }

    // ---- what is world ----

    private static Assembly GameAssembly => typeof(WorldState).Assembly;
    private static Assembly EngineAssembly => typeof(Scene).Assembly;
    private static Assembly CoreAssembly => typeof(object).Assembly;

    /// <summary>The type caches are the process's; a new scene starts them again, as every class-wide value.</summary>
    internal static void ResetClassWide()
    {
        lock (LeftAloneCache) LeftAloneCache.Clear();
        lock (FieldCache) FieldCache.Clear();
        lock (PlainCache) PlainCache.Clear();
        lock (SizeCache) SizeCache.Clear();
        lock (WriterCache) WriterCache.Clear();
        _statics = null;
        _raw = _packed = null;
    }

    /// <summary>The platform and what builds the scene: the same in any scene of this game, or not the world's.</summary>
    private static Type[] LeftAlone() =>
    [
        typeof(AppServices), typeof(ILog), typeof(IAudio), typeof(IAdService), typeof(IAnalyticsSdk), typeof(IGameServicesClient),
        typeof(IReviewService), typeof(IVibrator), typeof(IFeedbackSender), typeof(IBannerView), typeof(IFullScreenAd),
        typeof(TimeProvider), typeof(ObjectTemplate), typeof(IInputObserver), typeof(Task), typeof(MemberInfo), typeof(Stream),
        typeof(System.Threading.CancellationTokenSource), typeof(Random),
    ];

    private static readonly Dictionary<Type, bool> LeftAloneCache = new();

    private static bool IsLeftAlone(Type type)
    {
        lock (LeftAloneCache)
        {
            if (LeftAloneCache.TryGetValue(type, out bool known)) return known;
            bool alone = FindLeftAlone(type);
            LeftAloneCache[type] = alone;
            return alone;
        }
    }

    private static bool FindLeftAlone(Type type)
    {
        foreach (var t in LeftAlone())
            if (t.IsAssignableFrom(type)) return true;
        if (type.IsArray) return HoldsLeftAlone(type.GetElementType()!);
        if (typeof(Delegate).IsAssignableFrom(type)) return false;
        var assembly = type.Assembly;
        if (assembly == GameAssembly) return type.Namespace == typeof(WorldState).Namespace; // the replays' own
        if (assembly == EngineAssembly) return false;
        if (assembly != CoreAssembly) return true; // the physics engine's bodies, a host's or a test's own
        if (type.IsValueType || type == typeof(string)) return false;
        if (type.IsGenericType)
        {
            var d = type.GetGenericTypeDefinition();
            if (d != typeof(List<>) && d != typeof(Dictionary<,>)) return true;
            foreach (var a in type.GetGenericArguments())
                if (HoldsLeftAlone(a)) return true;
            return false;
        }
        return true;
    }

    /// <summary>A collection of what is not world is not world either.</summary>
    private static bool HoldsLeftAlone(Type element) =>
        !element.IsInterface && element != typeof(object) && !element.IsValueType && IsLeftAlone(element);

    /// <summary>Kept apart from the world: where this scene's files go, and what went wrong writing them.</summary>
    private static bool IsLeftAlone(FieldInfo f) =>
        f.IsLiteral || f.FieldType == typeof(string) && f.Name.Contains("path", StringComparison.OrdinalIgnoreCase)
        || f.DeclaringType == typeof(SaveData) && f.Name == "_writeError"
        // the service and ad ids come from the settings file beside the game: the watching scene reads its own
        || f.IsStatic && (f.DeclaringType == typeof(GPGSIds)
            || (f.DeclaringType == typeof(GooglePlayLA) || f.DeclaringType == typeof(AdMob)) && f.FieldType == typeof(string))
        || f.DeclaringType == typeof(Scene) && f.Name.Contains("FailurePolicy", StringComparison.Ordinal)
        || IsLeftAlone(f.FieldType) && !f.FieldType.IsInterface && f.FieldType != typeof(object)
        || f.GetCustomAttribute<CompilerGeneratedAttribute>() != null && f.FieldType.IsAssignableTo(typeof(Delegate)) && f.IsStatic;

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>A type's instance fields, its bases' first, each in declaration order.</summary>
    private static FieldInfo[] Fields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var known)) return known;
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Insert(0, t);
            var list = new List<FieldInfo>();
            foreach (var t in chain)
            {
                var own = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                Array.Sort(own, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                foreach (var f in own)
                    if (!IsLeftAlone(f)) list.Add(f);
            }
            var fields = list.ToArray();
            FieldCache[type] = fields;
            return fields;
        }
    }

    private static FieldInfo[]? _statics;

    /// <summary>The game's class-wide values, type by type in the assembly's order.</summary>
    private static FieldInfo[] Statics()
    {
        if (_statics != null) return _statics;
        var types = GameAssembly.GetTypes();
        Array.Sort(types, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        var list = new List<FieldInfo>();
        foreach (var t in types)
        {
            if (t.IsGenericTypeDefinition || t.Namespace == typeof(WorldState).Namespace) continue;
            if (t.Name.Contains('<') || t.GetCustomAttribute<CompilerGeneratedAttribute>() != null) continue;
            var own = t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(own, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in own)
                if (!IsLeftAlone(f)) list.Add(f);
        }
        return _statics = list.ToArray();
    }

    /// <summary>
    /// Writes the fields of one type (or the class-wide ones) as the reflection walk does, in the same order and to
    /// the same bytes, without boxing: a world is thousands of objects, and reading each field through reflection
    /// made a restart's frame tens of milliseconds and megabytes of garbage.
    /// </summary>
    private delegate void FieldWriter(Walk walk, object? target);

    private static readonly Dictionary<Type, FieldWriter?> WriterCache = new();
    private static FieldWriter? WriterOf(Type type)
    {
        lock (WriterCache)
        {
            if (WriterCache.TryGetValue(type, out var known)) return known;
            var writer = BuildWriter(type, Fields(type));
            WriterCache[type] = writer;
            return writer;
        }
    }

    /// <summary>The class-wide fields' writer, kept under the walk's own class (which no world holds an object of).</summary>
    private static FieldWriter? StaticsWriter()
    {
        lock (WriterCache)
        {
            if (WriterCache.TryGetValue(typeof(WorldState), out var known)) return known;
            var writer = BuildWriter(null, Statics());
            WriterCache[typeof(WorldState)] = writer;
            return writer;
        }
    }

    // looked up when a writer is made, not kept: the class-wide values hold no handles of the process
    private static MethodInfo ValueMethod => typeof(Walk).GetMethod("Value", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static MethodInfo TextMethod => typeof(Walk).GetMethod("Text", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static MethodInfo PlainMethod => typeof(Walk).GetMethod(nameof(Walk.WritePlain), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static FieldInfo WriterField => typeof(Walk).GetField("_w", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static MethodInfo TypeFromHandle => typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!;

    /// <summary>The writer's call for a primitive of this kind, or null for one that is written as nothing (a handle).</summary>
    private static MethodInfo? WriteCall(Type primitive) => Type.GetTypeCode(primitive) switch
    {
        TypeCode.Boolean => typeof(BinaryWriter).GetMethod("Write", [typeof(bool)]),
        TypeCode.Byte => typeof(BinaryWriter).GetMethod("Write", [typeof(byte)]),
        TypeCode.SByte => typeof(BinaryWriter).GetMethod("Write", [typeof(sbyte)]),
        TypeCode.Int16 => typeof(BinaryWriter).GetMethod("Write", [typeof(short)]),
        TypeCode.UInt16 or TypeCode.Char => typeof(BinaryWriter).GetMethod("Write", [typeof(ushort)]),
        TypeCode.Int32 => typeof(BinaryWriter).GetMethod("Write", [typeof(int)]),
        TypeCode.UInt32 => typeof(BinaryWriter).GetMethod("Write", [typeof(uint)]),
        TypeCode.Int64 => typeof(BinaryWriter).GetMethod("Write", [typeof(long)]),
        TypeCode.UInt64 => typeof(BinaryWriter).GetMethod("Write", [typeof(ulong)]),
        TypeCode.Single => typeof(BinaryWriter).GetMethod("Write", [typeof(float)]),
        TypeCode.Double => typeof(BinaryWriter).GetMethod("Write", [typeof(double)]),
        _ => null,
    };

    /// <summary>
    /// One method that writes <paramref name="fields"/> of an object of <paramref name="owner"/> (a class, or a boxed
    /// struct), or the class-wide fields when it is null. Null when it cannot be made: the reflection walk does it then.
    /// </summary>
    private static FieldWriter? BuildWriter(Type? owner, FieldInfo[] fields)
    {
        try
        {
            MethodInfo value = ValueMethod, text = TextMethod, plain = PlainMethod, typeFromHandle = TypeFromHandle;
            FieldInfo writerField = WriterField;
            var method = new System.Reflection.Emit.DynamicMethod("WriteFields", typeof(void), [typeof(Walk), typeof(object)],
                typeof(WorldState).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            foreach (var f in fields)
            {
                var t = f.FieldType;
                // the field's value on the stack, as its own type
                void Load()
                {
                    if (f.IsStatic) { il.Emit(System.Reflection.Emit.OpCodes.Ldsfld, f); return; }
                    il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
                    il.Emit(owner!.IsValueType ? System.Reflection.Emit.OpCodes.Unbox : System.Reflection.Emit.OpCodes.Castclass, owner);
                    il.Emit(System.Reflection.Emit.OpCodes.Ldfld, f);
                }
                if (t.IsEnum || t.IsPrimitive)
                {
                    var call = WriteCall(t.IsEnum ? Enum.GetUnderlyingType(t) : t);
                    if (call == null) continue; // a handle of this process: nothing is written for it
                    il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
                    il.Emit(System.Reflection.Emit.OpCodes.Ldfld, writerField);
                    Load();
                    il.Emit(System.Reflection.Emit.OpCodes.Callvirt, call);
                }
                else if (t == typeof(string))
                {
                    il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
                    Load();
                    il.Emit(System.Reflection.Emit.OpCodes.Call, text);
                    il.Emit(System.Reflection.Emit.OpCodes.Pop);
                }
                else if (t.IsValueType && Nullable.GetUnderlyingType(t) == null && IsPlain(t))
                {
                    var local = il.DeclareLocal(t);
                    Load();
                    il.Emit(System.Reflection.Emit.OpCodes.Stloc, local);
                    il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
                    il.Emit(System.Reflection.Emit.OpCodes.Ldloca, local);
                    il.Emit(System.Reflection.Emit.OpCodes.Call, plain.MakeGenericMethod(t));
                }
                else
                {
                    // a reference, a nullable or a struct holding references: the walk's own way, as before
                    il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
                    Load();
                    if (t.IsValueType) il.Emit(System.Reflection.Emit.OpCodes.Box, t);
                    il.Emit(System.Reflection.Emit.OpCodes.Ldtoken, t);
                    il.Emit(System.Reflection.Emit.OpCodes.Call, typeFromHandle);
                    il.Emit(System.Reflection.Emit.OpCodes.Call, value);
                    il.Emit(System.Reflection.Emit.OpCodes.Pop);
                }
            }
            il.Emit(System.Reflection.Emit.OpCodes.Ret);
            return method.CreateDelegate<FieldWriter>();
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or PlatformNotSupportedException)
        {
            return null;
        }
    }

    private static readonly Dictionary<Type, bool> PlainCache = new();

    /// <summary>A value type holding no references: its bytes are the whole of it.</summary>
    private static bool IsPlain(Type type)
    {
        if (!type.IsValueType) return false;
        lock (PlainCache)
        {
            if (PlainCache.TryGetValue(type, out bool known)) return known;
            bool plain = !(bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
                .MakeGenericMethod(type).Invoke(null, null)!;
            PlainCache[type] = plain;
            return plain;
        }
    }

    private static readonly Dictionary<Type, int> SizeCache = new();

    private static int SizeOf(Type type)
    {
        lock (SizeCache)
        {
            if (SizeCache.TryGetValue(type, out int known)) return known;
            int size = (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(type).Invoke(null, null)!;
            SizeCache[type] = size;
            return size;
        }
    }

    /// <summary>A type a file may name: the game's, the engine's, plain values and the plain collections of them.</summary>
    private static Type Resolve(string name)
    {
        var type = Type.GetType(name, throwOnError: false) ?? throw new InvalidDataException("an unknown type");
        if (!MayName(type)) throw new InvalidDataException("a type that is not the game's: " + name);
        return type;
    }

    private static bool MayName(Type type)
    {
        if (type.IsArray) return type.GetArrayRank() == 1 && MayName(type.GetElementType()!);
        if (type.IsPointer || type.IsByRef || type.ContainsGenericParameters) return false;
        if (type.IsGenericType)
        {
            bool call = type.IsAssignableTo(typeof(Delegate));
            foreach (var a in type.GetGenericArguments())
                if (call ? !IsKnown(a) : !MayName(a)) return false;
        }
        if (type.Assembly == GameAssembly || type.Assembly == EngineAssembly) return !IsLeftAlone(type);
        if (type.Assembly != CoreAssembly) return false;
        if (type.IsValueType || type == typeof(string)) return true;
        if (type.IsGenericType)
        {
            var d = type.GetGenericTypeDefinition();
            return d == typeof(List<>) || d == typeof(Dictionary<,>) || type.IsAssignableTo(typeof(Delegate));
        }
        return type == typeof(Action);
    }

    /// <summary>A type a call's signature may name: nothing of it is made.</summary>
    private static bool IsKnown(Type type)
    {
        if (type.IsArray) return IsKnown(type.GetElementType()!);
        if (type.IsGenericType)
            foreach (var a in type.GetGenericArguments())
                if (!IsKnown(a)) return false;
        return type.Assembly == GameAssembly || type.Assembly == EngineAssembly || type.Assembly == CoreAssembly;
    }

    // ---- the walk: one order for writing and reading ----

    private enum Tag : byte { Null, Anchor, Seen, Left, Node, Delegate, AsBuilt }

    /// <summary>Tables this long or longer are left out of a world while they hold what they held at the scene's start.</summary>
    private const int LargeBytes = 64;

    /// <summary>
    /// The large tables of a scene as it started (the meshes, their ray trees, the ball's build tables): a world
    /// taken later names the ones that still hold the same, and a replay's scene, built the same way, has them.
    /// </summary>
    public sealed class Baseline
    {
        // the tables as the scene started, by reference, with their fingerprints then and (during a capture) now
        private readonly Dictionary<object, int> _index = new(ReferenceEqualityComparer.Instance);
        private Array[] _tables = [];
        private ulong[] _then = [];
        private ulong[] _now = [];

        internal int Count => _index.Count;

        internal void Add(Array table)
        {
            if (_index.ContainsKey(table)) return;
            if (_index.Count == _tables.Length) Array.Resize(ref _tables, Math.Max(64, _tables.Length * 2));
            _tables[_index.Count] = table;
            _index[table] = _index.Count;
        }

        // the work of a fingerprint: every plain table in pieces of at most a megabyte, a table of tables whole
        private int[] _pieceTable = [];
        private ulong[] _pieces = [];

        /// <summary>Fingerprints every table noted, as they hold now.</summary>
        internal void Seal()
        {
            int count = _index.Count;
            _then = new ulong[count];
            _now = new ulong[count];
            var owners = new List<int>();
            for (int t = 0; t < count; t++)
            {
                int n = Pieces(_tables[t]);
                for (int k = 0; k < n; k++) owners.Add(t);
            }
            _pieceTable = owners.ToArray();
            _pieces = new ulong[_pieceTable.Length];
            Fingerprint(_then);
        }

        /// <summary>Before a capture: the fingerprints of the same tables as they hold now.</summary>
        internal void Refresh() => Fingerprint(_now);

        private void Fingerprint(ulong[] into)
        {
            // on the game's thread alone: spreading it over the cores saved about 2 ms of a restart's capture and
            // woke the pool's threads each time
            for (int p = 0; p < _pieces.Length; p++) FingerprintPiece(p);
            int at = 0;
            for (int t = 0; t < _index.Count; t++)
            {
                int first = at;
                while (at < _pieces.Length && _pieceTable[at] == t) at++;
                if (at - first == 1) { into[t] = _pieces[first]; continue; }
                ulong h = 0x27D4EB2F165667C5UL ^ (ulong)(at - first);
                for (int p = first; p < at; p++) h = BitOperations.RotateLeft(h ^ _pieces[p], 29) * 0x9E3779B185EBCA87UL;
                into[t] = h;
            }
        }

        private void FingerprintPiece(int p)
        {
            int t = _pieceTable[p];
            var table = _tables[t];
            if (IsJaggedTable(table)) { _pieces[p] = TableFingerprint(table); return; }
            int k = 0;
            while (p - k > 0 && _pieceTable[p - k - 1] == t) k++;
            var bytes = TableBytes(table);
            int from = k * PieceBytes;
            _pieces[p] = WorldState.Fingerprint(bytes.Slice(from, Math.Min(PieceBytes, bytes.Length - from)));
        }

        private static int Pieces(Array table)
        {
            if (IsJaggedTable(table)) return 1;
            long bytes = TableBytes(table).Length;
            return (int)Math.Max(1, (bytes + PieceBytes - 1) / PieceBytes);
        }

        /// <summary>Whether <paramref name="table"/> holds what it held when the scene started (after <see cref="Refresh"/>).</summary>
        internal bool AsBuilt(Array table) => _index.TryGetValue(table, out int k) && _then[k] == _now[k];
    }

    /// <summary>Notes the large tables of a scene just started, before its first frame.</summary>
    public static Baseline Mark(Scene scene)
    {
        var baseline = new Baseline();
        // only the tables are wanted: the walk's bytes go nowhere
        using (var writer = new BinaryWriter(Stream.Null, System.Text.Encoding.UTF8, leaveOpen: true))
            new Walk(scene, writer, null) { Marking = baseline }.Run();
        baseline.Seal();
        return baseline;
    }

    private const int PieceBytes = 1 << 20;

    /// <summary>A quick fingerprint of a table's bytes, for this process only: four lanes, so it runs at the memory's pace.</summary>
    private static ulong Fingerprint(ReadOnlySpan<byte> bytes)
    {
        const ulong P1 = 0x9E3779B185EBCA87UL, P2 = 0xC2B2AE3D27D4EB4FUL, P3 = 0x165667B19E3779F9UL;
        ulong a = unchecked(P1 + P2), b = P2, c = 0, d = unchecked(0UL - P1);
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        ref ulong w = ref MemoryMarshal.GetReference(words);
        int n = words.Length, i = 0;
        for (; i + 4 <= n; i += 4)
        {
            a = BitOperations.RotateLeft(a + Unsafe.Add(ref w, i) * P2, 31) * P1;
            b = BitOperations.RotateLeft(b + Unsafe.Add(ref w, i + 1) * P2, 31) * P1;
            c = BitOperations.RotateLeft(c + Unsafe.Add(ref w, i + 2) * P2, 31) * P1;
            d = BitOperations.RotateLeft(d + Unsafe.Add(ref w, i + 3) * P2, 31) * P1;
        }
        ulong h = BitOperations.RotateLeft(a, 1) + BitOperations.RotateLeft(b, 7) + BitOperations.RotateLeft(c, 12) + BitOperations.RotateLeft(d, 18);
        h ^= (ulong)bytes.Length * P3;
        for (; i < n; i++) h = BitOperations.RotateLeft(h ^ BitOperations.RotateLeft(Unsafe.Add(ref w, i) * P2, 31) * P1, 27) * P1 + P3;
        for (int k = n * 8; k < bytes.Length; k++) h = BitOperations.RotateLeft(h ^ bytes[k] * P3, 11) * P1;
        h ^= h >> 33;
        h *= P2;
        h ^= h >> 29;
        h *= P3;
        return h ^ (h >> 32);
    }

    private static Span<byte> TableBytes(Array array) =>
        MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(array), checked(array.Length * SizeOf(array.GetType().GetElementType()!)));

    /// <summary>A table of tables of plain values (the ball's build tables): fingerprinted as one.</summary>
    private static bool IsJaggedTable(Array array)
    {
        var element = array.GetType().GetElementType()!;
        if (!element.IsArray || element.GetArrayRank() != 1) return false;
        var inner = element.GetElementType()!;
        return inner.IsPrimitive || IsPlain(inner);
    }

    private static ulong TableFingerprint(Array table)
    {
        if (!IsJaggedTable(table)) return Fingerprint(TableBytes(table));
        ulong h = 0xCBF29CE484222325UL ^ (ulong)table.Length;
        foreach (Array? inner in (object?[])table)
            h = (h ^ (inner == null ? 0x5BD1E995UL : Fingerprint(TableBytes(inner)))) * 0x100000001B3UL;
        return h;
    }

    private static bool IsPlainTable(Array array)
    {
        var element = array.GetType().GetElementType()!;
        return (element.IsPrimitive || IsPlain(element)) && (long)array.Length * SizeOf(element) >= LargeBytes;
    }

[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = WorldState.Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2057", Justification = WorldState.Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2060", Justification = WorldState.Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2062", Justification = WorldState.Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2065", Justification = WorldState.Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2067", Justification = WorldState.Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = WorldState.Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2072", Justification = WorldState.Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = WorldState.Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2077", Justification = WorldState.Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2080", Justification = WorldState.Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2087", Justification = WorldState.Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2090", Justification = WorldState.Kept)]
[UnconditionalSuppressMessage("Trimming", "IL2111", Justification = WorldState.Kept)]
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = WorldState.Kept)]
    private sealed class Walk
    {
        private readonly Scene _scene;
        private readonly BinaryWriter? _w;
        private readonly BinaryReader? _r;
        private readonly Dictionary<object, int> _anchorIds = new(ReferenceEqualityComparer.Instance);
        private readonly List<object> _anchors = new();
        private readonly Dictionary<object, int> _seenIds = new(ReferenceEqualityComparer.Instance);
        private readonly List<object> _seen = new();
        private readonly Dictionary<Type, int> _typeIds = new();
        private readonly List<Type> _types = new();

        public Walk(Scene scene, BinaryWriter? writer, BinaryReader? reader)
        {
            _scene = scene;
            _w = writer;
            _r = reader;
        }

        private bool Reading => _r != null;

        /// <summary>Set while a scene's start is being noted.</summary>
        public Baseline? Marking { get; init; }
        /// <summary>The start of the scene being captured, when it was noted.</summary>
        public Baseline? Against { get; init; }

        private List<Component> AllComponents =>
            (List<Component>)typeof(Scene).GetField("_components", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(_scene)!;

        // The platform's own objects (the host's ad and services screens, a test's fakes) are not world: a tree
        // whose root carries a component of neither the game nor the engine is the platform's, as is any such
        // component. A replay's scene has none of them.
        private readonly HashSet<object> _platform = new(ReferenceEqualityComparer.Instance);
        private readonly List<SceneObject> _objects = new();
        private readonly Dictionary<SceneObject, int> _objectIndex = new(ReferenceEqualityComparer.Instance);
        private readonly List<Component> _components = new();

        private static bool OfTheGameOrEngine(Type type) => type.Assembly == GameAssembly || type.Assembly == EngineAssembly;

        private void FindWorld()
        {
            _platform.Clear();
            _objects.Clear();
            _objectIndex.Clear();
            _components.Clear();
            foreach (var o in _scene.Objects)
            {
                var root = o;
                while (root.Parent != null) root = root.Parent;
                bool platform = false;
                foreach (var c in root.Components)
                    if (!OfTheGameOrEngine(c.GetType())) platform = true;
                if (platform)
                {
                    _platform.Add(o);
                    _platform.Add(o.Transform);
                    foreach (var c in o.Components) _platform.Add(c);
                    continue;
                }
                _objectIndex[o] = _objects.Count;
                _objects.Add(o);
            }
            foreach (var c in AllComponents)
            {
                if (_platform.Contains(c)) continue;
                if (!OfTheGameOrEngine(c.GetType())) { _platform.Add(c); continue; }
                _components.Add(c);
            }
        }

        public void Run()
        {
            FindWorld();
            Shape();
            _anchors.Capacity = Math.Max(_anchors.Capacity, 1 + 2 * _objects.Count + _components.Count);
            _anchorIds.EnsureCapacity(_anchors.Capacity);
            _anchors.Add(_scene);
            foreach (var o in _objects) { _anchors.Add(o); _anchors.Add(o.Transform); }
            foreach (var c in _components) _anchors.Add(c);
            for (int i = 0; i < _anchors.Count; i++) _anchorIds[_anchors[i]] = i;

            // the random stream: its seed and how far it has been drawn
            var random = _scene.Random;
            int seed = Int(random.Seed);
            long draws = Long(random.Draws);
            if (Reading)
            {
                if (draws > 100_000_000) throw new InvalidDataException("a random stream drawn too far");
                random.Restore(seed, draws);
            }

            Contents(_scene, typeof(Scene));
            foreach (var o in _objects)
            {
                Contents(o, typeof(SceneObject));
                Contents(o.Transform, typeof(Transform));
            }
            foreach (var c in _components) Contents(c, c.GetType());
            if (!Reading && Marking == null && StaticsWriter() is { } statics) statics(this, null);
            else
                foreach (var f in Statics())
                {
                    object? now = f.GetValue(null);
                    object? then = Value(now, f.FieldType);
                    if (Reading) Set(f, null, now, then);
                }
        }

        /// <summary>
        /// The world's objects, by name and parent, the same in both. A run may have grown a pool past its first
        /// size; the same pool grows as much here first, in the same order.
        /// </summary>
        private void Shape()
        {
            int count = Int(_objects.Count);
            if (count > MaxLength) throw new InvalidDataException("too many objects");
            for (int i = 0; i < count; i++)
            {
                if (Reading && i >= _objects.Count)
                {
                    // an element a pool made during the run: its container comes first in the file
                    int container = ReadParent();
                    Grow(container);
                    FindWorld();
                    if (i >= _objects.Count) throw new InvalidDataException("a pool made nothing");
                    Check(_objects[i]);
                    continue;
                }
                var o = _objects[i];
                if (Reading) Check(o);
                else
                {
                    _w!.Write(ParentIndex(o));
                    _w.Write(o.Name);
                }
            }
            if (Reading && _objects.Count != count) throw new InvalidDataException("another number of objects");
            int components = Int(_components.Count);
            if (Reading && components != _components.Count) throw new InvalidDataException("another number of components");
        }

        private int ParentIndex(SceneObject o) => o.Parent is { } parent && _objectIndex.TryGetValue(parent, out int i) ? i : -1;

        private int _pendingParent = int.MinValue;
        private string? _pendingName;

        private int ReadParent()
        {
            _pendingParent = _r!.ReadInt32();
            _pendingName = _r.ReadString();
            return _pendingParent;
        }

        private void Check(SceneObject o)
        {
            int parent;
            string name;
            if (_pendingName != null)
            {
                parent = _pendingParent;
                name = _pendingName;
                _pendingName = null;
            }
            else
            {
                parent = _r!.ReadInt32();
                name = _r.ReadString();
            }
            if (parent != ParentIndex(o) || name != o.Name) throw new InvalidDataException($"another object: {name}");
        }

        private void Grow(int containerIndex)
        {
            if ((uint)containerIndex >= (uint)_objects.Count) throw new InvalidDataException("no such pool");
            var container = _objects[containerIndex];
            foreach (var f in Statics())
            {
                if (f.FieldType != typeof(MainPool) || f.GetValue(null) is not MainPool pool) continue;
                if (!ReferenceEquals(pool.Container, container)) continue;
                pool.CreateObject(false);
                return;
            }
            throw new InvalidDataException("no such pool");
        }

        // ---- values ----

        private int Int(int value)
        {
            if (Reading) return _r!.ReadInt32();
            _w!.Write(value);
            return value;
        }

        private long Long(long value)
        {
            if (Reading) return _r!.ReadInt64();
            _w!.Write(value);
            return value;
        }

        private static void Set(FieldInfo f, object? owner, object? now, object? then)
        {
            if (ReferenceEquals(now, then) && !f.FieldType.IsValueType) return;
            // what a class sets once for good (a table, a cached call) is its own; its contents are walked in place
            if (f.IsInitOnly && f.IsStatic) return;
            f.SetValue(owner, then);
        }

        /// <summary>Walks the fields of an object (or of a boxed struct, which it changes in place).</summary>
        private void Contents(object target, Type type)
        {
            if (!Reading && Marking == null && WriterOf(type) is { } write)
            {
                write(this, target);
                return;
            }
            foreach (var f in Fields(type))
            {
                object? now = f.GetValue(target);
                object? then = Value(now, f.FieldType);
                if (Reading) Set(f, target, now, then);
            }
        }

        private object? Value(object? now, Type declared)
        {
            if (declared.IsEnum)
            {
                object number = Primitive(now, Enum.GetUnderlyingType(declared));
                return Reading ? Enum.ToObject(declared, number) : now;
            }
            if (declared.IsPrimitive) return Primitive(now, declared);
            if (declared == typeof(string)) return Text((string?)now);
            if (declared.IsValueType)
            {
                if (Nullable.GetUnderlyingType(declared) is { } inner)
                {
                    // a nullable boxes as its value or as nothing
                    bool has = Reading ? _r!.ReadBoolean() : now != null;
                    if (!Reading) _w!.Write(has);
                    return has ? Value(now, inner) : null;
                }
                if (IsPlain(declared)) return PlainValue(now, declared);
                object box = now ?? RuntimeHelpers.GetUninitializedObject(declared);
                Contents(box, declared);
                return box;
            }
            return Node(now, declared);
        }

        /// <summary>A plain value's bytes, as <see cref="PlainValue"/> writes its box's.</summary>
        internal void WritePlain<T>(ref T value) where T : struct =>
            _w!.Write(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<T, byte>(ref value), Unsafe.SizeOf<T>()));

        private object? Text(string? now)
        {
            if (Reading) return _r!.ReadBoolean() ? _r.ReadString() : null;
            _w!.Write(now != null);
            if (now != null) _w.Write(now);
            return now;
        }

        private object Primitive(object? now, Type t)
        {
            var w = _w;
            var r = _r;
            switch (Type.GetTypeCode(t))
            {
                case TypeCode.Boolean: if (r != null) return r.ReadBoolean(); w!.Write((bool)now!); return now!;
                case TypeCode.Byte: if (r != null) return r.ReadByte(); w!.Write((byte)now!); return now!;
                case TypeCode.SByte: if (r != null) return r.ReadSByte(); w!.Write((sbyte)now!); return now!;
                case TypeCode.Int16: if (r != null) return r.ReadInt16(); w!.Write((short)now!); return now!;
                case TypeCode.UInt16: if (r != null) return r.ReadUInt16(); w!.Write((ushort)now!); return now!;
                case TypeCode.Char: if (r != null) return (char)r.ReadUInt16(); w!.Write((ushort)(char)now!); return now!;
                case TypeCode.Int32: if (r != null) return r.ReadInt32(); w!.Write((int)now!); return now!;
                case TypeCode.UInt32: if (r != null) return r.ReadUInt32(); w!.Write((uint)now!); return now!;
                case TypeCode.Int64: if (r != null) return r.ReadInt64(); w!.Write((long)now!); return now!;
                case TypeCode.UInt64: if (r != null) return r.ReadUInt64(); w!.Write((ulong)now!); return now!;
                case TypeCode.Single: if (r != null) return r.ReadSingle(); w!.Write((float)now!); return now!;
                case TypeCode.Double: if (r != null) return r.ReadDouble(); w!.Write((double)now!); return now!;
            }
            // IntPtr and the like: a handle of this process means nothing in another
            return now!;
        }

        private object PlainValue(object? now, Type t)
        {
            int size = SizeOf(t);
            if (Reading)
            {
                var bytes = _r!.ReadBytes(size);
                if (bytes.Length != size) throw new EndOfStreamException();
                var box = RuntimeHelpers.GetUninitializedObject(t);
                bytes.CopyTo(BoxBytes(box, size));
                return box;
            }
            _w!.Write(BoxBytes(now!, size));
            return now!;
        }

        private static Span<byte> BoxBytes(object box, int size) =>
            MemoryMarshal.CreateSpan(ref Unsafe.As<RawData>(box).Data, size);

        private sealed class RawData
        {
            public byte Data;
        }

        private void TypeOf(Type type)
        {
            if (_typeIds.TryGetValue(type, out int id))
            {
                _w!.Write(id);
                return;
            }
            _typeIds[type] = _types.Count;
            _types.Add(type);
            _w!.Write(-1);
            _w.Write(type.AssemblyQualifiedName!);
        }

        private Type ReadType()
        {
            int id = _r!.ReadInt32();
            if (id >= 0) return id < _types.Count ? _types[id] : throw new InvalidDataException("an unknown type");
            var type = Resolve(_r.ReadString());
            _types.Add(type);
            return type;
        }

        private object? Node(object? now, Type declared)
        {
            if (Reading) return ReadNode(now, declared);
            var w = _w!;
            if (now == null) { w.Write((byte)Tag.Null); return null; }
            if (_anchorIds.TryGetValue(now, out int anchor)) { w.Write((byte)Tag.Anchor); w.Write(anchor); return now; }
            if (_seenIds.TryGetValue(now, out int seen)) { w.Write((byte)Tag.Seen); w.Write(seen); return now; }
            // the platform's objects are not in the world: to it, a reference to one is a reference to nothing
            if (_platform.Contains(now)) { w.Write((byte)Tag.Null); return now; }
            var type = now.GetType();
            if (IsLeftAlone(type)) { w.Write((byte)Tag.Left); return now; }
            if (IsSceneType(type)) throw new InvalidOperationException($"{now} is not of this scene");
            List<Delegate>? calls = null;
            if (now is Delegate call)
            {
                calls = WorldCalls(call);
                if (calls.Count == 0) { w.Write((byte)Tag.Null); return now; }
            }
            _seenIds[now] = _seen.Count;
            _seen.Add(now);
            if (now is Array table && (IsPlainTable(table) || IsJaggedTable(table)))
            {
                if (Marking != null)
                {
                    // plain values reach nothing further, and the bytes of a mark go nowhere: the tables are all it wants
                    Marking.Add(table);
                    if (IsJaggedTable(table))
                        foreach (Array? inner in (object?[])table)
                            if (inner != null && IsPlainTable(inner)) Marking.Add(inner);
                    return now;
                }
                if (Against != null && Against.AsBuilt(table))
                {
                    w.Write((byte)Tag.AsBuilt);
                    return now;
                }
            }
            if (now is Delegate d)
            {
                w.Write((byte)Tag.Delegate);
                WriteDelegate(d, calls!);
                return now;
            }
            w.Write((byte)Tag.Node);
            TypeOf(type);
            if (now is Array array) { w.Write(array.Length); Elements(array); }
            else if (now is IDictionary dictionary) Entries(dictionary, type);
            else if (now is IList list && IsList(type)) Items(list, type);
            else Contents(now, type);
            return now;
        }

        private object? ReadNode(object? now, Type declared)
        {
            var r = _r!;
            var tag = (Tag)r.ReadByte();
            switch (tag)
            {
                case Tag.Null: return null;
                case Tag.Anchor:
                {
                    int id = r.ReadInt32();
                    return (uint)id < (uint)_anchors.Count ? Fit(_anchors[id], declared) : throw new InvalidDataException("no such object");
                }
                case Tag.Seen:
                {
                    int id = r.ReadInt32();
                    return (uint)id < (uint)_seen.Count ? Fit(_seen[id], declared) : throw new InvalidDataException("no such value");
                }
                case Tag.Left: return now;
                case Tag.AsBuilt:
                    if (now is not Array built || !(IsPlainTable(built) || IsJaggedTable(built)) || !declared.IsInstanceOfType(built))
                        throw new InvalidDataException("no such table here");
                    _seen.Add(built);
                    return built;
                case Tag.Delegate:
                {
                    int at = _seen.Count;
                    _seen.Add(null!);
                    var d = ReadDelegate();
                    _seen[at] = d!;
                    return d == null ? null : Fit(d, declared);
                }
                case Tag.Node:
                {
                    var type = ReadType();
                    if (!declared.IsAssignableFrom(type) || IsSceneType(type)) throw new InvalidDataException("a value of another type");
                    object target;
                    if (type.IsArray)
                    {
                        int length = r.ReadInt32();
                        if ((uint)length > MaxLength) throw new InvalidDataException("too long");
                        target = now is Array a && a.GetType() == type && a.Length == length
                            ? a : Array.CreateInstance(type.GetElementType()!, length);
                        _seen.Add(target);
                        Elements((Array)target);
                        return target;
                    }
                    target = now != null && now.GetType() == type ? now
                        : IsList(type) ? Activator.CreateInstance(type)! : RuntimeHelpers.GetUninitializedObject(type);
                    _seen.Add(target);
                    if (target is IDictionary dictionary) Entries(dictionary, type);
                    else if (target is IList list && IsList(type)) Items(list, type);
                    else Contents(target, type);
                    return target;
                }
            }
            throw new InvalidDataException("an unknown mark");
        }

        private static bool IsSceneType(Type type) =>
            typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)
            || typeof(Transform).IsAssignableFrom(type) || typeof(Scene).IsAssignableFrom(type);

        /// <summary>The calls of a delegate into the game or the engine on the world's objects; a service's or the host's are theirs.</summary>
        private List<Delegate> WorldCalls(Delegate d)
        {
            var kept = new List<Delegate>();
            foreach (var call in d.GetInvocationList())
            {
                var owner = call.Method.DeclaringType;
                if (owner == null || !OfTheGameOrEngine(owner)) continue;
                if (call.Target is { } target && (_platform.Contains(target) || !_anchorIds.ContainsKey(target) && IsLeftAlone(target.GetType()))) continue;
                kept.Add(call);
            }
            return kept;
        }

        private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

        /// <summary>A list's items (none of the platform's), in order; read back into the list emptied.</summary>
        private void Items(IList list, Type type)
        {
            var element = type.GetGenericArguments()[0];
            if (Reading)
            {
                int count = _r!.ReadInt32();
                if ((uint)count > MaxLength) throw new InvalidDataException("too long");
                // the items there were are walked in place, as an array's are
                var there = new object?[list.Count];
                list.CopyTo(there, 0);
                list.Clear();
                for (int i = 0; i < count; i++) list.Add(Value(i < there.Length ? there[i] : null, element));
                return;
            }
            // by index: the list's enumerator through IList is an object made for each walk of each list
            int kept = 0, items = list.Count;
            for (int i = 0; i < items; i++)
                if (!IsPlatformItem(list[i])) kept++;
            _w!.Write(kept);
            for (int i = 0; i < items; i++)
            {
                var item = list[i];
                if (!IsPlatformItem(item)) Value(item, element);
            }
        }

        private bool IsPlatformItem(object? item) =>
            item != null && (_platform.Contains(item) || item is Delegate d && !_seenIds.ContainsKey(d) && WorldCalls(d).Count == 0);

        private static object Fit(object value, Type declared) =>
            declared.IsInstanceOfType(value) ? value : throw new InvalidDataException("a value of another type");

        private void Elements(Array array)
        {
            var element = array.GetType().GetElementType()!;
            if (IsPlain(element) || element.IsPrimitive)
            {
                var bytes = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(array), checked(array.Length * SizeOf(element)));
                if (Reading)
                {
                    if (_r!.Read(bytes) != bytes.Length) throw new EndOfStreamException();
                }
                else _w!.Write(bytes);
                return;
            }
            // what lies past the last element in use (scratch buffers, spare room) is nothing, and left out
            int used = Int(Reading ? 0 : UsedLength(array, element));
            if ((uint)used > (uint)array.Length) throw new InvalidDataException("too long");
            if (Reading && used < array.Length) Array.Clear(array, used, array.Length - used);
            for (int i = 0; i < used; i++)
            {
                object? now = array.GetValue(i);
                object? then = Value(now, element);
                if (Reading && (element.IsValueType || !ReferenceEquals(now, then))) array.SetValue(then, i);
            }
        }

        /// <summary>One past the last element whose bytes are not all zero (a null, a default struct).</summary>
        private static int UsedLength(Array array, Type element)
        {
            int size = element.IsValueType ? SizeOf(element) : IntPtr.Size;
            var bytes = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(array), checked(array.Length * size));
            int used = array.Length;
            while (used > 0 && !bytes.Slice((used - 1) * size, size).ContainsAnyExcept((byte)0)) used--;
            return used;
        }

        private void Entries(IDictionary dictionary, Type type)
        {
            var args = type.GetGenericArguments();
            if (args.Length != 2) throw new InvalidDataException("a dictionary of another kind");
            if (Reading)
            {
                int count = _r!.ReadInt32();
                if ((uint)count > MaxLength) throw new InvalidDataException("too long");
                dictionary.Clear();
                for (int i = 0; i < count; i++)
                {
                    var key = Value(null, args[0]) ?? throw new InvalidDataException("a key of nothing");
                    dictionary.Add(key, Value(null, args[1]));
                }
                return;
            }
            _w!.Write(dictionary.Count);
            foreach (DictionaryEntry e in dictionary)
            {
                Value(e.Key, args[0]);
                Value(e.Value, args[1]);
            }
        }

        private const BindingFlags AnyMethod = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

        private void WriteDelegate(Delegate d, List<Delegate> calls)
        {
            var w = _w!;
            TypeOf(d.GetType());
            w.Write(calls.Count);
            foreach (var call in calls)
            {
                var method = call.Method;
                var owner = method.DeclaringType!;
                TypeOf(owner);
                w.Write(method.Name);
                Node(call.Target, typeof(object));
            }
        }

        private Delegate? ReadDelegate()
        {
            var r = _r!;
            var type = ReadType();
            if (!type.IsAssignableTo(typeof(Delegate))) throw new InvalidDataException("not a call");
            int count = r.ReadInt32();
            if ((uint)count > MaxLength) throw new InvalidDataException("too long");
            var parameters = Array.ConvertAll(type.GetMethod("Invoke")!.GetParameters(), p => p.ParameterType);
            Delegate? all = null;
            for (int i = 0; i < count; i++)
            {
                var owner = ReadType();
                if (owner.Assembly != GameAssembly && owner.Assembly != EngineAssembly) throw new InvalidDataException("a call that is not the game's");
                string name = r.ReadString();
                var target = ReadNode(null, typeof(object));
                var method = owner.GetMethod(name, AnyMethod, parameters) ?? throw new InvalidDataException("no such call");
                if (method.IsStatic != (target == null)) throw new InvalidDataException("a call on nothing");
                if (target != null && !owner.IsInstanceOfType(target)) throw new InvalidDataException("a call on another object");
                var one = target == null ? Delegate.CreateDelegate(type, method) : Delegate.CreateDelegate(type, target, method);
                all = Delegate.Combine(all, one);
            }
            return all;
        }
    }
}
