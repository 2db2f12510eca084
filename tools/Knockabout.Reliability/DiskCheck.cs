using System.Diagnostics;
using Knockabout.Engine.Services;
using Knockabout.Game.Data;

namespace Knockabout.Reliability;

/// <summary>
/// The game saving onto a disk that fills up, and onto one that turns read-only, each then set right: a
/// small memory file system is mounted for it (so this check needs root). Must show: the player is told
/// once, in the game, what is wrong; no temporary file is left; once the disk takes writes again the game
/// says so and every change made meanwhile is on disk.
/// </summary>
internal static class DiskCheck
{
    public static Figures Run(Options o)
    {
        var f = new Figures();
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            f.Info("skipped", "mounting a small file system needs root on Linux");
            return f;
        }
        string mount = Directory.CreateTempSubdirectory("knockabout-disk-").FullName;
        if (Sh("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", mount) != 0)
        {
            f.Info("skipped", "the file system could not be mounted");
            Directory.Delete(mount);
            return f;
        }
        try
        {
            Episode(f, "full disk", mount, "Progress can't be saved: the disk is full",
                spoil: () => Fill(mount), mend: () => File.Delete(Path.Combine(mount, "filler")));
            Episode(f, "read-only folder", mount, "Progress can't be saved: the folder is read-only",
                spoil: () => { Sh("mount", "-o", "remount,ro", mount); }, mend: () => { Sh("mount", "-o", "remount,rw", mount); });
        }
        finally
        {
            Sh("umount", mount);
            Directory.Delete(mount, recursive: true);
        }
        return f;
    }

    private static void Episode(Figures f, string name, string mount, string expected, Action spoil, Action mend)
    {
        string dir = Path.Combine(mount, "save");
        var store = new FilePreferenceStore(dir, _ => { });
        var run = new GameRun(store);
        run.PastTheSplash();
        var d = run.Data!;
        var notice = d.GetComponent<SaveNotice>()!;
        d.SaveGame();
        store.Save();

        spoil();
        var banners = new List<string>();
        string? last = null;
        // At the pace of a real game: the store retries on the clock, not on frames.
        void Watch(float seconds)
        {
            for (float t = 0; t < seconds; t += run.Host.FrameTime)
            {
                Thread.Sleep(TimeSpan.FromSeconds(run.Host.FrameTime));
                run.Host.StepFrames(1);
                if (notice.Showing != last && notice.Showing != null) banners.Add(notice.Showing);
                last = notice.Showing;
            }
        }
        // Rewards keep coming while the disk refuses them: each is saved (and retried) as usual.
        for (int i = 0; i < 10; i++)
        {
            d.AddGems(5);
            d.SaveGame();
            Watch(0.4f);
        }
        int gems = d.gemCount;
        bool noTemp = !Directory.EnumerateFiles(dir, "*.tmp").Any();
        int failures = banners.Count(b => b == expected);
        mend();
        Watch(12f); // the longest retry delay, and some
        bool recovered = banners.Contains(SaveNotice.RecoveredText);
        store.Dispose();
        var again = new FilePreferenceStore(dir, _ => { });
        bool onDisk = again.GetInt("gemCount") == gems && again.Recovery == null;
        again.Dispose();
        Directory.Delete(dir, recursive: true);

        f.Exactly($"{name}: times the player was told", failures, 1);
        f.AtMost($"{name}: other banners", banners.Count(b => b != expected && b != SaveNotice.RecoveredText), 0);
        f.AtMost($"{name}: temporary files left", noTemp ? 0 : 1, 0);
        f.AtMost($"{name}: recovery not told", recovered ? 0 : 1, 0);
        f.AtMost($"{name}: changes missing after recovery", onDisk ? 0 : 1, 0);
        if (failures != 1) f.Note($"{name}: banners were: {string.Join(" | ", banners)}");
    }

    // Everything the file system has left goes to one file; the next write finds no room.
    private static void Fill(string mount)
    {
        using var fs = new FileStream(Path.Combine(mount, "filler"), FileMode.Create);
        var block = new byte[4096];
        try { while (true) fs.Write(block); }
        catch (IOException) { }
        try { fs.Flush(); } catch (IOException) { }
    }

    private static int Sh(string command, params string[] args)
    {
        var p = Process.Start(new ProcessStartInfo(command, args) { UseShellExecute = false, RedirectStandardError = true })!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }
}
