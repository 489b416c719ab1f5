namespace Engine;

// Physics callbacks; the physics world raises them after each step, in a fixed order.
public abstract partial class Component
{
    /// <summary>A collider started to overlap a trigger; on both objects, each told the other collider.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>Two solid colliders started to touch; on the objects of both and of their bodies.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }

    internal void RaiseTrigger(Collider other, TriggerPhase phase)
    {
        switch (phase)
        {
            case TriggerPhase.Enter: OnTriggerEnter(other); break;
            case TriggerPhase.Stay: OnTriggerStay(other); break;
            default: OnTriggerExit(other); break;
        }
    }

    internal void RaiseCollision(Collision collision, TriggerPhase phase)
    {
        switch (phase)
        {
            case TriggerPhase.Enter: OnCollisionEnter(collision); break;
            case TriggerPhase.Stay: OnCollisionStay(collision); break;
            default: OnCollisionExit(collision); break;
        }
    }
}
