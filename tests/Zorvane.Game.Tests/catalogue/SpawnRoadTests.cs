/*
 * Starts a room server for the test, joins two clients to one map room and checks that an item
 * tapped by one player reaches both. The server lives as long as the test class instance, while
 * the clients are disposed at the end of the test method, before it.
 */
using Zorvane.Game.Tests.online;
using Zorvane.Testing;

namespace Zorvane.Game.Tests.catalogue;

public sealed class SpawnRoadTests : IDisposable
{
    private readonly RoomTestServer server = new();

    public void Dispose() => server.Dispose();

    [Fact]
    public void In_a_map_room_an_item_tapped_in_the_spawn_menu_appears_for_every_player_as_its_template()
    {
        using var clients = Zorvane.Testing.TestClients.Start<Zorvane.Testing.Game.IHudClient>(2, "127.0.0.1", server.Port, typeof(SpawnRoadTests).Assembly);
        var (a, b) = (clients[0], clients[1]);
        clients.Gather(c => c.CreateMapRoom(RoomGathering.Room, "Gridsand"), c => c.HasCharacter);

        b.PressKey("Q");
        var items = b.SpawnItems();
        Assert.NotEmpty(items);
        Assert.All(items, name => Assert.False(string.IsNullOrEmpty(name)));
        b.TapItem(0);
        clients.WaitFor(() => a.Props().Contains(items[0]) && b.Props().Contains(items[0]), "the object on both clients", 15);
        // The wait proves only that the object arrived; this proves that one tap made one object,
        // not one per player.
        Assert.Single(a.Props());
        Assert.All(clients, c => Assert.Empty(c.Problems));
    }
}
