using System.Globalization;
using System.Numerics;
using Knockabout.ContentExport;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Content.Effects;
using Knockabout.Game.Content.Sounds;

// Writes the authored content out for checking by ear and eye:
//   dotnet run --project tools/Knockabout.ContentExport -- [output folder]
// gives every clip of the sound bank as a WAV file with a line of figures per clip, and a strip of
// snapshots of every effect as the match camera sees it (25 away), at a few moments of its life.
string folder = args.Length > 0 ? args[0] : Path.Combine(Environment.CurrentDirectory, "content-out");
Directory.CreateDirectory(folder);
var bank = SoundBank.Shared;
var inv = CultureInfo.InvariantCulture;
Console.WriteLine("name                 seconds   peak    rms     first     last");
foreach (var clip in bank.All)
{
    WavFile.Write(clip, Path.Combine(folder, clip.Name + ".wav"));
    var s = clip.Samples;
    Console.WriteLine(string.Format(inv, "{0,-20} {1,7:0.000} {2,6:0.000} {3,7:0.000} {4,8:0.0000} {5,8:0.0000}",
        clip.Name, clip.Length, clip.Peak, Synth.Rms(s), s.Length > 0 ? s[0] : 0f, s.Length > 0 ? s[^1] : 0f));
}
Console.WriteLine($"{bank.All.Count} clips written to {folder}");

var host = new HeadlessHost(seed: 7);
Camera camera = null!;
host.Runtime.RegisterScene("Look", _ =>
{
    var cam = new GameObject("Main Camera");
    cam.Transform.Position = new Vector3(0, 13, -22);
    cam.Transform.LookAt(new Vector3(0, 1.4f, 0));
    camera = cam.AddComponent(new Camera { IsMain = true });
});
host.LoadScene("Look");
host.StepFrames(1);
var lib = EffectLibrary.Of(host.Runtime);
float[] moments = { 0.05f, 0.25f, 0.6f, 1.2f };
foreach (var (template, _) in lib.All)
{
    host.Runtime.MakeCurrent();
    // The dizzy stars sit over a head; everything else at a fighter's middle.
    var at = template == lib.Dizzy ? new Vector3(0, 3.4f, 0) : new Vector3(0, 1.4f, 0);
    var fx = GameObject.Instantiate(template, at, Quaternion.Identity);
    var shots = new List<Snapshot>();
    float done = 0f;
    foreach (float t in moments)
    {
        host.RunSeconds(t - done);
        done = t;
        var shot = new Snapshot(camera);
        // Ground line and a fighter-sized bar (2.8 tall) beside the effect for scale.
        shot.WorldBox(new Vector3(0, -0.05f, 0), new Vector3(8f, 0.05f, 8f), new Color(0.45f, 0.62f, 0.38f));
        shot.WorldBox(new Vector3(-2.5f, 1.4f, 0), new Vector3(0.35f, 1.4f, 0.2f), new Color(0.3f, 0.3f, 0.35f));
        if (!fx.IsDestroyed && fx.ActiveInHierarchy) shot.Draw(fx);
        shots.Add(shot);
    }
    Snapshot.WritePng(Path.Combine(folder, "fx_" + template.Name + ".png"), shots);
    if (!fx.IsDestroyed) Knockabout.Engine.Core.EngineObject.Destroy(fx);
    host.StepFrames(1);
}
Console.WriteLine($"{lib.All.Count} effect strips written to {folder}");
