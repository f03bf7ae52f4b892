namespace Mazelight.Engine;

/// <summary>
/// Named animation triggers and on/off flags. The model's own animation code reads them each frame; game
/// rules only set them. An empty name is ignored.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, bool> flags = new();
    readonly Dictionary<string, float> numbers = new();
    readonly HashSet<string> triggers = new();

    /// <summary>Raised when a trigger is set, for models that start a motion at once.</summary>
    public event Action<string>? Triggered;

    public string? LastTrigger { get; private set; }
    public float LastTriggerTime { get; private set; } = float.NegativeInfinity;
    public float Speed { get; set; } = 1f;

    public void SetTrigger(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        triggers.Add(name);
        LastTrigger = name;
        LastTriggerTime = OwnerOrNull != null ? (float)World.Clock.Time : 0f;
        Triggered?.Invoke(name);
    }

    public void ResetTrigger(string name) => triggers.Remove(name);

    /// <summary>True once for each time the trigger was set, then cleared.</summary>
    public bool ConsumeTrigger(string name) => triggers.Remove(name);

    public bool HasTrigger(string name) => triggers.Contains(name);

    public void SetBool(string name, bool value)
    {
        if (!string.IsNullOrEmpty(name)) flags[name] = value;
    }

    public bool GetBool(string name) => flags.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float value)
    {
        if (!string.IsNullOrEmpty(name)) numbers[name] = value;
    }

    public float GetFloat(string name) => numbers.TryGetValue(name, out var v) ? v : 0f;
}
