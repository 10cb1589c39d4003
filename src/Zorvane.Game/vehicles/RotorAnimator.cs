using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// Spins a rotor about one of its local axes; the other two local angles stay as they were when it first ran,
/// so a tilted tail rotor keeps its tilt.
/// </summary>
public class RotorAnimator : Behaviour
{
    public enum Axis
    {
        X,
        Y,
        Z,
    }

    public Axis axis = Axis.Y;

    [NonSerialized]
    private float _speed;

    [NonSerialized]
    private float _angle;

    [NonSerialized]
    private Vector3 _baseAngles;

    /// <summary>Degrees per second, kept within 0..3000.</summary>
    public float RotarSpeed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? Math.Clamp(value, 0f, 3000f) : 0f;
    }

    /// <summary>The rotor's current angle about its axis, 0..360.</summary>
    public float Angle => _angle;

    protected override void Start()
    {
        base.Start();
        _baseAngles = Transform.LocalEulerAngles;
    }

    protected override void Update()
    {
        base.Update();
        _angle = (_angle + _speed * Time.DeltaTime) % 360f;
        var angles = _baseAngles;
        switch (axis)
        {
            case Axis.X: angles.X = _angle; break;
            case Axis.Y: angles.Y = _angle; break;
            default: angles.Z = _angle; break;
        }

        Transform.LocalRotation = Rotations.Euler(angles);
    }
}
