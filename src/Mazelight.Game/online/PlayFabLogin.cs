using System.Collections;
using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Leaderboard;
using Mazelight.Platform;
using Mazelight.Platform.Localization;
using Mazelight.Presentation.Audio;
using Mazelight.Presentation.Localization;

namespace Mazelight.Online;

/// <summary>
/// The leaderboard login for the whole run: a silent login with the device's identifier, the
/// display name (typed, or a random "User" name), publishing a level's best score and reading the
/// board around the player into the match scene's <see cref="LeaderboardManager"/>. Without a network
/// or a login every call is skipped; the login is tried again when the network comes back, and then
/// every best score stored in between is published.
///
/// Backend calls run on pool threads; their results are applied on the main thread at the next
/// frame, and a result for a match scene that is gone changes nothing.
/// </summary>
public sealed class PlayFabLogin : Component
{
    public const string NickNameKey = "NickName";
    /// <summary>The text key of the player's own name in the list, "{0}" standing for the name.</summary>
    public const string YouKey = "ui_leaderboard_you";
    public const int MaxResults = 20;

    /// <summary>How often a logged-out game looks whether the network is back, in seconds.</summary>
    public const float NetworkCheckSeconds = 5f;

    const float FirstRetrySeconds = 15f;
    const float LongestRetrySeconds = 300f;

    static PlayFabLogin? instance;

    public SceneObject? changeNickPanel;
    public SceneObject? loginField;
    public SceneObject? nickField;
    public SceneObject? passwordField;
    public SceneObject? done;
    public Texture? errorField;
    public Texture? normalField;
    public bool isLoggedIn;
    public bool needToGetLeaderboard;
    public string playerName = "";
    public string leaderboardName = "";
    public bool tryToChangeNick;

    /// <summary>The backend, given by the scene set-up; none leaves the leaderboard off for the run.</summary>
    public LeaderboardConnection? connection;

    /// <summary>The title identifier of the settings, used when the backend names none.</summary>
    public string configuredTitleId = LeaderboardSettings.DefaultTitleId;

    // Never logged or stored: it alone lets a caller act as this player.
    string? token;
    bool loginInFlight;
    bool nameInFlight;
    double nextNetworkCheck;
    bool networkSeen;
    double retryAt = double.MaxValue;
    float retryDelay = FirstRetrySeconds;
    // A publish that failed while logged in is tried again in the same run, waiting longer each time.
    double publishRetryAt = double.MaxValue;
    float publishRetryDelay = FirstRetrySeconds;
    Scene? servedScene;
    Routine? flash;
    readonly List<Scene?> busyScenes = new();
    readonly HashSet<int> publishing = new();
    int running;
    int unapplied;

    /// <summary>The run's one login object, if it is alive in the current world.</summary>
    public static PlayFabLogin? Instance =>
        instance != null && !instance.Destroyed && instance.OwnerOrNull is { IsDestroyed: false } owner &&
        World.HasCurrent && owner.World == World.Current
            ? instance
            : null;

    /// <summary>A publish or read asked for by <paramref name="scene"/> is on its way (or waits its second between the two).</summary>
    public bool IsBusyIn(Scene? scene) => scene != null && busyScenes.Contains(scene);

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(Owner);
            return;
        }
        instance = this;
        World.KeepAcrossScenes(Owner);
        if (Prefs.HasKey(NickNameKey)) playerName = Prefs.GetString(NickNameKey);
    }

    protected override void Start()
    {
        if (connection == null)
        {
            Log.Debug("Leaderboard: no backend is set up; the leaderboard is off for this run.");
            return;
        }
        if (string.IsNullOrEmpty(connection.TitleId)) connection.TitleId = configuredTitleId;
        networkSeen = NetworkUp();
        nextNetworkCheck = World.Clock.UnscaledTime + NetworkCheckSeconds;
        if (!networkSeen)
        {
            Log.Debug("Leaderboard: no network; the login waits until there is one.");
            return;
        }
        Login();
    }

    protected override void Update()
    {
        if (connection == null) return;
        var now = World.Clock.UnscaledTime;
        if (isLoggedIn)
        {
            if (now < publishRetryAt) return;
            publishRetryAt = double.MaxValue;
            Log.Debug("Leaderboard: publishing the stored bests again.");
            PublishUnpublished();
            return;
        }
        if (loginInFlight) return;
        if (now >= nextNetworkCheck)
        {
            nextNetworkCheck = now + NetworkCheckSeconds;
            var up = NetworkUp();
            var cameBack = up && !networkSeen;
            networkSeen = up;
            if (cameBack)
            {
                Log.Debug("Leaderboard: the network is back; logging in.");
                Login();
                return;
            }
        }
        if (networkSeen && now >= retryAt) Login();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        // A copy's backend is its own; the kept instance's is never shared with a copy.
        if (connection != null && connection != instance?.connection) connection.Dispose();
        connection = null;
    }

    bool NetworkUp() => connection is { RequiresNetwork: false } || NetworkReachability.IsReachable;

    // ---- login ----

    void Login()
    {
        var deviceId = DeviceIdentity.Get();
        var title = connection!.TitleId;
        BeginLogin(b => b.LoginWithDeviceAsync(deviceId, title), userName: null);
    }

    /// <summary>The optional login control: logs in with the user name and password typed in the panel.</summary>
    public void LoginToPlayfab()
    {
        AudioManager.Instance?.PlayButtonClick();
        if (connection == null || loginInFlight) return;
        var userInput = Input(loginField);
        var passwordInput = Input(passwordField);
        var userName = userInput?.Value.Trim() ?? "";
        var password = passwordInput?.Value ?? "";
        // Off the screen as soon as it is sent; the closure below is the only other copy.
        if (passwordInput != null) passwordInput.Value = "";
        if (connection.PasswordRefusal is { } refusal)
        {
            Log.Warning("Leaderboard: " + refusal + ".");
            Flash(loginField);
            return;
        }
        var title = connection.TitleId;
        BeginLogin(b => b.LoginWithPasswordAsync(userName, password, title), userName);
    }

    void BeginLogin(Func<ILeaderboardBackend, Task<LoginResult>> call, string? userName)
    {
        loginInFlight = true;
        retryAt = double.MaxValue;
        Send(call, result =>
        {
            loginInFlight = false;
            LoggedIn(result, userName);
        }, error =>
        {
            loginInFlight = false;
            Log.Warning(userName == null
                ? "Leaderboard: the login failed; leaderboard calls are skipped until one succeeds."
                : "Leaderboard: the login as " + userName + " failed.");
            Log.Error("Leaderboard: " + Report(error));
            if (userName != null)
            {
                Flash(loginField);
                return;
            }
            if (IsTransient(error))
            {
                retryAt = World.Clock.UnscaledTime + retryDelay;
                retryDelay = Math.Min(retryDelay * 2, LongestRetrySeconds);
            }
        });
    }

    void LoggedIn(LoginResult result, string? userName)
    {
        token = result.Token;
        isLoggedIn = true;
        retryDelay = FirstRetrySeconds;
        Log.Debug(userName == null
            ? "Leaderboard: logged in with the device identifier (" + connection!.Where + ")."
            : "Leaderboard: logged in as " + userName + " (" + connection!.Where + ").");
        if (userName != null)
        {
            playerName = string.IsNullOrEmpty(result.DisplayName) ? userName : result.DisplayName;
        }
        else if (playerName.Length == 0 && !string.IsNullOrEmpty(result.DisplayName))
        {
            // The account was named on an earlier run whose store is gone: no need to ask again.
            playerName = result.DisplayName;
            Prefs.SetString(NickNameKey, playerName);
        }
        else if (playerName.Length > 0 && result.DisplayName != playerName)
        {
            // A new backend (or a fresh local file) does not know the name this player chose.
            GiveAccountTheName(playerName);
        }
        PublishedScores.UseAccount(connection.Where + "#" + result.PlayerId.ToString(CultureInfo.InvariantCulture));

        if (userName != null && changeNickPanel is { ActiveSelf: true })
        {
            // An account brings its own name: the panel has done its job.
            done?.SetActive(true);
            StartRoutine(CloseAfterASecond());
        }
        else
        {
            RunAfterLogInCheck();
        }
        PublishUnpublished();
    }

    void GiveAccountTheName(string name)
    {
        var sessionToken = token!;
        Send(b => b.SetDisplayNameAsync(sessionToken, name),
            accepted => Log.Debug("Leaderboard: the account now carries the name " + accepted + "."),
            error => Log.Warning("Leaderboard: the account did not take the name " + name + ": " + Report(error)));
    }

    // The end-of-match panel may have found no login and waited for one.
    void RunAfterLogInCheck()
    {
        var scene = World.ActiveScene;
        if (scene == null || scene.Name != SceneNames.FirstScene || servedScene == scene) return;
        var check = World.FindComponent<IAfterLogInCheck>();
        if (check == null) return;
        servedScene = scene;
        needToGetLeaderboard = false;
        check.CheckAfterLogIn();
    }

    void LoggedOut(Exception error)
    {
        if (error is not LeaderboardException { Code: LeaderboardErrorCode.Unauthorized } || !isLoggedIn) return;
        // The session ran out: log in again on the next frame.
        Log.Warning("Leaderboard: the session is no longer valid; logging in again.");
        isLoggedIn = false;
        token = null;
        retryAt = World.Clock.UnscaledTime;
    }

    // ---- scores ----

    /// <summary>Publishes one value of a level's statistic, then shows the board around the player a second later.</summary>
    public void PublishScore(string leaderboardName, int score)
    {
        var scene = World.ActiveScene;
        if (!isLoggedIn || connection == null)
        {
            NotLoggedIn(scene, leaderboardName);
            return;
        }
        servedScene = scene;
        // A name of no level publishes under 0, which no ceiling lets through.
        _ = StatisticNames.TryParseLevel(leaderboardName, out var level);
        busyScenes.Add(scene);
        publishing.Add(level);
        var sessionToken = token!;
        Send(b => b.UpdateStatisticAsync(sessionToken, leaderboardName, score), _ =>
        {
            publishing.Remove(level);
            PublishedScores.MarkPublished(level, score);
            publishRetryDelay = FirstRetrySeconds;
            Log.Debug("Update " + leaderboardName + " with score " + score.ToString(CultureInfo.InvariantCulture));
            StartRoutine(ReadAfterPublish(leaderboardName, scene));
        }, error =>
        {
            publishing.Remove(level);
            Done(scene);
            Log.Error("Leaderboard: publishing " + leaderboardName + " failed: " + Report(error));
            LoggedOut(error);
            RetryPublishingLater(error);
        });
    }

    IEnumerator ReadAfterPublish(string name, Scene? scene)
    {
        yield return new WaitSeconds(1f);
        Done(scene);
        if (World.ActiveScene != scene)
        {
            Log.Debug("Leaderboard: the player left the match before " + name + " was read; not reading it.");
            yield break;
        }
        GetLeaderBoard(name);
    }

    /// <summary>Reads the board around the player into the match scene's list; asks for a display name first if there is none.</summary>
    public void GetLeaderBoard(string leaderboardName)
    {
        var scene = World.ActiveScene;
        if (!isLoggedIn || connection == null)
        {
            NotLoggedIn(scene, leaderboardName);
            return;
        }
        servedScene = scene;
        if (playerName.Length == 0 && !tryToChangeNick)
        {
            changeNickPanel?.SetActive(true);
            tryToChangeNick = true;
            this.leaderboardName = leaderboardName;
            needToGetLeaderboard = true;
            Done(scene);
            return;
        }
        busyScenes.Add(scene);
        ShowIndicator(scene);
        var sessionToken = token!;
        Send(b => b.GetLeaderboardAroundAsync(sessionToken, leaderboardName, MaxResults), rows =>
        {
            Done(scene);
            Show(scene, leaderboardName, rows);
        }, error =>
        {
            Done(scene);
            Log.Warning("Leaderboard Error");
            Log.Error("Leaderboard: reading " + leaderboardName + " failed: " + Report(error));
            LoggedOut(error);
        });
    }

    void NotLoggedIn(Scene? scene, string name)
    {
        // Nothing is on its way, so nothing to wait for; the score is published after the login.
        this.leaderboardName = name;
        Done(scene);
        Log.Debug("Leaderboard: not logged in; " + name + " waits for a login.");
    }

    void Show(Scene? scene, string name, IReadOnlyList<LeaderboardRow> rows)
    {
        var manager = LeaderboardManager.Instance;
        if (scene == null || World.ActiveScene != scene || scene.Name != SceneNames.FirstScene || manager == null || manager.Owner.Scene != scene)
        {
            Log.Debug("Leaderboard: the " + name + " result came after the player left the match; not shown.");
            return;
        }
        manager.activityIndicator?.SetActive(false);
        foreach (var row in rows)
        {
            if (row.Value == 0) continue;
            // The player's own row may come back before the account has taken the name.
            var rowName = row.IsYou && string.IsNullOrEmpty(row.DisplayName) ? playerName : row.DisplayName ?? "";
            var shown = row.IsYou ? OwnRowName(rowName) : rowName;
            manager.AddScore((row.Position + 1).ToString(CultureInfo.InvariantCulture), shown,
                row.Value.ToString(CultureInfo.InvariantCulture), row.IsYou);
        }
    }

    static string OwnRowName(string name) =>
        LocalizationManager.Instance?.GetTranslatedText(YouKey, name) ?? LocalizationManager.Translate(TextService.Instance, YouKey, name);

    // Best scores stored while there was no login, one after another.
    void PublishUnpublished()
    {
        var queue = new Queue<(int LevelId, int Best)>(PublishedScores.Unpublished());
        PublishNext(queue);
    }

    void PublishNext(Queue<(int LevelId, int Best)> queue)
    {
        while (isLoggedIn && queue.Count > 0)
        {
            var (level, best) = queue.Dequeue();
            if (publishing.Contains(level)) continue;
            publishing.Add(level);
            var name = StatisticNames.ForLevel(level);
            var sessionToken = token!;
            Send(b => b.UpdateStatisticAsync(sessionToken, name, best), _ =>
            {
                publishing.Remove(level);
                PublishedScores.MarkPublished(level, best);
                publishRetryDelay = FirstRetrySeconds;
                Log.Debug("Update " + name + " with score " + best.ToString(CultureInfo.InvariantCulture));
                PublishNext(queue);
            }, error =>
            {
                publishing.Remove(level);
                Log.Error("Leaderboard: publishing the stored best of " + name + " failed: " + Report(error));
                LoggedOut(error);
                RetryPublishingLater(error);
                PublishNext(queue);
            });
            return;
        }
    }

    // The stored best stays unpublished, so the retry publishes whatever is still missing then. A lapsed
    // session is left to the new login, which publishes the same way; a refusal is not tried again.
    void RetryPublishingLater(Exception error)
    {
        if (!isLoggedIn || !IsTransient(error) || publishRetryAt != double.MaxValue) return;
        publishRetryAt = World.Clock.UnscaledTime + publishRetryDelay;
        Log.Debug("Leaderboard: publishing again in " + publishRetryDelay.ToString(CultureInfo.InvariantCulture) + " s.");
        publishRetryDelay = Math.Min(publishRetryDelay * 2, LongestRetrySeconds);
    }

    // ---- the busy indicator ----

    void ShowIndicator(Scene? scene)
    {
        var manager = LeaderboardManager.Instance;
        if (manager != null && manager.Owner.Scene == scene) manager.activityIndicator?.SetActive(true);
    }

    void Done(Scene? scene)
    {
        busyScenes.Remove(scene);
        if (IsBusyIn(scene)) return;
        var manager = LeaderboardManager.Instance;
        if (manager != null && manager.Owner.Scene == scene) manager.activityIndicator?.SetActive(false);
    }

    // ---- display name ----

    /// <summary>The panel's confirm control: asks the backend to take the typed name.</summary>
    public void RegisterNickName()
    {
        AudioManager.Instance?.PlayButtonClick();
        SetDisplayName(Input(nickField)?.Value ?? "", closing: false);
    }

    /// <summary>The panel's close control: the player gets a random "User" name.</summary>
    public void CloseButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        SetDisplayName("User" + GameRandom.Range(1000, 9999).ToString(CultureInfo.InvariantCulture), closing: true);
    }

    void SetDisplayName(string name, bool closing)
    {
        if (nameInFlight) return;
        if (!isLoggedIn || connection == null)
        {
            NameRejected(new InvalidOperationException("not logged in"), closing);
            return;
        }
        nameInFlight = true;
        var sessionToken = token!;
        Send(b => b.SetDisplayNameAsync(sessionToken, name), accepted =>
        {
            nameInFlight = false;
            Log.Debug("PlayerNickname changed to " + accepted);
            Prefs.SetString(NickNameKey, accepted);
            playerName = accepted;
            done?.SetActive(true);
            StartRoutine(CloseAfterASecond());
        }, error =>
        {
            nameInFlight = false;
            NameRejected(error, closing);
            LoggedOut(error);
        });
    }

    void NameRejected(Exception error, bool closing)
    {
        Log.Warning("Failed to set players name");
        Log.Error("Leaderboard: " + Report(error));
        if (closing)
        {
            // The player asked to leave; a panel that cannot be closed would trap the end screen behind it.
            ClosePanel();
            return;
        }
        Flash(nickField);
    }

    IEnumerator CloseAfterASecond()
    {
        yield return new WaitSeconds(1f);
        ClosePanel();
    }

    /// <summary>Hides the display-name panel and runs the leaderboard read that waited for it.</summary>
    public void ClosePanel()
    {
        changeNickPanel?.SetActive(false);
        done?.SetActive(false);
        if (!needToGetLeaderboard) return;
        needToGetLeaderboard = false;
        GetLeaderBoard(leaderboardName);
    }

    // A rejected entry shows the red background for a second.
    void Flash(SceneObject? field)
    {
        var image = field?.GetComponent<Image>();
        if (image == null) return;
        if (flash is { IsRunning: true }) StopRoutine(flash);
        image.Picture = errorField;
        flash = StartRoutine(Unflash(image));
    }

    IEnumerator Unflash(Image image)
    {
        yield return new WaitSeconds(1f);
        image.Picture = normalField;
        if (nickField?.GetComponent<Image>() is { } nick) nick.Picture = normalField;
        if (loginField?.GetComponent<Image>() is { } login) login.Picture = normalField;
    }

    static InputField? Input(SceneObject? field) => field?.GetComponent<InputField>() ?? field?.GetComponentInChildren<InputField>(true);

    // ---- backend calls ----

    void Send<T>(Func<ILeaderboardBackend, Task<T>> call, Action<T> onSuccess, Action<Exception> onFailure)
    {
        var backend = connection!.Backend;
        var world = World;
        Interlocked.Increment(ref running);
        Interlocked.Increment(ref unapplied);
        // The embedded store does its file work synchronously; keep it off the frame.
        Task.Run(() => call(backend)).ContinueWith(task =>
        {
            world.Post(() =>
            {
                Interlocked.Decrement(ref unapplied);
                if (Destroyed) return;
                if (task.IsCompletedSuccessfully) onSuccess(task.Result);
                else onFailure(task.Exception?.GetBaseException() ?? new OperationCanceledException("the call was cancelled"));
            });
            Interlocked.Decrement(ref running);
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Backend calls whose result has not been applied yet.</summary>
    internal bool HasPendingCalls => Volatile.Read(ref unapplied) > 0;

    /// <summary>Backend calls still on their way (their results are not even posted).</summary>
    internal bool HasRunningCalls => Volatile.Read(ref running) > 0;

    static bool IsTransient(Exception error) => error is not LeaderboardException leaderboard ||
        leaderboard.Code is LeaderboardErrorCode.Unavailable or LeaderboardErrorCode.RateLimited;

    /// <summary>The backend's error report for the log.</summary>
    static string Report(Exception error) => error is LeaderboardException leaderboard
        ? $"{leaderboard.Code}: {leaderboard.Message}"
        : $"{error.GetType().Name}: {error.Message}";
}
