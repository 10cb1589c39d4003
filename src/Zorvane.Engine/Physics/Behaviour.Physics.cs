namespace Zorvane.Engine;

public abstract partial class Behaviour
{
    /// <summary>Called after the physics step in which this object's body started touching another.</summary>
    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>Called after the physics step in which this object's body stopped touching another.</summary>
    protected virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>Called after the physics step in which another object entered a trigger of this object, or this object entered a trigger.</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Called after the physics step in which an overlap with a trigger ended.</summary>
    protected virtual void OnTriggerExit(Collider other)
    {
    }

    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    internal void CallOnCollisionExit(Collision collision) => OnCollisionExit(collision);

    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
}
