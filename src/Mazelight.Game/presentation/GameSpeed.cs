using System.Globalization;
using Mazelight.Engine;
using Mazelight.Presentation.Audio;

namespace Mazelight.Presentation;

/// <summary>
/// The player's game speed, 1×, 1.5× or 2×, remembered under "GameSpeed". It scales the game clock of a
/// match, so every wait and motion there runs faster while the rules play out exactly as at 1×.
/// </summary>
public static class GameSpeed
{
    public const string GameSpeedKey = "GameSpeed";

    /// <summary>The choices, slowest first.</summary>
    public static readonly float[] Steps = { 1f, 1.5f, 2f };

    /// <summary>Raised with the new speed whenever the player picks one.</summary>
    public static event Action<float>? Changed;

    /// <summary>The remembered speed; one that is not a choice reads as 1×, with a warning.</summary>
    public static float Stored()
    {
        if (!Prefs.IsOpen || !Prefs.HasKey(GameSpeedKey)) return 1f;
        var stored = Prefs.GetFloat(GameSpeedKey, 1f);
        if (Array.IndexOf(Steps, stored) >= 0) return stored;
        Log.Warning($"Stored \"{GameSpeedKey}\" {stored.ToString(CultureInfo.InvariantCulture)} is not 1, 1.5 or 2; using 1.");
        return 1f;
    }

    /// <exception cref="ArgumentOutOfRangeException">Not one of <see cref="Steps"/>.</exception>
    public static void Store(float speed)
    {
        if (Array.IndexOf(Steps, speed) < 0)
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "The game speed is 1, 1.5 or 2.");
        if (Prefs.IsOpen) Prefs.SetFloat(GameSpeedKey, speed);
        Changed?.Invoke(speed);
    }

    /// <summary>"1×", "1.5×", "2×": the same in every language.</summary>
    public static string Label(float speed) => speed.ToString("0.##", CultureInfo.InvariantCulture) + "×";
}

/// <summary>Runs the clock of its world at the game speed while it is active; the match scene carries one.</summary>
public sealed class GameSpeedClock : Component
{
    protected override void OnEnable()
    {
        GameSpeed.Changed += Apply;
        Apply(GameSpeed.Stored());
    }

    protected override void OnDisable()
    {
        GameSpeed.Changed -= Apply;
        // The menus and loading scenes keep real time.
        World.Clock.TimeScale = 1f;
    }

    void Apply(float speed) => World.Clock.TimeScale = speed;
}

/// <summary>The game-speed row of the options panel: a step down and up through the choices, the speed shown between.</summary>
public sealed class GameSpeedOption : Component
{
    public Text? valueText;

    protected override void OnEnable() => Show(GameSpeed.Stored());

    /// <summary>One choice slower (−1) or faster (+1).</summary>
    public void Step(int direction)
    {
        AudioManager.Instance?.PlayButtonClick();
        var at = Array.IndexOf(GameSpeed.Steps, GameSpeed.Stored());
        var next = GameSpeed.Steps[Math.Clamp(at + direction, 0, GameSpeed.Steps.Length - 1)];
        GameSpeed.Store(next);
        Show(next);
    }

    void Show(float speed)
    {
        if (valueText != null) valueText.Value = GameSpeed.Label(speed);
    }
}
