using Jitter2.Collision;
using Jitter2.DataStructures;

namespace KernoEngine.Physics;

/// <summary>Collects the tree's candidates into a list the caller keeps, so a query allocates nothing once it has grown.</summary>
readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
{
    public void Add(in IDynamicTreeProxy item) => list.Add(item);
}
