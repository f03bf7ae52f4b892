using System.Collections;
using System.Globalization;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes.Panels;

namespace Mazelight.Scenes.Match.Ui;

/// <summary>
/// Plays a few moves by itself, for looking at a match in a screenshot run:
/// "--match-script "ok; tap 2 1; ok; key up; wait 1; end"". Commands, separated by ';':
/// "tap X Z" presses the tap target of cell [Z, X] when it is shown; "key up|down|left|right" and
/// "end" press what the keys would; "info" opens the hero panel; "ok" closes the open tutorial panels;
/// "pause" opens the pause panel and "options" the options over it;
/// "wait S" waits S seconds; "place X Z KIND" lays a trap or item (pikes, web, poison, portal, potion,
/// torch, antidote, scroll) on cell [Z, X] with its walls opened, "give KIND" hands the active hero
/// an item, "carry" hands it the treasure, "ghost X Z" wakes the ghost on cell [Z, X] and "look X Z H" holds
/// the camera at height H over cell [Z, X], for looking at the traps.
/// Between commands it waits a little, as a player would.
/// </summary>
public sealed class MatchScript : Component
{
    public const string Option = "--match-script";

    readonly List<string[]> commands = new();

    /// <summary>The script given on the command line for the next match, if any.</summary>
    public static string? Requested { get; set; }

    /// <exception cref="ArgumentException">A command the script does not know, or one with bad numbers.</exception>
    public static MatchScript Parse(string script)
    {
        var s = new MatchScript();
        foreach (var raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var ok = parts[0] switch
            {
                "tap" => parts.Length == 3 && int.TryParse(parts[1], out _) && int.TryParse(parts[2], out _),
                "key" => parts.Length == 2 && parts[1] is "up" or "down" or "left" or "right",
                "wait" => parts.Length == 2 && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var w) && w >= 0,
                "end" or "ok" or "info" or "pause" or "options" => parts.Length == 1,
                "end" or "ok" or "info" or "carry" => parts.Length == 1,
                "ghost" => parts.Length == 3 && int.TryParse(parts[1], out _) && int.TryParse(parts[2], out _),
                "place" => parts.Length == 4 && int.TryParse(parts[1], out _) && int.TryParse(parts[2], out _) && ContentPlacement.IsKind(parts[3]),
                "give" => parts.Length == 2 && ContentPlacement.Kinds.AsSpan(4).Contains(parts[1]),
                "look" => parts.Length == 4 && int.TryParse(parts[1], out _) && int.TryParse(parts[2], out _) &&
                          float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var lh) && lh > 0,
                _ => false,
            };
            if (!ok)
                throw new ArgumentException(
                    $"{Option}: \"{raw}\" is not a command; use \"tap X Z\", \"key up|down|left|right\", \"end\", \"info\", \"ok\", \"wait S\", \"place X Z KIND\", \"give KIND\", \"carry\", \"ghost X Z\" or \"look X Z H\".");
            s.commands.Add(parts);
        }
        return s;
    }

    protected override void Start() => StartRoutine(Play());

    IEnumerator Play()
    {
        // The board is built at the first frame; give it one more.
        yield return null;
        yield return null;
        foreach (var c in commands)
        {
            var sc = SceneController.Instance;
            var keys = World.FindComponent<MatchKeyboard>();
            if (sc == null) yield break;
            switch (c[0])
            {
                case "tap":
                    var x = int.Parse(c[1], CultureInfo.InvariantCulture);
                    var z = int.Parse(c[2], CultureInfo.InvariantCulture);
                    if (z >= 0 && x >= 0 && z < sc.tilesMatrix.GetLength(0) && x < sc.tilesMatrix.GetLength(1) &&
                        sc.tilesMatrix[z, x]?.button is { ActiveInHierarchy: true } b)
                        b.GetComponent<Button>()?.Click();
                    break;
                case "key":
                    keys?.PressSide(c[1] switch { "up" => Side.Top, "down" => Side.Bottom, "left" => Side.Left, _ => Side.Right });
                    break;
                case "end":
                    keys?.PressEndTurn();
                    break;
                case "info":
                    sc.ShowHeroInfoPanel();
                    break;
                case "pause":
                    World.FindComponents<PausePanelManager>(includeInactive: true).FirstOrDefault()?.PauseButton();
                    break;
                case "options":
                    World.FindComponents<PausePanelManager>(includeInactive: true).FirstOrDefault()?.OptionsButton();
                    break;
                case "ok":
                    foreach (var panel in sc.TutorialPanels())
                    {
                        if (panel is not { ActiveSelf: true }) continue;
                        var close = panel.Find("CloseButton")?.GetComponent<Button>();
                        while (close is { Interactable: false }) yield return null;
                        close?.Click();
                    }
                    break;
                case "place":
                    ContentPlacement.Place(int.Parse(c[1], CultureInfo.InvariantCulture), int.Parse(c[2], CultureInfo.InvariantCulture), c[3]);
                    break;
                case "give":
                    ContentPlacement.Give(c[1]);
                    break;
                case "carry":
                    ContentPlacement.Carry();
                    break;
                case "ghost":
                    ContentPlacement.Ghost(int.Parse(c[1], CultureInfo.InvariantCulture), int.Parse(c[2], CultureInfo.InvariantCulture));
                    break;
                case "look":
                    ContentPlacement.Look(World, int.Parse(c[1], CultureInfo.InvariantCulture), int.Parse(c[2], CultureInfo.InvariantCulture),
                        float.Parse(c[3], CultureInfo.InvariantCulture));
                    break;
                case "wait":
                    yield return new WaitSeconds(float.Parse(c[1], CultureInfo.InvariantCulture));
                    break;
            }
            yield return new WaitSeconds(0.2f);
        }
    }
}
