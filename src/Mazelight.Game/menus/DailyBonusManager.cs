using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Presentation.Audio;

namespace Mazelight.Menus;

/// <summary>
/// The weekly calendar panel: seven day cells, today's uncovering, and the close button that takes the
/// reward. The day and its reward are already stored when the calendar opens; the panel only shows them.
/// </summary>
public sealed class DailyBonusManager : Component
{
    public const string GiveDailyBonusEvent = "GiveDayliBonus";

    /// <summary>One cell per day, in day order (scene set-up).</summary>
    public List<SceneObject> dailyBonuses = new();

    /// <summary>The day being given, 1–7.</summary>
    public int currentDay;

    /// <summary>The day shown, with what it paid.</summary>
    public DailyGrant? Given { get; private set; }

    /// <summary>Fills every cell from the day given, then uncovers today's.</summary>
    public void GiveDailyBonus(DailyGrant grant)
    {
        ArgumentNullException.ThrowIfNull(grant);
        // Every cell is checked before one is touched: the calendar shows a whole week or nothing.
        var cells = new DailyBonusElement[dailyBonuses.Count];
        for (var i = 0; i < cells.Length; i++)
            cells[i] = dailyBonuses[i].GetComponent<DailyBonusElement>()
                       ?? throw new InvalidOperationException($"Daily bonus cell {i} has no {nameof(DailyBonusElement)}.");
        if (cells.Length > grant.Week.Count || grant.Day > cells.Length)
            throw new InvalidOperationException($"The calendar has {cells.Length} cells for a week of {grant.Week.Count} days.");

        currentDay = grant.Day;
        Given = grant;
        for (var i = 0; i < cells.Length; i++) cells[i].SetBonus(grant.Week[i], grant.Day);
        if (Analytics.IsSet) Analytics.LogEvent(GiveDailyBonusEvent, ("day", (long)grant.Day));
        cells[grant.Day - 1].ActivateBonus(grant);
        // The reminder moves to tomorrow morning, since today is given.
        MenuManager.Instance?.ScheduleDailyBonusCustom();
    }

    /// <summary>The close button: shows today's coins or energy arriving, and closes the calendar.</summary>
    public void CloseButton()
    {
        if (!Owner.ActiveSelf) return;
        AudioManager.Instance?.PlayButtonClick();
        if (currentDay >= 1 && currentDay <= dailyBonuses.Count)
            dailyBonuses[currentDay - 1].GetComponent<DailyBonusElement>()?.GetReward();
        Owner.SetActive(false);
    }
}
