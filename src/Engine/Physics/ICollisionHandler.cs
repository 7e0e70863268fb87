namespace KernoEngine.Physics;

/// <summary>
/// Implemented by a behaviour that wants to hear when a solid collider on its object (or on the body it belongs to)
/// starts, keeps or stops touching another. Each notice runs in the physics step, after the bodies have moved.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}
