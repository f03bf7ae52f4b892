namespace Mazelight.Platform;

/// <summary>The analytics event service: predefined and custom events with named parameters.</summary>
public interface IAnalytics
{
    /// <summary>
    /// Records one event. Parameter values may be texts, whole numbers, reals or booleans;
    /// anything else is written as its invariant text.
    /// </summary>
    void LogEvent(string name, params (string Key, object? Value)[] parameters);
}

/// <summary>Names of the events and parameters the analytics service predefines.</summary>
public static class AnalyticsEvents
{
    public const string LevelStart = "level_start";
    public const string LevelEnd = "level_end";
    public const string LevelUp = "level_up";
}

public static class AnalyticsParameters
{
    public const string Level = "level";
    public const string Character = "character";
    public const string Success = "success";
    public const string Score = "score";
}

/// <summary>The game's analytics service, set by the host at start-up (and by tests).</summary>
public static class Analytics
{
    static IAnalytics? instance;

    public static IAnalytics Instance
    {
        get => instance ?? throw new InvalidOperationException("No analytics service is set: the host sets one before the first scene.");
        set => instance = value;
    }

    public static bool IsSet => instance != null;

    public static void Use(IAnalytics? value) => instance = value;

    public static void LogEvent(string name, params (string Key, object? Value)[] parameters) =>
        Instance.LogEvent(name, parameters);
}
