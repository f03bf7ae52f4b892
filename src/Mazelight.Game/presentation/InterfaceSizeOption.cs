using System.Globalization;
using Mazelight.Engine;
using Mazelight.Presentation.Audio;

namespace Mazelight.Presentation;

/// <summary>
/// The player's interface size, from 75 % to 200 %, remembered under "InterfaceScale". Every screen
/// canvas follows it at once; a small window keeps the largest size at which the layout still fits.
/// </summary>
public sealed class InterfaceSizeOption : Component
{
    public const string InterfaceScaleKey = "InterfaceScale";

    /// <summary>The choices, in percent.</summary>
    public static readonly int[] Steps = { 75, 90, 100, 110, 125, 150, 175, 200 };

    public Text? valueText;

    /// <summary>Applies the stored size (at start-up); an unreadable one is the reference size.</summary>
    public static void ApplyStored()
    {
        if (!Prefs.IsOpen) return;
        var stored = Prefs.GetFloat(InterfaceScaleKey, 1f);
        if (!float.IsFinite(stored) || stored < Canvas.MinInterfaceScale || stored > Canvas.MaxInterfaceScale)
        {
            Log.Warning($"Stored \"{InterfaceScaleKey}\" {stored.ToString(CultureInfo.InvariantCulture)} is not from 0.75 to 2; using 1.");
            stored = 1f;
        }
        Canvas.InterfaceScale = stored;
    }

    protected override void OnEnable() => Show();

    /// <summary>One choice smaller (−1) or larger (+1).</summary>
    public void Step(int direction)
    {
        AudioManager.Instance?.PlayButtonClick();
        var current = (int)MathF.Round(Canvas.InterfaceScale * 100f);
        var at = Array.FindIndex(Steps, s => s >= current);
        if (at < 0) at = Steps.Length - 1;
        var next = Steps[Math.Clamp(at + direction, 0, Steps.Length - 1)];
        Canvas.InterfaceScale = next / 100f;
        Prefs.SetFloat(InterfaceScaleKey, Canvas.InterfaceScale);
        Show();
    }

    void Show()
    {
        if (valueText != null)
            valueText.Value = ((int)MathF.Round(Canvas.InterfaceScale * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
    }
}
