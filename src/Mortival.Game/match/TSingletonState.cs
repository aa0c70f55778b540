/*
 * Holds one registered instance per T and engine context, set by Created or by the first lookup
 * that finds an active one, and cleared by Destroyed.
 */
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The registration shared by <see cref="TSingleton{T}"/> and <see cref="TSingletonNet{T}"/> for one T.</summary>
internal static class TSingletonState<T> where T : Component
{
    public static readonly ContextLocal<T?> mInstance = new();
    public static readonly ContextLocal<SingletonType> m_TypeRef = new();

    public static T? Instance
    {
        get
        {
            var i = mInstance.Value;
            if (i != null)
                return i;
            i = EngineContext.Current.World.FindActive<T>();
            if (i != null)
            {
                mInstance.Value = i;
                // The type comes from the latest Created call, even a duplicate's, not from i;
                // before any such call it is None and nothing is marked.
                if (m_TypeRef.Value == SingletonType.Single)
                    i.SceneObject.MarkSurvivor();
            }
            return i;
        }
    }

    public static void Created(T self, SingletonType type)
    {
        m_TypeRef.Value = type;
        var current = mInstance.Value;
        if (current == null)
        {
            mInstance.Value = self;
            if (type == SingletonType.Single)
                self.SceneObject.MarkSurvivor();
        }
        else if (current != self)
        {
            self.SceneObject.DestroyNow();
        }
    }

    public static void Destroyed(T self)
    {
        // A duplicate destroyed in Created is not the registered instance, so its end must leave
        // the registration alone.
        if (mInstance.Value == self)
            mInstance.Value = null;
    }
}
