/*
 * Turns queued pushes and kinematic targets into body velocities before the simulation step, and
 * settles the kinematic bodies after it. ApplyForces empties _forced; ApplyMoves gives each valid
 * entry of _moves the velocity that reaches its target in exactly one step, and FinishMoves must
 * follow World.Step to stop those bodies and empty _moves.
 */
using System.Numerics;
using Zorvane.Engine.Simulation;

namespace Zorvane.Engine;

/// <summary>The physics scene's queued forces and kinematic moves, applied before each step.</summary>
internal sealed partial class PhysicsScene
{
    private void ApplyForces(float dt)
    {
        foreach (var rb in _forced)
        {
            rb.HasPendingForces = false;
            var body = rb.Body;
            if (body == null || rb.IsKinematic || body.Motion != PhysicsMotion.Dynamic)
            {
                rb.ClearPendingForces();
                continue;
            }

            // Force is divided by mass and scaled by time, acceleration only scaled by time, and a
            // velocity change added as it is: force 10 on mass 2 over 0.02 s adds 0.1.
            var dv = (rb.PendingForce / rb.Mass + rb.PendingAcceleration) * dt + rb.PendingVelocityChange;
            var dw = body.InverseInertiaTimes(rb.PendingTorque * dt + rb.PendingAngularImpulse)
                     + rb.PendingAngularAcceleration * dt + rb.PendingAngularVelocityChange;
            rb.ClearPendingForces();
            if (dv != Vector3.Zero) body.Velocity = rb.MaskLinear(body.Velocity + dv);
            if (dw != Vector3.Zero) body.AngularVelocity = rb.MaskAngular(body.AngularVelocity + dw);
            body.WakeUp();
        }

        _forced.Clear();
    }

    private void ApplyMoves(float dt)
    {
        foreach (var rb in _moves)
        {
            var body = rb.Body;
            if (!rb.HasMoveTarget || body == null || !rb.IsKinematic) continue;
            var q = Rotations.SafeNormalize(rb.MoveTargetRotation);
            // The body's position is its centre of mass, so the target is shifted by the rotated
            // centre offset before the distance is taken.
            var targetCentre = rb.MoveTargetPosition + Vector3.Transform(body.CenterOfMass, q);
            body.Velocity = (targetCentre - body.Position) / dt;
            var dq = q * Quaternion.Conjugate(body.Rotation);
            // q and -q are the same rotation; a positive W picks the short way round. With W =
            // -0.966 the angle below would come out as 330 degrees instead of 30.
            if (dq.W < 0) dq = -dq;
            var sinHalf = new Vector3(dq.X, dq.Y, dq.Z);
            var len = sinHalf.Length();
            var angle = 2 * MathF.Atan2(len, dq.W);
            body.AngularVelocity = len > 1e-7f ? sinHalf / len * (angle / dt) : Vector3.Zero;
            body.WakeUp();
            rb.MovingKinematically = true;
        }
    }

    private void FinishMoves()
    {
        foreach (var rb in _moves)
        {
            var body = rb.Body;
            if (rb.MovingKinematically && body != null)
            {
                // Land exactly on the target and stop: a kinematic body moves only when told to.
                body.SetOwnerPose(rb.MoveTargetPosition, rb.MoveTargetRotation);
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                WriteBack(rb);
            }

            rb.MovingKinematically = false;
            rb.HasMoveTarget = false;
            // Must be cleared, or QueueMove would ignore this body from then on.
            rb.QueuedMove = false;
        }

        _moves.Clear();
    }
}
