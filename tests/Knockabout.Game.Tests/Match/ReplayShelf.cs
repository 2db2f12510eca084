using Knockabout.Engine.Core;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Match;

/// <summary>
/// A replays folder of its own (removed when disposed) and replay files made for a list to show: real
/// headers (date, mode, stage, length, score, version and catalog as given) over a start and no frames.
/// They list like kept matches; they are not for playing.
/// </summary>
internal sealed class ReplayShelf : IDisposable
{
    public ReplayShelf() => Folder = Directory.CreateTempSubdirectory("knockabout-shelf-").FullName;

    public string Folder { get; }

    public ReplayLibrary Library() => new(Folder);

    /// <summary>Writes a replay file; named as the library names it unless <paramref name="name"/> is given.</summary>
    public string Put(DateTimeOffset at, string catalog, int mode = 2, int stage = 1, double seconds = 60, int score = 0, string? version = null, string? name = null)
    {
        var header = new ReplayHeader(version ?? ReplayFile.CurrentVersion, ReplayFile.CurrentBuild, catalog, at, mode, stage,
            "Stage" + stage, ReplayEnd.Finished, seconds, 0, score);
        var start = new ReplayStart(Start.Random, Start.Clock, 8, 1, mode, stage, 2, 1, null, [], [], []);
        var path = Path.Combine(Folder, name ?? ReplayLibrary.FileName(header));
        File.WriteAllBytes(path, ReplayFile.Encode(header, start, new ReplayFrameWriter()));
        return path;
    }

    /// <summary>Writes a file that is no replay at all.</summary>
    public string Junk(string name)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllText(path, "these are not the bytes of a replay");
        return path;
    }

    // A fresh loop's generator and clocks, taken once: a loop made later would become the thread's current one
    // under the test's own.
    private static readonly (RandomState Random, ClockState Clock) Start = Capture();

    private static (RandomState, ClockState) Capture()
    {
        var current = Runtime.CurrentOrNull;
        var rt = new Runtime(1);
        var taken = (rt.Random.Capture(), rt.Clock.Capture());
        current?.MakeCurrent();
        return taken;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
