/*
 * Gives the presentation tests a working world without a window or sound: a SQLite store in a
 * temporary folder, a text service over an in-memory table and a headless host. The constructor
 * puts the store and the service into static slots (Prefs and TextService.Instance), which the
 * managers under test share, and Dispose empties them again. Only one rig can therefore be in use
 * at a time. The factory methods instantiate ready-wired managers in its world.
 */
using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Platform;
using Mazelight.Platform.Localization;
using Mazelight.Presentation.Audio;
using Mazelight.Presentation.Localization;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Presentation;

/// <summary>
/// A headless world over a store in a temporary folder, with the text service over a small table.
/// The audio device is the engine's silent one, so sources keep only their own state.
/// </summary>
sealed class PresentationRig : IDisposable
{
    /// <summary>
    /// The columns follow the order of the language indices used in the options tests: Russian is
    /// 0, English 1 and Japanese 9.
    /// </summary>
    public const string Header = "key,Russian,English,Ukranian,German,Spanish,Italian,French,Chinese,Korean,Japanese,Portuguese\n";

    /// <summary>
    /// Each row serves a case: a placeholder, punctuation, a text that is only its placeholder, an
    /// empty Ukranian cell that forces the fallback to the key, and a name that differs in every
    /// language.
    /// </summary>
    public static readonly TextTable Table = TextTable.Parse(new StringReader(
        Header +
        "score,Очки: {0},Score: {0},Очки: {0},Punkte: {0},Puntos: {0},Punti: {0},Points : {0},得分：{0},점수: {0},スコア：{0},Pontos: {0}\n" +
        "punct,П,P,П,P,P,P,P,甲，乙。丙、丁！戊？己：庚,갑，을。병！정？무：기,甲，乙。丙、丁！戊？己：庚,P\n" +
        "only_arg,{0},{0},{0},{0},{0},{0},{0},{0},{0},{0},{0}\n" +
        "untranslated,Т,T,,T,T,T,T,T,T,T,T\n" +
        "ui_language_name,Русский,English,Українська,Deutsch,Español,Italiano,Français,中文,한국어,日本語,Português\n"),
        "presentation-test.csv");

    readonly TempFolder folder = new();

    public PresentationRig(Func<string>? systemLanguage = null, Action<IKeyValueStore>? stored = null)
    {
        // Prefs is attached before the stored action runs, so the action may write through either
        // one, and both come before the service and the world, so whatever is created later finds
        // the values in place.
        Store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(Store);
        stored?.Invoke(Store);
        Service = new TextService(Table, systemLanguage ?? (() => "English"));
        TextService.Instance = Service;
        World = new World();
        Host = new HeadlessHost(World);
    }

    public SqliteKeyValueStore Store { get; }
    public TextService Service { get; }
    public World World { get; }
    public HeadlessHost Host { get; }

    /// <summary>
    /// Shared instances, so tests can compare fonts by reference as well as by name.
    /// </summary>
    public static readonly Font European = new("test-european", null);
    public static readonly Font Chinese = new("test-chinese", null, "zh-Hans");
    public static readonly Font Korean = new("test-korean", null, "ko");
    public static readonly Font Japanese = new("test-japanese", null, "ja");

    /// <summary>An audio manager with the sources the tests play; its clips are given by the test, or synthesized.</summary>
    public AudioManager Audio(float multiplier = 1f, bool synthesize = false)
    {
        // The settings are given in the initializer and the sources are assigned before the
        // template returns, so the manager is fully wired when it is handed out.
        var root = World.Instantiate(new Template("AudioManager", _ =>
        {
            var o = new SceneObject("AudioManager");
            var m = o.AddComponent(new AudioManager { synthesizeClips = synthesize, soundMultipier = multiplier });
            m.playerMove = Source(o, "playerMove", loop: true);
            m.buttonClick = Source(o, "buttonClick", loop: false);
            m.menuBackground = Source(o, "menuBackground", loop: true);
            m.gameBackground = Source(o, "gameBackground", loop: true);
            return o;
        }));
        return root.GetComponent<AudioManager>()!;
    }

    /// <summary>
    /// Each source gets its own child object, named after the sound it plays.
    /// </summary>
    static AudioSource Source(SceneObject parent, string name, bool loop) =>
        new SceneObject(name, parent).AddComponent(new AudioSource { Loop = loop });

    /// <summary>
    /// The clip holds 1000 zero samples for each second, so 0.4 seconds makes 400 samples; the cast
    /// drops any fraction.
    /// </summary>
    public static AudioClip Clip(string name, float seconds) => new(name, 1000, new short[(int)(1000 * seconds)]);

    /// <summary>
    /// The names must match those of the sources set up in Audio. The background clips are far
    /// longer than the effects.
    /// </summary>
    public static void GiveClips(AudioManager m)
    {
        m.SetClip("playerMove", Clip("playerMove", 0.4f));
        m.SetClip("buttonClick", Clip("buttonClick", 0.02f));
        m.SetClip("menuBackground", Clip("menuBackground", 40f));
        m.SetClip("gameBackground", Clip("gameBackground", 40f));
    }

    /// <summary>
    /// Every call instantiates another manager, which is how a test gets a duplicate.
    /// </summary>
    public LocalizationManager Localization()
    {
        var root = World.Instantiate(new Template("LocalizationManager", _ =>
        {
            var o = new SceneObject("LocalizationManager");
            o.AddComponent(new LocalizationManager { europeanFont = European, chineseFont = Chinese, koreanFont = Korean, japaneseFont = Japanese });
            return o;
        }));
        return root.GetComponent<LocalizationManager>()!;
    }

    /// <summary>
    /// The static slots are emptied before the store closes, so nothing reaches a closed store
    /// through Prefs, and the store closes before its folder is removed, because the database file
    /// lies inside it.
    /// </summary>
    public void Dispose()
    {
        TextService.Instance = null;
        Prefs.Use(null);
        Store.Dispose();
        folder.Dispose();
    }
}
