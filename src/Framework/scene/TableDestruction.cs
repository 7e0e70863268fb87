using KernoEngine.Core;

/// <summary>
/// A destruction volume the scripts start as a sphere, an oriented box or a horizontal sector: it damages at once and
/// again every frame at its current placement, until it is destroyed.
/// </summary>
public sealed class TableDestruction : Behaviour
{
    const int SphereType = 1, BoxType = 2, SectorType = 3;

    float _radius;
    float _angle;
    float _x, _y, _z;
    float _force;
    bool _playing;
    bool _isDestroy;
    int _type;

    public void Radius(float radius, float force)
    {
        (_radius, _force, _type, _playing) = (radius, force, SphereType, true);
        Damage();
    }

    public void Rect(float x, float y, float z, float force)
    {
        (_x, _y, _z, _force, _type, _playing) = (x, y, z, force, BoxType, true);
        Damage();
    }

    public void Sector(float radius, float angle, float force)
    {
        (_radius, _angle, _force, _type, _playing) = (radius, angle, force, SectorType, true);
        Damage();
    }

    public void Destroy()
    {
        if (_isDestroy) return;
        _isDestroy = true;
        EngineObject.Destroy(SceneObject);
    }

    protected override void Update()
    {
        if (_playing && !_isDestroy) Damage();
    }

    void Damage()
    {
        var position = Transform.Position;
        switch (_type)
        {
            case SphereType: Destruction.ApplyDamage(position, _radius, _force); break;
            case BoxType: Destruction.ApplyDamage(position, Transform.Rotation, _x, _y, _z, _force); break;
            case SectorType: Destruction.ApplyDamage(position, Transform.Rotation, _radius, _angle, _force); break;
        }
    }
}
