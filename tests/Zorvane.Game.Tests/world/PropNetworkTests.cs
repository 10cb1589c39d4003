using System.Numerics;
using Zorvane.Testing.World;

namespace Zorvane.Game.Tests.world;

public class PropNetworkTests
{
    private const int Free = 0;
    private const int Private = 1;

    [Fact]
    public void Copies_that_do_not_own_a_prop_keep_it_kinematic_and_follow_the_owner_smoothly()
    {
        using var room = PropsRoom.Start(2, Private);
        var (a, b) = (room[0], room[1]);
        var crate = a.Spawn(PropsTestContent.Crate, new Vector3(0, 3, 0));
        room.WaitEverywhere(crate);

        room.Clients.WaitFor(() => a.Position(crate).Y < 0.6f, "the crate falls on its owner");
        Assert.False(a.PropFlag(crate, "kinematic body"));
        Assert.True(b.PropFlag(crate, "kinematic body"));
        room.Clients.WaitFor(() => MathF.Abs(b.Position(crate).Y - a.Position(crate).Y) < 0.05f, "the copy follows the fall");

        a.Freeze(crate, true);
        room.Clients.WaitFor(() => b.PropFlag(crate, "frozen"), "the copy hears the crate is frozen");
        Assert.True(a.PropFlag(crate, "kinematic body"));
    }
}
