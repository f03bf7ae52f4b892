using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes.Panels;
using Mazelight.Menus;
using Mazelight.Presentation;
using Mazelight.Scenes;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Match;

public sealed class GameSpeedTests
{
    sealed record Playthrough(IReadOnlyList<string> Trace, long Frames, double GameSeconds);

    /// <summary>
    /// Two heroes play a seeded 6 × 6 match with traps, items and the ghost by a fixed policy: the arrow
    /// keys in turn, the end of the turn after every fifth key, each press once the board is at rest.
    /// The trace notes where each hero stands, its health and the score before every press, and at the
    /// end the state and the next number the rules' generator would give. This seed plays 40 presses to the
    /// end of the match: the ghost wakes and strikes, traps hurt and a portal moves a hero.
    /// </summary>
    static Playthrough Play(float speed)
    {
        using var rig = new MatchRig(seed: 23, size: 6, heroes: 2, contents: true, tweak: g => g.currentModeRemoveWallsCount = 12);
        GameSpeed.Store(speed);
        var sc = rig.Controller;
        var trace = new List<string>();
        bool Told() => sc.AnyTutorialPanelShown() || sc.dialogPanel is { ActiveSelf: true };
        bool AtRest() => sc.currentState == GameState.End ||
                         sc.currentState == GameState.PlayersTurn && !sc.IsStepInProgress &&
                         sc.ActivePlayer is not { isMoving: true } && !Told();
        rig.Start((1, 1), (4, 1));
        var frames = rig.World.Clock.FrameCount;
        var gameTime = rig.World.Clock.Time;
        Key[] keys = [Key.Up, Key.Right, Key.Up, Key.Left, Key.Down];
        for (var i = 0; i < 80 && sc.currentState != GameState.End; i++)
        {
            var hero = sc.ActivePlayer!;
            trace.Add($"hero {sc.currentActivePlayerIndex} at {hero.CurrentTile?.x},{hero.CurrentTile?.z} health {hero.MovementRate} " +
                      $"step {hero.CurrentStep} score {sc.totalScore} ghost {sc.ghostManager?.isGhostActive}");
            rig.Host.PressKey(i % 6 == 5 ? Key.Space : keys[i % keys.Length]);
            for (var waits = 0; !AtRest() && waits < 20; waits++)
            {
                rig.Host.RunUntil(() => AtRest() || Told(), 30f);
                rig.CloseTutorials();
                // The message, as a player reads it and goes on.
                if (sc.dialogPanel is { ActiveSelf: true } dialog) dialog.GetComponent<DialogManager>()!.ConfirmButton();
            }
            Assert.True(AtRest(), $"the board never came to rest after press {i}");
        }
        trace.Add($"state {sc.currentState} score {sc.totalScore} next draw {GameRandom.Range(0, int.MaxValue)}");
        return new Playthrough(trace, rig.World.Clock.FrameCount - frames, rig.World.Clock.Time - gameTime);
    }

    [Fact]
    public void Twice_the_speed_plays_the_same_match_in_about_half_the_frames()
    {
        var normal = Play(1f);
        var fast = Play(2f);

        Assert.EndsWith($"state {GameState.End}", normal.Trace[^1].Split(" score")[0], StringComparison.Ordinal);
        Assert.True(normal.Trace.Count > 20, "the policy should play a good part of a match");
        Assert.Equal(normal.Trace, fast.Trace);
        // About the same game time passes in about half the frames: every wait and motion ran twice as fast.
        Assert.InRange(fast.GameSeconds, normal.GameSeconds * 0.9, normal.GameSeconds * 1.1);
        Assert.InRange(fast.Frames, normal.Frames * 0.4, normal.Frames * 0.6);
    }

    [Fact]
    public void The_options_row_steps_through_the_speeds_and_only_the_match_runs_at_the_chosen_one()
    {
        using var rig = new MatchRig();
        Assert.Equal(1f, rig.World.Clock.TimeScale);
        rig.World.LoadSceneNow(SceneNames.MainMenu);
        rig.Host.Step();
        Assert.True(MainMenuScene.OpenOptions(rig.World));
        rig.Host.Step();
        var value = rig.World.Find("GameSpeedValue")!.GetComponent<Text>()!;
        var shown = new List<string> { value.Value };
        foreach (var button in new[] { "FasterGame", "FasterGame", "FasterGame", "SlowerGame" })
        {
            rig.World.Find(button)!.GetComponent<Button>()!.Click();
            shown.Add(value.Value);
        }
        Assert.Equal(["1×", "1.5×", "2×", "2×", "1.5×"], shown);
        Assert.Equal(1.5f, rig.Store.GetFloat(GameSpeed.GameSpeedKey, 0f));
        Assert.Equal(1f, rig.World.Clock.TimeScale);

        rig.World.LoadSceneNow(SceneNames.FirstScene);
        rig.Host.Step();
        Assert.Equal(1.5f, rig.World.Clock.TimeScale);
        rig.World.LoadSceneNow(SceneNames.MainMenu);
        Assert.Equal(1f, rig.World.Clock.TimeScale);
    }

    [Fact]
    public void The_options_opened_from_the_pause_panel_change_the_running_match_at_once_and_Esc_closes_them_first()
    {
        using var rig = new MatchRig();
        rig.Start((1, 1));
        var pause = rig.World.FindComponents<PausePanelManager>(includeInactive: true).Single();
        pause.PauseButton();
        rig.World.Find("OptionsButton")!.GetComponent<Button>()!.Click();
        Assert.True(pause.optionsPanel!.ActiveInHierarchy);

        rig.World.Find("FasterGame")!.GetComponent<Button>()!.Click();
        Assert.Equal(1.5f, rig.World.Clock.TimeScale);

        rig.Host.PressKey(Key.Escape);
        Assert.False(pause.optionsPanel.ActiveSelf);
        Assert.True(pause.Owner.ActiveSelf);
        rig.Host.PressKey(Key.Escape);
        Assert.False(pause.Owner.ActiveSelf);
        Assert.Equal(1.5f, rig.World.Clock.TimeScale);
    }

    [Fact]
    public void The_speed_is_remembered_and_a_stored_one_that_is_no_choice_reads_as_normal()
    {
        using var folder = new TempFolder();
        using var store = Mazelight.Platform.SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(store);
        try
        {
            Assert.Equal(1f, GameSpeed.Stored());
            GameSpeed.Store(1.5f);
            Assert.Equal(1.5f, GameSpeed.Stored());
            Assert.Throws<ArgumentOutOfRangeException>(() => GameSpeed.Store(3f));
            store.SetFloat(GameSpeed.GameSpeedKey, 7f);
            using var log = new CapturedLog();
            Assert.Equal(1f, GameSpeed.Stored());
            Assert.Contains(GameSpeed.GameSpeedKey, Assert.Single(log.Warnings), StringComparison.Ordinal);
        }
        finally
        {
            Prefs.Use(null);
        }
    }
}
