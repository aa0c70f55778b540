using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// A long-lived service component: found in the loaded scenes or created on first use, then kept across scene
/// loads for the rest of the run. One instance per client (the registration lives in the host's context).
/// </summary>
public abstract class QXSingleton<T> : Component where T : QXSingleton<T>, new()
{
    private static readonly ContextLocal<T?> s_instance = new();

    /// <summary>The registered instance; found or created when there is none, so never null.</summary>
    public static T Instance
    {
        get
        {
            var i = s_instance.Value;
            if (i != null)
                return i;
            var world = EngineContext.Current.World;
            i = world.FindActive<T>();
            if (i == null)
            {
                var obj = new SceneObject(typeof(T).Name);
                i = obj.AddComponent<T>();
                world.Add(obj);
            }
            s_instance.Value = i;
            return i;
        }
    }

    /// <summary>Makes sure the instance exists (found or created).</summary>
    public static void Initialize()
    {
        if (s_instance.Value == null)
            _ = Instance;
    }

    /// <summary>Runs when the component is created: a duplicate destroys its whole object at once.</summary>
    protected override void OnCreate()
    {
        var current = s_instance.Value;
        if (current != null && current != this)
        {
            SceneObject.DestroyNow();
            return;
        }
        s_instance.Value = (T)this;
        SceneObject.MarkSurvivor();
    }
}
