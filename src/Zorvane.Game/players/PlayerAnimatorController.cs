using Zorvane.Engine;

namespace Zorvane.Game.Players;

/// <summary>
/// The character body's animator controller: the six parameters the animation flags drive and the states
/// they select (idle, walk, in the air, fire, reload, death). The limbs read the parameters.
/// </summary>
public static class PlayerAnimatorController
{
    public const string MOVE = "Move";
    public const string WEAPON_STATE = "WeaponState";
    public const string FIRE = "Fire";
    public const string RELOAD = "Reload";
    public const string DEATH = "Death";
    public const string GROUNDED = "Grounded";

    /// <summary>One pass of the third-person fire loop: about the rifle's shot interval.</summary>
    public const float FIRE_CLIP = 0.1f;

    private static AnimatorController? _shared;

    static PlayerAnimatorController()
    {
        EngineHost.RegisterReset(static () => _shared = null);
    }

    /// <summary>One controller shared by every character (a controller holds no per-character state).</summary>
    public static AnimatorController Shared => _shared ??= Create();

    public static AnimatorController Create()
    {
        var c = new AnimatorController("Player");
        c.AddParameter(MOVE, AnimatorParameterType.Bool)
            .AddParameter(WEAPON_STATE, AnimatorParameterType.Int)
            .AddParameter(FIRE, AnimatorParameterType.Bool)
            .AddParameter(RELOAD, AnimatorParameterType.Bool)
            .AddParameter(DEATH, AnimatorParameterType.Bool)
            // A copy that has not heard from its owner yet stands on the ground.
            .AddParameter(GROUNDED, AnimatorParameterType.Bool, 1f);
        c.AddState("Idle", new AnimationClip("Idle", 2f))
            .AddState("Walk", new AnimationClip("Walk", 0.8f))
            .AddState("Air", new AnimationClip("Air", 1f))
            // Each pass of the fire loop ends with the shot sound on the copies that show this character.
            .AddState("Fire", new AnimationClip("Fire", FIRE_CLIP).AddEvent(FIRE_CLIP, nameof(WeaponManager.OnFireNetworkWeapon)))
            .AddState("Reload", new AnimationClip("Reload", 1.2f))
            .AddState("Death", new AnimationClip("Death", 1f, loop: false));
        c.DefaultState = "Idle";

        var alive = new AnimatorCondition(DEATH, AnimatorConditionMode.IfNot);
        c.AddTransition(null, "Death", null, new AnimatorCondition(DEATH, AnimatorConditionMode.If));
        c.AddTransition("Death", "Idle", null, alive);
        c.AddTransition(null, "Reload", null, new AnimatorCondition(RELOAD, AnimatorConditionMode.If), alive);
        c.AddTransition("Reload", "Idle", null, new AnimatorCondition(RELOAD, AnimatorConditionMode.IfNot));
        c.AddTransition(null, "Fire", null, new AnimatorCondition(FIRE, AnimatorConditionMode.If),
            new AnimatorCondition(RELOAD, AnimatorConditionMode.IfNot), alive);
        c.AddTransition("Fire", "Idle", null, new AnimatorCondition(FIRE, AnimatorConditionMode.IfNot));
        c.AddTransition(null, "Air", null, new AnimatorCondition(GROUNDED, AnimatorConditionMode.IfNot),
            new AnimatorCondition(FIRE, AnimatorConditionMode.IfNot), new AnimatorCondition(RELOAD, AnimatorConditionMode.IfNot), alive);
        c.AddTransition("Air", "Idle", null, new AnimatorCondition(GROUNDED, AnimatorConditionMode.If));
        c.AddTransition("Idle", "Walk", null, new AnimatorCondition(MOVE, AnimatorConditionMode.If));
        c.AddTransition("Walk", "Idle", null, new AnimatorCondition(MOVE, AnimatorConditionMode.IfNot));
        return c;
    }
}
