using Mazelight.Engine;
using Mazelight.Presentation.Localization;

namespace Mazelight.Online;

/// <summary>One row of the leaderboard list: rank, name and score; the player's own row stands out.</summary>
public sealed class LeaderboardEntry : Component
{
    public Text? rankText;
    public Text? nameText;
    public Text? scoreText;

    /// <summary>The row's background, tinted for the player's own row.</summary>
    public Image? background;
    public Color normalColor = Color.Clear;
    public Color ownColor = Color.Clear;

    public void Show(string rank, string name, string score, bool isYou = false)
    {
        if (rankText != null) rankText.Value = rank;
        if (nameText != null)
        {
            nameText.Value = name;
            // The own row's mark is in the language's letters.
            if (LocalizationManager.Instance?.GetFont() is { } font) nameText.Font = font;
        }
        if (scoreText != null) scoreText.Value = score;
        if (background != null) background.Color = isYou ? ownColor : normalColor;
    }
}
