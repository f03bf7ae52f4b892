/*
 * Starts the platform, or the whole game as a child process, on data folders that are spoilt,
 * locked or lacking a display, and checks the exception, exit code or warning that comes back. The
 * table of cases pairs a function that spoils a temporary folder with the expected outcome, and
 * one theory runs them all. Cases that need a full or read-only disk go through Tmpfs, which
 * mounts a small RAM disk and must unmount it before the temporary folder is deleted. Tests of the
 * exit code run the built game through RunGameWith, which controls the display variables and
 * collects both output streams.
 */
using System.Diagnostics;
using Mazelight.Platform;

namespace Mazelight.Tests.Platform;

/// <summary>A data folder that cannot be used stops the start with one clear message; a log or analytics file that cannot be opened does not.</summary>
public sealed class DataFolderStartTests
{
    /// <summary>
    /// Unusable means the start throws and names a path; StartsWithWarning means the platform runs
    /// and the log holds the warning text.
    /// </summary>
    public enum Outcome { Unusable, StartsWithWarning }

    // name, how the folder is spoilt (returns the folder to start with), outcome, the path the message must name, the warning's text.
    public static TheoryData<string, Func<string, string>, Outcome, string, string> Cases
    {
        get
        {
            var data = new TheoryData<string, Func<string, string>, Outcome, string, string>
            {
                { "the folder is a file", root => Touch(Path.Combine(root, "data")), Outcome.Unusable, "data", "" },
                { "the store is a folder", root => WithDirectory(root, "prefs.db"), Outcome.Unusable, "prefs.db", "" },
                {
                    "the write-ahead log is a dangling link",
                    root =>
                    {
                        // The link's target lies in a folder that does not exist, so opening the
                        // log through the link can neither find nor create a file.
                        File.CreateSymbolicLink(Path.Combine(root, "prefs.db-wal"), Path.Combine(root, "gone", "wal"));
                        return root;
                    },
                    Outcome.Unusable, "prefs.db", ""
                },
                { "the log is a folder", root => WithDirectory(root, FileLogSink.FileName), Outcome.StartsWithWarning, "", "the log goes to the terminal only" },
                { "analytics is a folder", root => WithDirectory(root, JsonLinesAnalytics.FileName), Outcome.StartsWithWarning, "", "events are not recorded" },
            };
            // Mounting needs rights that many machines do not give, so these two rows are added
            // only after a trial mount has worked; elsewhere the theory runs with the five rows
            // above.
            if (Tmpfs.Available)
            {
                data.Add("a read-only folder", root => Tmpfs.Mount(root, 256, fill: false, readOnly: true), Outcome.Unusable, "mazelight.lock", "");
                // The two disks are expected to fail at different steps: the read-only one already
                // at the lock file, the full one later at the store, which needs room for its
                // data.
                data.Add("a full disk", root => Tmpfs.Mount(root, 64, fill: true, readOnly: false), Outcome.Unusable, "prefs.db", "");
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_spoilt_data_folder_is_answered_at_start(string name, Func<string, string> spoil, Outcome outcome, string named, string warning)
    {
        using var temp = new TempFolder();
        using var log = new CapturedLog();
        // The spoiling function returns the folder to start with, which may be the temporary
        // folder itself, a file in it or a mounted disk below it.
        var folder = spoil(temp.Path);
        try
        {
            if (outcome == Outcome.Unusable)
            {
                // Dispose is chained so that a start which wrongly succeeds still releases its
                // lock and files before the assertion fails.
                var e = Assert.Throws<DataFolderException>(() => PlatformServices.Start(new LaunchOptions(false, folder), logToConsole: false).Dispose());
                Assert.Equal(DataFolderException.UnusableExitCode, e.ExitCode);
                Assert.Contains(named, e.Message, StringComparison.Ordinal);
                Assert.Contains("--data DIR", e.Message, StringComparison.Ordinal);
            }
            else
            {
                // Writing a preference shows that the store works although the log or analytics
                // file could not be opened.
                using (PlatformServices.Start(new LaunchOptions(false, folder), logToConsole: false))
                    Mazelight.Engine.Prefs.SetInt("coinsCount", 3);
                Assert.Contains(log.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
            }
        }
        finally
        {
            // This has to run before the temporary folder is disposed, since a folder with a
            // mounted disk in it cannot be deleted. For the cases without a mount it does nothing.
            Tmpfs.Unmount(folder);
        }
        // Prefs is static, so a store left open after a failed start or a stop would leak into
        // other tests. The case name serves as the failure message.
        Assert.False(Mazelight.Engine.Prefs.IsOpen, name);
    }

    [Fact]
    public void The_game_ends_with_code_4_and_the_message_when_its_folder_is_a_file()
    {
        using var temp = new TempFolder();
        var file = Touch(temp.File("data"));
        var (code, output) = RunGame("--data", file);
        Assert.Equal(DataFolderException.UnusableExitCode, code);
        Assert.Contains($"mazelight: cannot use \"{file}\"", output, StringComparison.Ordinal);
        // Exit code and message must come from the game's own handling, not from the runtime's
        // crash report.
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_game_on_the_folder_is_refused_until_the_first_ends_or_dies()
    {
        using var temp = new TempFolder();
        using (PlatformServices.Start(new LaunchOptions(false, temp.Path), logToConsole: false))
        {
            // The lock also refuses a second holder inside the same process, not just one in
            // another process.
            var e = Assert.Throws<DataFolderException>(() => DataFolderLock.Acquire(temp.Path));
            Assert.Equal(DataFolderException.InUseExitCode, e.ExitCode);
            Assert.Contains("already running", e.Message, StringComparison.Ordinal);
        }
        // Taking the lock proves that stopping the platform freed it; disposing it at once leaves
        // the folder free for the child process below.
        DataFolderLock.Acquire(temp.Path).Dispose();

        // A holder that is killed leaves the folder free.
        var info = new ProcessStartInfo(ChildProcesses.DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { StoreKillTests.FindStoreWriter(), "hold", temp.Path })
            info.ArgumentList.Add(a);
        using var holder = Process.Start(info)!;
        // ReadLine blocks until the child reports that it holds the lock; without this wait the
        // next line could take the lock first.
        Assert.Equal("locked .", holder.StandardOutput.ReadLine());
        Assert.Equal(DataFolderException.InUseExitCode, Assert.Throws<DataFolderException>(() => DataFolderLock.Acquire(temp.Path)).ExitCode);
        holder.Kill();
        // Kill only asks for the end, so the lock may still be held until the process is really
        // gone.
        holder.WaitForExit();
        DataFolderLock.Acquire(temp.Path).Dispose();
    }

    /// <summary>
    /// With null the DISPLAY variable is removed; with ":97" it names a display on which no server
    /// is expected to answer. The two must give different explanations under the same exit code.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":97")]
    public void Without_a_display_the_game_ends_with_code_6_and_says_why(string? display)
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var temp = new TempFolder();
        var (code, output) = RunGameWith(display, "--data", temp.Path);
        Assert.Equal(Mazelight.Host.Desktop.DesktopHost.NoDisplayExitCode, code);
        Assert.Contains("The game window could not be opened", output, StringComparison.Ordinal);
        Assert.Contains(display == null ? "DISPLAY is not set" : "\":97\" does not answer", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Passes the current DISPLAY on unchanged, for tests in which the display is not the point.
    /// </summary>
    internal static (int Code, string Output) RunGame(params string[] args) => RunGameWith(Environment.GetEnvironmentVariable("DISPLAY"), args);

    static (int Code, string Output) RunGameWith(string? display, params string[] args)
    {
        var info = new ProcessStartInfo(ChildProcesses.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // On a Wayland desktop the window could open without DISPLAY, so this variable goes too
        // and DISPLAY alone decides.
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mazelight.dll"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // The error stream is read in the background while the output is read to its end. Read one
        // after the other, a child that filled the error pipe would block, and both sides would
        // wait for each other.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
            p.Kill();
        return (p.ExitCode, stdout + stderr.Result);
    }

    /// <summary>
    /// Creates an empty file and returns its own path, so that the file itself can be handed over
    /// as the data folder.
    /// </summary>
    static string Touch(string path)
    {
        File.WriteAllText(path, "");
        return path;
    }

    /// <summary>
    /// Returns the root, not the new directory: the folder stays usable and just the one name in it
    /// is blocked.
    /// </summary>
    static string WithDirectory(string root, string name)
    {
        Directory.CreateDirectory(Path.Combine(root, name));
        return root;
    }
}

/// <summary>A small RAM disk for a real full or read-only file system; only where the tests run as root on Linux.</summary>
static class Tmpfs
{
    /// <summary>
    /// Probed once when the class is initialised, then remembered, so the table of cases and
    /// Unmount act on the same answer.
    /// </summary>
    public static bool Available { get; } = Probe();

    /// <summary>
    /// Mounts a disk of the given size at "disk" below the root and returns that path. The name
    /// matters, because Unmount recognises a mounted folder by it.
    /// </summary>
    public static string Mount(string root, int kilobytes, bool fill, bool readOnly)
    {
        var at = Path.Combine(root, "disk");
        Directory.CreateDirectory(at);
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", at);
        if (fill)
        {
            // Fill every block; the last write fails with the disk full.
            using var f = new FileStream(Path.Combine(at, "fill"), FileMode.Create);
            // A 64k disk has room for at most 16 such blocks, so the endless loop soon ends in the
            // IOException.
            var block = new byte[4096];
            try
            {
                while (true) f.Write(block);
            }
            catch (IOException)
            {
            }
        }
        // Done as a remount after the filling, since a disk that was read-only from the start
        // could not take the fill file.
        if (readOnly)
            Run("mount", "-o", "remount,ro", at);
        return at;
    }

    public static void Unmount(string at)
    {
        if (Available && Path.GetFileName(at) == "disk")
            Run("umount", at);
    }

    /// <summary>
    /// Tries a real mount, because being root is not enough everywhere; a container may still
    /// refuse it.
    /// </summary>
    static bool Probe()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
            return false;
        var at = Directory.CreateTempSubdirectory("mazelight-tmpfs-").FullName;
        try
        {
            if (!Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", at))
                return false;
            // The unmount must come before the finally block, which deletes the folder and would
            // fail on a mounted one.
            Run("umount", at);
            return true;
        }
        finally
        {
            Directory.Delete(at);
        }
    }

    /// <summary>
    /// True when the program ran and ended with code 0; a program that cannot be started gives
    /// false instead of an exception.
    /// </summary>
    static bool Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            // Emptying the error pipe before the wait keeps a talkative child from blocking on a
            // full pipe.
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
