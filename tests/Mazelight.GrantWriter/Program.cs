// A test tool: its lines on the terminal are what the test reads.
#pragma warning disable RS0030
// A child process for the end screen's crash test. It plays match results through the end screen's own
// grant code (coins, experience, first-win bonus keys, stars, level-up and its reward, best score,
// "CompleteTutorial"), and reports on standard output; the trailing " ." of a line lets the reader reject
// a line cut off by the kill.
//
// Usage: Mazelight.GrantWriter run <data folder>
//   "r ." once the store is open, then "g N ." once the grants of result N (from 1) have landed. Forever.
// Usage: Mazelight.GrantWriter states <data folder> <count>
//   Plays the first <count> results into the folder and prints the recorded state before the first
//   ("s 0 ...") and after each ("s N ...").
// Usage: Mazelight.GrantWriter state <data folder>
//   Prints the recorded state of the folder ("s - ...").
// The same three with "daily-" in front (daily-run, daily-states, daily-state) play daily bonus checks
// instead, one calendar day after another through the daily bonus's own code: result N is day N.
// The same three with "buy-run", "buy-states" and "buy-state" play gold purchases instead (heroes from both
// panels, energy packs and bonuses, through the purchase code of the shop): step N is purchase N.
// The same three with "journal-" in front append the actions of one match to its journal instead, as a match
// records them as they are accepted: step N is action N.
// Usage: Mazelight.GrantWriter match-run <folder> | match-states <folder> <count> | match-state <folder>
//   A seeded two-hero match played headless by a fixed key policy, its journal kept in the folder as the game
//   keeps it. match-run prints "r ." once the match is open, then "g N ." once action N is in the journal.
//   match-states prints the rules' state at rest after each of the first <count> actions ("s N ... ."), from 0.
//   match-state resumes the folder's unfinished match as the main menu does and prints its state ("s - ... .").
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Mazelight.Core;
using Mazelight.Scenes.Journal;
using Mazelight.Scenes;
using Mazelight.Match.Heroes.Panels;
using Mazelight.Match.Board;
using Mazelight.Host;
using Mazelight.Engine;
using Mazelight.Leaderboard;
using Mazelight.Menus;
using Mazelight.Platform;
using Mazelight.Store;

static string Usage() => "usage: Mazelight.GrantWriter [daily-|buy-]run <folder> | [daily-|buy-]states <folder> <count> | [daily-|buy-]state <folder>";

if (args.Length < 2)
{
    Console.Error.WriteLine(Usage());
    return 2;
}
using var store = SqliteKeyValueStore.Open(args[1]);
Prefs.Use(store);
if (args[0].StartsWith("match-", StringComparison.Ordinal)) return JournalMatch.Run(args);

// Each family: what it needs opened once, the step N it plays, and the state it reports.
var family = new[] { "daily-", "buy-", "journal-" }.FirstOrDefault(f => args[0].StartsWith(f, StringComparison.Ordinal)) ?? "";
var mode = args[0][family.Length..];
Func<IKeyValueStore, string> state = family switch
{
    "daily-" => DailyDays.State,
    "buy-" => Purchases.State,
    "journal-" => _ => Journals.State(args[1]),
    _ => Results.State,
};
Action<int> Open()
{
    if (family == "journal-") return Journals.Open(args[1]);
    if (family == "buy-")
    {
        var shop = Purchases.Open();
        return n => Purchases.Buy(shop, n);
    }
    var game = Results.Game();
    return family == "daily-" ? n => DailyDays.Play(game, n) : n => Results.Play(game, n);
}
// The daily days draw random bonuses: the same seed in every process, so a replay draws the same.
GameRandom.Seed(1);

switch (mode)
{
    case "run":
    {
        var play = Open();
        Console.Out.WriteLine("r .");
        // A test that dies without killing us must not leave us running for long.
        var clock = Stopwatch.StartNew();
        for (var n = 1; clock.Elapsed < TimeSpan.FromSeconds(30); n++)
        {
            play(n);
            Console.Out.WriteLine("g " + n.ToString(CultureInfo.InvariantCulture) + " .");
        }
        return 0;
    }
    case "states" when args.Length == 3 && int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var count):
    {
        var play = Open();
        Console.Out.WriteLine("s 0 " + state(store) + " .");
        for (var n = 1; n <= count; n++)
        {
            play(n);
            Console.Out.WriteLine("s " + n.ToString(CultureInfo.InvariantCulture) + " " + state(store) + " .");
        }
        return 0;
    }
    case "state":
        Console.Out.WriteLine("s - " + state(store) + " .");
        return 0;
    default:
        Console.Error.WriteLine(Usage());
        return 2;
}

/// <summary>A recorded state: "key=value" joined by ";", "-" for an absent key.</summary>
sealed class StateLine(IKeyValueStore store)
{
    readonly StringBuilder text = new();

    public StateLine Add(string key, bool isText)
    {
        if (text.Length > 0) text.Append(';');
        text.Append(key).Append('=');
        if (!store.HasKey(key)) text.Append('-');
        else text.Append(isText ? store.GetString(key) : store.GetInt(key).ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public StateLine Raw(string key, string value)
    {
        if (text.Length > 0) text.Append(';');
        text.Append(key).Append('=').Append(value);
        return this;
    }

    public override string ToString() => text.ToString();
}

static class DailyDays
{
    static readonly DateOnly First = new(2026, 12, 1);
    static readonly PurchasingManager Purchases = new();

    /// <summary>Day N of the calendar: the first is only counted, each later one gives the next day of the week.</summary>
    public static void Play(GameController game, int n) => DailyBonus.Check(game, Purchases, First.AddDays(n - 1));

    /// <summary>The day keys and everything a day can pay.</summary>
    public static string State(IKeyValueStore store)
    {
        var line = new StateLine(store);
        void Add(string key, bool isText) => line.Add(key, isText);
        Add(DailyBonus.LastLaunchDayKey, true);
        Add(DailyBonus.BonusDayKey, false);
        foreach (var key in new[] { GameController.CoinsCountKey, GameController.EnergyChargeKey, GameController.Bonus1Key,
                     GameController.Bonus2Key, GameController.Bonus3Key, GameController.Bonus4Key })
            Add(key, true);
        foreach (var hero in PurchasingManager.HeroFeatureIds) Add(hero, false);
        return line.ToString();
    }
}

static class Results
{
    public const int Levels = 5;

    // Wins and losses over four level cards and the tutorial level, with scores on both sides of the star thresholds.
    static readonly (int Level, bool Win, int Score)[] Cycle =
    {
        (1, true, 60), (2, false, 0), (1, true, 300), (3, true, 700),
        (0, true, 0), (4, false, 0), (2, true, 520), (4, true, 109),
    };

    /// <summary>The game-wide object with the hard difficulty's rewards: big enough for a level-up every few results.</summary>
    public static GameController Game()
    {
        var game = new GameController(GameSettingsFile.Load(GameSettingsFile.DefaultPath));
        game.SetGameModeToHard();
        return game;
    }

    /// <summary>Result 1 is the first win ever, the tutorial; the others go round the cycle.</summary>
    public static void Play(GameController game, int n)
    {
        var (level, win, score) = n == 1 ? (0, true, 0) : Cycle[(n - 2) % Cycle.Length];
        game.currentModeLevelID = level;
        if (win) EndScreenRewards.GrantWin(game, level, score);
        else EndScreenRewards.GrantLoss(game, level);
    }

    /// <summary>Every key the grants write, as "key=value" joined by ";", "-" for an absent key.</summary>
    public static string State(IKeyValueStore store)
    {
        var line = new StateLine(store);
        void Add(string key, bool isText) => line.Add(key, isText);
        Add(GameController.CoinsCountKey, true);
        Add(GameController.ExperienceAmountKey, true);
        Add(GameController.CurrentLevelKey, false);
        Add(EndScreenRewards.CompleteTutorialKey, true);
        for (var level = 0; level < Levels; level++)
        {
            Add(EndScreenRewards.StarsKey(level), false);
            Add(EndScreenRewards.SecondStarBonusKey(level), false);
            Add(EndScreenRewards.ThirdStarBonusKey(level), false);
            Add(EndScreenRewards.BestScoreKey(level), false);
        }
        return line.ToString();
    }
}

static class Purchases
{
    public const int StartCoins = 100_000;

    // Products and the panel they are bought from: the first hero at half price, heroes at full price from
    // both panels, every energy pack, bonuses again and again, and products already owned (refused).
    static readonly (string Product, bool HeroesPanel)[] Cycle =
    {
        (PurchasingManager.IapId_Hero_Mage, true), (PurchasingManager.IapId_Bonus_2, false), (PurchasingManager.IapId_Energy_5, false),
        (PurchasingManager.IapId_Hero_Ranger, false), (PurchasingManager.IapId_Bonus_1, false), (PurchasingManager.IapId_Hero_Knight, true),
        (PurchasingManager.IapId_Energy_10, false), (PurchasingManager.IapId_Bonus_3, false), (PurchasingManager.IapId_Hero_Mage, true),
        (PurchasingManager.IapId_Energy_25, false), (PurchasingManager.IapId_Hero_Barbarian, false), (PurchasingManager.IapId_Bonus_4, false),
        (PurchasingManager.IapId_Hero_Thief, true), (PurchasingManager.IapId_Energy_50, false),
    };

    /// <summary>The game-wide object and the catalogue in a world of their own, with coins for every purchase.</summary>
    public static PurchasingManager Open()
    {
        _ = new World();
        GameController.Create(GameSettingsFile.Load(GameSettingsFile.DefaultPath));
        var shop = new SceneObject("PurchasingManager").AddComponent<PurchasingManager>();
        shop.BuildCatalogue();
        if (!Prefs.HasKey(GameController.CoinsCountKey)) GameController.Instance!.CoinsCount = StartCoins;
        return shop;
    }

    /// <summary>Purchase n (from 1): the cycle once, then bonuses round and round.</summary>
    public static void Buy(PurchasingManager shop, int n)
    {
        var (product, heroesPanel) = n <= Cycle.Length ? Cycle[n - 1] : ("IAP_Bonus_" + ((n % 4) + 1).ToString(CultureInfo.InvariantCulture), false);
        shop.BuyItemWithGold(product, heroesPanel);
    }

    /// <summary>Every key a purchase writes, as "key=value" joined by ";", "-" for an absent key.</summary>
    public static string State(IKeyValueStore store)
    {
        var line = new StateLine(store);
        void Add(string key, bool isText) => line.Add(key, isText);
        Add(GameController.CoinsCountKey, true);
        Add(GameController.EnergyChargeKey, true);
        foreach (var bonus in new[] { GameController.Bonus1Key, GameController.Bonus2Key, GameController.Bonus3Key, GameController.Bonus4Key })
            Add(bonus, true);
        Add(PurchasingManager.FirstHeroDiscountKey, false);
        foreach (var hero in PurchasingManager.HeroFeatureIds) Add(hero, false);
        foreach (var product in PurchasingManager.ProductIds)
            line.Raw(product + ".Owned", IAPProduct.OwnedOf(store.GetString(product)) is true ? "1" : "0");
        return line.ToString();
    }
}

static class Journals
{
    static readonly string[] Moves = ["step up", "step right", "end", "step down", "ability", "step left", "choice resurrect yes"];

    static string Action(int n) => n == 1 ? "cell 0 1" : Moves[n % Moves.Length];

    public static Action<int> Open(string folder)
    {
        var journals = MatchJournalStore.Open(folder);
        var start = new JournalStart(3, "Medium", new Dictionary<string, int> { ["tileCount"] = 6 }, "Mage", "1001", 42);
        var id = journals.Begin(start, DateTimeOffset.UnixEpoch);
        return n => journals.Append(id, n - 1, Action(n));
    }

    /// <summary>The open match's action count and its actions, as the next start would find them.</summary>
    public static string State(string folder)
    {
        using var journals = MatchJournalStore.Open(folder);
        if (journals.Unfinished() is not { } open) return "open=-";
        var expected = Enumerable.Range(1, open.Journal.Actions.Count).Select(Action);
        var whole = open.Journal.Actions.SequenceEqual(expected) ? "yes" : "no";
        return "actions=" + open.Journal.Actions.Count.ToString(CultureInfo.InvariantCulture) + ";in-order=" + whole;
    }
}

static class JournalMatch
{
    public static int Run(string[] args)
    {
        using var journals = MatchJournalStore.Open(args[1]);
        MatchJournalStore.Current = journals;
        NetworkReachability.Override = true;
        GameSettings.Current = GameSettingsFile.Load(GameSettingsFile.DefaultPath) with { HeroesPerMatch = 2 };
        var world = new World();
        GameScenes.Register(world);
        var host = new HeadlessHost(world);
        var game = GameController.Create(GameSettings.Current);
        host.Step();
        switch (args[0])
        {
            case "match-run":
                Play(world, host, game, (n, _) => { if (n > 0) Console.Out.WriteLine("g " + n.ToString(CultureInfo.InvariantCulture) + " ."); },
                    () => Console.Out.WriteLine("r ."), int.MaxValue);
                // Waits for its kill, which may come after the match ended.
                Thread.Sleep(TimeSpan.FromSeconds(30));
                return 0;
            case "match-states" when args.Length == 3 && int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var count):
                Play(world, host, game, (n, state) => Console.Out.WriteLine("s " + n.ToString(CultureInfo.InvariantCulture) + " " + state + " ."), null, count);
                return 0;
            case "match-state":
                Console.Out.WriteLine("s - " + Resume(world, host, game) + " .");
                return 0;
            default:
                Console.Error.WriteLine("usage: Mazelight.GrantWriter match-run <folder> | match-states <folder> <count> | match-state <folder>");
                return 2;
        }
    }

    static void Setup(GameController game)
    {
        game.SetGameModeToHard();
        game.currentModeLevelID = 3;
        game.currentModeTileCount = 6;
        game.currentModeRemoveWallsCount = 12;
        game.currentModeGhostSpeed = 1;
        game.currentModeGhostDamage = 1;
        game.currentPlayerClass = GameController.PlayerClass.Warrior;
    }

    /// <summary>The rules' state as a line: the turn, each hero's cell, health and steps, the score.</summary>
    static string State(SceneController sc) =>
        $"{sc.currentState}/{sc.currentActivePlayerIndex}/" +
        string.Join("/", sc.Heroes.Select(h => $"{h.CurrentTile?.x}.{h.CurrentTile?.z}.{h.MovementRate}.{h.CurrentStep}")) +
        $"/score={sc.totalScore}/ghost={sc.ghostManager?.isGhostActive}";

    static bool Told(SceneController sc) => sc.AnyTutorialPanelShown() || sc.dialogPanel is { ActiveSelf: true };

    static bool AtRest(SceneController sc) => sc.currentState == GameState.End ||
        sc.currentState is GameState.PlayersTurn or GameState.SetPlayersStartPoint && !sc.IsStepInProgress &&
        sc.ActivePlayer is not { isMoving: true } && !Told(sc);

    static void Read(SceneController sc)
    {
        if (sc.FrontTutorialPanel()?.GetComponentInChildren<InfoPanelManager>() is { } tip) tip.CloseInfoPanel();
        if (sc.dialogPanel is { ActiveSelf: true } dialog) dialog.GetComponent<DialogManager>()?.ConfirmButton();
    }

    static void Settle(HeadlessHost host, SceneController sc)
    {
        for (var frames = 0; frames < 3000 && !AtRest(sc); frames++)
        {
            Read(sc);
            host.Step();
        }
    }

    /// <summary>The game speed test's policy: the start cells, then the arrow keys in turn, the turn ended after every fifth key.</summary>
    static void Play(World world, HeadlessHost host, GameController game, Action<int, string> atAction, Action? opened, int maxActions)
    {
        Setup(game);
        GameRandom.Seed(23);
        world.LoadSceneNow(SceneNames.FirstScene);
        host.Step(2);
        var sc = SceneController.Instance!;
        var actions = 0;
        sc.ActionAccepted += _ =>
        {
            actions++;
            if (opened != null) atAction(actions, "");
        };
        opened?.Invoke();
        Settle(host, sc);
        var reported = -1;
        void Report()
        {
            if (opened != null || actions == reported || actions > maxActions) return;
            reported = actions;
            atAction(actions, State(sc));
        }
        Report();
        foreach (var (x, z) in new[] { (1, 1), (4, 1) })
        {
            sc.Rules.Tap(sc.tilesMatrix[z, x]);
            Settle(host, sc);
            Report();
        }
        Key[] keys = [Key.Up, Key.Right, Key.Up, Key.Left, Key.Down];
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 80 && sc.currentState != GameState.End && actions < maxActions && clock.Elapsed < TimeSpan.FromSeconds(30); i++)
        {
            host.PressKey(i % 6 == 5 ? Key.Space : keys[i % keys.Length]);
            Settle(host, sc);
            Report();
        }
    }

    static string Resume(World world, HeadlessHost host, GameController game)
    {
        if (MatchJournalStore.Current!.Unfinished() is not { } open) return "none";
        ResumeOffer.Prepare(open, game);
        world.LoadSceneNow(SceneNames.FirstScene);
        // The first frames catch the match up to its last action.
        host.Step(2);
        var sc = SceneController.Instance!;
        Settle(host, sc);
        return State(sc);
    }
}
