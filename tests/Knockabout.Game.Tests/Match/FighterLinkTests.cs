using Knockabout.Engine.Core;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Match;

public sealed class FighterLinkTests
{
    public sealed class Hand
    {
        public GameObject? pickedItem;
        public bool enableGrab;
    }

    [Fact]
    public void Grip_readers_see_a_held_object_until_it_is_destroyed_and_read_the_grab_flag()
    {
        var host = new Engine.Hosting.HeadlessHost();
        host.Runtime.RegisterScene("S", _ => { });
        host.LoadScene("S");
        var holds = FighterLink.CompileHolds<Hand>("pickedItem")!;
        var grab = FighterLink.CompileFlag<Hand>("enableGrab")!;
        var hand = new Hand();
        Assert.False(holds(hand));
        hand.pickedItem = new GameObject("Bat");
        Assert.True(holds(hand));
        // The field still refers to the destroyed object, so a plain null test would go on
        // reporting it as held.
        host.Runtime.DestroyImmediate(hand.pickedItem);
        Assert.False(holds(hand));
        Assert.False(grab(hand));
        hand.enableGrab = true;
        Assert.True(grab(hand));
        Assert.Null(FighterLink.CompileHolds<Hand>("missing"));
        // An unknown name and a field of the wrong type both give null instead of throwing.
        Assert.Null(FighterLink.CompileFlag<Hand>("pickedItem"));
    }
}
