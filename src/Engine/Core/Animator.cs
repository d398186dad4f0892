namespace Engine.Core;

/// <summary>
/// Integer, bool and trigger parameters by id. What a change looks like is up to the scene's own components,
/// which read the parameters each frame.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, int> _ints = new();
    private readonly Dictionary<int, bool> _bools = new();
    private readonly HashSet<int> _triggers = new();

    /// <summary>Counts every parameter write, so views can react to a value set again to the same number.</summary>
    public int ChangeCount { get; private set; }

    /// <summary>The id of a parameter name; the same name always gives the same id.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name) { h ^= ch; h *= 16777619; }
            return (int)h;
        }
    }

    public void SetInteger(int id, int value) { _ints[id] = value; ChangeCount++; }
    public int GetInteger(int id) => _ints.TryGetValue(id, out var v) ? v : 0;
    public void SetBool(int id, bool value) { _bools[id] = value; ChangeCount++; }
    public bool GetBool(int id) => _bools.TryGetValue(id, out var v) && v;
    public void SetTrigger(int id) { _triggers.Add(id); ChangeCount++; }
    public void ResetTrigger(int id) => _triggers.Remove(id);
    public bool IsTriggerSet(int id) => _triggers.Contains(id);
    /// <summary>Reads and clears a trigger, as a view does when it starts the matching motion.</summary>
    public bool ConsumeTrigger(int id) => _triggers.Remove(id);
}
