using KernoEngine.Core;

/// <summary>
/// The rule every manager follows: one instance per process, created on first use; a second construction fails.
/// Component managers live on their own scene object, named after the class and kept across scene loads.
/// </summary>
public static class SingleInstance
{
    public const string SecondInstanceMessage = "单件实例错误";

    /// <summary>Records <paramref name="instance"/> in <paramref name="slot"/>, failing when another instance is there.</summary>
    public static void Claim<T>(ref T? slot, T instance) where T : class
    {
        if (slot is not null && !ReferenceEquals(slot, instance)) throw new InvalidOperationException(SecondInstanceMessage);
        slot = instance;
    }

    /// <summary>Forgets <paramref name="instance"/> if it is the recorded one (a destroyed manager is no longer the instance).</summary>
    public static void Release<T>(ref T? slot, T instance) where T : class
    {
        if (ReferenceEquals(slot, instance)) slot = null;
    }

    /// <summary>Creates the scene object of a component manager; the manager's constructor claims its slot.</summary>
    public static T CreateManager<T>() where T : Behaviour
    {
        var owner = new SceneObject(typeof(T).Name);
        owner.KeepAcrossScenes();
        return owner.AddComponent<T>();
    }
}
