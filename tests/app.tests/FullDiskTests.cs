/*
 * Plays the app on a tiny tmpfs, fills that disk after the first level and checks that the app
 * prints no level it could not save. Space is then freed, and a second run must carry on from the
 * last printed line. SmallDisk does the mounting by calling the system tools, and SmallDiskFact
 * probes once whether that works, skipping the test where it does not. The order matters: the app
 * is disposed before the unmount, and the unmount comes before the temporary folder is removed.
 */
using System.Diagnostics;
using System.Globalization;

namespace Lustrava.App.Tests;

/// <summary>
/// A real full disk: a 2 MB tmpfs, which only root can mount. The same behaviour is covered without
/// root through the store's fault seam (LevelLineTests, FailingSaveTests); this one checks the whole app.
/// </summary>
public sealed class FullDiskTests
{
    [SmallDiskFact]
    public async Task A_disk_that_fills_during_play_prints_no_level_it_could_not_save_and_the_quit_exits_3()
    {
        using var dir = new TempFolder();
        var disk = Path.Combine(dir.Path, "small");
        Directory.CreateDirectory(disk);
        Assert.True(SmallDisk.Mount(disk, out var error), error);
        try
        {
            var data = Path.Combine(disk, "data");
            await using var app = AppRun.Start(["--headless", "--autoplay", "--offline", "--levels", "4", "--seed", "1", "--data-dir", data]);
            // One level has to be saved and printed before the disk fills, since the later checks
            // read the last printed line and its balance.
            Assert.True(await app.WaitForLevelsAsync(1, TimeSpan.FromSeconds(60)), "no first level line within 60 s: " + app.Errors);
            Assert.StartsWith("level completed: number=1 ", app.LevelLines[0], StringComparison.Ordinal);
            Fill(Path.Combine(disk, "filler"));
            var exit = await app.WaitForExitAsync(TimeSpan.FromSeconds(120));

            var printed = app.LevelLines;
            var errors = app.Errors;
            Assert.True(exit == 3, $"exit {exit}; stderr: {errors}");
            // How many levels get through before the disk is full depends on timing, so any count
            // below the four asked for passes.
            Assert.True(printed.Count < 4, string.Join('\n', printed));
            Assert.Contains("Progress is not saved: the store ", errors, StringComparison.Ordinal);
            Assert.Contains("database or disk is full", errors, StringComparison.Ordinal);

            // Space again: the next start plays the level after the last printed one, with its balance.
            File.Delete(Path.Combine(disk, "filler"));
            var next = await AppRun.RunAsync(["--headless", "--autoplay", "--offline", "--levels", "1", "--seed", "1", "--data-dir", data]);
            Assert.True(next.ExitCode == 0, next.StdErr);
            var line = Assert.Single(next.LevelLines);
            Assert.StartsWith($"level completed: number={printed.Count + 1} ", line, StringComparison.Ordinal);
            // With two lines printed and the last at balance=50, the next run must print number=3,
            // and earned=20 there must give balance=70.
            var balance = Field(printed[^1], "balance");
            Assert.Equal(balance + Field(line, "earned"), Field(line, "balance"));
        }
        finally
        {
            SmallDisk.Unmount(disk);
        }
    }

    private static void Fill(string path)
    {
        // 1024 blocks of 4096 bytes make 4 MiB, twice the size of the disk, so the loop hits the
        // limit before it ends.
        var block = new byte[4096];
        // A buffer size of 1 turns off FileStream's own buffering, so the error surfaces at the
        // write inside the try and not when the file is closed.
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try
        {
            // Bounded: the disk holds 2 MB.
            for (var i = 0; i < 1024; i++) file.Write(block);
        }
        catch (IOException)
        {
            // Full, as wanted.
        }
    }

    /// <summary>
    /// Takes the text between "name=" and the next space, so "balance=90 earrings=12" gives 90 for
    /// balance. The name must be in the line, or the index throws.
    /// </summary>
    private static int Field(string line, string name) =>
        int.Parse(line.Split(name + "=")[1].Split(' ')[0], CultureInfo.InvariantCulture);
}

/// <summary>Mounts and unmounts a 2 MB tmpfs; only root may.</summary>
internal static class SmallDisk
{
    public static bool Mount(string path, out string error) => Run("mount", ["-t", "tmpfs", "-o", "size=2m", "tmpfs", path], out error);

    /// <summary>
    /// The -l option detaches the mount even while something still uses it. The result is ignored
    /// because this is cleanup.
    /// </summary>
    public static void Unmount(string path) => Run("umount", ["-l", path], out _);

    /// <summary>
    /// True only if the tool ended with code 0. A tool killed after 10 s counts as failed, and one
    /// that cannot be started gives false with the system's message in error.
    /// </summary>
    private static bool Run(string tool, string[] args, out string error)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            error = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(10_000)) p.Kill();
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            error = e.Message;
            return false;
        }
    }
}

/// <summary>A test on a real small disk; skipped, saying why, where a tmpfs cannot be mounted (not root).</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    /// <summary>
    /// Null means a tmpfs can be mounted; otherwise the text is the skip reason. Lazy keeps the
    /// answer, so the probe mount is made once per test process.
    /// </summary>
    private static readonly Lazy<string?> Unavailable = new(() =>
    {
        if (!Environment.IsPrivilegedProcess) return "needs root to mount a 2 MB tmpfs; the store's fault seam covers the same without root";
        var probe = Directory.CreateTempSubdirectory("lustrava-disk-probe-").FullName;
        try
        {
            // Being root is not enough everywhere, for instance in a restricted container, so a
            // real mount is tried.
            if (!SmallDisk.Mount(probe, out var error)) return "cannot mount a tmpfs here (" + error.Trim() + ")";
            SmallDisk.Unmount(probe);
            return null;
        }
        finally
        {
            // The delete is not recursive, and its failure must not replace the probe's answer.
            try { Directory.Delete(probe); } catch (IOException) { }
        }
    });

    public SmallDiskFactAttribute()
    {
        if (Unavailable.Value is { } why) Skip = why;
    }
}
