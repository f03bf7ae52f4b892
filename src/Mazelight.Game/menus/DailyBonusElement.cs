using System.Collections;
using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Presentation.Localization;

namespace Mazelight.Menus;

/// <summary>
/// One day of the calendar: its number, its reward's picture and amount, and the cover over a day not yet
/// reached. Today's cover fades away; what is drawn for a random day is shown once it is uncovered.
/// </summary>
public sealed class DailyBonusElement : Component
{
    public const string DaysCounterKey = "days_counter";

    /// <summary>How long today's cover takes to fade: about a hundred frames at sixty a second.</summary>
    public const float UnlockSeconds = 1.6f;

    public Text? dayText;
    /// <summary>Amount of coins or energy.</summary>
    public Text? bonusText;
    /// <summary>Uses of a start bonus.</summary>
    public Text? anotherBonusText;
    public Image? bonusImage;
    /// <summary>Cover over a day not yet reached; every picture in it fades.</summary>
    public SceneObject? lockPanel;
    /// <summary>The frame that marks today.</summary>
    public SceneObject? todayFrame;
    /// <summary>Start bonuses 1–4, then a random one.</summary>
    public Texture?[] bonusSprites = new Texture?[5];
    public Texture? coinsSprite, energySprite;
    /// <summary>Mage, Ranger, Barbarian, Knight, Thief, then a random hero.</summary>
    public Texture?[] heroSprites = new Texture?[6];
    public DailyReward bonus;
    /// <summary>The cell's day, 0–6.</summary>
    public int dayIndex;

    readonly List<(Graphic Graphic, Color Color)> cover = new();
    DailyGrant? granted;
    Routine? unlock;
    bool uncovered, rewardShown;

    /// <summary>Today's cover has gone.</summary>
    public bool Uncovered => uncovered;

    /// <summary>Shows the reward of this cell for a week whose given day is <paramref name="bonusDay"/>.</summary>
    public void SetBonus(DailyReward value, int bonusDay)
    {
        StopUnlock();
        granted = null;
        uncovered = rewardShown = false;
        bonus = value;
        if (dayText != null)
        {
            var day = (dayIndex + 1).ToString(CultureInfo.InvariantCulture);
            if (dayText.GetComponent<LocalizedText>() is { } localized) localized.Set(DaysCounterKey, day);
            else LocalizedText.On(dayText, DaysCounterKey, day);
        }
        anotherBonusText?.Owner.SetActive(false);
        bonusText?.Owner.SetActive(true);
        switch (value.Kind)
        {
            case DailyRewardKind.Coins:
                ShowAmount(value.Amount, coinsSprite);
                break;
            case DailyRewardKind.Energy:
                ShowAmount(value.Amount, energySprite);
                break;
            case DailyRewardKind.Hero:
                bonusText?.Owner.SetActive(false);
                Picture(heroSprites, value.HeroClass is { } hero ? (int)hero - 1 : 5);
                break;
            default:
                bonusText?.Owner.SetActive(false);
                if (anotherBonusText != null)
                {
                    anotherBonusText.Owner.SetActive(true);
                    anotherBonusText.Value = "× " + value.Amount.ToString(CultureInfo.InvariantCulture);
                }
                Picture(bonusSprites, value.BonusNumber is { } n ? n - 1 : 4);
                break;
        }
        // Days already given this week lie open; today and the days ahead are covered.
        lockPanel?.SetActive(dayIndex >= bonusDay - 1);
        todayFrame?.SetActive(dayIndex == bonusDay - 1);
    }

    /// <summary>Starts uncovering today's cell; what a random day drew lies under the cover.</summary>
    public void ActivateBonus(DailyGrant grant)
    {
        ArgumentNullException.ThrowIfNull(grant);
        granted = grant;
        if (grant.Reward.Kind == DailyRewardKind.Bonus && grant.Bonus is >= 1 and <= 4) Picture(bonusSprites, grant.Bonus - 1);
        if (grant.Hero is { } hero) Picture(heroSprites, (int)hero - 1);
        if (grant.Reward.Kind == DailyRewardKind.Hero && grant.Hero == null) ShowAmount(grant.Coins, coinsSprite);
        unlock = StartRoutine(UnlockAnimation());
    }

    IEnumerator UnlockAnimation()
    {
        cover.Clear();
        if (lockPanel != null)
            foreach (var g in lockPanel.GetComponentsInChildren<Graphic>(includeInactive: true)) cover.Add((g, g.Color));
        var alpha = 1f;
        while (alpha > 0f)
        {
            yield return null;
            alpha -= GameTime.DeltaTime / UnlockSeconds;
            var a = Math.Max(0f, alpha);
            for (var i = 0; i < cover.Count; i++) cover[i].Graphic.Color = cover[i].Color.WithAlpha(cover[i].Color.Alpha * a);
        }
        unlock = null;
        Uncover();
    }

    void Uncover()
    {
        if (uncovered || granted is not { } grant) return;
        uncovered = true;
        lockPanel?.SetActive(false);
        RestoreCover();
        Log.Debug("Daily bonus uncovered: day " + grant.Day.ToString(CultureInfo.InvariantCulture) + ", " + grant.Reward);
        // The coins that stand in for a hero when every class is owned arrive with the uncovering.
        if (grant.Reward.Kind == DailyRewardKind.Hero && grant.Hero == null) MenuManager.Instance?.ChangeCoinsCount(grant.Coins);
    }

    /// <summary>
    /// Shows today's coins or energy arriving on the menu's counters (they were stored with the day).
    /// Closing before the cover has gone uncovers it at once.
    /// </summary>
    public void GetReward()
    {
        if (granted is not { } grant || rewardShown) return;
        StopUnlock();
        Uncover();
        rewardShown = true;
        Log.Debug("Daily bonus taken: " + grant.Reward);
        if (grant.Reward.Kind == DailyRewardKind.Coins) MenuManager.Instance?.ChangeCoinsCount(grant.Coins);
        else if (grant.Reward.Kind == DailyRewardKind.Energy) MenuManager.Instance?.ChangeEnergyCount(grant.Energy);
    }

    void StopUnlock()
    {
        if (unlock is { IsRunning: true }) StopRoutine(unlock);
        unlock = null;
        RestoreCover();
    }

    void RestoreCover()
    {
        foreach (var (g, c) in cover) g.Color = c;
        cover.Clear();
    }

    void ShowAmount(int amount, Texture? picture)
    {
        if (bonusText != null)
        {
            bonusText.Owner.SetActive(true);
            bonusText.Value = amount.ToString(CultureInfo.InvariantCulture);
        }
        if (bonusImage != null) bonusImage.Picture = picture;
    }

    void Picture(Texture?[] pictures, int index)
    {
        if (bonusImage != null && index >= 0 && index < pictures.Length) bonusImage.Picture = pictures[index];
    }
}
