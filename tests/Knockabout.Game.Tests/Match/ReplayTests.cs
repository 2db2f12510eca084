using System.Numerics;
using Knockabout.Engine.Ads;
using Knockabout.Engine.Input;
using Knockabout.Engine.Services;
using Knockabout.Engine.UI;
using Knockabout.Game.Content;
using Knockabout.Game.Data;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Match;

public sealed class ReplayTests
{
    public enum Player { Keys, KeysAndPointer, Autoplay, Videos }

    // Each case records a match on one loop and plays it again on a fresh one, then compares the two
    // to the bit: clocks, random generator, every fighter's figures, every body's placement and speed.
    [Theory]
    [InlineData("deathmatch from the menu, the built-in player, window frames", 2, 1, true, true, Player.Autoplay, 900)]
    [InlineData("team deathmatch started at once, keys (camera switch, time stop, orbit turn, wheel)", 3, 2, false, false, Player.Keys, 900)]
    [InlineData("campaign from the menu, keys and the HUD's stick and buttons by pointer", 1, 3, true, true, Player.KeysAndPointer, 900)]
    [InlineData("deathmatch started at once, a heal video skipped and one watched", 2, 3, false, true, Player.Videos, 1500)]
    [InlineData("tutorial started at once, keys", 0, 1, false, false, Player.Keys, 600)]
    [InlineData("campaign started at once, the built-in player takes the loot offer by the keys and fights the first wave, window frames", 1, 1, false, true, Player.Autoplay, 1500)]
    public void A_replayed_match_plays_exactly_as_it_was_recorded(string what, int mode, int stage, bool fromMenu, bool window, Player player, int frames)
    {
        var rig = new ReplayRig(seed: 11 + mode, ads: player == Player.Videos ? LocalAdMode.AlwaysReady : LocalAdMode.Normal, window: window);
        rig.Script = player switch
        {
            Player.Keys => Keys,
            Player.KeysAndPointer => (r, i) => { Keys(r, i); Pointer(r, i); },
            Player.Videos => Videos,
            _ => null,
        };
        if (player == Player.Autoplay) AutoPlayer.Install(rig.Runtime);
        if (fromMenu) rig.FromMenu(mode, stage); else rig.QuickStart(mode, stage);
        rig.Play(frames);
        var recorded = ReplayRig.Fingerprint(rig.Runtime);
        var file = rig.Finish();
        Assert.Empty(rig.Runtime.Exceptions);

        var session = ReplayRig.Replay(file);
        Assert.Equal(frames, session.Frame);
        Assert.Empty(session.Runtime.Exceptions);
        Assert.True(recorded == ReplayRig.Fingerprint(session.Runtime), what + ":\nrecorded " + recorded + "\nreplayed " + ReplayRig.Fingerprint(session.Runtime));
        if (player == Player.Videos) Assert.True(rig.Ads.SecondsShown == 0f && rig.Match!.startGame);
        // The built-in player's campaign got past the loot offer, which waits for an answer, to the first
        // wave (which, with the ally it took, it may have beaten already).
        if (player == Player.Autoplay && mode == 1) Assert.True(rig.Match!.wave >= 1 && !rig.Match.gameCanvas!.lootPanel!.ActiveSelf);
    }

    [Fact]
    public void Keys_pressed_while_a_replay_plays_change_nothing()
    {
        var rig = new ReplayRig(seed: 4);
        rig.Script = Keys;
        rig.QuickStart(2, 1).Play(500);
        var recorded = ReplayRig.Fingerprint(rig.Runtime);
        // The replay reads the recorded actions: the keys (or a key table changed since) are not asked.
        var session = ReplayRig.Replay(rig.Finish(), s =>
        {
            var input = InputState.Of(s.Runtime);
            input.SetKey(Key.D, s.Frame % 7 < 3);
            input.SetKey(Key.I, s.Frame % 5 == 0);
            input.SetPadConnected(true);
            input.SetStick(Stick.Left, new Vector2(0.9f, -0.3f));
        });
        Assert.Equal(recorded, ReplayRig.Fingerprint(session.Runtime));
    }

    [Fact]
    public void Recording_changes_nothing_in_the_match()
    {
        static string Run(bool record)
        {
            var rig = new ReplayRig(seed: 9, record: record) { Script = Keys };
            rig.QuickStart(2, 2).Play(600);
            return ReplayRig.Fingerprint(rig.Runtime);
        }
        Assert.Equal(Run(record: false), Run(record: true));
    }

    // ---- scripted players ----

    private static void Keys(ReplayRig r, int i)
    {
        var input = r.Input;
        input.SetKey(Key.W, i / 90 % 3 != 2);
        input.SetKey(Key.A, i / 45 % 4 == 1);
        input.SetKey(Key.J, i > 240 && i / 20 % 2 == 0);
        input.SetKey(Key.L, i > 240 && i / 20 % 2 == 1);
        input.SetKey(Key.Space, i % 150 == 0);
        input.SetKey(Key.G, i == 260);
        input.SetKey(Key.F, i == 420 || i == 700);
        input.SetKey(Key.C, i == 300 || i == 520);
        input.SetKey(Key.T, i == 600 || i == 640);
        input.SetKey(Key.Q, i is > 350 and < 380);
        if (i == 330) input.AddScroll(InputState.WheelNotch);
    }

    // The HUD's move stick dragged by the pointer, then the jump and camera buttons clicked.
    private static void Pointer(ReplayRig r, int i)
    {
        var canvas = r.Match?.gameCanvas;
        if (canvas?.vj == null || canvas.jumpBtn == null || canvas.cameraBtn == null) return;
        var p = r.Pointer;
        var stick = canvas.vj.ScreenRect;
        var centre = new Vector2(stick.X + stick.Width / 2, stick.Y + stick.Height / 2);
        if (i is >= 250 and < 450)
        {
            float a = (i - 250) / 40f;
            p.PointerPosition = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * Math.Min(60f, i - 250);
            p.PointerHeld = true;
        }
        else if (i is >= 500 and < 503 || i is >= 600 and < 602)
        {
            var b = (i < 600 ? canvas.jumpBtn : canvas.cameraBtn).ScreenRect;
            p.PointerPosition = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
            p.PointerHeld = true;
        }
        else p.PointerHeld = false;
        // A click shorter than a frame: pressed and released again before the frame took it.
        if (i == 650 && canvas.weaponBtn != null)
        {
            var w = canvas.weaponBtn.ScreenRect;
            p.PointerPosition = new Vector2(w.X + w.Width / 2, w.Y + w.Height / 2);
            p.PointerPressed = true;
        }
        if (i == 470) p.Down = true;
    }

    // Heal videos: one skipped as soon as the card allows, one watched to its end.
    private static void Videos(ReplayRig r, int i)
    {
        Keys(r, i);
        var input = r.Input;
        input.SetKey(Key.H, i == 300 || i == 800);
        if (i == 520) r.Ads.Skip();
    }
}
