namespace Mortival.Game;

/// <summary>As <see cref="TSingleton{T}"/>, on the realtime callback base so a subclass also gets the
/// service's callbacks.</summary>
public abstract class TSingletonNet<T> : RealtimeCallbackComponent where T : TSingletonNet<T>
{
    public SingletonType m_Type = SingletonType.Single;

    public static T? Instance => TSingletonState<T>.Instance;

    public static SingletonType m_TypeRef => TSingletonState<T>.m_TypeRef.Value;

    protected override void OnCreate() => TSingletonState<T>.Created((T)this, m_Type);

    protected override void OnDestroy() => TSingletonState<T>.Destroyed((T)this);
}
