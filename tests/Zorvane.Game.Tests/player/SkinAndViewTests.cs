/*
 * Tests what a player sees of characters, through real engine objects stepped frame by frame: name
 * labels turning to the camera, weapon models, the glow of the gravity gun, first-person arms,
 * tool sway and the body left after death. The constructor builds the map, and most tests then
 * spawn a player and drive its components directly. Model changes are read right after the call
 * that makes them, while label scaling and sway need frames to run first. Track turns the sway
 * into crossing counts and an amplitude, so the shape of the motion can be checked without knowing
 * its formula.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.player;

public sealed class SkinAndViewTests : PlayerWorld
{
    public SkinAndViewTests() => BuildMap();

    /// <summary>
    /// The four rows fit distance / 10 held between 1 and 1.9: 15 gives 1.5, 5 and 2 are raised to
    /// 1, and 40 would give 4 but is cut to 1.9.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(15f, 1.5f)]
    [InlineData(40f, 1.9f)]
    [InlineData(2f, 1f)]
    public void A_name_label_faces_the_camera_and_grows_with_distance_between_1_and_1_9(float distance, float scale)
    {
        var eye = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        // The eye has the same height as the label, so the line between them runs purely along Z
        // and the expected direction is exactly the Z axis.
        eye.Transform.Position = new Vector3(0f, 2f, 0f);
        var label = new GameObject("Label");
        label.AddComponent<LookAtCamera>();
        label.Transform.Position = new Vector3(0f, 2f, distance);
        Host.Step(Frame);
        Assert.Equal(new Vector3(scale, scale, scale), label.Transform.LocalScale);
        // The label lies at +Z from the eye, so a forward axis along +Z points away from the
        // camera; that is the way round a readable label has here.
        Assert.Equal(1f, Vector3.Dot(label.Transform.Forward, Vector3.UnitZ), 3);
    }

    [Fact]
    public void Without_a_camera_a_label_is_left_as_it_is()
    {
        var label = new GameObject("Label");
        label.AddComponent<LookAtCamera>();
        // A scale of 3 lies outside the 1 to 1.9 range, so a label that was rescaled anyway would
        // show up.
        label.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        Host.Step(Frame);
        Assert.Equal(new Vector3(3f, 3f, 3f), label.Transform.LocalScale);
    }

    [Fact]
    public void The_weapon_model_changes_only_when_the_index_changes()
    {
        var player = Spawn(Vector3.Zero);
        var skins = player.GetComponent<SkinManager>()!;
        var models = skins.currentWeaponHelpers!.weapon_skins;
        // An empty slot counts as not shown, so the array has one entry for each slot and its
        // position is the weapon index.
        bool[] Shown() => models.Select(m => m is not null && m.ActiveSelf).ToArray();

        Assert.Equal([true, false, false, false, false, false, false], Shown());
        skins.ActiveWeapon(0);
        Assert.Equal([true, false, false, false, false, false, false], Shown());

        skins.ActiveWeapon(2);
        Assert.Equal([false, false, true, false, false, false, false], Shown());
        Assert.Equal(2, skins.network_weapon_number);

        // An unchanged index leaves the models alone, even one switched by hand since.
        models[4]!.SetActive(true);
        skins.ActiveWeapon(2);
        Assert.True(models[4]!.ActiveSelf);

        // Models 2 and 4 are both on at this point, so a real change has to switch off every other
        // model, not just the previously chosen one.
        skins.ActiveWeapon(5);
        Assert.Equal([false, false, false, false, false, true, false], Shown());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    [InlineData(int.MaxValue)]
    public void A_weapon_index_without_a_model_keeps_the_shown_one(int index)
    {
        var skins = Spawn(Vector3.Zero).GetComponent<SkinManager>()!;
        // Index 3 is picked first because a fresh player shows model 0; a bad index that fell back
        // to 0 would otherwise go unnoticed.
        skins.ActiveWeapon(3);
        skins.ActiveWeapon(index);
        Assert.Equal(3, skins.network_weapon_number);
        Assert.True(skins.currentWeaponHelpers!.weapon_skins[3]!.ActiveSelf);
    }

    [Fact]
    public void The_gravity_gun_glow_follows_the_asked_state()
    {
        var skins = Spawn(Vector3.Zero).GetComponent<SkinManager>()!;
        var halo = skins.currentWeaponHelpers!.physic_gun_halo!;
        Assert.False(halo.ActiveSelf);
        skins.ActivePhysicGunHalo(true);
        Assert.True(halo.ActiveSelf);
        // Asking twice for the same state must not toggle the glow off.
        skins.ActivePhysicGunHalo(true);
        Assert.True(halo.ActiveSelf);
        skins.ActivePhysicGunHalo(false);
        Assert.False(halo.ActiveSelf);
    }

    [Fact]
    public void The_own_character_shows_first_person_arms_and_tool_and_hides_its_body_and_label()
    {
        var player = Spawn(Vector3.Zero);
        Run(0.1);
        Assert.False(player.characterGraphic!.ActiveSelf);
        Assert.Same(player.camera!.GetComponent<Camera>(), Camera.Main);
        var arms = player.camera.GetComponentInChildren<FirstPersonArms>()!;
        // ActiveInHierarchy also needs the parents to be active, so arms under a switched-off
        // parent would fail here.
        Assert.True(arms.GameObject.ActiveInHierarchy);
        Assert.True(arms.tool_socket!.GetChild(0).GameObject.ActiveInHierarchy);
        Assert.False(player.Transform.Find("NameLabel")!.GameObject.ActiveSelf);
        Assert.Equal("My Player", player.GameObject.Name);
        Assert.False(player.GetComponent<Animator>()!.Enabled);
    }

    [Fact]
    public void The_held_tool_bobs_in_a_figure_of_eight_while_walking_and_less_at_rest()
    {
        var player = Spawn(Vector3.Zero);
        var sway = player.camera!.GetComponentInChildren<WalkSway>()!;
        Stick(0f, 1f);
        var walking = Track(sway, 3);
        Stick(0f, 0f);
        // A second without stick input lets the walking motion die down before the rest is
        // measured.
        Run(1);
        var resting = Track(sway, 3);

        // Up and down twice for each swing to the side.
        Assert.True(walking.Y > 1.8f * walking.X && walking.Y < 2.2f * walking.X, $"crossings {walking}");
        // Z is not a coordinate here but the largest vertical offset that Track returned.
        Assert.True(walking.Z > 2.5f * resting.Z, $"walking amplitude {walking.Z}, resting {resting.Z}");
    }

    [Fact]
    public void A_dead_character_s_body_shows_with_the_weapon_it_held()
    {
        var player = Spawn(Vector3.Zero);
        var weapons = player.GetComponent<WeaponManager>()!;
        // Weapon 1 differs from the model shown at spawn, so the body can only pass by taking over
        // the weapon that was held.
        weapons.current_local_weapon = 1;
        // No frame runs between the fatal damage and the checks, so the body, its weapon and the
        // disabled weapon manager must all be settled within this call.
        player.TakeDamagePlayer(100f, Vector3.Zero, 0f, Vector3.Zero);
        Assert.True(player.characterGraphic!.ActiveSelf);
        var skins = player.GetComponent<SkinManager>()!;
        Assert.True(skins.currentWeaponHelpers!.weapon_skins[1]!.ActiveSelf);
        Assert.False(skins.currentWeaponHelpers.weapon_skins[0]!.ActiveSelf);
        Assert.False(weapons.Enabled);
    }

    // Sign changes of the side and the vertical offset over a while, and the largest vertical offset.
    private Vector3 Track(WalkSway sway, double seconds)
    {
        int side = 0, up = 0;
        float lastX = 0f, lastY = 0f, largest = 0f;
        for (var i = 0; i < seconds / 0.02; i++)
        {
            Host.Step(0.02);
            var p = sway.Transform.LocalPosition - sway.midpoint;
            // A negative product means the offset changed sign since the last sample, as from 0.01
            // to -0.02. The first sample is never counted, because the last value starts at 0.
            if (p.X * lastX < 0f) side++;
            if (p.Y * lastY < 0f) up++;
            lastX = p.X;
            lastY = p.Y;
            largest = Math.Max(largest, Math.Abs(p.Y));
        }

        return new Vector3(side, up, largest);
    }
}
