/*
 * Checks how room properties behave between real clients, using rooms created with hand-picked
 * keys and values. RawRoom gathers the clients in one room, Standard supplies a full set of
 * properties, and the tests read them back as text by accessor name. The password test adds a
 * client that stays in the lobby, to compare what members and outsiders can see. PropNameTests
 * needs no room and checks only the rule for prop names.
 */
using Zorvane.Game.Tests.world;
using Zorvane.Testing;
using Zorvane.Testing.Game;

namespace Zorvane.Game.Tests.online;

public sealed class RoomPropertiesTests : RoomTest
{
    /// <summary>
    /// One client creates room "P" and the others join it with the same password; the call returns
    /// once they are gathered. The caller owns the group and must dispose it.
    /// </summary>
    private TestClientGroup<IRoomClient> RawRoom(int count, string? password, params object?[] properties)
    {
        var clients = TestClients.Start<IRoomClient>(count, Port);
        clients.Gather(c => c.CreateRawRoom("P", password, properties), c => c.InRoom, join: c => c.JoinRawRoom("P", password));
        return clients;
    }

    /// <summary>
    /// A flat list of alternating keys and values, passed whole as the params array. An item left
    /// out would shift the pairs after it.
    /// </summary>
    private static readonly object?[] Standard =
    [
        "Map", "Desert", "GameMode", 1, "MaxProps", 400, "PropsCount", 0, "MaxVehicles", 50, "VehiclesCount", 0, "PvP", false,
    ];

    [Fact]
    public void Adds_from_two_clients_at_the_same_moment_all_count_and_adds_in_a_row_on_one_client_all_take_effect()
    {
        using var clients = RawRoom(2, null, Standard);
        var (a, b) = (clients[0], clients[1]);
        for (var i = 0; i < 5; i++)
        {
            a.Add("PropsCount", 1);
            b.Add("PropsCount", 1);
        }

        a.Add("VehiclesCount", -1);
        clients.WaitFor(() => a.Read("GetPropsCount") == "10" && b.Read("GetPropsCount") == "10", "ten adds counted on both");
        clients.WaitFor(() => b.Read("GetVehiclesCount") == "-1", "no clamping below zero");
        // Keeps running after the total is reached, so that an add counted twice would still push
        // it past 10.
        clients.Run(0.3);
        Assert.Equal("10", a.Read("GetPropsCount"));
        Assert.Equal("10", b.Read("GetPropsCount"));
    }

    /// <summary>
    /// Read gives text: the stored mode 1 comes back as its enum name and the boolean as "False".
    /// </summary>
    [Theory]
    [InlineData("GetMap", "Desert")]
    [InlineData("GetGameMode", "Building_Private")]
    [InlineData("GetMaxProps", "400")]
    [InlineData("GetMaxVehicles", "50")]
    [InlineData("GetPvP", "False")]
    public void The_accessors_read_the_joined_rooms_properties(string accessor, string expected)
    {
        using var clients = RawRoom(1, null, Standard);
        Assert.Equal(expected, clients[0].Read(accessor));
    }

    [Theory]
    [InlineData("GetPvP", "KeyNotFoundException")] // the room lacks the key
    [InlineData("GetMaxProps", "InvalidCastException")] // the key holds a text
    [InlineData("GetGameMode", "InvalidCastException")] // the key holds a float
    public void Reading_a_missing_key_or_a_value_of_another_type_abandons_the_operation(string accessor, string error)
    {
        // The room holds only three properties, two of them with the wrong type: the text "400"
        // and the float 1.5. Neither is converted; Read returns the name of the exception.
        using var clients = RawRoom(1, null, "Map", "Desert", "MaxProps", "400", "GameMode", 1.5f);
        Assert.Equal(error, clients[0].Read(accessor));
    }

    [Theory]
    [InlineData("secret", true)]
    [InlineData("", false)]
    public void A_password_reaches_the_room_service_only_and_marks_the_room_as_protected(string password, bool isProtected)
    {
        using var clients = RawRoom(2, password, Standard);
        clients.WaitFor(() => clients[1].InRoom, "the second client joins with the password");
        // Added after the other two and never joined to the room, so Take(2) below covers exactly
        // the members and this client sees only the lobby's listing.
        var watcher = clients.Add();
        watcher.Connect();
        clients.WaitFor(() => watcher.Lobby().Length == 1, "the lobby lists the room");

        Assert.All(clients.Take(2), c => Assert.DoesNotContain("Password", c.PropertyKeys()));
        Assert.All(clients.Take(2), c => Assert.Equal(isProtected, c.RoomIsProtected));
        var listing = Assert.Single(watcher.Lobby());
        Assert.Equal(isProtected, listing.Contains(" protected", StringComparison.Ordinal));
        Assert.DoesNotContain("secret", listing, StringComparison.Ordinal);
        Assert.Contains(" Map=Desert", listing, StringComparison.Ordinal);
        Assert.DoesNotContain("MaxProps", listing, StringComparison.Ordinal);
    }
}

public sealed class PropNameTests
{
    /// <summary>
    /// The prefix is matched with its case, and nothing is asked of what follows it, so
    /// "PropsAnything" counts. A null name is answered with false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("Prop", true)]
    [InlineData("PropCrate", true)]
    [InlineData("PropsAnything", true)]
    [InlineData("propCrate", false)]
    [InlineData("Car", false)]
    [InlineData("Pro", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_template_counts_as_a_prop_exactly_when_its_name_begins_with_Prop(string? name, bool isProp) =>
        Assert.Equal(isProp, RoomProperties.IsPropName(name));
}
