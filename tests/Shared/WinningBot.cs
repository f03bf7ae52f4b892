using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Leaderboard;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes;
using Mazelight.Match.Heroes.Panels;
using Mazelight.Platform;
using Mazelight.Scenes;

namespace Mazelight.Testing;

/// <summary>
/// Plays a small open level card to a win through the rules alone (see <see cref="NextSide"/>); the journal is
/// taken from what the rules accepted, so it is the match exactly. Shared by the tests and the server benchmark.
/// </summary>
static class WinningBot
{
    /// <summary>
    /// The game's settings file with level 1 made open enough for the bot to win: 5 × 5 without inner walls or pikes.
    /// Whoever replays the bot's journals must read this same text.
    /// </summary>
    public static string OpenLevelOne(string shippedSettings) =>
        ReplaceFirst(ReplaceFirst(shippedSettings, "\"removeWallsCount\": 4, \"tileCount\": 6,", "\"removeWallsCount\": 16, \"tileCount\": 5,"),
            "\"pikeCount\": 2,", "\"pikeCount\": 0,");

    static string ReplaceFirst(string text, string what, string with)
    {
        var at = text.IndexOf(what, StringComparison.Ordinal);
        if (at < 0) throw new InvalidDataException($"the settings file no longer holds {what}");
        return text[..at] + with + text[(at + what.Length)..];
    }

    public static MatchJournal? TryWin(int levelId, int seed, int maxActions = 600)
    {
        var folder = Directory.CreateTempSubdirectory("mazelight-bot-").FullName;
        var store = SqliteKeyValueStore.Open(folder);
        Prefs.Use(store);
        NetworkReachability.Override = true;
        try
        {
            var world = new World();
            GameScenes.Register(world);
            var host = new HeadlessHost(world);
            var game = GameController.Create(GameSettings.Current);
            host.Step();
            game.SetGameLevel(GameSettings.Current.Level(levelId)!);
            game.currentPlayerClass = GameController.PlayerClass.Warrior;
            GameRandom.Seed(seed);
            world.LoadSceneNow(Mazelight.Core.SceneNames.FirstScene);
            host.Step(2);
            var sc = SceneController.Instance!;
            var actions = new List<string>();
            JournalEnd? end = null;
            sc.ActionAccepted += actions.Add;
            sc.MatchEnded += (outcome, score) => end = outcome == MatchOutcome.Won ? new JournalEnd(JournalOutcome.Won, score) : new JournalEnd(JournalOutcome.Lost, score);
            var start = Mazelight.Core.MatchStart.Of(game, sc.playersCount, sc.MatchSeed);
            for (var turns = 0; end == null && actions.Count < maxActions && turns < 4 * maxActions; turns++)
            {
                Settle(host, sc);
                if (end != null || sc.currentState == GameState.End) break;
                if (MatchRevival.ResurrectOfferOpen)
                {
                    sc.AnotherLifePanel!.GetComponent<AnotherLifeManager>()!.CloseButton();
                    continue;
                }
                if (sc.currentState == GameState.SetPlayersStartPoint)
                {
                    var free = sc.tilesMatrix.Cast<TileManager>().First(c => c.isStartPlayerTile < 0);
                    sc.Rules.Tap(free);
                    continue;
                }
                if (sc.currentState != GameState.PlayersTurn || sc.ActivePlayer is not { CurrentTile: { } here } hero) continue;
                if (NextSide(sc, hero, here) is { } s && sc.Rules.Step(s))
                {
                    Settle(host, sc);
                    continue;
                }
                var taken = actions.Count;
                sc.EndTurnButton();
                // The button rests a second after each press.
                if (actions.Count == taken) host.Run(0.5f);
            }
            Settle(host, sc);
            return end is { Outcome: JournalOutcome.Won } ? new MatchJournal(start, actions, end) : null;
        }
        finally
        {
            NetworkReachability.Override = null;
            Prefs.Use(null);
            store.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    static void Settle(HeadlessHost host, SceneController sc)
    {
        for (var frames = 0; frames < 6000; frames++)
        {
            if (sc.FrontTutorialPanel()?.GetComponentInChildren<InfoPanelManager>() is { } tip) tip.CloseInfoPanel();
            if (sc.dialogPanel is { ActiveSelf: true } dialog) dialog.GetComponent<DialogManager>()?.ConfirmButton();
            var atRest = sc.currentState == GameState.End || MatchRevival.ResurrectOfferOpen ||
                         sc.currentState is GameState.PlayersTurn or GameState.SetPlayersStartPoint && !sc.IsStepInProgress &&
                         sc.ActivePlayer is not { isMoving: true } && !sc.AnyTutorialPanelShown();
            if (atRest) return;
            host.Step();
        }
    }

    /// <summary>
    /// The next side to step to, or none to end the turn. The ghost wakes when a hero comes near its spot, flies a
    /// cell a turn and cannot fight a hero at home, so: wait two cells from it until it leaves the treasure, go for
    /// the treasure only when there and back fit in the steps left, and home at once with it.
    /// </summary>
    static Side? NextSide(SceneController sc, PlayerManager hero, TileManager from)
    {
        var ghost = sc.ghostManager;
        var ghostCell = ghost?.CurrentTile;
        var home = sc.tilesMatrix.Cast<TileManager>().First(c => c.isStartPlayerTile == hero.playerIndex);
        var treasure = sc.tilesMatrix.Cast<TileManager>().FirstOrDefault(c => c.isCurrentTreasureTile);
        var stepsLeft = hero.movementRateAtTheStartOfTurn - hero.CurrentStep;
        if (hero.haveTreasure) return Way(sc, from, home, ghostCell).First;
        if (treasure != null && treasure != ghostCell) return Way(sc, from, treasure, ghostCell).First;
        // The ghost sits on the treasure: lure it off by waiting two cells away (it flies, corners too), never beside it.
        if (ghostCell == null) return null;
        // Asleep, it is woken from beside its cell first.
        var reach = ghost is { isGhostActive: true } ? 2 : 1;
        var lure = sc.tilesMatrix.Cast<TileManager>()
            .Where(c => c != home && Math.Max(Math.Abs(c.x - ghostCell.x), Math.Abs(c.z - ghostCell.z)) == reach)
            .Select(c => (Cell: c, Way: Way(sc, from, c, ghostCell)))
            .Where(w => w.Way.Length >= 0 && w.Way.Length <= stepsLeft)
            .OrderBy(w => w.Way.Length).ThenBy(w => w.Cell.x).ThenBy(w => w.Cell.z)
            .FirstOrDefault();
        return lure.Cell == null ? null : lure.Way.First;
    }

    static bool NearGhost(TileManager cell, TileManager? ghost) =>
        ghost != null && Math.Max(Math.Abs(cell.x - ghost.x), Math.Abs(cell.z - ghost.z)) <= 1;

    /// <summary>The shortest known-open way that keeps out of the ghost's cell: its first side and its length (-1 for none).</summary>
    static (Side? First, int Length) Way(SceneController sc, TileManager from, TileManager to, TileManager? ghostCell)
    {
        if (from == to) return (null, 0);
        var first = new Dictionary<TileManager, (Side Side, int Length)>();
        var queue = new Queue<TileManager>();
        queue.Enqueue(from);
        var seen = new HashSet<TileManager> { from };
        while (queue.Count > 0)
        {
            var cell = queue.Dequeue();
            if (cell == to) return first[cell];
            for (var side = Side.Top; side <= Side.Right; side++)
            {
                if (!MatchRules.IsOpen(cell, side, sc.tilesMatrix)) continue;
                var next = cell.Neighbour(side, sc.tilesMatrix)!;
                // Beside the ghost a turn may end under its blow: only its goal is worth that.
                if (next == ghostCell || next != to && NearGhost(next, ghostCell) || !seen.Add(next)) continue;
                first[next] = cell == from ? (side, 1) : (first[cell].Side, first[cell].Length + 1);
                queue.Enqueue(next);
            }
        }
        return (null, -1);
    }

    /// <summary>A won journal of the level, from the first seed of a few that wins.</summary>
    public static MatchJournal Win(int levelId)
    {
        for (var seed = 1; seed <= 20; seed++)
            if (TryWin(levelId, seed) is { } won) return won;
        throw new InvalidOperationException($"no seed of 20 won level {levelId}");
    }
}
