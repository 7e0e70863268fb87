namespace KernoEngine.Physics;

/// <summary>
/// Implemented by a behaviour that wants to hear when colliders overlap a trigger collider on its object
/// (or on the body it belongs to). Each notice runs in the physics step, after the bodies have moved.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}
