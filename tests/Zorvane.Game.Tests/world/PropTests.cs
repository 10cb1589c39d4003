/*
 * Checks the rules of props on a single client: damage by distance, explosion timing, chain
 * reactions, taking, freezing, pushes and what sets off a mine. The base class builds a headless
 * host, registers the content, loads the test map and collects error messages, and xUnit makes a
 * new instance for each test case. Tests spawn objects from templates, change them, and then
 * advance the manual clock with Run or Host.Step. Timed checks rely on steps of 0.02 s, so a
 * moment is exact only to one step.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Networking;

namespace Zorvane.Game.Tests.world;

/// <summary>One client outside any room on a manual clock: every object is its own, remote calls to All run here.</summary>
public abstract class OfflineWorldTest : IDisposable
{
    protected OfflineWorldTest()
    {
        Host = EngineHost.CreateHeadless();
        Debug.LogMessage += e =>
        {
            // Warnings are left out on purpose of the check: an empty Problems list means no
            // errors and no exceptions, not a silent log.
            if (e.Level is LogLevel.Error or LogLevel.Exception)
            {
                Problems.Add(e.Message);
            }
        };
        GameContent.Register();
        PropsTestContent.Register();
        SceneManager.LoadScene(PropsTestContent.Map);
        Host.Step(0.02);
    }

    protected EngineHost Host { get; }

    protected List<string> Problems { get; } = new();

    /// <summary>
    /// The template must be loadable and carry a T on the spawned object itself. The null-forgiving
    /// marks check nothing, so a missing component returns null and fails at its first use in the
    /// test.
    /// </summary>
    protected static T Spawn<T>(string template, Vector3 position)
        where T : Component
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(template)!, position, Quaternion.Identity);
        return go.GetComponent<T>()!;
    }

    /// <summary>Steps the clock in physics steps until <paramref name="seconds"/> have passed.</summary>
    protected void Run(double seconds)
    {
        // Rounded rather than cut off, because 0.02 has no exact binary form and a quotient can
        // land just below a whole number. For example 0.52 s gives 26 steps, while 0.01 s or less
        // gives none.
        var steps = (int)Math.Round(seconds / 0.02);
        for (var i = 0; i < steps; i++)
        {
            Host.Step(0.02);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}

public class PropTests : OfflineWorldTest
{
    /// <summary>
    /// The rows follow 40 / max(1, distance) inside the range and zero outside it: 0.5 and 1 both
    /// give 40, 2 gives 20, and 5.9 gives about 6.78. The last two rows place the edge of the range
    /// between 5.9 and 7.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 40f)]
    [InlineData(1f, 40f)]
    [InlineData(2f, 20f)]
    [InlineData(4f, 10f)]
    [InlineData(5.9f, 40f / 5.9f)]
    [InlineData(7f, 0f)]
    public void A_player_takes_the_damage_divided_by_its_distance_beyond_one_unit(float distance, float expected)
    {
        var barrel = Spawn<Prop>(PropsTestContent.PlainBarrel, new Vector3(0, 3, 0));
        // A kinematic barrel does not fall, so it stays level with the player and the distance is
        // the X offset alone.
        barrel.SetKinematic(true);
        var player = Spawn<PlayerManager>(PropsTestContent.Character, new Vector3(distance, 3, 0));
        Host.Step(0.02);

        barrel.TakeDamageProp();
        Run(0.6);

        Assert.Equal(100f - expected, player.hp, 3);
        Assert.Single(PropsTestContent.Blasts);
        Assert.Empty(Problems);
    }

    /// <summary>
    /// Counted from the trigger, the checks fall at 0.08, 0.12, 0.22, 0.48, 0.52 and 0.62 s. They
    /// bracket the mine's blast at 0.1 and removal by 0.2, then the barrel's blast at 0.5 and
    /// removal by 0.6. Changing one Run shifts every later check.
    /// </summary>
    [Fact]
    public void An_explosive_hurts_half_a_second_after_its_trigger_and_is_gone_a_tenth_later_a_mine_after_a_tenth()
    {
        // Forty units apart, the two explosives cannot affect each other, and the X position tells
        // whose blast came first.
        var barrel = Spawn<Prop>(PropsTestContent.PlainBarrel, new Vector3(-20, 3, 0));
        var mine = Spawn<Prop>(PropsTestContent.Mine, new Vector3(20, 3, 0));
        barrel.SetKinematic(true);
        mine.SetKinematic(true);
        Host.Step(0.02);
        var start = Time.Elapsed;

        barrel.TakeDamageProp();
        mine.TakeDamageProp();
        // The flag goes up at the trigger, not at the blast, so the barrel can no longer be taken
        // during its delay.
        Assert.True(barrel.explode_setup.explode);
        Assert.False(barrel.CanGet());

        Run(0.08);
        Assert.Empty(PropsTestContent.Blasts);
        Run(0.04);
        var mineBlast = Assert.Single(PropsTestContent.Blasts);
        // The tolerance is one step of 0.02 s plus a little for rounding.
        Assert.Equal(0.1f, mineBlast.Time - start, 0.021f);
        Assert.Equal(20f, mineBlast.Position.X, 3);
        // An engine object used as a condition is true while it exists and false once destroyed,
        // although the C# reference itself is not null.
        Assert.True(mine);
        Run(0.1);
        Assert.False(mine, "the mine is removed 0.2 s after its trigger");

        Run(0.26);
        Assert.Single(PropsTestContent.Blasts);
        Run(0.04);
        Assert.Equal(2, PropsTestContent.Blasts.Count);
        Assert.Equal(0.5f, PropsTestContent.Blasts[1].Time - start, 0.021f);
        Assert.True(barrel);
        Run(0.1);
        Assert.False(barrel, "the barrel is removed 0.6 s after its trigger");
    }

    [Fact]
    public void A_second_trigger_while_exploding_and_a_trigger_aimed_at_a_plain_prop_do_nothing()
    {
        var barrel = Spawn<Prop>(PropsTestContent.PlainBarrel, new Vector3(0, 3, 0));
        var crate = Spawn<Prop>(PropsTestContent.Crate, new Vector3(30, 3, 0));
        var car = Spawn<Prop>(PropsTestContent.Car, new Vector3(-30, 3, 0));
        barrel.TakeDamageProp();
        Run(0.2);
        // This falls inside the delay of the first trigger. If it counted, a second blast would
        // come at about 0.7 s, well within the 1.5 s run below.
        barrel.TakeDamageProp();
        crate.TakeDamageProp();
        car.TakeDamageProp();
        Run(1.5);

        Assert.Single(PropsTestContent.Blasts);
        Assert.True(crate);
        Assert.True(car);
        Assert.False(crate.explode_setup.explode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_chain_reaction_sets_off_an_explosive_in_range_half_a_second_after_its_own_trigger_else_it_is_only_pushed(bool chain)
    {
        var first = Spawn<Prop>(chain ? PropsTestContent.Barrel : PropsTestContent.PlainBarrel, new Vector3(0, 0.5f, 0));
        first.SetKinematic(true);
        // Left unfrozen, unlike the first barrel, so that a push can move it.
        var second = Spawn<Prop>(PropsTestContent.PlainBarrel, new Vector3(3, 0.5f, 0));
        Run(0.5);
        var start = Time.Elapsed;
        var before = second.Transform.Position;

        first.TakeDamageProp();
        Run(0.5);
        // The first blast has just happened at 0.5 s and sets the flag on the second barrel at
        // that same moment if it chains.
        Assert.Equal(chain, second.explode_setup.explode);
        // This brings the total to 1.1 s, past the second blast at 1.0 s and up to the removal of
        // the second barrel.
        Run(0.6);

        if (chain)
        {
            Assert.Equal(2, PropsTestContent.Blasts.Count);
            Assert.Equal(1.0f, PropsTestContent.Blasts[1].Time - start, 0.021f);
            Assert.False(second);
        }
        else
        {
            Assert.Single(PropsTestContent.Blasts);
            Assert.True(second);
            Assert.True(second.Transform.Position.X - before.X > 0.5f, $"pushed away from the blast: {before} -> {second.Transform.Position}");
        }
    }

    [Fact]
    public void A_mine_is_not_set_off_by_chain_reactions_only_explosive_props_are()
    {
        var barrel = Spawn<Prop>(PropsTestContent.Barrel, new Vector3(0, 3, 0));
        // Two units away the mine is well inside the blast's reach, so only its kind can keep it
        // from being set off.
        var mine = Spawn<Prop>(PropsTestContent.Mine, new Vector3(2, 3, 0));
        barrel.SetKinematic(true);
        mine.SetKinematic(true);
        barrel.TakeDamageProp();
        // Had the barrel's blast at 0.5 s triggered the mine, it would have gone off at 0.6 s and
        // been removed at 0.7 s.
        Run(1.0);
        Assert.False(mine.explode_setup.explode);
        Assert.True(mine);
    }

    [Fact]
    public void A_vehicle_with_several_colliders_in_the_blast_is_damaged_once()
    {
        var car = Spawn<Vehicle>(PropsTestContent.Car, new Vector3(0, 0.1f, 0));
        car.GetComponent<Prop>()!.SetKinematic(true);
        var barrel = Spawn<Prop>(PropsTestContent.PlainBarrel, new Vector3(3, 0.6f, 0));
        barrel.SetKinematic(true);
        Host.Step(0.02);
        // Works out the damage each collider would cause if it alone were counted, 40 divided by
        // its distance to the barrel.
        var hits = car.GetComponentsInChildren<Collider>().Select(c => 40f / Vector3.Distance(c.Transform.Position, barrel.Transform.Position)).ToArray();
        Assert.Equal(3, hits.Length);

        barrel.TakeDamageProp();
        Run(0.6);

        var lost = 100f - car.current_hp;
        // The order in which colliders are found is not fixed, so the loss may match any one of
        // the three values; a sum of two or more would match none.
        Assert.Contains(hits, h => MathF.Abs(h - lost) < 1e-3f);
        Assert.Single(barrel.obj_car_damage);
    }

    [Fact]
    public void A_prop_destroyed_before_its_delay_shows_no_blast()
    {
        var barrel = Spawn<Prop>(PropsTestContent.PlainBarrel, new Vector3(0, 3, 0));
        barrel.TakeDamageProp();
        // Stops at 0.2 s, before the blast due at 0.5 s; the following second runs past that
        // moment and must bring neither a blast nor an error.
        Run(0.2);
        EngineObject.Destroy(barrel.GameObject);
        Run(1);
        Assert.Empty(PropsTestContent.Blasts);
        Assert.Empty(Problems);
    }

    /// <summary>
    /// The text of a row is more than a label: the test picks the template from the words in it, so
    /// rewording a row can change what is spawned.
    /// </summary>
    public static TheoryData<string, Action<Prop>, bool> CanGetCases => new()
    {
        { "a plain prop", _ => { }, true },
        { "a plain prop someone holds", p => p.take = true, false },
        { "an armed explosive", _ => { }, true },
        { "an exploding explosive", p => p.explode_setup.explode = true, false },
        { "an armed mine", _ => { }, true },
        { "an exploded mine", p => p.explode_setup.explode = true, false },
        { "a free vehicle", _ => { }, true },
        { "a vehicle someone sits in", p => p.vehicle!.players[0] = 7, false },
        { "a vehicle that is exploding", p => p.vehicle!.destroy = true, false },
        { "a free vehicle someone holds", p => p.take = true, false },
    };

    [Theory]
    [MemberData(nameof(CanGetCases))]
    public void Whether_a_gravity_gun_may_take_an_object(string what, Action<Prop> setup, bool expected)
    {
        // The first match wins, so a vehicle that is exploding is still a car. Text with none of
        // the three words spawns a crate, which is how the plain prop rows work.
        var template = what.Contains("vehicle") ? PropsTestContent.Car
            : what.Contains("mine") ? PropsTestContent.Mine
            : what.Contains("explosive") ? PropsTestContent.PlainBarrel
            : PropsTestContent.Crate;
        var prop = Spawn<Prop>(template, new Vector3(0, 3, 0));
        setup(prop);
        Assert.Equal(expected, prop.CanGet());
    }

    [Fact]
    public void Each_frame_the_owner_freezes_the_body_exactly_when_frozen_unless_someone_holds_it()
    {
        var crate = Spawn<Prop>(PropsTestContent.Crate, new Vector3(0, 3, 0));
        var body = crate.rigidbody!;
        Host.Step(0.02);
        Assert.False(body.IsKinematic);

        // Sets the field directly instead of calling SetKinematic, so only the rule that runs each
        // frame can pass the value on to the body.
        crate.is_kinematic = true;
        Host.Step(0.02);
        Assert.True(body.IsKinematic);

        // Held here: the gun drives the body, the rule leaves it alone.
        crate.local_take = true;
        // Frozen is now off while the body is still kinematic. Without the hold the next step
        // would release it, so a body that stays kinematic proves the rule was skipped.
        crate.is_kinematic = false;
        Host.Step(0.02);
        Assert.True(body.IsKinematic);

        // Held by another client: left alone too.
        crate.local_take = false;
        crate.take = true;
        Host.Step(0.02);
        Assert.True(body.IsKinematic);

        crate.take = false;
        Host.Step(0.02);
        Assert.False(body.IsKinematic);
    }

    /// <summary>
    /// Each row has a single non-finite argument, in turn the force, the centre of the push and the
    /// radius, so each must be refused by itself.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 5f)]
    [InlineData(25000f, float.PositiveInfinity, 5f)]
    [InlineData(25000f, 0f, float.NaN)]
    public void A_push_with_numbers_that_are_not_finite_changes_nothing(float force, float x, float radius)
    {
        var crate = Spawn<Prop>(PropsTestContent.Crate, new Vector3(0, 3, 0));
        // Goes through frozen and back to free, so the body is dynamic when the push comes and a
        // wrong push would show.
        crate.is_kinematic = true;
        Host.Step(0.02);
        crate.is_kinematic = false;
        Host.Step(0.02);
        crate.AddForce(force, new Vector3(x, 2.5f, 0), radius);
        Run(0.1);
        var p = crate.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        Assert.Equal(0f, crate.rigidbody!.Velocity.X, 3);
    }

    public static TheoryData<string, bool, bool> MineCases => new()
    {
        // What the mine meets, whether its owner carries it, whether it goes off.
        { "its carrier", true, false },
        { "a vehicle", true, false },
        { "the ground", true, true },
        { "a crate", true, true },
        { "a player", false, true },
        { "a vehicle", false, true },
    };

    [Theory]
    [MemberData(nameof(MineCases))]
    public void A_carried_mine_is_not_set_off_by_players_or_vehicles_but_by_anything_else(string touches, bool carried, bool goesOff)
    {
        var mine = Spawn<Prop>(PropsTestContent.Mine, new Vector3(0, 5, 0));
        mine.SetKinematic(true);
        // Copies the state of a carried mine: local_take goes up first so that the frame rule
        // leaves the body alone, the frozen flag is cleared, and the body is then made kinematic
        // by hand so that it does not fall.
        if (carried)
        {
            mine.local_take = true;
            mine.SetKinematic(false);
            mine.rigidbody!.IsKinematic = true;
        }

        // Ten units from where the mine starts, so nothing touches it until it is moved here.
        var spot = new Vector3(10, 1, 0);
        switch (touches)
        {
            case "its carrier":
            case "a player":
                Spawn<PlayerManager>(PropsTestContent.Character, spot);
                break;
            case "a vehicle":
                Spawn<Prop>(PropsTestContent.Car, spot + new Vector3(0, -0.6f, 0)).SetKinematic(true);
                break;
            case "a crate":
                Spawn<Prop>(PropsTestContent.Crate, spot).SetKinematic(true);
                break;
            case "the ground":
                // Nothing is spawned for this case; the spot is lowered until the mine meets the
                // map's ground.
                spot = new Vector3(10, 0.05f, 0);
                break;
        }

        Run(0.1);
        // Guards the result below: a mine already set off before the move would make the rows that
        // expect a trigger pass for no reason.
        Assert.False(mine.explode_setup.explode);
        mine.Transform.Position = spot;
        Run(0.1);
        Assert.Equal(goesOff, mine.explode_setup.explode);
    }
}

public class PropPushTests : OfflineWorldTest
{
    /// <summary>
    /// The masses range from very light to very heavy, since the speed from a fixed force falls
    /// with mass and the limit matters for light bodies.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(40f)]
    [InlineData(5000f)]
    public void A_blast_pushes_a_prop_away_from_it_and_never_faster_than_the_push_limit(float mass)
    {
        var crate = Spawn<Prop>(PropsTestContent.Crate, new Vector3(0, 5, 0));
        crate.rigidbody!.Mass = mass;
        // Without gravity the velocity after one step comes from the push alone.
        crate.rigidbody.UseGravity = false;
        Host.Step(0.02);

        // The centre lies one unit to the left at the crate's own height, so the push goes along
        // positive X. With a radius of 6 the falloff is 1 - 1/6, about 0.83.
        crate.AddForce(Prop.PROP_PUSH_FORCE, new Vector3(-1, 5, 0), 6f);
        Host.Step(0.02);

        var v = crate.rigidbody.Velocity;
        Assert.True(v.X > 0f, $"pushed away: {v}");
        Assert.True(v.Length() <= Prop.MAX_PUSH_SPEED + 1e-3f, $"at most the limit: {v}");
        // The limit caps the push at the centre; it still falls off with distance.
        var expected = Math.Min(Prop.MAX_PUSH_SPEED, Prop.PROP_PUSH_FORCE * 0.02f / mass) * (1f - 1f / 6f);
        Assert.Equal(expected, v.Length(), expected * 0.05f + 1e-3f);
    }
}

/// <summary>The shipped explosives and mine with their shipped effects.</summary>
public class ShippedExplosiveTests : OfflineWorldTest
{
    /// <summary>
    /// The base constructor has already created the host and loaded the map; the shipped templates
    /// must be registered before a test can spawn them by name.
    /// </summary>
    public ShippedExplosiveTests() => PropTemplates.Register();

    [Fact]
    public void A_shipped_mine_dropped_on_the_ground_lies_armed_and_goes_off_when_a_player_steps_on_it()
    {
        var mine = Spawn<Prop>("PropMine", new Vector3(0, 1, 0));
        // Time to fall from one unit and come to rest, which also shows that the landing itself
        // does not set off a mine nobody carries.
        Run(2.0);
        Assert.True(mine.Transform.Position.Y < 0.1f, $"it lies on the ground: {mine.Transform.Position}");
        Assert.False(mine.explode_setup.explode);
        Assert.True(mine.CanGet());

        Spawn<PlayerManager>(PropsTestContent.Character, mine.Transform.Position + new Vector3(0, 1.0f, 0));
        Run(0.1);
        Assert.True(mine.explode_setup.explode);
        // With the 0.1 s before it this passes the mine's removal 0.2 s after its trigger, while
        // the effect it left can still be found.
        Run(0.2);
        Assert.False(mine);
        var blast = Assert.Single(EngineObject.FindObjectsOfType<ExplosionEffect>());
        Assert.Equal("SmallExplosion(Clone)", blast.Name);
    }

    [Theory]
    [InlineData("PropExplosiveBarrel")]
    [InlineData("PropGasCanister")]
    [InlineData("PropDynamite")]
    public void A_shipped_explosive_shows_the_explosion_effect_where_it_stood(string template)
    {
        var prop = Spawn<Prop>(template, new Vector3(3, 0.2f, 2));
        Run(1.0);
        // Read only after a second of settling, and before the trigger, because the prop is
        // destroyed later and its resting place is what the effect must match.
        var at = prop.Transform.Position;
        prop.TakeDamageProp();
        // Ends just after the blast at 0.5 s and before the removal at 0.6 s; the next 0.1 s
        // passes that as well.
        Run(0.52);
        var blast = Assert.Single(EngineObject.FindObjectsOfType<ExplosionEffect>());
        Assert.True(Vector3.Distance(at, blast.Transform.Position) < 0.01f, $"{at} vs {blast.Transform.Position}");
        Run(0.1);
        Assert.False(prop);
    }
}
