/*
 * Runs several headless game clients against a real room server on the loopback address and checks
 * that weapon and prop events come out alike on them. The constructor starts the server; a test
 * then calls Room, which starts the clients, gathers them in one room and keeps them in the
 * clients field that the helpers read, so Room has to come first. Tests act through one client and
 * then wait on conditions, because a change reaches the other clients only after frames have run.
 * Each test ends with AssertQuiet, and Dispose closes the clients before the server.
 */
using System.Net;
using System.Numerics;
using Zorvane.Rooms.Server;
using Zorvane.Testing;
using Zorvane.Testing.Game;

namespace Zorvane.Game.Tests.weapons;

/// <summary>The gravity gun and the weapons as several clients in one room on a real room server see them.</summary>
public sealed class WeaponNetworkTests : IDisposable
{
    private const int FREE = 0, PRIVATE = 1;
    /// <summary>
    /// Compared with both CurrentWeapon and ShownWeapon, so these must stay equal to the game's own
    /// weapon numbers.
    /// </summary>
    private const int GRAVI_GUN = 0, RIFLE = 1, RPG = 3;
    /// <summary>
    /// These must match the button names the client registers in Prepare.
    /// </summary>
    private const string FIRE = "Fire", PLUS = "Plus";
    private const string CRATE = "PropCrate", EXPLOSIVE = "PropExplosiveBarrel";

    private readonly RoomServer server = new(new RoomServerSettings { LobbyUpdateInterval = TimeSpan.FromMilliseconds(50), PasswordHashIterations = 1000 });
    private readonly int port;
    /// <summary>
    /// Null until Room has run, and still null in Dispose if a test fails before that.
    /// </summary>
    private TestClientGroup<IWeaponsClient>? clients;

    /// <summary>
    /// Port 0 lets the system pick a free port, and Start returns the one chosen, so servers of
    /// tests running side by side do not collide.
    /// </summary>
    public WeaponNetworkTests() => port = server.Start(0, IPAddress.Loopback);

    [Fact]
    public void A_grab_takes_ownership_the_others_see_the_crate_follow_and_hang_frozen_and_a_frozen_crate_is_grabbed_again()
    {
        // The tuple is evaluated from left to right: Room fills the clients field before
        // clients![1] reads it. Swapping the two halves would read a null field.
        var (a, b) = (Room(2, FREE)[0], clients![1]);
        var crate = a.Spawn(CRATE, new Vector3(0f, 1f, 5f));
        WaitEverywhere(crate);
        a.Freeze(crate, new Vector3(0f, 1f, 5f));
        clients.WaitFor(() => b.PropFlag(crate, "frozen"), "B hears the crate is frozen");
        // Checked before the grab, so that the equal check after it proves ownership really moved
        // to B.
        Assert.NotEqual(b.ActorId, b.Owner(crate));

        b.Stand(new Vector3(0f, 0f, 0f));
        b.Aim(new Vector3(0f, 1.5f, 5f));
        b.Press(FIRE);
        clients.WaitFor(() => b.Holding, "B's gun holds the crate", 2);
        Assert.Equal(b.ActorId, b.Owner(crate));
        clients.WaitFor(() => a.PropFlag(crate, "take") && !a.PropFlag(crate, "frozen"), "A hears the crate is held");

        // B looks up: the crate rises in front of B, and A's copy follows it.
        b.Aim(new Vector3(0f, 6f, 5f));
        // The height test keeps the wait from passing at once: before the lift both copies already
        // lie close together, at a height of about 1.
        clients.WaitFor(() => b.Position(crate).Y > 3.5f && Vector3.Distance(a.Position(crate), b.Position(crate)) < 0.2f, "A sees the crate carried up");

        b.FreezeHeld();
        clients.WaitFor(() => a.PropFlag(crate, "frozen") && !a.PropFlag(crate, "take"), "A hears the crate is frozen again");
        // The crate gets a moment to settle before its place is taken as the reference. It then
        // has a whole second in which a crate that was not frozen would fall well past the
        // tolerance. A's limit is wider since it compares A's copy with B's.
        clients.Run(0.2);
        var hanging = b.Position(crate);
        clients.Run(1);
        Assert.True(Vector3.Distance(hanging, b.Position(crate)) < 0.05f, "still in the air on its owner");
        Assert.True(Vector3.Distance(hanging, a.Position(crate)) < 0.1f, "still in the air on A");

        a.Stand(new Vector3(2f, 0f, 0f));
        a.Aim(hanging);
        a.Press(FIRE);
        clients.WaitFor(() => a.Holding && a.Owner(crate) == a.ActorId, "A grabs the frozen crate back", 2);
        clients.WaitFor(() => b.PropFlag(crate, "take"), "B hears A holds it");

        // A weapon switch drops it: it falls for everyone.
        a.SelectWeapon(RIFLE);
        // Asserted without a wait, so the gun has to let go within the SelectWeapon call itself.
        Assert.False(a.Holding);
        clients.WaitFor(() => !b.PropFlag(crate, "take") && a.Position(crate).Y < 1.2f && b.Position(crate).Y < 1.2f, "the dropped crate falls for everyone");
        AssertQuiet();
    }

    [Fact]
    public void A_held_explosive_shot_by_another_player_blows_up_on_its_owner_and_the_holder_s_gun_lets_go()
    {
        var (a, b) = (Room(2, PRIVATE, pvp: true)[0], clients![1]);
        var barrel = b.Spawn(EXPLOSIVE, new Vector3(0f, 1f, 4f));
        WaitEverywhere(barrel);
        b.Freeze(barrel, new Vector3(0f, 1f, 4f));
        b.Stand(Vector3.Zero);
        b.Aim(new Vector3(0f, 1.5f, 4f));
        b.Press(FIRE);
        clients.WaitFor(() => b.Holding, "B holds the barrel");

        // Carried far out, where its blast hardly reaches B.
        b.Hold(PLUS, true);
        clients.WaitFor(() => b.Position(barrel).Z > 10f, "the barrel carried out");
        b.Hold(PLUS, false);
        // Plus is released first, then the barrel gets time to come to rest before A starts to
        // shoot.
        clients.Run(1.5);

        a.Stand(new Vector3(6f, 0f, 0f));
        a.SelectWeapon(RIFLE);
        clients.WaitFor(() => a.CurrentWeapon == RIFLE, "A holds the rifle");
        a.Hold(FIRE, true);
        // A keeps the barrel in its sights until the shots set it off.
        clients.WaitFor(() =>
        {
            if (a.Exists(barrel))
            {
                a.Aim(a.Position(barrel) + new Vector3(0f, 0.5f, 0f));
            }

            return !b.Exists(barrel) && !a.Exists(barrel);
        }, "the barrel gone everywhere", 20);
        a.Hold(FIRE, false);
        clients.WaitFor(() => !b.Holding, "B's gun lets go");
        // B never chose another weapon, so losing the held barrel must leave its number at 0.
        Assert.Equal(0, b.CurrentWeapon);
        AssertQuiet();
    }

    [Fact]
    public void A_rocket_explodes_on_every_client_at_one_place_and_hurts_the_target_once_on_its_own_client()
    {
        var (a, b, c) = (Room(3, PRIVATE, pvp: true)[0], clients![1], clients[2]);
        a.Stand(Vector3.Zero);
        b.Stand(new Vector3(0f, 0f, 16f));
        c.Stand(new Vector3(-10f, 0f, 0f));
        clients.WaitFor(() => Vector3.Distance(a.Position(b.CharacterId), b.Position(b.CharacterId)) < 0.1f, "A sees B in place");

        a.SelectWeapon(RPG);
        clients.WaitFor(() => b.ShownWeapon(a.CharacterId) == RPG && c.ShownWeapon(a.CharacterId) == RPG, "the others show A's RPG");
        clients.WaitFor(() => a.ReadyToFire, "A's RPG ready");
        // Taken before the shot, since the expected damage needs B's place from before the blast
        // could push it.
        var standing = b.Position(b.CharacterId);
        // Aims at the ground 4 short of B, who stands at Z 16, so that the blast does the harm and
        // not a direct hit.
        a.Aim(new Vector3(0f, 0f, 12f));
        a.Press(FIRE);
        clients.WaitFor(() => clients.All(x => x.Explosions().Length == 1), "the rocket explodes on every client");

        var here = a.Explosions()[0];
        Assert.True(here.Z > 10f && here.Z < 13f, $"on the ground before B: {here}");
        Assert.All(clients, x => Assert.True(Vector3.Distance(here, x.Explosions()[0]) < 1f, $"{x.Explosions()[0]} against {here}"));

        // Uses the explosion as B's client saw it, because that client works out the damage; A's
        // copy may lie up to 1 away. With one hit the health left is 100 minus DamageAt for that
        // distance.
        var seen = b.Explosions()[0];
        var expected = 100f - Rocket.DamageAt(ProjectileTuning.Rocket.Damage, Vector3.Distance(seen, standing));
        clients.WaitFor(() => b.Health(b.CharacterId) < 100f, "B hurt");
        // Leaves time for any further hits to arrive, so that a repeated one would show in the
        // health.
        clients.Run(0.5);
        // One hit's worth (the three clients' blasts would make three), give or take B's sway while standing.
        Assert.InRange(b.Health(b.CharacterId), expected - 1f, expected + 1f);
        AssertQuiet();
    }

    [Fact]
    public void Without_player_versus_player_shots_and_rockets_hurt_nobody_and_only_the_shooter_is_told()
    {
        var (a, b, c) = (Room(3, PRIVATE, pvp: false)[0], clients![1], clients[2]);
        var noPvP = a.Word("NoPvP");
        a.Stand(Vector3.Zero);
        b.Stand(new Vector3(0f, 0f, 8f));
        c.Stand(new Vector3(-10f, 0f, 0f));
        clients.WaitFor(() => Vector3.Distance(a.Position(b.CharacterId), b.Position(b.CharacterId)) < 0.1f, "A sees B in place");

        a.SelectWeapon(RIFLE);
        clients.WaitFor(() => a.CurrentWeapon == RIFLE && a.ReadyToFire, "A's rifle ready");
        a.Aim(a.Position(b.CharacterId));
        a.Hold(FIRE, true);
        // The message proves that a shot did reach B and was turned down; without it, full health
        // could just mean that A missed.
        clients.WaitFor(() => a.LastChat == noPvP, "A is told");
        a.Hold(FIRE, false);

        a.SelectWeapon(RPG);
        clients.WaitFor(() => a.CurrentWeapon == RPG && a.ReadyToFire, "A's RPG ready");
        // Lands 1 short of B, close enough that the blast would hurt if it were allowed to.
        a.Aim(new Vector3(0f, 0f, 7f));
        a.Press(FIRE);
        clients.WaitFor(() => clients.All(x => x.Explosions().Length == 1), "the rocket explodes everywhere");
        clients.Run(0.5);
        Assert.All(clients, x => Assert.Equal(100f, x.Health(b.CharacterId)));
        Assert.Equal(noPvP, a.LastChat);
        Assert.NotEqual(noPvP, b.LastChat);
        Assert.NotEqual(noPvP, c.LastChat);
        AssertQuiet();
    }

    [Fact]
    public void A_rocket_call_from_a_peer_that_does_not_own_the_character_does_nothing_and_the_owner_cannot_fire_faster_than_the_weapon()
    {
        var (a, b, c) = (Room(3, PRIVATE, pvp: true)[0], clients![1], clients[2]);
        var start = new Vector3(0f, 1.5f, 2f);

        // C forges shots for A's character; then sends rockets with values that are no numbers for its own.
        c.SendShot(a.CharacterId, "RpgShot", start, Vector3.Zero, 1);
        c.SendShot(a.CharacterId, "GrenadeLauncherShot", start, Vector3.Zero, 1);
        c.SendShot(c.CharacterId, "RpgShot", new Vector3(float.NaN, 0f, 0f), Vector3.Zero, 1);
        c.SendShot(c.CharacterId, "RpgShot", start, new Vector3(0f, float.PositiveInfinity, 0f), 1);
        // Runs past a rocket's whole lifetime, so any rocket that had been accepted would have
        // exploded by now. C is not checked, as SendShot goes to the others and not to the sender.
        clients.Run(ProjectileTuning.Rocket.LifeTime + 0.5);
        Assert.Empty(a.Explosions());
        Assert.Empty(b.Explosions());

        // A's own client floods ten rockets in one frame: the others fly no more than the weapon's burst allows.
        // The receivers judge the rate by their own game time, so their frames stay short: on a busy machine the
        // flood may arrive over several frames, and 0.1 s frames would space it out past the shot interval.
        a.SendShot(a.CharacterId, "RpgShot", new Vector3(0f, 20f, 0f), new Vector3(-90f, 0f, 0f), 10);
        clients.WaitFor(() => b.Explosions().Length > 0 && c.Explosions().Length > 0, "the first rockets explode", 20, maxFrame: 1.0 / 60.0);
        // One more second lets later rockets explode before they are counted; of the ten sent, one
        // or two may show.
        clients.Advance(1, maxFrame: 1.0 / 60.0);
        Assert.InRange(b.Explosions().Length, 1, 2);
        Assert.InRange(c.Explosions().Length, 1, 2);
        AssertQuiet();
    }

    /// <summary>
    /// Starts the clients and returns once every one of them has its own character and sees all
    /// count characters. The group is stored before Gather, so Dispose can still close it if
    /// gathering fails.
    /// </summary>
    private TestClientGroup<IWeaponsClient> Room(int count, int mode, bool pvp = true)
    {
        clients = TestClients.Start<IWeaponsClient>(count, port);
        clients.Gather(c => c.CreateRoom(RoomGathering.Room, mode, pvp), c => c.HasCharacter, () => clients.All(c => c.Characters().Length == count));
        // Past the character's first frames and the first shot interval.
        clients.Advance(1);
        return clients;
    }

    private void WaitEverywhere(int viewId)
    {
        // Spawn returns 0 when it made nothing; failing here is quicker and clearer than waiting
        // for a view that cannot appear.
        Assert.NotEqual(0, viewId);
        clients!.WaitFor(() => clients.All(c => c.Exists(viewId)), $"view {viewId} on every client");
    }

    /// <summary>
    /// Fails if any client logged an error or exception during the test, even when the checks on
    /// play passed.
    /// </summary>
    private void AssertQuiet() => Assert.All(clients!, c => Assert.Empty(c.Problems));

    public void Dispose()
    {
        // Clients go first, so that they do not lose their server while still running.
        clients?.Dispose();
        server.Dispose();
    }
}
