using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>A scheduled return to a pool: the object and its real-time deadline.</summary>
public struct DespawningObject
{
    /// <summary>Real seconds since start at which the object goes back: scheduling time + delay.</summary>
    public float Despantime;

    public SceneObject? Obj;

    public DespawningObject(float despantime, SceneObject? obj)
    {
        Despantime = despantime;
        Obj = obj;
    }
}
