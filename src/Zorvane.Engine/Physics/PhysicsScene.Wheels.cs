using System.Numerics;
using Zorvane.Engine.Simulation;

namespace Zorvane.Engine;

/// <summary>The physics scene's wheel step: suspension rays (in batches on worker threads for large scenes), wheel forces and parking.</summary>
internal sealed partial class PhysicsScene
{
    /// <summary>Squared speed (m/s and rad/s) under which a body on its wheels counts as parked.</summary>
    private const float ParkedSpeedSq = 0.01f;

    /// <summary>
    /// Steps the wheels of each wheeled body. Wheel forces touch the body's velocity every step, which keeps the
    /// engine from ever seeing it at rest, so a body standing still on its wheels alone for a second is put to
    /// sleep here; a driven wheel or a hit wakes it.
    /// </summary>
    private void StepWheels(float dt)
    {
        var gravity = World.Gravity;
        var stepping = _steppingWheels;
        stepping.Clear();
        foreach (var rb in _wheeled)
        {
            var body = rb.Body;
            if (body == null) continue;
            var driven = AnyWheelDriven(rb);
            if (body.IsSleeping)
            {
                if (!driven)
                {
                    // Asleep it stands still: drop the last step's wheel push so nothing reads a stale speed.
                    if (body.Velocity != Vector3.Zero) body.Velocity = Vector3.Zero;
                    if (body.AngularVelocity != Vector3.Zero) body.AngularVelocity = Vector3.Zero;
                    continue;
                }

                body.WakeUp();
            }

            // Judged on the velocity the last step left, before the wheels push again.
            var parked = !driven && body.Jitter.Contacts.Count == 0
                         && body.Velocity.LengthSquared() < ParkedSpeedSq && body.AngularVelocity.LengthSquared() < ParkedSpeedSq;
            rb.ParkedSteps = parked ? rb.ParkedSteps + 1 : 0;
            foreach (var wheel in rb.Wheels)
                if (wheel.IsActiveAndEnabled && wheel.Simulation.BeginStep(body, wheel.MountPosition, wheel.MountRotation, dt))
                    stepping.Add(wheel);
        }

        CastWheelRays(stepping);

        foreach (var rb in _wheeled)
        {
            var body = rb.Body;
            if (body == null) continue;
            var g = rb.UseGravity ? gravity : Vector3.Zero;
            var share = rb.Mass / Math.Max(1, rb.Wheels.Count);
            foreach (var wheel in rb.Wheels) wheel.Simulation.FinishStep(body, share, dt, g);

            // The engine puts it to sleep after this step, which the wheels still carry.
            if (rb.ParkedSteps * dt >= 1f)
            {
                rb.ParkedSteps = 0;
                body.Sleep();
            }
        }

        stepping.Clear();
    }

    private const int WheelsPerBatch = 24;
    private readonly List<WheelCollider> _steppingWheels = [];
    private readonly List<WheelBatch> _wheelBatches = [];
    private static readonly Action<WheelBatch> s_castBatch = static b => b.Run();

    /// <summary>Suspension rays only read the world, so a large scene casts them on the physics worker threads.</summary>
    private void CastWheelRays(List<WheelCollider> wheels)
    {
        var parallel = wheels.Count >= 2 * WheelsPerBatch && World.Threading switch
        {
            PhysicsThreading.MultiThreaded => true,
            PhysicsThreading.SingleThreaded => false,
            _ => World.ActiveBodyCount >= World.ParallelBodyThreshold,
        };
        if (!parallel)
        {
            var cast = World.MainThreadRayCaster;
            foreach (var w in wheels) w.Simulation.CastGround(cast);
            return;
        }

        PhysicsWorld.EnsureWorkerThreads();
        var pool = Jitter2.Parallelization.ThreadPool.Instance;
        var batches = Math.Min(pool.ThreadCount * 2, (wheels.Count + WheelsPerBatch - 1) / WheelsPerBatch);
        var per = (wheels.Count + batches - 1) / batches;
        while (_wheelBatches.Count < batches) _wheelBatches.Add(new WheelBatch(World.CreateConcurrentRayCaster()));
        for (var b = 0; b < batches; b++)
        {
            var batch = _wheelBatches[b];
            batch.Wheels = wheels;
            batch.Start = b * per;
            batch.End = Math.Min(wheels.Count, batch.Start + per);
            pool.AddTask(s_castBatch, batch);
        }

        pool.Execute();
    }

    private sealed class WheelBatch(RaycastWheel.RayCaster caster)
    {
        public List<WheelCollider> Wheels = null!;
        public int Start;
        public int End;

        public void Run()
        {
            for (var i = Start; i < End; i++) Wheels[i].Simulation.CastGround(caster);
        }
    }

    private static bool AnyWheelDriven(Rigidbody rb)
    {
        foreach (var w in rb.Wheels)
            if (w.MotorTorque != 0 && w.IsActiveAndEnabled)
                return true;
        return false;
    }

    /// <summary>A body with wheels takes its gravity from the wheel step, not from the simulation.</summary>
    private void UpdateWheeled(Rigidbody rb)
    {
        var wheeled = rb.Wheels.Count > 0 && rb.Body != null;
        var listed = _wheeled.Contains(rb);
        if (wheeled && !listed) _wheeled.Add(rb);
        else if (!wheeled && listed) _wheeled.Remove(rb);
        rb.ApplyGravitySwitch();
    }
}
