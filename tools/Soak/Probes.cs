using System.Numerics;
using System.Reflection;
using Events;

namespace Soak;

/// <summary>What the soak reads off the running game: handler counts, pool sizes, transforms.</summary>
internal static class Probes
{
    private static readonly string[] EventNames = ReadEventNames();

    private static string[] ReadEventNames()
    {
        var events = typeof(Event).GetEvents(BindingFlags.Public | BindingFlags.Static);
        var names = new string[events.Length];
        for (int i = 0; i < events.Length; i++) names[i] = events[i].Name;
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    /// <summary>Subscribers per event of the game's bus, by event name.</summary>
    public static SortedDictionary<string, int> HandlerCounts()
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in EventNames) counts[name] = Event.HandlerCount(name);
        return counts;
    }

    /// <summary>Per pool (the components of the Pool namespace): elements made, and how many are in use.</summary>
    public static SortedDictionary<string, (int Size, int Active)> PoolSizes(Scene scene)
    {
        var pools = new SortedDictionary<string, (int, int)>(StringComparer.Ordinal);
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var components = objects[i].Components;
            for (int k = 0; k < components.Count; k++)
            {
                var type = components[k].GetType();
                if (type.Namespace != "Pool") continue;
                // a pool's copies are the children of the object that holds it
                var container = objects[i].Transform;
                int active = 0;
                for (int c = 0; c < container.ChildCount; c++)
                    if (container.GetChild(c).Object.ActiveSelf) active++;
                string key = type.Name;
                if (pools.TryGetValue(key, out var had)) pools[key] = (had.Item1 + container.ChildCount, had.Item2 + active);
                else pools[key] = (container.ChildCount, active);
            }
        }
        return pools;
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool Finite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static bool Finite(Transform t) => Finite(t.Position) && Finite(t.Rotation) && Finite(t.LossyScale);

    /// <summary>The first object in the scene whose local pose is not finite, or none.</summary>
    public static SceneObject? FirstNonFinite(Scene scene)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var t = objects[i].Transform;
            if (!Finite(t.LocalPosition) || !Finite(t.LocalRotation) || !Finite(t.LocalScale)) return objects[i];
        }
        return null;
    }

    // ---- bit-exact state ----

    /// <summary>The ball's and the camera's world poses as the bits of their floats.</summary>
    public static void StateBits(Transform ball, Transform camera, Span<uint> into)
    {
        int at = 0;
        foreach (var t in (ReadOnlySpan<Transform>)[ball, camera])
        {
            var p = t.Position;
            var q = t.Rotation;
            into[at++] = BitConverter.SingleToUInt32Bits(p.X);
            into[at++] = BitConverter.SingleToUInt32Bits(p.Y);
            into[at++] = BitConverter.SingleToUInt32Bits(p.Z);
            into[at++] = BitConverter.SingleToUInt32Bits(q.X);
            into[at++] = BitConverter.SingleToUInt32Bits(q.Y);
            into[at++] = BitConverter.SingleToUInt32Bits(q.Z);
            into[at++] = BitConverter.SingleToUInt32Bits(q.W);
        }
    }

    public const int StateWords = 14;

    /// <summary>FNV-1a over 32-bit words, folded on top of a running hash.</summary>
    public static ulong Fold(ulong hash, ReadOnlySpan<uint> words)
    {
        foreach (uint w in words)
            for (int b = 0; b < 4; b++)
            {
                hash ^= (w >> (8 * b)) & 0xFF;
                hash *= 1099511628211UL;
            }
        return hash;
    }

    public const ulong HashSeed = 14695981039346656037UL;
}
