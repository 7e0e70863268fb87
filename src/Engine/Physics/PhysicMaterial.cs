namespace KernoEngine.Physics;

/// <summary>Surface properties of a collider. A body takes them from its first collider that has a material.</summary>
public sealed class PhysicMaterial
{
    float _dynamicFriction = 0.6f;
    float _bounciness;

    public PhysicMaterial(string name = "PhysicMaterial") => Name = name;

    public string Name { get; set; }

    public float DynamicFriction
    {
        get => _dynamicFriction;
        set => _dynamicFriction = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Friction cannot be negative");
    }

    /// <summary>0 keeps no speed after a bounce, 1 keeps all of it.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set => _bounciness = value is >= 0 and <= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Bounciness lies between 0 and 1");
    }
}
