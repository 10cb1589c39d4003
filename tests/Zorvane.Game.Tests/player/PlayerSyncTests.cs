/*
 * Checks what clients learn about each other's characters: pose, animation, death, respawn and
 * damage. The constructor starts a server and two clients and returns once both are in one room,
 * and xunit repeats this for each test by creating a new instance. A test acts through one client
 * and uses WaitFor until the result shows on the other, because updates need some steps to travel.
 * Health is counted by the owner of a character, while the other clients show its motion,
 * animation and blood.
 */
using System.Net;
using System.Numerics;
using Zorvane.Rooms.Server;
using Zorvane.Testing;
using Zorvane.Testing.Game;

namespace Zorvane.Game.Tests.player;

/// <summary>Characters seen across clients of a real room server on loopback.</summary>
public sealed class PlayerSyncTests : IDisposable
{
    private readonly RoomServer _server = new(new RoomServerSettings { LobbyUpdateInterval = TimeSpan.FromMilliseconds(50) });
    private readonly TestClientGroup<IPlayerClient> _clients;

    public PlayerSyncTests()
    {
        // Port 0 lets the system pick a free port, and the returned number is the one the clients
        // connect to.
        var port = _server.Start(0, IPAddress.Loopback);
        _clients = TestClients.Start<IPlayerClient>(2, port);
        // Being in the room is not enough: both clients must also count two players, so neither
        // starts before it knows of the other.
        _clients.Gather(c => c.CreateRoom(RoomGathering.Room), c => c.InRoom, () => _clients.All(c => c.PlayerCount == 2));
    }

    private IPlayerClient A => _clients[0];

    private IPlayerClient B => _clients[1];

    [Fact]
    public void Another_client_sees_the_owner_s_pitch_animation_and_death_and_the_respawn()
    {
        var a = A.Spawn(new Vector3(3f, 0f, 3f));
        _clients.WaitFor(() => B.Characters().Contains(a), "A's character on B");
        Assert.Equal("A", B.Name(a));
        Assert.Equal("My Player", A.Name(a));
        // On B the body is shown, kinematic and without a running controller, so local physics and
        // input do not move it. The owner has the reverse, with its own body hidden from view.
        Assert.Equal((true, true, false), B.Copy(a));
        Assert.Equal((false, false, true), A.Copy(a));

        // A looks 30 degrees down and walks with the grenade launcher firing.
        A.Input(0f, 0.5f, 0f, -30f / 0.9f);
        // One step applies the look once: -33.3 times 0.9 is 30 degrees down. The next call zeroes
        // the look but keeps the stick, so the pitch stays while the walk goes on.
        _clients.Step();
        A.Input(0f, 0.5f, 0f, 0f);
        A.SetWeaponFlags(4, fire: true, reload: false);
        _clients.WaitFor(() => Math.Abs(B.Pitch(a) - 30f) < 1f, "A's pitch on B");
        _clients.WaitFor(() => B.Animation(a) == "Move=1 WeaponState=4 Fire=1 Reload=0 Death=0 Grounded=1", "A's walking and firing on B");
        // The copy trails a walking owner, so the positions only have to be close.
        Assert.True(Vector3.Distance(A.Position(a), B.Position(a)) < 2f);

        A.Input(0f, 0f, 0f, 0f);
        A.SetWeaponFlags(4, fire: false, reload: true);
        _clients.WaitFor(() => B.Animation(a) == "Move=0 WeaponState=4 Fire=0 Reload=1 Death=0 Grounded=1", "A standing and reloading on B");

        // The hit equals full health and is applied on the owner, whose copy decides about death.
        A.Damage(a, 100f, Vector3.Zero, 0f, Vector3.Zero, remote: false);
        _clients.WaitFor(() => B.Animation(a).Contains("Death=1", StringComparison.Ordinal), "A's death on B");
        _clients.WaitFor(() => B.DeathAmount(a) > 0.99f, "A's body lying on B");
        Assert.Equal(1f, A.DeathAmount(a), 3);

        // The respawn creates a character with a new id. The check for zero skips any moment in
        // which A has none.
        _clients.WaitFor(() => A.Own != 0 && A.Own != a, "A respawned");
        var fresh = A.Own;
        _clients.WaitFor(() => !B.Characters().Contains(a) && B.Characters().Contains(fresh), "B swaps A's old body for the new one");
        Assert.True(Vector3.Distance(new Vector3(0f, 5f, 0f), B.Position(fresh)) < 5f);
        Assert.Equal(100f, A.Hp(fresh));
        // The new body appears in the air at the respawn point and reports the ground once it lands.
        _clients.WaitFor(() => B.Animation(fresh) == "Move=0 WeaponState=0 Fire=0 Reload=0 Death=0 Grounded=1", "A's new body standing on B");
        Assert.Empty(A.Problems);
        Assert.Empty(B.Problems);
    }

    [Fact]
    public void A_hit_sent_by_any_client_changes_health_only_on_the_owner_and_bleeds_on_every_copy()
    {
        var a = A.Spawn(Vector3.Zero);
        var b = B.Spawn(new Vector3(4f, 0f, 0f));
        _clients.WaitFor(() => B.Characters().Contains(a) && A.Characters().Contains(b), "both characters on both clients");
        _clients.Run(0.3);

        B.Damage(a, 30f, Vector3.UnitX, 2f, new Vector3(0f, 1f, 0.3f), remote: true);
        _clients.WaitFor(() => A.Hp(a) == 70f, "A hurt by B's shot");
        _clients.WaitFor(() => A.BloodShown == 1 && B.BloodShown == 1, "blood on both clients");
        // B's copy of A keeps its full health although the hit was sent from B, because the loss
        // is not copied back from the owner.
        Assert.Equal(100f, B.Hp(a));
        Assert.Equal(100f, A.Hp(b));

        // An explosion each client computes from its own copy: only the owner's copy counts it.
        B.Damage(a, 20f, Vector3.UnitY, 3f, Vector3.Zero, remote: false);
        // Nothing is expected to change, so there is no condition to wait for and a fixed time has
        // to pass instead.
        _clients.Run(0.3);
        Assert.Equal(70f, A.Hp(a));
        Assert.Equal(100f, B.Hp(a));

        // Hostile calls: healing and absurd pushes are refused by the owner, values that are no number by the
        // networking layer (with a warning); the character stays whole.
        B.Damage(a, -1000f, Vector3.Zero, 0f, Vector3.Zero, remote: true);
        // The direction times this force exceeds the range of a float and would become infinite,
        // which is why A's position is later checked to be finite and near the start.
        B.Damage(a, 0f, new Vector3(1e30f, 0f, 0f), float.MaxValue, new Vector3(0f, 1f, 1e30f), remote: true);
        B.Damage(a, float.NaN, Vector3.Zero, 0f, new Vector3(float.NaN), remote: true);
        _clients.Run(0.5);
        Assert.Equal(70f, A.Hp(a));
        Assert.True(float.IsFinite(A.Position(a).X) && Math.Abs(A.Position(a).X) < 50f, $"A at {A.Position(a)}");
        Assert.All(A.Problems, p => Assert.Contains("dropped", p, StringComparison.Ordinal));
    }

    [Fact]
    public void A_late_joiner_sees_the_animation_of_a_character_already_in_the_room()
    {
        var a = A.Spawn(Vector3.Zero);
        A.SetWeaponFlags(5, fire: false, reload: true);
        A.Input(0f, 0f, 0f, 20f / 0.9f);
        _clients.Step();
        A.Input(0f, 0f, 0f, 0f);
        // Once B has the weapon state, the change has already gone out, so the late joiner has to
        // get it from the state of the room and not from a change made after it joined.
        _clients.WaitFor(() => B.Animation(a).Contains("WeaponState=5", StringComparison.Ordinal), "B sees the flags");

        var late = _clients.JoinLate(c => c.InRoom);
        _clients.WaitFor(() => late.Characters().Contains(a), "the late joiner has A's character");
        _clients.WaitFor(() => late.Animation(a) == "Move=0 WeaponState=5 Fire=0 Reload=1 Death=0 Grounded=1", "the late joiner sees A's animation");
        _clients.WaitFor(() => Math.Abs(late.Pitch(a) - 340f) < 1f, "the late joiner sees A's pitch");
    }

    public void Dispose()
    {
        // The clients go first, so they can still disconnect from a running server.
        _clients.Dispose();
        _server.Dispose();
    }
}
