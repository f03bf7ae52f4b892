/*
 * Covers the small parts the game needs around it: command line, data folder choice, opening web
 * addresses, device identifier, network state, and the start and stop of the platform as a whole.
 * Rules that depend on the system take it as an argument, so the Windows and macOS cases run
 * anywhere. Several tests touch static state, such as the network override and the development
 * flag, and put it back in a finally block.
 */
using Mazelight;
using Mazelight.Engine;
using Mazelight.Platform;

namespace Mazelight.Tests.Platform;

public sealed class PlatformBasicsTests
{
    /// <summary>
    /// Each row holds the arguments, the expected development flag and the expected folder, where
    /// null means that no folder was given. The row with "--options" shows that a switch of another
    /// kind does not disturb the reading.
    /// </summary>
    public static TheoryData<string[], bool, string?> GoodArgs => new()
    {
        { [], false, null },
        { ["--dev"], true, null },
        { ["--data", "/tmp/m"], false, "/tmp/m" },
        { ["--options", "--data=/tmp/n", "--dev"], true, "/tmp/n" },
        { ["--data", "with space"], false, "with space" },
    };

    [Theory]
    [MemberData(nameof(GoodArgs))]
    public void Launch_options_read_dev_and_data_and_leave_the_rest(string[] args, bool dev, string? data)
    {
        var options = GameCommandLine.Read(args).Launch;
        Assert.Equal(dev, options.IsDevelopmentBuild);
        Assert.Equal(data, options.DataFolder);
    }

    /// <summary>
    /// A folder counts as missing when nothing follows the switch, when the text is empty in either
    /// spelling, and when another switch follows: "--data --dev" must not choose a folder named
    /// "--dev".
    /// </summary>
    [Theory]
    [InlineData("--data")]
    [InlineData("--data", "--dev")]
    [InlineData("--data=")]
    [InlineData("--data", "")]
    public void A_data_switch_without_a_folder_is_refused(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => GameCommandLine.Read(args));
        Assert.Contains("--data", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Besides the order of precedence, the rows fix three rules: a relative XDG_DATA_HOME is
    /// ignored, a blank MAZELIGHT_DATA counts as unset, and Windows does not look at XDG_DATA_HOME.
    /// </summary>
    public static TheoryData<string?, string?, string?, OperatingSystemKind, string> Folders => new()
    {
        // --data, MAZELIGHT_DATA, XDG_DATA_HOME, system → folder (home is /home/p, %APPDATA% is /appdata)
        { "/games/m", "/env/m", "/xdg", OperatingSystemKind.Linux, "/games/m" },
        { null, "/env/m", "/xdg", OperatingSystemKind.Linux, "/env/m" },
        { null, null, "/xdg", OperatingSystemKind.Linux, "/xdg/mazelight" },
        { null, null, null, OperatingSystemKind.Linux, "/home/p/.local/share/mazelight" },
        { null, null, "relative/xdg", OperatingSystemKind.Linux, "/home/p/.local/share/mazelight" },
        { null, "  ", null, OperatingSystemKind.Linux, "/home/p/.local/share/mazelight" },
        { null, null, "/xdg", OperatingSystemKind.Windows, "/appdata/Mazelight" },
        { null, null, null, OperatingSystemKind.MacOS, "/home/p/Library/Application Support/Mazelight" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_data_folder_follows_the_switch_then_the_variable_then_the_system(string? arg, string? env, string? xdg, OperatingSystemKind os, string expected)
    {
        var variables = new Dictionary<string, string?> { ["MAZELIGHT_DATA"] = env, ["XDG_DATA_HOME"] = xdg };
        // The variables come from a lookup function and the base folders as plain text, so the
        // result does not depend on the machine's own environment.
        var folder = DataFolder.Choose(arg, name => variables.GetValueOrDefault(name), os, "/home/p", "/appdata");
        Assert.Equal(expected, folder);
    }

    [Fact]
    public void Resolving_the_data_folder_creates_it_as_a_full_path()
    {
        using var temp = new TempFolder();
        // Seen from the current directory the path usually climbs through "..", and neither "a"
        // nor "b" exists yet, so Resolve has to make the path absolute and create both levels.
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, Path.Combine(temp.Path, "a", "b"));
        var folder = DataFolder.Resolve(relative);
        Assert.Equal(Path.Combine(temp.Path, "a", "b"), folder);
        Assert.True(Directory.Exists(folder));
    }

    [Theory]
    [InlineData("https://mazelight.example/help?q=1&r=2", true)]
    [InlineData("http://mazelight.example", true)]
    [InlineData(AppInfo.StorePageUrl, true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://mazelight.example/x", false)]
    [InlineData("mailto:player@mazelight.example", false)]
    [InlineData("--help", false)]
    [InlineData("relative/page.html", false)]
    public void Only_web_and_store_addresses_may_be_opened(string url, bool accepted)
    {
        Assert.Equal(accepted, UrlOpener.TryValidate(url, out _, out var reason));
        // The reason is empty exactly when the address is accepted, so callers can show it without
        // a second check.
        Assert.Equal(accepted, reason.Length == 0);
        if (!accepted)
        {
            using var log = new CapturedLog();
            // Open is tried with refused addresses only, since an accepted one would start a real
            // browser during the tests.
            Assert.False(UrlOpener.Open(url));
            Assert.Contains("refused", Assert.Single(log.Warnings), StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(OperatingSystemKind.Linux, "xdg-open")]
    [InlineData(OperatingSystemKind.MacOS, "open")]
    public void The_address_reaches_the_handler_as_one_argument_without_a_shell(OperatingSystemKind os, string handler)
    {
        // The address carries spaces, a semicolon and "$(id)", which a shell would split or run.
        // It still passes, because it is a well-formed https address.
        Assert.True(UrlOpener.TryValidate("https://mazelight.example/a b?x=1;rm -rf ~&y=$(id)", out var uri, out _));
        var info = UrlOpener.StartInfoFor(uri, os);
        Assert.Equal(handler, info.FileName);
        Assert.False(info.UseShellExecute);
        // ProcessStartInfo takes either one argument string or a list, not both; an empty string
        // shows that the list is in use and no quoting is needed.
        Assert.Equal("", info.Arguments);
        Assert.Equal(uri.AbsoluteUri, Assert.Single(info.ArgumentList));
        // AbsoluteUri writes a space as %20, so the handler sees one unbroken word.
        Assert.DoesNotContain(' ', info.ArgumentList[0]);
    }

    [Fact]
    public void The_device_identifier_is_made_once_kept_and_replaced_when_damaged()
    {
        using var temp = new TempFolder();
        string first;
        using (var store = SqliteKeyValueStore.Open(temp.Path))
        {
            first = DeviceIdentity.Get(store);
            // The identifier is 32 lower-case hexadecimal digits, and the same shape is required
            // of the replacement below.
            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.Equal(first, DeviceIdentity.Get(store));
        }
        // Opening the store anew proves that the identifier was read from the disk and not
        // remembered in memory.
        using (var store = SqliteKeyValueStore.Open(temp.Path))
        {
            Assert.Equal(first, DeviceIdentity.Get(store));
            // This text does not have the shape of an identifier, so Get must make a new one and
            // log one warning rather than hand it on.
            store.SetString(DeviceIdentity.StoreKey, "edited by hand");
            using var log = new CapturedLog();
            var second = DeviceIdentity.Get(store);
            Assert.Matches("^[0-9a-f]{32}$", second);
            Assert.NotEqual(first, second);
            Assert.Single(log.Warnings);
        }
        // A second folder on the same machine gets another identifier, so it belongs to the store
        // and is not derived from the hardware.
        using var other = new TempFolder();
        using var otherStore = SqliteKeyValueStore.Open(other.Path);
        Assert.NotEqual(first, DeviceIdentity.Get(otherStore));
    }

    [Fact]
    public void Network_reachability_can_be_forced_and_otherwise_looks()
    {
        try
        {
            NetworkReachability.Override = false;
            Assert.False(NetworkReachability.IsReachable);
            NetworkReachability.Override = true;
            Assert.True(NetworkReachability.IsReachable);
            NetworkReachability.Override = null;
            NetworkReachability.Refresh();
            // The machine's real network state is unknown here, so the check is just that the
            // lookup works and two readings in a row agree.
            Assert.Equal(NetworkReachability.IsReachable, NetworkReachability.IsReachable);
        }
        finally
        {
            NetworkReachability.Override = null;
        }
    }

    [Fact]
    public void Starting_the_platform_opens_store_log_and_analytics_in_the_data_folder_and_stopping_closes_them()
    {
        using var temp = new TempFolder();
        try
        {
            using (var platform = PlatformServices.Start(new LaunchOptions(true, temp.Path), logToConsole: false))
            {
                Assert.Equal(temp.Path, platform.DataFolder);
                Assert.True(AppInfo.IsDevelopmentBuild);
                // The static Prefs and Analytics must point to the very objects the platform owns,
                // because game code reaches them through the static classes.
                Assert.Same(platform.Store, Prefs.Store);
                Assert.Same(platform.Analytics, Analytics.Instance);
                Prefs.SetInt("coinsCount", 3);
                Analytics.LogEvent("OpenShop");
                Log.Warning("after start");
            }
            Assert.False(Prefs.IsOpen);
            Assert.False(Analytics.IsSet);
            // Logged after the platform has closed its file, so this line must be missing from the
            // text read below.
            Log.Warning("after stop");

            var log = File.ReadAllText(Path.Combine(temp.Path, FileLogSink.FileName));
            Assert.Contains("development build", log, StringComparison.Ordinal);
            // Two spaces follow WARN because the level is padded to five letters, the width of
            // DEBUG and ERROR.
            Assert.Contains("WARN  after start", log, StringComparison.Ordinal);
            Assert.DoesNotContain("after stop", log, StringComparison.Ordinal);
            Assert.Contains("\"OpenShop\"", File.ReadAllText(Path.Combine(temp.Path, JsonLinesAnalytics.FileName)), StringComparison.Ordinal);
            // Reading the value from a newly opened store shows that it reached the disk before
            // the platform stopped.
            using var store = SqliteKeyValueStore.Open(temp.Path);
            Assert.Equal(3, store.GetInt("coinsCount"));
        }
        finally
        {
            // Start set this static flag from the launch options; it is turned off again so that
            // later tests do not run as a development build.
            AppInfo.IsDevelopmentBuild = false;
        }
    }
}
