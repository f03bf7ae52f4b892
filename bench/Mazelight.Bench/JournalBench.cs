using BenchmarkDotNet.Attributes;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Leaderboard;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes.Panels;
using Mazelight.Platform;
using Mazelight.Scenes;
using Mazelight.Scenes.Journal;

namespace Mazelight.Bench;

/// <summary>
/// Playing a match's journal again. <see cref="Replay"/> is the server's check of a score: a whole match of the
/// level replayed headless to its end. <see cref="Resume"/> is a match of 300 actions cut short, rebuilt as the
/// main menu resumes it: the match scene built and caught up to its last action. Size is the level: 20 is the
/// largest card. Both journals are played by a fixed key policy in the set-up.
/// </summary>
[MemoryDiagnoser]
public class JournalBench
{
    const int ResumedActions = 300;
    const string DoneScene = "BenchDone";

    [ParamsSource(nameof(Sizes))]
    public int Size;

    public static IEnumerable<int> Sizes => BenchSizes.Or(20);

    string folder = null!;
    SqliteKeyValueStore store = null!;
    MatchJournalStore journals = null!;
    MatchJournal whole = null!;
    (long Id, MatchJournal Journal) cut;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("mazelight-bench-").FullName;
        store = SqliteKeyValueStore.Open(folder);
        Prefs.Use(store);
        NetworkReachability.Override = true;
        whole = Play(Size, int.MaxValue, seed: 5);
        var longest = Play(Size, ResumedActions, seed: 5, keepPlaying: true);
        journals = MatchJournalStore.Open(folder);
        var id = journals.Begin(longest.Start, DateTimeOffset.UnixEpoch);
        for (var i = 0; i < longest.Actions.Count; i++) journals.Append(id, i, longest.Actions[i]);
        cut = (id, journals.Read(id));
#pragma warning disable RS0030 // BenchmarkDotNet shows a benchmark's own lines in its log
        Console.WriteLine($"// journal of level {Size}: {whole.Actions.Count} actions to {whole.End}; resumed: {cut.Journal.Actions.Count} actions");
#pragma warning restore RS0030
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MatchJournalStore.Current = null;
        journals.Dispose();
        Prefs.Use(null);
        store.Dispose();
        NetworkReachability.Override = null;
        Directory.Delete(folder, true);
    }

    [Benchmark]
    public JournalEnd Replay() => new HeadlessReplayer().Replay(whole, CancellationToken.None);

    [Benchmark]
    public int Resume()
    {
        MatchJournalStore.Current = journals;
        var world = new World();
        GameScenes.Register(world);
        var host = new HeadlessHost(world);
        var game = GameController.Create(GameSettings.Current);
        host.Step();
        ResumeOffer.Prepare(cut, game);
        world.LoadSceneNow(SceneNames.FirstScene);
        // The first frame starts the catch-up; the next runs it to the last action.
        host.Step(2);
        MatchJournalStore.Current = null;
        var recorder = world.FindComponent<MatchRecorder>()!;
        if (recorder.CatchingUp || recorder.JournalId != cut.Id)
            throw new InvalidOperationException("the resumed match did not catch up to its last action");
        return SceneController.Instance!.totalScore;
    }

    /// <summary>
    /// The level's card played by the arrow keys in turn with the turn ended after every fifth, the heroes at the
    /// first free cells; with <paramref name="keepPlaying"/> a fallen party is revived, so a long match runs on.
    /// </summary>
    static MatchJournal Play(int levelId, int maxActions, int seed, bool keepPlaying = false)
    {
        var world = new World();
        GameScenes.Register(world);
        world.RegisterScene(DoneScene, static _ => { });
        var host = new HeadlessHost(world);
        var game = GameController.Create(GameSettings.Current);
        host.Step();
        game.SetGameLevel(GameSettings.Current.Level(levelId)!);
        GameRandom.Seed(seed);
        world.LoadSceneNow(SceneNames.FirstScene);
        host.Step(2);
        var sc = SceneController.Instance!;
        // Another life is offered exactly when the party is to play on.
        sc.OfferAnotherLife = () => keepPlaying;
        var actions = new List<string>();
        JournalEnd? end = null;
        sc.ActionAccepted += actions.Add;
        sc.MatchEnded += (o, s) => end = new JournalEnd(o == MatchOutcome.Won ? JournalOutcome.Won : JournalOutcome.Lost, s);
        var start = MatchStart.Of(game, sc.playersCount, sc.MatchSeed);
        Key[] keys = [Key.Up, Key.Right, Key.Up, Key.Left, Key.Down];
        for (var i = 0; end == null && actions.Count < maxActions && i < 100_000; i++)
        {
            Settle(host, sc);
            if (MatchRevival.ResurrectOfferOpen)
            {
                var offer = sc.AnotherLifePanel!.GetComponent<AnotherLifeManager>()!;
                if (keepPlaying) offer.TakeWithoutVideo();
                else offer.CloseButton();
                continue;
            }
            if (sc.currentState == GameState.SetPlayersStartPoint)
            {
                sc.Rules.Tap(sc.tilesMatrix.Cast<TileManager>().First(c => c.isStartPlayerTile < 0));
                continue;
            }
            host.PressKey(i % 6 == 5 ? Key.Space : keys[i % keys.Length]);
        }
        Settle(host, sc);
        world.LoadSceneNow(DoneScene);
        return new MatchJournal(start, actions, end);
    }

    static void Settle(HeadlessHost host, SceneController sc)
    {
        for (var frames = 0; frames < 6000; frames++)
        {
            if (sc.FrontTutorialPanel()?.GetComponentInChildren<InfoPanelManager>() is { } tip) tip.CloseInfoPanel();
            if (sc.dialogPanel is { ActiveSelf: true } dialog) dialog.GetComponent<DialogManager>()?.ConfirmButton();
            if (sc.currentState == GameState.End || MatchRevival.ResurrectOfferOpen ||
                sc.currentState is GameState.PlayersTurn or GameState.SetPlayersStartPoint && !sc.IsStepInProgress &&
                sc.ActivePlayer is not { isMoving: true } && !sc.AnyTutorialPanelShown())
                return;
            host.Step();
        }
    }
}
