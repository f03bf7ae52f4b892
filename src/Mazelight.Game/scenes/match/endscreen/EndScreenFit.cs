using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Scenes.Match.EndScreen;

/// <summary>
/// Fits the end panel to what it shows: with no leaderboard beside it and nothing in the results column (a
/// lost tutorial) the panel closes up round the title, the stars and the button instead of leaving an empty
/// middle. Once the panel is open the match's own interface (top bar, portraits, pause button) is hidden.
/// </summary>
public sealed class EndScreenFit : Component
{
    public static readonly Vector2 CompactSize = new(700, 400);

    /// <summary>The score, hint, coin and experience lines of the results column.</summary>
    public List<SceneObject?> Results { get; } = new();

    public SceneObject? Leaderboard { get; set; }

    /// <summary>The match's interface that the end panel hides while it is open.</summary>
    public List<SceneObject> Covered { get; } = new();

    Vector2 fullSize;
    bool measured;

    // The panel opens once and the match scene is left from it, so what it hides stays hidden.
    protected override void OnEnable()
    {
        foreach (var o in Covered) o.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        if (!measured)
        {
            fullSize = rect.SizeDelta;
            measured = true;
        }
        var compact = Leaderboard is not { ActiveSelf: true } && !AnyShown(Results);
        var size = compact ? Vector2.Min(fullSize, CompactSize) : fullSize;
        if (rect.SizeDelta != size) rect.SizeDelta = size;
    }

    static bool AnyShown(List<SceneObject?> lines)
    {
        for (var i = 0; i < lines.Count; i++)
            if (lines[i] is { ActiveSelf: true }) return true;
        return false;
    }
}
