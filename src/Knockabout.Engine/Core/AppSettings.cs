using System.Diagnostics;

namespace Knockabout.Engine.Core;

/// <summary>Application-wide settings the game may change: frame rate, quality preset, screen sleep, version.</summary>
public sealed class AppSettings
{
    private int _quality = 1;
    private int _targetFrameRate = 60;

    /// <summary>Frames per second the desktop program aims for; -1 for unlimited. Default 60.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            if (value == 0 || value < -1) throw new ArgumentOutOfRangeException(nameof(value), value, "target frame rate must be -1 or positive");
            _targetFrameRate = value;
        }
    }

    /// <summary>Graphics quality preset: 0 (fast: no shadow map) or 1 (good: shadows). Values outside are clamped.</summary>
    public int QualityLevel
    {
        get => _quality;
        set => _quality = Math.Clamp(value, 0, QualityNames.Length - 1);
    }

    public static readonly string[] QualityNames = { "Fast", "Good" };

    private int? _qualityOverride;

    /// <summary>
    /// A preset the host fixed for this run (the command line's --quality): setting it selects the
    /// preset, and the game applies it instead of its saved setting when it starts. Null when none.
    /// </summary>
    public int? QualityOverride
    {
        get => _qualityOverride;
        set
        {
            _qualityOverride = value is int v ? Math.Clamp(v, 0, QualityNames.Length - 1) : null;
            if (_qualityOverride is int q) QualityLevel = q;
        }
    }

    /// <summary>Solver iterations the physics layer uses per step.</summary>
    public int PhysicsSolverIterations { get; set; } = 8;

    /// <summary>Whether the screen should be kept from sleeping while the game runs.</summary>
    public bool KeepScreenOn { get; set; }

    /// <summary>The game's version string, shown on the menu.</summary>
    public string Version { get; set; } = typeof(AppSettings).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>The window covers the whole monitor (true) or is a window (false). The desktop program follows it, and F11 flips it. Default false.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Set by <see cref="Quit"/>: the host ends the loop after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the program after this frame (what a quit button does).</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Today's date on the player's calendar (local time); replaceable for tests.</summary>
    public Func<DateOnly> Today { get; set; } = static () => DateOnly.FromDateTime(DateTime.Now);

    /// <summary>The program's data folder (saves); set by the host.</summary>
    public string DataPath { get; set; } = "";

    /// <summary>How addresses are handed to the system; replaceable for tests. Receives only vetted addresses.</summary>
    public Action<string> UrlOpener { get; set; } = DefaultOpener;

    /// <summary>Addresses handed to the system so far (for tests and the log).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>
    /// Opens a web or mail address with the system's opener. Only http, https and mailto addresses are
    /// passed, as one argument and never through a shell. Returns false when the address is refused.
    /// </summary>
    public bool OpenUrl(string address)
    {
        if (!IsSafeAddress(address)) return false;
        OpenedUrls.Add(address);
        try { UrlOpener(address); }
        catch (Exception) { return false; }
        return true;
    }

    public static bool IsSafeAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Length > 2048) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme is not ("http" or "https" or "mailto")) return false;
        foreach (char ch in address)
            if (char.IsControl(ch) || ch == ' ') return false;
        return true;
    }

    private static void DefaultOpener(string address)
    {
        var psi = new ProcessStartInfo
        {
            FileName = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(address);
        using var p = Process.Start(psi);
    }
}

/// <summary>Short access to the current loop's application settings.</summary>
public static class App
{
    public static AppSettings Settings => Runtime.Current.App;
    public static string ActiveSceneName => Runtime.Current.ActiveScene.Name;
    public static void LoadScene(string name) => Runtime.Current.LoadScene(name);
}
