/*
 * Handles the rate dialog's two answers: both hide the owner, but only rating stores the key that
 * stops MenuManager's later offers.
 */
using Mazelight.Engine;
using Mazelight.Platform;
using Mazelight.Presentation.Audio;

namespace Mazelight.Menus;

/// <summary>The rate dialog: rate now (the store page) or later.</summary>
public sealed class RateManager : Component
{
    public void RateButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        Prefs.SetInt(MenuManager.IsRatedKey, 1);
        if (Analytics.IsSet) Analytics.LogEvent("Rate");
        UrlOpener.Open(MenuManager.Instance?.rateUrl ?? AppInfo.RateUrl);
        Owner.SetActive(false);
    }

    /// <summary>
    /// Stores nothing, so another listed level with stars and no ask key can still bring the offer
    /// back.
    /// </summary>
    public void LaterButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        if (Analytics.IsSet) Analytics.LogEvent("RateLater");
        Owner.SetActive(false);
    }
}
