namespace Zorvane.Game.Players;

/// <summary>A component of a character that adjusts the body during the limbs' pose pass (look-at targets).</summary>
public interface IAnimatorIK
{
    void OnAnimatorIK(LimbAnimator limbs);
}
