/*
 * Plays a recorded match back through JournalViewer and writes one to a file through
 * SaveReplayButton, in headless worlds over temporary folders. The viewer test gives a played
 * journal its own times, passes it through its text form, hands it to the viewer before the scene
 * loads, and then moves the host's clock to see which actions have run. The save test takes one
 * step in a MatchRig and parses the written file. Both set static state such as
 * MatchJournalStore.Current, and clear it in finally so that later tests do not reach a disposed
 * store.
 */
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Leaderboard;
using Mazelight.Platform;
using Mazelight.Scenes;
using Mazelight.Scenes.Journal;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Match;

/// <summary>A saved match watched again: each action at the second it was taken; space pauses; the right arrow plays the next one now.</summary>
public sealed class JournalViewerTests
{
    [Fact]
    public void A_saved_match_plays_at_its_own_pace_pauses_and_steps_and_keeps_no_journal()
    {
        // This has to come before the setup below: Play disposes its own rig, which sets Prefs and
        // NetworkReachability.Override back to null.
        var played = JournalReplayTests.Play().Journal;
        // Two seconds between actions, the first at two seconds.
        var saved = new MatchJournal(played.Start);
        for (var i = 0; i < played.Actions.Count; i++) saved.Append(played.Actions[i], 2000 * (i + 1));
        var text = saved.ToString();
        Assert.Contains("a tap 1 1 @2000\n", text, StringComparison.Ordinal);
        // The times are no part of the hash: the journal without times and the parsed one with
        // them give the same value.
        Assert.Equal(new MatchJournal(played.Start, played.Actions).Hash(), MatchJournal.Parse(text).Hash());

        using var folder = new TempFolder();
        using var store = SqliteKeyValueStore.Open(folder.Path);
        using var journals = MatchJournalStore.Open(folder.Path);
        var settings = GameSettings.Current;
        Prefs.Use(store);
        MatchJournalStore.Current = journals;
        NetworkReachability.Override = true;
        try
        {
            var world = new World();
            GameScenes.Register(world);
            var host = new HeadlessHost(world);
            GameController.Create(GameSettings.Current);
            host.Step();
            JournalViewer.Prepare(MatchJournal.Parse(text));
            world.LoadSceneNow(SceneNames.FirstScene);
            host.Step(2);
            var viewer = world.FindComponent<JournalViewer>()!;

            // The first action is due at 2 s and the second at 4 s, so nothing has played at about
            // 1.5 s and one action at about 2.5 s.
            host.Run(1.5f);
            Assert.Equal(0, viewer.Played);
            host.Run(1f);
            Assert.Equal(1, viewer.Played);

            world.Input.SetKey(Key.Space, true);
            host.Step();
            world.Input.SetKey(Key.Space, false);
            Assert.True(viewer.Paused);
            // Five seconds would carry a running viewer past the actions due at 4 s and 6 s.
            host.Run(5f);
            Assert.Equal(1, viewer.Played);

            // Paused, the right arrow still plays one action, at once.
            world.Input.SetKey(Key.Right, true);
            host.Step();
            world.Input.SetKey(Key.Right, false);
            Assert.True(host.RunUntil(() => viewer.Played == 2, 1f));

            world.Input.SetKey(Key.Space, true);
            host.Step();
            world.Input.SetKey(Key.Space, false);
            Assert.False(viewer.Paused);
            Assert.True(host.RunUntil(() => viewer.Played == saved.Actions.Count, 2f * saved.Actions.Count + 10f));
            // Watching must not leave a journal behind as if it were a match to resume, even with
            // a current store set.
            Assert.Null(journals.Unfinished());
        }
        finally
        {
            MatchJournalStore.Current = null;
            NetworkReachability.Override = null;
            GameSettings.Current = settings;
            Prefs.Use(null);
        }
    }
}

public sealed class SaveReplayTests
{
    [Fact]
    public void The_end_screen_saves_the_match_it_ends_as_a_file_that_replays()
    {
        using var folder = new TempFolder();
        using var journals = MatchJournalStore.Open(folder.Path);
        MatchJournalStore.Current = journals;
        try
        {
            using var rig = new MatchRig(seed: 23, size: 6);
            rig.Start((1, 1));
            rig.Host.PressKey(Key.Up);
            rig.Settle();
            // The button's object may be inactive at this point, so the search has to include
            // inactive ones.
            var save = rig.World.FindComponents<SaveReplayButton>(includeInactive: true).Single();
            save.Save();
            var file = Assert.IsType<string>(save.SavedPath);
            Assert.Equal(Path.Combine(folder.Path, SaveReplayButton.FolderName), Path.GetDirectoryName(file));
            var saved = MatchJournal.Parse(File.ReadAllText(file));
            Assert.Equal(rig.Controller.MatchSeed, saved.Start.Seed);
            Assert.Equal("tap 1 1", saved.Actions[0]);
            Assert.NotNull(saved.Times);
        }
        finally
        {
            // The rig is declared inside the try block, so it is disposed before the store is
            // cleared here.
            MatchJournalStore.Current = null;
        }
    }
}
