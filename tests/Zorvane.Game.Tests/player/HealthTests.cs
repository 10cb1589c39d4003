/*
 * Tests player damage, regeneration, death, respawn and blood effects. Hits go in through
 * TakeDamagePlayer with damage, push direction, push force and hit point, where a zero vector
 * means no push or no hit point. Tests then run simulated time and read health, the HUD, the
 * physics body and the driver's current player. Run calls add up within a test, so changing one
 * shifts the later checks.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.player;

public sealed class HealthTests : PlayerWorld
{
    public HealthTests() => BuildMap();

    /// <summary>
    /// One point comes each half second, the first 10.5 s after the hit. From 1, the 40 points up
    /// to 30 s give 41. From 99.5 a whole point is still added, because health is below 100, and it
    /// ends at 100.5.
    /// </summary>
    [Theory]
    // damage, health right after, health 10 s later, health after 30 s in all
    [InlineData(30f, 70f, 70f, 100f)]
    [InlineData(0.5f, 99.5f, 99.5f, 100.5f)]
    [InlineData(99f, 1f, 1f, 41f)]
    public void A_hit_lowers_health_and_regeneration_starts_ten_seconds_later_at_two_points_a_second(
        float damage, float after, float tenSecondsLater, float thirtySecondsLater)
    {
        var player = Spawn(Vector3.Zero);
        player.TakeDamagePlayer(damage, Vector3.Zero, 0f, Vector3.Zero);
        Assert.Equal(after, player.hp, 3);
        Assert.Equal(after, Hud.hp_slider!.Value, 3);

        Run(9.9);
        Assert.Equal(tenSecondsLater, player.hp, 3);
        Run(20.1);
        Assert.Equal(thirtySecondsLater, player.hp, 3);
        // The slider stops at 100 even where health itself is 100.5.
        Assert.Equal(Math.Min(thirtySecondsLater, 100f), Hud.hp_slider.Value, 3);
    }

    [Fact]
    public void Thirty_damage_is_healed_back_to_exactly_one_hundred_twenty_five_seconds_after_the_hit()
    {
        var player = Spawn(Vector3.Zero);
        player.TakeDamagePlayer(30f, Vector3.Zero, 0f, Vector3.Zero);
        // The checks fall at 10.45, 10.55, 24.85 and 25.05 s, just before and after the first and
        // the thirtieth point.
        Run(10.45);
        Assert.Equal(70f, player.hp, 3);
        Run(0.1);
        Assert.Equal(71f, player.hp, 3);
        Run(14.3);
        Assert.Equal(99f, player.hp, 3);
        Run(0.2);
        Assert.Equal(100f, player.hp, 3);
        Run(5);
        Assert.Equal(100f, player.hp, 3);
        Assert.Equal("100", Hud.hp_count_text!.Value);
    }

    [Fact]
    public void A_character_given_back_its_saved_health_regenerates_without_a_new_hit()
    {
        var player = Spawn(Vector3.Zero, hp: 60f);
        Assert.Equal(60f, Hud.hp_slider!.Value);
        // No hit was taken, so the ten-second wait must start from the spawn itself.
        Run(10.4);
        Assert.Equal(60f, player.hp, 3);
        Run(0.2);
        Assert.Equal(61f, player.hp, 3);
    }

    [Fact]
    public void A_second_hit_during_the_wait_restarts_the_ten_seconds()
    {
        var player = Spawn(Vector3.Zero);
        player.TakeDamagePlayer(30f, Vector3.Zero, 0f, Vector3.Zero);
        // Without a restart the first point would come 2.5 s after the second hit; instead health
        // stays at 60 for over ten seconds from that hit.
        Run(8);
        player.TakeDamagePlayer(10f, Vector3.Zero, 0f, Vector3.Zero);
        Run(10.4);
        Assert.Equal(60f, player.hp, 3);
        Run(0.2);
        Assert.Equal(61f, player.hp, 3);
        Run(1);
        Assert.Equal(63f, player.hp, 3);
    }

    [Fact]
    public void A_hit_to_exactly_zero_kills_later_hits_are_ignored_and_a_fresh_character_stands_at_the_respawn_point_3_s_later()
    {
        // Spawned away from the respawn point, so the position check at the end cannot pass by
        // accident.
        var player = Spawn(new Vector3(10f, 0f, 10f));
        var body = Body(player);
        var camera = player.camera!.GameObject;
        Assert.True(camera.ActiveSelf);
        Assert.False(player.characterGraphic!.ActiveSelf);

        player.TakeDamagePlayer(100f, Vector3.Zero, 0f, Vector3.Zero);
        // No time runs between the hit and these checks, so the whole change to the dead state
        // must happen within the call.
        Assert.True(player.death);
        Assert.True(player.anim_sync!.death);
        Assert.True(Driver.player_death);
        Assert.Equal(0f, Hud.hp_slider!.Value);
        Assert.False(Controller(player).Enabled);
        Assert.True(body.UseGravity);
        Assert.Equal(2.5f, body.Drag);
        Assert.False(camera.ActiveSelf);
        Assert.True(player.third_camera!.GameObject.ActiveSelf);
        Assert.True(player.characterGraphic.ActiveSelf);
        var animator = player.GetComponent<Animator>()!;
        Assert.True(animator.Enabled);
        Assert.True(animator.GetBool("Death"));

        player.TakeDamagePlayer(50f, Vector3.UnitX, 10f, Vector3.Zero);
        // A hit that still counted would leave -50.
        Assert.Equal(0f, player.hp);

        Run(2.9);
        // An engine object converts to false once destroyed, so this checks that the old character
        // still exists at 2.9 s; at 3.1 s it must be gone.
        Assert.True(player);
        Assert.Same(player, Driver.player_manager);
        Run(0.2);
        Assert.False(player);
        var fresh = Driver.player_manager!;
        Assert.NotSame(player, fresh);
        Assert.False(Driver.player_death);
        Assert.Equal(100f, fresh.hp);
        Assert.False(fresh.death);
        // Placed at (0, 5, 0) this frame; it has started to fall since.
        Assert.True(Vector3.Distance(new Vector3(0f, 5f, 0f), fresh.Transform.Position) < 0.1f);
        Run(0.1);
        Assert.True(fresh.camera!.GameObject.ActiveSelf);
        Assert.Equal(100f, Hud.hp_slider.Value);
    }

    [Fact]
    public void A_dying_body_plays_the_death_animation_and_lies_down()
    {
        var player = Spawn(Vector3.Zero);
        var limbs = player.characterGraphic!.GetComponent<LimbAnimator>()!;
        player.TakeDamagePlayer(150f, Vector3.Zero, 0f, Vector3.Zero);
        // Ends well before the respawn at 3 s, while this body still exists.
        Run(1.5);
        Assert.Equal(1f, limbs.DeathAmount, 3);
        // The body's up now points along the ground.
        Assert.True(Vector3.Dot(player.characterGraphic.Transform.Up, Vector3.UnitY) < 0.1f);
    }

    [Theory]
    [InlineData(801f, true)]
    [InlineData(799f, false)]
    public void Beyond_800_units_from_the_map_centre_the_character_dies_at_the_next_five_second_check(float distance, bool dies)
    {
        var player = Spawn(Vector3.Zero);
        Run(1);
        // Out on a far platform, so it stands still there.
        Box("Far floor", new Vector3(distance, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        // The floor's top is at y = 0, so the body is put just above it. The floor must exist
        // first or the body would fall.
        Body(player).Position = new Vector3(distance, 0.95f, 0f);
        // Together with the first second this reaches 4.8 s, just before the check; the next 0.4 s
        // goes past it.
        Run(3.8);
        Assert.False(player.death);
        Assert.Equal(100f, player.hp);
        Run(0.4);
        Assert.Equal(dies, player.death);
        Assert.Equal(dies ? 0f : 100f, player.hp);
    }

    [Fact]
    public void An_explosion_pushes_along_its_direction_without_blood_and_a_shot_shows_blood_at_the_hit_point()
    {
        var player = Spawn(Vector3.Zero);
        Run(0.5);
        player.TakeDamagePlayer(10f, Vector3.UnitX, 6f, Vector3.Zero);
        // One step is needed before the push shows in the body's velocity.
        Host.Step(0.02);
        Assert.True(Body(player).Velocity.X > 3f);
        Assert.Null(Blood());

        // The point lies 0.35 in front on the negative Z side and slightly up; with the height
        // left out, the direction away from the axis is (0, 0, -1).
        var hit = player.Transform.Position + new Vector3(0f, 0.3f, -0.35f);
        player.TakeDamagePlayer(10f, Vector3.Zero, 0f, hit);
        var blood = Blood();
        Assert.NotNull(blood);
        Assert.True(blood!.ActiveSelf);
        Assert.Equal(hit, blood.Transform.Position);
        // It faces away from the body's axis, level.
        Assert.Equal(-1f, blood.Transform.Forward.Z, 3);
        Assert.Equal(0f, blood.Transform.Forward.Y, 3);
        Run(1.1);
        // The effect is switched off rather than destroyed, so the same object can still be read.
        Assert.False(blood.ActiveSelf);
        // Two hits of 10, and too little time has passed for regeneration.
        Assert.Equal(80f, player.hp, 3);
    }

    [Fact]
    public void Blood_shows_on_a_copy_this_client_does_not_own_and_not_on_a_dead_character()
    {
        var player = Spawn(Vector3.Zero);
        player.TakeDamagePlayer(200f, Vector3.Zero, 0f, Vector3.Zero);
        // The hit point is a real one, so only the death of the character keeps the blood away.
        player.TakeDamagePlayer(10f, Vector3.Zero, 0f, player.Transform.Position + Vector3.UnitZ * 0.35f);
        Assert.Null(Blood());
    }

    /// <summary>
    /// Covers unusable damage, direction and force in turn. In the last row 1e30 times 1e30
    /// overflows a float to infinity.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(-50f, 0f, 1f)]
    [InlineData(float.PositiveInfinity, 0f, 1f)]
    [InlineData(10f, float.NaN, 1f)]
    [InlineData(10f, 1f, float.NaN)]
    [InlineData(10f, 1e30f, 1e30f)]
    public void Hostile_values_in_a_hit_never_break_the_character(float damage, float dirX, float force)
    {
        var player = Spawn(Vector3.Zero);
        Run(0.2);
        // The hit point holds NaN in each row, which is why no blood may show in the end.
        player.TakeDamagePlayer(damage, new Vector3(dirX, 0f, 0f), force, new Vector3(float.NaN, 1f, 1f));
        Run(1);
        var hp = player.hp;
        // The upper bound catches negative damage used as healing: -50 taken from 100 would give
        // 150.
        Assert.True(float.IsFinite(hp) && hp <= 100f);
        var v = Body(player).Velocity;
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
        Assert.True(v.Length() <= 200f);
        Assert.True(float.IsFinite(player.Transform.Position.X));
        Assert.Null(Blood());
    }

    /// <summary>
    /// Finds hidden effects too, but skips templates, which are not part of the scene's play; null
    /// means no blood was created.
    /// </summary>
    private static GameObject? Blood() => EngineObject.FindObjectsOfType<BloodSplash>(includeInactive: true)
        .Select(b => b.GameObject).FirstOrDefault(g => !g.IsTemplate);
}
