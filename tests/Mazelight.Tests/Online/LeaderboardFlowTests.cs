/*
 * Plays the leaderboard flow end to end: PlayFabLogin publishes scores, asks for a player name,
 * reads the board and fills the rows, over the embedded service that OnlineRig sets up. Backend
 * answers are applied while frames run, so a test calls the login, uses Settle to step until no
 * call is pending, and then looks at the rows, the name panel or the busy indicator. Delays in
 * game time, such as the second between a publish and its read, need Host.Run or RunUntil,
 * followed by another Settle for the calls they start. Closing the rig's backend gate holds calls
 * back so the state in between can be checked.
 */
using Mazelight.Engine;
using Mazelight.Menus;
using Mazelight.Online;
using Mazelight.Platform;

namespace Mazelight.Tests.Online;

public sealed class LeaderboardFlowTests
{
    const string Level3 = "Level 3 Leaderboard";

    static IEnumerable<string> Debug(OnlineRig rig) => rig.Log.Lines.Where(l => l.Level == LogLevel.Debug).Select(l => l.Message);

    [Fact]
    public async Task A_nameless_winner_publishes_names_itself_and_then_sees_the_board_around_it()
    {
        using var rig = new OnlineRig();
        Assert.True(rig.Login.isLoggedIn);
        // Other players go straight to the service, past the gate and the login under test.
        await rig.AddPlayerAsync("champion", "Champion", Level3, 900);
        await rig.AddPlayerAsync("idle", "Idle", Level3, 0);
        rig.LoadMatch();

        // Publishing needs no name. The read that follows it does, which is why the panel appears
        // later and not here.
        rig.Login.PublishScore(Level3, 500);
        rig.Settle();
        Assert.Contains("Update Level 3 Leaderboard with score 500", Debug(rig));
        Assert.True(rig.Spinning);

        // A second later the read finds no name and asks for one instead.
        Assert.True(rig.Host.RunUntil(() => rig.PanelShown, 1.5f));
        Assert.True(rig.Login.tryToChangeNick);
        // This flag keeps the read that was put off, so that it can run once the panel has closed.
        Assert.True(rig.Login.needToGetLeaderboard);
        Assert.False(rig.Spinning);
        Assert.Empty(rig.Rows());

        // The blanks around the name are trimmed before it is sent and stored.
        rig.NickField.Value = "  Aria ";
        rig.Login.RegisterNickName();
        rig.Settle();
        Assert.Equal("Aria", Prefs.GetString(PlayFabLogin.NickNameKey));
        Assert.Contains("PlayerNickname changed to Aria", Debug(rig));
        Assert.True(rig.Login.done!.ActiveSelf);

        Assert.True(rig.Host.RunUntil(() => !rig.PanelShown, 1.5f));
        // The postponed read starts as the panel closes, so its answer needs a second Settle.
        rig.Settle();
        // The zero of "Idle" is not listed; the first place reads 1.
        Assert.Equal(["1|Champion|900", "2|Aria (You)|500"], rig.Rows());
        Assert.False(rig.Spinning);
        // The login had finished before the match scene was loaded, so the end screen gets no
        // after-login call.
        Assert.Equal(0, rig.EndScreen!.Checks);
    }

    [Fact]
    public void Closing_the_panel_gives_a_User_name_of_four_digits_and_stores_it()
    {
        using var rig = new OnlineRig();
        rig.LoadMatch();
        rig.Login.GetLeaderBoard(Level3);
        Assert.True(rig.PanelShown);

        rig.Login.CloseButton();
        rig.Settle();
        var name = Prefs.GetString(PlayFabLogin.NickNameKey);
        Assert.Matches("^User[0-9]{4}$", name);
        // Both ends are included, so 9998 is the highest number accepted and four digits are
        // certain.
        Assert.InRange(int.Parse(name[4..], System.Globalization.CultureInfo.InvariantCulture), 1000, 9998);
        Assert.Equal(name, rig.Login.playerName);
        Assert.True(rig.Host.RunUntil(() => !rig.PanelShown, 1.5f));
        rig.Settle();
        Assert.False(rig.Login.needToGetLeaderboard);
        Assert.False(rig.Spinning);
    }

    [Fact]
    public async Task The_name_panel_opens_once_a_run_and_a_later_read_goes_ahead_without_a_name()
    {
        using var rig = new OnlineRig();
        await rig.AddPlayerAsync("champion", "Champion", Level3, 900);
        rig.LoadMatch();
        rig.Login.GetLeaderBoard(Level3);
        Assert.True(rig.PanelShown);
        // Unlike CloseButton, this gives the player no name: playerName is still empty further
        // down. The postponed read runs all the same.
        rig.Login.ClosePanel();
        rig.Settle();
        Assert.Equal(["1|Champion|900"], rig.Rows());

        // Loading the scene again builds a new board, while the login lives on and remembers that
        // it has already asked.
        rig.LoadMatch();
        rig.Login.GetLeaderBoard(Level3);
        Assert.False(rig.PanelShown);
        rig.Settle();
        Assert.Equal("", rig.Login.playerName);
        Assert.Equal(["1|Champion|900"], rig.Rows());
    }

    [Theory]
    [InlineData("x")]
    [InlineData("<script>")]
    public void A_rejected_name_flashes_the_field_red_for_a_second_and_the_panel_stays(string typed)
    {
        using var rig = new OnlineRig();
        rig.LoadMatch();
        rig.Login.GetLeaderBoard(Level3);
        rig.NickField.Value = typed;
        rig.Login.RegisterNickName();
        // The refusal comes back from the service, so the field turns red when the answer is
        // applied, not when the button is pressed.
        rig.Settle();

        Assert.Contains("Failed to set players name", rig.Log.Warnings);
        Assert.Same(rig.Login.errorField, rig.NickBackground.Picture);
        Assert.False(Prefs.HasKey(PlayFabLogin.NickNameKey));
        // Just over the one second that the red field lasts.
        rig.Host.Run(1.05f);
        Assert.Same(rig.Login.normalField, rig.NickBackground.Picture);
        Assert.True(rig.PanelShown);
        Assert.Empty(rig.Rows());
    }

    [Theory]
    [InlineData("English", "Aria (You)")]
    [InlineData("German", "Aria (du)")]
    [InlineData("Japanese", "Aria（あなた）")]
    public async Task The_own_row_is_marked_in_the_language_and_stands_out_in_every_language(string language, string own)
    {
        // The name is stored before the login is built, so no name panel holds up the read.
        using var rig = new OnlineRig(stored: s => s.SetString(PlayFabLogin.NickNameKey, "Aria"));
        // Set after the rig is created, because its constructor installs a text service in
        // English.
        Mazelight.Platform.Localization.TextService.Instance!.CurrentLanguage = language;
        await rig.AddPlayerAsync("bob", "Bob", Level3, 900);
        rig.LoadMatch();

        rig.Login.PublishScore(Level3, 500);
        rig.Settle();
        // Passes the one-second wait after the publish; the Settle that follows collects the read.
        rig.Host.Run(1.1f);
        rig.Settle();

        Assert.Equal(["1|Bob|900", $"2|{own}|500"], rig.Rows());
        // The rows are in rank order, so Bob comes first and must not have the own colour.
        // Comparing the colour makes the check independent of the translated mark.
        var tints = rig.Board!.leaderboardEntry.Take(2).Select(r => r.GetComponent<LeaderboardEntry>()!)
            .Select(e => e.background!.Color == e.ownColor).ToList();
        Assert.Equal([false, true], tints);
    }

    /// <summary>
    /// The menu has no board at all, while the second case has a fresh one that the late answer
    /// could wrongly fill.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.MainMenu)]
    [InlineData(SceneNames.FirstScene)]
    public async Task A_board_that_comes_back_after_the_match_scene_is_gone_changes_nothing(string next)
    {
        using var rig = new OnlineRig(stored: s => s.SetString(PlayFabLogin.NickNameKey, "Aria"));
        await rig.AddPlayerAsync("champion", "Champion", Level3, 900);
        rig.LoadMatch();
        var left = rig.Board!;
        rig.Backend.Close();
        rig.Login.GetLeaderBoard(Level3);
        // Two frames send the request off. Settle would not return here, as the closed gate keeps
        // the call pending.
        rig.Host.Step(2);
        Assert.True(rig.Spinning);

        rig.World.LoadSceneNow(next);
        rig.Backend.Open();
        rig.Settle();

        Assert.Contains(Debug(rig), l => l.Contains("came after the player left the match", StringComparison.Ordinal));
        // With the menu loaded, rig.Board still refers to the board of the scene that is gone, so
        // the new board can be checked in the other case alone.
        if (next == SceneNames.FirstScene)
        {
            Assert.NotSame(left, rig.Board);
            Assert.Empty(rig.Rows());
            Assert.Equal(0, rig.Board!.index);
            Assert.False(rig.Spinning);
        }
    }

    [Theory]
    [InlineData("published, then read")]
    [InlineData("publish refused")]
    [InlineData("read refused")]
    public void The_busy_indicator_shows_while_a_request_is_on_its_way_and_hides_on_every_outcome(string outcome)
    {
        using var rig = new OnlineRig(stored: s => s.SetString(PlayFabLogin.NickNameKey, "Aria"));
        rig.LoadMatch();
        rig.Backend.Close();
        switch (outcome)
        {
            case "published, then read":
                // A score equal to the ceiling of 1270 is accepted, and 1271 in the next case is
                // refused.
                rig.Login.PublishScore("Level 1 Leaderboard", OnlineRig.LevelOneCeiling);
                break;
            case "publish refused":
                rig.Login.PublishScore("Level 1 Leaderboard", OnlineRig.LevelOneCeiling + 1);
                break;
            default:
                // The zero in front of the level number makes this a board name that the service
                // refuses.
                rig.Login.GetLeaderBoard("Level 01 Leaderboard");
                break;
        }
        rig.Host.Step(2);
        Assert.True(rig.Spinning);

        rig.Backend.Open();
        rig.Settle();
        // A successful publish starts its read a second later, so this wait covers the second
        // request too. After a refusal it changes nothing.
        rig.Host.Run(1.1f);
        rig.Settle();
        Assert.False(rig.Spinning);
        if (outcome == "published, then read") Assert.Equal([$"1|Aria (You)|{OnlineRig.LevelOneCeiling}"], rig.Rows());
        else Assert.Empty(rig.Rows());
        if (outcome == "publish refused")
            Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("above the ceiling of level 1 (1270)", StringComparison.Ordinal));
        if (outcome == "read refused") Assert.Contains("Leaderboard Error", rig.Log.Warnings);
    }

    [Fact]
    public void Without_a_login_the_indicator_does_not_wait_for_anything()
    {
        // Set before the rig exists, because its constructor already runs the login. The rig's
        // Dispose clears it again.
        NetworkReachability.Override = false;
        using var rig = new OnlineRig(requiresNetwork: true);
        Assert.False(rig.Login.isLoggedIn);
        rig.LoadMatch();

        // The end screen shows the indicator, then asks for the publish, which has nothing to send.
        rig.Board!.activityIndicator!.SetActive(true);
        rig.Login.PublishScore("Level 1 Leaderboard", 900);
        // One frame is enough, since there is no answer to wait for.
        rig.Host.Step();
        Assert.False(rig.Spinning);

        rig.Board.activityIndicator.SetActive(true);
        rig.Login.GetLeaderBoard("Level 1 Leaderboard");
        rig.Host.Step();
        Assert.False(rig.Spinning);
        // The player has no name either, but without a login there is no point in asking for one.
        Assert.False(rig.PanelShown);
    }

    // t = 0 login, the stored best fails to publish; 15 s: again, fails; about 45 s (30 s after that failure): again, lands.
    [Fact]
    public async Task A_publish_that_fails_while_logged_in_is_tried_again_in_the_same_run_waiting_longer_each_time()
    {
        // The login is held back so that the failures can be set up first; otherwise the stored
        // best would be published in the constructor.
        using var rig = new OnlineRig(stored: s => s.SetInt("Level1Score", 900), startLogin: false);
        rig.Backend.FailingPublishes = 2;
        rig.Settle();
        Assert.True(rig.Login.isLoggedIn);
        // A failed publish leaves no mark, and a missing mark is what makes the score due for
        // another try.
        Assert.False(Prefs.HasKey("Level1Published"));

        rig.Host.Run(14.5f);
        rig.Settle();
        // Still one failure left at 14.5 s, so no second attempt has been made. One second later,
        // past the 15 s mark, it is used up.
        Assert.Equal(1, rig.Backend.FailingPublishes);
        rig.Host.Run(1f);
        rig.Settle();
        Assert.Equal(0, rig.Backend.FailingPublishes);
        Assert.False(Prefs.HasKey("Level1Published"));

        // Twice the wait now.
        rig.Host.Run(28.5f);
        rig.Settle();
        Assert.False(Prefs.HasKey("Level1Published"));
        // Goes from about 44 s to 47 s, across the third attempt at about 45 s. No failures are
        // left, so this one reaches the service.
        rig.Host.Run(3f);
        rig.Settle();
        Assert.Equal(900, Prefs.GetInt("Level1Published"));
        Assert.Contains(await rig.BoardOfAsync("Level 1 Leaderboard"), r => r.Value == 900);
    }

    [Fact]
    public async Task When_the_network_comes_back_the_login_runs_and_every_unpublished_best_is_published()
    {
        NetworkReachability.Override = false;
        using var rig = new OnlineRig(requiresNetwork: true, stored: s =>
        {
            s.SetInt("Level1Score", 900);
            // Published, but to another account: this one has never seen it.
            s.SetInt("Level2Score", 300);
            s.SetInt("Level2Published", 300);
            // The published marks belong to the account named here. A different account makes them
            // void, so level 2 has to be sent again although its mark equals its score.
            s.SetString(PublishedScores.AccountKey, "another server#7");
            // A best of zero is not worth publishing: it gets no mark and is not listed as
            // unpublished.
            s.SetInt("Level4Score", 0);
        });
        rig.LoadMatch();
        rig.Host.Run(12f);
        Assert.False(rig.Login.isLoggedIn);
        // Offline, the login starts no calls that would have to time out.
        Assert.False(rig.Login.HasPendingCalls);

        NetworkReachability.Override = true;
        // The network is looked at every NetworkCheckSeconds, so the login may start that much
        // later; the half second is slack.
        Assert.True(rig.Host.RunUntil(() => rig.Login.HasPendingCalls, PlayFabLogin.NetworkCheckSeconds + 0.5f));
        rig.Settle();

        Assert.True(rig.Login.isLoggedIn);
        // This time the login finishes inside the match, so the end screen is told, and exactly
        // once.
        Assert.Equal(1, rig.EndScreen!.Checks);
        Assert.Equal(900, Prefs.GetInt("Level1Published"));
        Assert.Equal(300, Prefs.GetInt("Level2Published"));
        Assert.False(Prefs.HasKey("Level4Published"));
        Assert.Empty(PublishedScores.Unpublished());
        // Read through another account, which proves the scores reached the service and not just
        // the local marks.
        Assert.Contains(await rig.BoardOfAsync("Level 1 Leaderboard"), r => r.Value == 900);
        Assert.Contains(await rig.BoardOfAsync("Level 2 Leaderboard"), r => r.Value == 300);
    }

    [Fact]
    public void The_account_login_names_the_player_and_never_keeps_or_logs_the_password()
    {
        const string password = "correct-horse-42";
        using var rig = new OnlineRig();
        rig.LoadMatch();
        rig.Login.GetLeaderBoard(Level3);
        Assert.True(rig.PanelShown);

        rig.Login.loginField!.GetComponent<InputField>()!.Value = "Wanderer";
        var passwordInput = rig.Login.passwordField!.GetComponent<InputField>()!;
        passwordInput.Value = password;
        rig.Login.LoginToPlayfab();
        // The field is emptied within the call itself, before the service has answered.
        Assert.Equal("", passwordInput.Value);
        rig.Settle();

        // The user name of the account becomes the player name, so the panel can close and the
        // postponed read can run.
        Assert.Equal("Wanderer", rig.Login.playerName);
        Assert.True(rig.Host.RunUntil(() => !rig.PanelShown, 1.5f));
        rig.Settle();
        Assert.False(rig.Login.needToGetLeaderboard);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Message.Contains(password, StringComparison.Ordinal));
        // Neither the store nor the leaderboard file (with their journals) holds it in any readable form.
        var bytes = System.Text.Encoding.UTF8.GetBytes(password);
        // Searched while the rig is still open, so that journal files beside the databases are
        // covered. A negative index means the bytes were not found.
        foreach (var file in Directory.GetFiles(rig.Folder))
            Assert.True(File.ReadAllBytes(file).AsSpan().IndexOf(bytes) < 0, $"{Path.GetFileName(file)} holds the password");
    }
}
