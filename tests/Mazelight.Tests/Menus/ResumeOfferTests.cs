using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Leaderboard;
using Mazelight.Match.Board;
using Mazelight.Platform;
using Mazelight.Scenes.Journal;
using Mazelight.Tests.Match;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Menus;

/// <summary>The main menu over a match that never ended: go on with it, caught up to its last action and charged nothing, or give it up.</summary>
public sealed class ResumeOfferTests : IDisposable
{
    const int Played = 12;
    readonly TempFolder folder = new();
    readonly MatchJournalStore journals;
    readonly GameSettings settingsBefore = GameSettings.Current;
    readonly JournalReplayTests.Played whole = JournalReplayTests.Play();
    readonly MatchJournal journal;
    readonly long id;

    public ResumeOfferTests()
    {
        journal = new MatchJournal(whole.Journal.Start, whole.Journal.Actions.Take(Played));
        journals = MatchJournalStore.Open(folder.Path);
        id = journals.Begin(journal.Start, DateTimeOffset.UnixEpoch);
        for (var i = 0; i < Played; i++) journals.Append(id, i, journal.Actions[i]);
        MatchJournalStore.Current = journals;
        // The match was played with two heroes; a resume needs the same settings.
        GameSettings.Current = GameSettingsFile.Load(GameSettingsFile.DefaultPath) with { HeroesPerMatch = 2 };
    }

    public void Dispose()
    {
        MatchJournalStore.Current = null;
        GameSettings.Current = settingsBefore;
        journals.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Enter_resumes_the_match_where_its_last_action_left_it_charging_nothing_and_it_is_kept_on()
    {
        using var rig = new MenuRig();
        rig.Returning();
        rig.Open();
        Assert.True(rig.Shown("ResumeDialog"));
        var energy = rig.Store.GetString(GameController.EnergyChargeKey);
        var device = new HeardAudio();
        rig.World.Audio = device;

        rig.Press(Key.Enter);
        Assert.True(rig.Host.RunUntil(() => SceneController.Instance is { } sc && sc.World == rig.World
            && rig.World.FindComponent<MatchRecorder>() is { CatchingUp: false, JournalId: > 0 }, 30f), "the match was not rebuilt");
        var resumed = SceneController.Instance!;
        Assert.False(rig.Shown("ResumeVeil"));
        // The match's music, begun while the catch-up was silent, is heard once it is over.
        Assert.Same(device, rig.World.Audio);
        // Its track is made on a worker when the match asks for it: real time, not game time, brings it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!device.Played.Any(source => source.Loop && source.IsPlaying) && clock.Elapsed.TotalSeconds < 60)
        {
            rig.Host.Step();
            Thread.Sleep(2);
        }
        Assert.Contains(device.Played, source => source.Loop && source.IsPlaying);
        Assert.Equal(energy, rig.Store.GetString(GameController.EnergyChargeKey));

        // As the match stood when it was played: the state the rules had when they took the next action.
        rig.Host.RunUntil(() => !resumed.IsStepInProgress && resumed.ActivePlayer is not { isMoving: true }, 10f);
        var next = whole.Journal.Actions[Played];
        Assert.True(next is "end" || next.StartsWith("step ", StringComparison.Ordinal), next);
        Assert.Equal(whole.Trace[Played], JournalReplayTests.State(resumed, next));
        Assert.Equal(journal.Start.Seed, resumed.MatchSeed);

        // Played on, it writes on in the same journal.
        var before = journals.Read(id).Actions.Count;
        resumed.EndTurnButton();
        Assert.Equal(before + 1, journals.Read(id).Actions.Count);
        Assert.Equal("end", journals.Read(id).Actions[^1]);
    }

    [Fact]
    public void Giving_up_counts_as_leaving_by_the_pause_panel_and_is_not_offered_again()
    {
        using var rig = new MenuRig();
        rig.Returning();
        rig.Open();
        Assert.True(rig.Shown("ResumeDialog"));
        rig.World.Find("GiveUpButton")!.GetComponent<Button>()!.Click();
        Assert.False(rig.Shown("ResumeDialog"));
        Assert.Equal(new JournalEnd(JournalOutcome.Left, 0), journals.Read(id).End);
        Assert.Equal(1, rig.Events.Count("MenuButtonPressed"));

        rig.Open();
        Assert.False(rig.Shown("ResumeDialog"));
    }

    sealed class HeardAudio : IAudioOutput
    {
        public List<AudioSource> Played { get; } = [];
        public void Play(AudioSource source) => Played.Add(source);
        public void Stop(AudioSource source) { }
        public void Update(AudioSource source) { }
    }
}
