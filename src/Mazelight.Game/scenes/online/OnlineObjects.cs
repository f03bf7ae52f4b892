using System.Numerics;
using Mazelight.Engine;
using Mazelight.Online;
using Mazelight.Platform;
using Mazelight.Platform.Http;

namespace Mazelight.Scenes.Online;

/// <summary>
/// The run's leaderboard login object with its display-name panel, made in the loader scene. The
/// panel lies on a canvas of its own above every scene's, since the object outlives the scenes.
/// </summary>
public static class OnlineObjects
{
    const int PanelSortOrder = 40;

    /// <summary>Makes the login object over the backend of this run's settings; a second call makes nothing.</summary>
    public static void Build(World world)
    {
        if (PlayFabLogin.Instance == null) Build(world, OpenConnection());
    }

    /// <summary>Makes the login object over <paramref name="connection"/> (none: the leaderboard is off).</summary>
    public static PlayFabLogin? Build(World world, LeaderboardConnection? connection, string titleId = LeaderboardSettings.DefaultTitleId)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (PlayFabLogin.Instance != null)
        {
            connection?.Dispose();
            return null;
        }
        var root = world.Instantiate(new Template("PlayFabLogin", _ => BuildLogin(connection, titleId)));
        return root.GetComponent<PlayFabLogin>();
    }

    /// <summary>
    /// The backend of the settings file and environment, beside the store in the data folder. A bad
    /// setting is logged and leaves the leaderboard off rather than stopping the game.
    /// </summary>
    public static LeaderboardConnection? OpenConnection()
    {
        // The store lives in the data folder; the settings file and the local leaderboard sit beside it.
        var dataFolder = Prefs.IsOpen && Prefs.Store is SqliteKeyValueStore store ? Path.GetDirectoryName(store.Path) : null;
        try
        {
            var settings = dataFolder != null ? SettingsFile.Load(dataFolder) : SettingsFile.Empty;
            var resolved = LeaderboardSettings.Resolve(settings, dataFolder);
            var connection = LeaderboardConnection.Open(resolved);
            Log.Debug("Leaderboard: using " + connection.Where + ".");
            return connection;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            Log.Error(e.Message + " The leaderboard is off for this run.");
            return null;
        }
    }

    static SceneObject BuildLogin(LeaderboardConnection? connection, string titleId)
    {
        var root = new SceneObject("PlayFabLogin");
        var login = root.AddComponent(new PlayFabLogin { connection = connection, configuredTitleId = titleId });
        var canvas = new SceneObject("NickCanvas", root);
        canvas.AddComponent(new Canvas { SortOrder = PanelSortOrder });
        canvas.AddComponent<RectTransform>().Stretch();
        NickNamePanel.Build(canvas, login);
        return root;
    }
}

/// <summary>The panel that asks for a display name, with the optional account login below it.</summary>
public static class NickNamePanel
{
    public const int NameLength = 20;

    public static SceneObject Build(SceneObject canvas, PlayFabLogin login)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(login);
        login.normalField = OnlinePictures.NormalField;
        login.errorField = OnlinePictures.ErrorField;

        var panel = UiFactory.Dim("ChangeNickPanel", canvas, 0.7f);
        var window = UiFactory.Window("Window", panel, new Vector2(0.5f, 0.5f), new Vector2(640, 480));
        OnlineTexts.Set(UiFactory.Label("Title", window, "", new Vector2(0.5f, 0.9f), new Vector2(580, 50), UiFactory.HeadingSize,
            color: UiFactory.Gold), "ui_nick_title", "Your name on the leaderboard");

        login.nickField = Field("NickField", window, new Vector2(0.5f, 0.74f), new Vector2(OnlinePictures.FieldWidth, OnlinePictures.FieldHeight),
            login.normalField, "ui_nick_placeholder", "Type a name", masked: false);

        var ok = UiFactory.Button("OkButton", window, "", new Vector2(0.5f, 0.58f), new Vector2(200, 54), login.RegisterNickName,
            new Vector2(-110, 0));
        Localized(ok, "ui_ok", "OK");
        panel.AddComponent(new FocusScope { Close = login.CloseButton, DefaultButton = ok });
        Localized(UiFactory.Button("CloseButton", window, "", new Vector2(0.5f, 0.58f), new Vector2(200, 54), login.CloseButton,
            new Vector2(110, 0)), "ui_close", "Close");

        // Covers the two buttons while the accepted name is shown, so they cannot be pressed twice.
        var done = UiFactory.Panel("Done", window, new Vector2(0.5f, 0.58f), new Vector2(440, 60));
        var mark = UiFactory.Node("Mark", done, new Vector2(0.5f, 0.5f), new Vector2(44, 44), new Vector2(-150, 0));
        mark.AddComponent(new Image { Picture = OnlinePictures.AcceptedMark, CatchesTouches = false, PreserveAspect = true });
        OnlineTexts.Set(UiFactory.Label("Text", done, "", new Vector2(0.5f, 0.5f), new Vector2(300, 44), offset: new Vector2(30, 0),
            color: UiFactory.Teal), "ui_nick_done", "Name saved");
        done.SetActive(false);
        login.done = done;

        OnlineTexts.Set(UiFactory.Label("AccountLabel", window, "", new Vector2(0.5f, 0.42f), new Vector2(580, 36), color: UiFactory.SecondaryText),
            "ui_nick_account", "Or log in with your account");
        var small = new Vector2(270, 44);
        login.loginField = Field("LoginField", window, new Vector2(0.5f, 0.29f), small, login.normalField, "ui_login_user", "User name",
            masked: false, new Vector2(-140, 0));
        login.passwordField = Field("PasswordField", window, new Vector2(0.5f, 0.29f), small, login.normalField, "ui_login_password", "Password",
            masked: true, new Vector2(140, 0));
        Localized(UiFactory.Button("LoginButton", window, "", new Vector2(0.5f, 0.12f), new Vector2(240, 52), login.LoginToPlayfab),
            "ui_login", "Log in");

        panel.SetActive(false);
        login.changeNickPanel = panel;
        return panel;
    }

    static SceneObject Field(string name, SceneObject parent, Vector2 anchor, Vector2 size, Texture? picture, string placeholderKey,
        string placeholder, bool masked, Vector2 offset = default)
    {
        var o = UiFactory.Node(name, parent, anchor, size, offset);
        var background = o.AddComponent(new Image { Picture = picture });
        var text = UiFactory.Label("Text", o, "", new Vector2(0.5f, 0.5f), size - new Vector2(28, 6), UiFactory.BodySize, TextAlign.Left);
        text.Wrap = false;
        var hint = UiFactory.Label("Placeholder", o, "", new Vector2(0.5f, 0.5f), size - new Vector2(28, 6), UiFactory.BodySize, TextAlign.Left,
            UiFactory.SecondaryText);
        hint.Wrap = false;
        OnlineTexts.Set(hint, placeholderKey, placeholder);
        o.AddComponent(new InputField
        {
            TargetGraphic = background, TextView = text, Placeholder = hint, Masked = masked,
            CharacterLimit = masked ? 128 : NameLength,
        });
        return o;
    }

    static void Localized(Button button, string key, string english)
    {
        if (button.Owner.Find("Label")?.GetComponent<Text>() is { } label) OnlineTexts.Set(label, key, english);
    }
}
