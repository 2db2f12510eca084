/*
 * Checks where a fighter walks, given its input direction, its state flags and, for a bot, the
 * place of its agent. One step lets setup finish; the test then writes those fields by hand, runs
 * a second of simulated time and measures the distance from the origin. A separate test starts the
 * JumpOver routine and follows its flags as time passes.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;

namespace Knockabout.Game.Tests.Fighter;

public sealed class SteeringTests
{
    /// <summary>
    /// The names matter: the test makes a bot of each case whose name starts with "Bot", and only
    /// bots have the agent that those cases move.
    /// </summary>
    public enum Case { PlayerIdle, PlayerFrozen, PlayerCameraTurned, BotAgentNear, BotAgentFar, BotSpinningWhileIdle, BotSleepingFlagOnly }

    // Each case: where the fighter (starting at the origin facing +z) should be heading after a second, or none to stand still.
    [Theory]
    [InlineData(Case.PlayerIdle, null)]
    [InlineData(Case.PlayerFrozen, null)]
    [InlineData(Case.PlayerCameraTurned, "x")]
    [InlineData(Case.BotAgentNear, null)]
    [InlineData(Case.BotAgentFar, "x")]
    [InlineData(Case.BotSpinningWhileIdle, "z")]
    [InlineData(Case.BotSleepingFlagOnly, null)]
    public void Fighters_walk_where_their_steering_says(Case c, string? heading)
    {
        Knockabout.Game.Fighter.RagdollPlayer f = null!;
        var kit = new FighterKit(101, k =>
        {
            bool bot = c.ToString().StartsWith("Bot", StringComparison.Ordinal);
            f = k.Fighter(Vector3.Zero, bot: bot);
            if (c == Case.PlayerCameraTurned)
            {
                var cam = new GameObject("Cam");
                // The camera is turned a quarter about the vertical axis, so the same forward
                // input must lead along world x.
                cam.Transform.Rotation = Euler.FromEuler(0, 90, 0);
                k.Driver.camera = cam.Transform;
            }
        });
        kit.Steps(1);
        // Bots get this input as well, yet the far-agent case must head along x, which shows that
        // a bot follows its agent and not movementDir.
        f.movementDir = Vector3.UnitZ;
        switch (c)
        {
            case Case.PlayerIdle: f.isIdling = true; break;
            case Case.PlayerFrozen: f.isFrozen = true; break;
            case Case.BotAgentNear: f.agent!.Transform.Position = new Vector3(0.4f, 1.4f, 0); f.navDistance = 0.4f; break;
            case Case.BotAgentFar: f.agent!.Transform.Position = new Vector3(30f, 1.4f, 0); f.navDistance = 30f; break;
            // Spinning overrides idling, but the bot must go along z and not towards the agent at
            // x.
            case Case.BotSpinningWhileIdle: f.isIdling = true; f.isSpinning = true; f.agent!.Transform.Position = new Vector3(30f, 1.4f, 0); f.navDistance = 30f; break;
            case Case.BotSleepingFlagOnly: f.isSleeping = true; f.agent!.Transform.Position = new Vector3(30f, 1.4f, 0); f.navDistance = 30f; break;
        }
        kit.Seconds(1f);
        var p = f.Transform.Position;
        if (heading == null)
        {
            // Height is left out, so settling onto the ground does not count as walking.
            Assert.True(new Vector2(p.X, p.Z).Length() < 0.3f, $"{c}: moved to {p}");
            return;
        }
        var along = heading == "x" ? p.X : p.Z;
        Assert.True(along > 4f, $"{c}: only {along} along {heading}");
        // A quarter turn takes a few steps, so a fighter that turns drifts a little along its old heading.
        Assert.True(MathF.Abs(heading == "x" ? p.Z : p.X) < 1f, $"{c}: drifted to {p}");
    }

    [Fact]
    public void Jump_over_pauses_the_walk_jumps_and_walks_on()
    {
        Knockabout.Game.Fighter.RagdollPlayer f = null!;
        var kit = new FighterKit(102, k => f = k.Fighter(Vector3.Zero));
        kit.Seconds(1f);
        f.StartRoutine(f.JumpOver());
        // The routine runs up to its first wait as soon as it starts, so the idle flag is already
        // set before any time passes.
        Assert.True(f.isIdling);
        Assert.False(f.isJumping);
        kit.Seconds(0.52f);
        Assert.True(f.isJumping, "no jump after the longest pause");
        kit.Seconds(0.52f);
        Assert.False(f.isIdling);
    }
}
