using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// A scene service component that never creates itself: <see cref="Instance"/> finds an active one or is null.
/// With <see cref="m_Type"/> = <see cref="SingletonType.Single"/> it survives scene loads; a later duplicate
/// destroys its own object when created.
/// </summary>
public abstract class TSingleton<T> : Component where T : TSingleton<T>
{
    public SingletonType m_Type = SingletonType.Single;

    public static T? Instance => TSingletonState<T>.Instance;

    /// <summary>The type of the latest instance created (<see cref="SingletonType.None"/> until then).</summary>
    public static SingletonType m_TypeRef => TSingletonState<T>.m_TypeRef.Value;

    protected override void OnCreate() => TSingletonState<T>.Created((T)this, m_Type);

    protected override void OnDestroy() => TSingletonState<T>.Destroyed((T)this);
}
