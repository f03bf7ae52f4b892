/*
 * Ends matches on level 1 or on the tutorial with a leaderboard login present, then compares the
 * indicator, the listed rows, the stored best score and the board itself. Each test gets a rig
 * whose login attempt has already settled, ends the match and steps frames through RunChecking,
 * which compares indicator and request on every frame. The gate holds calls in flight,
 * FailingBackend turns chosen calls into errors, and NetworkReachability.Override switches the
 * network. BoardOf asks the service directly as another device, so it tells what was really
 * published apart from what the screen shows.
 */
using Mazelight.Engine;
using Mazelight.Leaderboard;
using Mazelight.Online;
using Mazelight.Platform;
using static Mazelight.Menus.EndScreenRewards;

namespace Mazelight.Tests.EndScreen;

/// <summary>
/// The end screen against the leaderboard login: the best score published after a win, the board read
/// after a loss, and the busy indicator, which shows exactly while a request is on its way.
/// </summary>
public sealed class EndScreenLeaderboardTests
{
    /// <summary>
    /// Belongs to level id 1, which the rigs that expect a published score are built with; the two
    /// have to change together.
    /// </summary>
    const string Board = "Level 1 Leaderboard";

    /// <summary>
    /// Passed as the rig's stored callback, so it runs before the login and the match scene exist.
    /// The nickname comes back as "Ann" on the board and "Ann (You)" in the player's own list.
    /// </summary>
    static void Named(IKeyValueStore s)
    {
        s.SetString(CompleteTutorialKey, CompleteTutorialValue);
        s.SetString(PlayFabLogin.NickNameKey, "Ann");
    }

    /// <summary>Runs frames, letting the backend calls finish, and checks the indicator against the requests on every one.</summary>
    /// <param name="settle">Waits for calls in flight after each frame; off while the gate holds them.</param>
    static void RunChecking(EndScreenRig rig, float seconds, Action? everyFrame = null, bool settle = true)
    {
        var indicator = rig.Screen.activityIndicator!;
        // Rounded up, so the run covers at least the seconds asked for.
        var frames = (int)MathF.Ceiling(seconds / rig.Host.StepSeconds);
        for (var i = 0; i < frames; i++)
        {
            rig.Host.Step();
            // Without a login object no request can be under way, so the indicator then has to be
            // hidden.
            var busy = rig.Login?.IsBusyIn(rig.World.ActiveScene) ?? false;
            Assert.True(indicator.ActiveSelf == busy, $"frame {i}: indicator {(indicator.ActiveSelf ? "shown" : "hidden")}, request {(busy ? "on its way" : "none")}");
            everyFrame?.Invoke();
            // Simulated seconds pass much faster than real ones, so the run could end before a
            // backend call did. The wait is for the call only; what it brought is applied by a
            // later step.
            if (settle && rig.Login is { HasRunningCalls: true } login) SpinWait.SpinUntil(() => !login.HasRunningCalls, TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>The board as another player sees it: the players with a value on it.</summary>
    static async Task<List<string>> BoardOf(EndScreenRig rig, string board = Board)
    {
        // Reading needs a token, so a separate device logs in. It publishes nothing, and the
        // filter below drops rows whose value is 0.
        var login = await rig.Service!.LoginWithDeviceAsync("reader-device", LeaderboardSettings.DefaultTitleId);
        var rows = await rig.Service.GetLeaderboardAroundAsync(login.Token, board);
        return rows.Where(r => r.Value != 0).Select(r => $"{r.DisplayName}|{r.Value}").ToList();
    }

    /// <summary>
    /// Skips inactive entry objects, so unused places in the list do not count as rows, and joins
    /// rank, name and score, for example "2|Ann (You)|300".
    /// </summary>
    static List<string> Rows(EndScreenRig rig) => rig.Screen.leaderboardPanel!.GetComponent<LeaderboardManager>()!.leaderboardEntry
        .Where(r => r.ActiveSelf).Select(r => r.GetComponent<LeaderboardEntry>()!)
        .Select(e => $"{e.rankText!.Value}|{e.nameText!.Value}|{e.scoreText!.Value}").ToList();

    [Theory]
    [InlineData(true, new[] { "1|Bob|500", "2|Ann (You)|300" })]
    [InlineData(false, new[] { "1|Bob|500" })]
    public async Task After_the_match_the_list_shows_the_board_with_the_indicator_up_only_while_it_is_fetched(bool win, string[] rows)
    {
        using var rig = new EndScreenRig(1, leaderboard: true, stored: Named);
        // Bob's calls go straight to the service and not through the gate or the login, so they
        // never count as requests of the screen.
        var bob = await rig.Service!.LoginWithDeviceAsync("bob-device", LeaderboardSettings.DefaultTitleId);
        await rig.Service.SetDisplayNameAsync(bob.Token, "Bob");
        await rig.Service.UpdateStatisticAsync(bob.Token, Board, 500);
        Assert.True(rig.Login!.isLoggedIn);

        // Closed only now, after the login has settled, so that the calls it holds are those the
        // end of the match makes.
        rig.Gate!.Close();
        if (win) rig.Win(300);
        else rig.Lose();
        // With settle on, each frame would wait ten seconds for a call that the closed gate keeps
        // from finishing.
        RunChecking(rig, 0.5f, settle: false);
        Assert.True(rig.Screen.activityIndicator!.ActiveSelf);

        rig.Gate.Open();
        RunChecking(rig, 2.5f);
        Assert.False(rig.Screen.activityIndicator.ActiveSelf);
        Assert.Equal(rows, Rows(rig));
        // A loss records no score, so 0 is read back; a win keeps its 300.
        Assert.Equal(win ? 300 : 0, rig.Store.GetInt(BestScoreKey(1)));
    }

    [Theory]
    [InlineData("publishing fails")]
    [InlineData("reading fails")]
    public void A_failed_request_hides_the_indicator(string failure)
    {
        // The flags come from an exact match with the theory's text; a text matching neither would
        // leave the backend working.
        using var rig = new EndScreenRig(1, leaderboard: true, stored: Named,
            wrap: inner => new FailingBackend(inner, failPublish: failure == "publishing fails", failRead: failure == "reading fails"));
        rig.Win(300);
        RunChecking(rig, 3f);
        Assert.False(rig.Screen.activityIndicator!.ActiveSelf);
        // The list stays empty whichever call fails, while the score below is still kept in the
        // local store.
        Assert.Empty(Rows(rig));
        Assert.Equal(300, rig.Store.GetInt(BestScoreKey(1)));
    }

    [Fact]
    public async Task Without_a_network_nothing_spins_and_the_score_stored_meanwhile_is_published_after_the_login()
    {
        using var rig = new EndScreenRig(1, leaderboard: true, leaderboardNeedsNetwork: true, network: false, stored: Named);
        Assert.False(rig.Login!.isLoggedIn);

        rig.Win(300);
        RunChecking(rig, 2f, () => Assert.False(rig.Screen.activityIndicator!.ActiveSelf));
        Assert.Equal(300, rig.Store.GetInt(BestScoreKey(1)));
        // This read bypasses the game's network check, so it works while the game counts as
        // offline.
        Assert.Empty(await BoardOf(rig));

        // The network comes back: the login finds the screen waiting and publishes its score.
        NetworkReachability.Override = true;
        // One full interval of the login's network check, plus three seconds for logging in,
        // publishing and reading the board.
        RunChecking(rig, PlayFabLogin.NetworkCheckSeconds + 3f);
        Assert.True(rig.Login.isLoggedIn);
        Assert.Equal(["Ann|300"], await BoardOf(rig));
        Assert.Equal(["1|Ann (You)|300"], Rows(rig));
        Assert.False(rig.Screen.activityIndicator!.ActiveSelf);
    }

    [Fact]
    public async Task The_tutorial_publishes_nothing_and_hides_the_list()
    {
        // Leaves "CompleteTutorial" unset, so this is the first win ever.
        using var rig = new EndScreenRig(0, leaderboard: true, stored: s => s.SetString(PlayFabLogin.NickNameKey, "Ann"));
        rig.Win(900);
        RunChecking(rig, 2f, () => Assert.False(rig.Screen.activityIndicator!.ActiveSelf));
        Assert.False(rig.Shown(rig.Screen.leaderboardPanel));
        Assert.False(rig.Store.HasKey(BestScoreKey(0)));
        Assert.Empty(await BoardOf(rig, "Level 0 Leaderboard"));
    }

    /// <summary>The real backend, with publishing or reading failing as an unreachable server would.</summary>
    sealed class FailingBackend(ILeaderboardBackend inner, bool failPublish, bool failRead) : ILeaderboardBackend
    {
        static LeaderboardException Down() => new(LeaderboardErrorCode.Unavailable, "the server is down");

        public Task<LoginResult> LoginWithDeviceAsync(string deviceId, string titleId, CancellationToken cancellationToken = default) =>
            inner.LoginWithDeviceAsync(deviceId, titleId, cancellationToken);

        public Task<LoginResult> LoginWithPasswordAsync(string userName, string password, string titleId, CancellationToken cancellationToken = default) =>
            inner.LoginWithPasswordAsync(userName, password, titleId, cancellationToken);

        public Task<string> SetDisplayNameAsync(string token, string displayName, CancellationToken cancellationToken = default) =>
            inner.SetDisplayNameAsync(token, displayName, cancellationToken);

        /// <summary>
        /// Fails through a faulted task, so the error appears where the call is awaited, and the
        /// value does not reach the inner backend.
        /// </summary>
        public Task<int> UpdateStatisticAsync(string token, string statisticName, long value, CancellationToken cancellationToken = default) =>
            failPublish ? Task.FromException<int>(Down()) : inner.UpdateStatisticAsync(token, statisticName, value, cancellationToken);

        public Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAroundAsync(string token, string statisticName, int maxResults = 20,
            CancellationToken cancellationToken = default) =>
            failRead ? Task.FromException<IReadOnlyList<LeaderboardRow>>(Down()) : inner.GetLeaderboardAroundAsync(token, statisticName, maxResults, cancellationToken);
    }
}
