using System.Collections;

namespace Mortival.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object. All hooks run on the host's thread inside a frame.
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the component is added to an object that is in the world and active
/// in hierarchy, or when its object first becomes so (template trees: after the whole tree is built).</item>
/// <item><see cref="OnEnable"/>: right after <see cref="OnCreate"/>, and whenever the component becomes active and
/// enabled again (its <see cref="Enabled"/> flag is set, or its object becomes active in hierarchy).</item>
/// <item><see cref="OnStart"/>: once, before the component's first fixed step or frame hook.</item>
/// <item><see cref="OnFixedStep"/>: each fixed step (interval <see cref="FrameTime.FixedDeltaTime"/>), before the
/// frame hooks of the same frame.</item>
/// <item><see cref="OnFrame"/>: each frame, after the fixed steps and before routines resume.</item>
/// <item><see cref="OnDisable"/>: whenever it stops being active and enabled, and before destruction.</item>
/// <item><see cref="OnDestroy"/>: once, at the end of the frame in which its object was destroyed (at once for
/// <see cref="SceneObject.DestroyNow"/>), if <see cref="OnCreate"/> ran.</item>
/// </list>
/// Routines of a component stop when its object becomes inactive or is destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool HooksOn;
    internal int FrameIndex = -1;
    internal int FixedIndex = -1;
    internal int StartIndex = -1;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    /// <summary>The context of the host this component lives in.</summary>
    public EngineContext Context => SceneObject.World?.Context ?? EngineContext.Current;

    public World World => Context.World;
    public FrameTime Time => Context.Time;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            // A component not yet added to an object only keeps the flag.
            SceneObject?.World?.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && SceneObject.ActiveInHierarchy && !SceneObject.IsDestroyed;

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnFixedStep()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void CallOnCreate() => OnCreate();
    internal void CallOnStart() => OnStart();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnFixedStep() => OnFixedStep();
    internal void CallOnFrame() => OnFrame();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Context.Routines.Start(routine, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Context.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on \"{SceneObject?.Name}\"";
}
