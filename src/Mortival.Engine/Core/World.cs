/*
 * Keeps one client's object tree and turns changes in it into component hook calls. An object that
 * joins goes through Attach, Refresh and RefreshComponent, which run OnCreate and OnEnable and
 * then park a new component in the pending-start list. RunStarts calls OnStart and moves the
 * component to the frame and fixed-step lists that Walk goes through. Deactivation and TearDown
 * undo this, taking a component out of the lists before its OnDisable runs. Hooks may re-enter the
 * world at any of these points, so flags are set before a hook is called and checked again after
 * it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Mortival.Engine;

/// <summary>
/// The objects of one client: root objects, the hook lists, the scene and template registries and the
/// destruction queue. All members run on the host's thread.
/// </summary>
public sealed class World
{
    /// <summary>
    /// Tells per component type which step hooks it overrides. The cache is static, so worlds
    /// stepped on different threads share it, hence the concurrent dictionary.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (bool Frame, bool Fixed)> s_overrides = new();

    private readonly List<SceneObject> _roots = new();
    private readonly HookList _frame = new(isFixed: false);
    private readonly HookList _fixed = new(isFixed: true);
    /// <summary>
    /// Components waiting for OnStart. A component's StartIndex is its position here, so a
    /// component that leaves early has its slot set to null; removing the slot would shift the
    /// indices of those behind it.
    /// </summary>
    private readonly List<Component?> _pendingStart = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly Dictionary<string, Action<World>> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<SceneObject>> _templates = new(StringComparer.Ordinal);
    private readonly List<HookError> _errors = new();
    private string? _pendingScene;
    /// <summary>
    /// Depth of hook walks in progress; above 1 when a hook causes another walk.
    /// </summary>
    private int _walking;

    internal World(EngineContext context) => Context = context;

    public EngineContext Context { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Name of the scene loaded last, or null before the first load.</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>Raised after a scene was built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Exceptions that escaped hooks and routines since the last <see cref="TakeErrors"/>.</summary>
    public IReadOnlyList<HookError> Errors => _errors;

    public HookError[] TakeErrors()
    {
        var e = _errors.ToArray();
        _errors.Clear();
        return e;
    }

    // ---- objects -------------------------------------------------------------------------------------------

    /// <summary>Puts a detached object tree into the world as a root (or under <paramref name="parent"/>);
    /// creation hooks of its active components run at once.</summary>
    public SceneObject Add(SceneObject obj, SceneObject? parent = null)
    {
        if (obj.World != null)
            throw new InvalidOperationException($"\"{obj.Name}\" is already in the world.");
        if (obj.Parent != null && parent == null)
            throw new InvalidOperationException($"\"{obj.Name}\" has a parent; add its root instead.");
        if (parent != null)
        {
            // SetParent attaches the tree to the parent's world and runs the hooks. Under a
            // detached parent the object stays detached too, and its hooks wait until that tree
            // joins a world.
            obj.SetParent(parent);
            return obj;
        }
        // The object must be a root before Attach runs hooks: a creation hook may search the world
        // for it or destroy it, and destruction has to find it in the root list to remove it.
        AddRoot(obj);
        Attach(obj);
        return obj;
    }

    /// <summary>Creates an empty object in the world.</summary>
    public SceneObject Create(string name, SceneObject? parent = null) => Add(new SceneObject(name), parent);

    /// <summary>The first component of type T on an object that is active in hierarchy, in tree order.</summary>
    public T? FindActive<T>() where T : class
    {
        foreach (var root in _roots)
            if (root.GetComponentInChildren<T>() is { } found)
                return found;
        return null;
    }

    public List<T> FindAllActive<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots)
            root.GetComponentsInChildren(list);
        // The list is new on each call, so a caller may add or destroy objects while going through
        // it.
        return list;
    }

    /// <summary>The first object with this name in tree order, active or not.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var root in _roots)
            if (Find(root, name) is { } o)
                return o;
        return null;

        static SceneObject? Find(SceneObject o, string name)
        {
            if (string.Equals(o.Name, name, StringComparison.Ordinal))
                return o;
            foreach (var c in o.Children)
                if (Find(c, name) is { } f)
                    return f;
            return null;
        }
    }

    // ---- templates -----------------------------------------------------------------------------------------

    /// <summary>Registers a template: <paramref name="build"/> returns a fresh detached object tree each call.</summary>
    public void RegisterTemplate(string name, Func<SceneObject> build) => _templates[name] = build;

    public bool HasTemplate(string name) => _templates.ContainsKey(name);

    public IEnumerable<string> TemplateNames => _templates.Keys;

    /// <summary>Builds the template's tree detached, without running any hook.</summary>
    public SceneObject Build(string template)
    {
        if (!_templates.TryGetValue(template, out var build))
            throw new KeyNotFoundException(
                $"Unknown template \"{template}\"; registered: {Names(_templates.Keys)}.");
        return build();
    }

    /// <summary>Builds the template, places it and adds it to the world (creation hooks run at once).</summary>
    public SceneObject Instantiate(string template, Vec3 position, SceneObject? parent = null)
    {
        var obj = Build(template);
        // Set before Add so that OnCreate and OnEnable already see the position. It is local,
        // hence relative to the parent when one is given.
        obj.Transform.LocalPosition = position;
        return Add(obj, parent);
    }

    // ---- scenes --------------------------------------------------------------------------------------------

    /// <summary>Registers a scene: <paramref name="build"/> creates its objects in the world.</summary>
    public void RegisterScene(string name, Action<World> build) => _scenes[name] = build;

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Destroys every root not marked to survive, then builds the scene, now.</summary>
    public void LoadScene(string name)
    {
        // Looked up before anything is destroyed, so an unknown name throws and leaves the current
        // scene intact.
        if (!_scenes.TryGetValue(name, out var build))
            throw new KeyNotFoundException($"Unknown scene \"{name}\"; registered: {Names(_scenes.Keys)}.");
        // A direct load cancels a pending one. Clearing it before the hooks and the builder run
        // lets them request another background load, which then stays pending.
        _pendingScene = null;
        // Goes through a copy because DestroyImmediate removes from the root list.
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesSceneLoad)
                DestroyImmediate(root);
        // Set before building, so the builder and the creation hooks it triggers read the new
        // scene's name.
        ActiveScene = name;
        build(this);
        SceneLoaded?.Invoke(name);
    }

    /// <summary>Loads the scene at the start of the next frame.</summary>
    public void LoadSceneInBackground(string name)
    {
        if (!_scenes.ContainsKey(name))
            throw new KeyNotFoundException($"Unknown scene \"{name}\"; registered: {Names(_scenes.Keys)}.");
        // A later request replaces an earlier one that has not been loaded yet.
        _pendingScene = name;
    }

    public bool IsSceneLoadPending => _pendingScene != null;

    // ---- the frame -----------------------------------------------------------------------------------------

    internal void ProcessPendingSceneLoad()
    {
        if (_pendingScene is { } name)
            LoadScene(name);
    }

    internal void RunStarts()
    {
        // Count is read again on each pass, so a component enabled by another's OnStart starts in
        // this same run. With A and B waiting, if A's OnStart adds C and disables B, slot 1
        // becomes null and is skipped, and C starts from slot 2.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c == null)
                continue;
            // The slot and index are released and Started is set before the hook: if OnStart
            // disables and re-enables its component, it is not queued for a second start.
            _pendingStart[i] = null;
            c.StartIndex = -1;
            c.Started = true;
            Invoke(c, "OnStart", static x => x.CallOnStart());
            // OnStart may have disabled or destroyed the component, which then must stay out of
            // the lists. An OnStart that threw does not keep it out.
            if (c.HooksOn)
                AddToHookLists(c);
        }
        _pendingStart.Clear();
    }

    internal void RunFixedHooks() => Walk(_fixed, "OnFixedStep", static c => c.CallOnFixedStep());

    internal void RunFrameHooks() => Walk(_frame, "OnFrame", static c => c.CallOnFrame());

    internal void ProcessDestroyQueue()
    {
        // Objects queued by teardown hooks during this loop are destroyed in the same run; one
        // already destroyed along with its parent is skipped by DestroyImmediate.
        for (var i = 0; i < _destroyQueue.Count; i++)
            DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    internal void RecordError(string where, Exception ex)
    {
        _errors.Add(new HookError(where, ex));
        Context.LogSink.Write(LogLevel.Error, $"Exception in {where}: {ex}");
    }

    private void Walk(HookList list, string hook, Action<Component> call)
    {
        // Compacting may move entries, so it waits until no walk is in progress; otherwise an
        // outer loop's index could skip a component or call it twice.
        if (_walking == 0)
            list.Compact();
        _walking++;
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c != null)
                    Invoke(c, hook, call);
            }
        }
        finally
        {
            // In a finally block because a log sink that throws gets past Invoke; a count left
            // above zero would stop compaction for good.
            _walking--;
        }
    }

    /// <summary>
    /// Runs one hook and records what it throws, so a failing component does not keep the others
    /// from being called.
    /// </summary>
    private void Invoke(Component c, string hook, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            RecordError($"{c}.{hook}", ex);
        }
    }

    // ---- activation and lifetime ---------------------------------------------------------------------------

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal void Attach(SceneObject obj)
    {
        // The whole subtree gets its world before the first hook runs, so an OnCreate that adds a
        // component to a child object has it handled at once.
        SetWorld(obj, this);
        Refresh(obj);

        static void SetWorld(SceneObject o, World w)
        {
            o.World = w;
            foreach (var c in o.Children)
                SetWorld(c, w);
        }
    }

    internal void OnComponentAdded(Component c) => RefreshComponent(c);

    /// <summary>Called after an object's activation in hierarchy changed.</summary>
    internal void ApplyActivation(SceneObject obj) => Refresh(obj);

    /// <summary>Brings every component of the subtree in line with its object's activation.</summary>
    private void Refresh(SceneObject obj)
    {
        // A hook run earlier in the same pass may have destroyed this object.
        if (obj.IsDestroyed || obj.World != this)
            return;
        var comps = obj.Components;
        // Indexed loops, since hooks may add components or children and a foreach would then
        // throw. A component added meanwhile was refreshed on adding, and refreshing it again
        // changes nothing.
        for (var i = 0; i < comps.Count; i++)
            RefreshComponent(comps[i]);
        var children = obj.Children;
        // A child that is itself inactive is skipped: its subtree was inactive before and remains
        // so, whatever happened above it.
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf)
                Refresh(children[i]);
    }

    /// <summary>
    /// Compares the state a component should have with HooksOn and runs hooks just for the
    /// difference, so repeated calls do no harm.
    /// </summary>
    internal void RefreshComponent(Component c)
    {
        var obj = c.SceneObject;
        if (obj.World != this || obj.IsDestroyed)
            return;
        var activeObj = obj.ActiveInHierarchy;
        // Creation depends on the object being active, not on Enabled: a disabled component on an
        // active object still gets OnCreate.
        if (activeObj && !c.Created)
        {
            c.Created = true;
            Invoke(c, "OnCreate", static x => x.CallOnCreate());
            if (obj.IsDestroyed || obj.World != this)
                return;
        }
        var should = activeObj && c.Enabled && !obj.IsDestroyed;
        if (should == c.HooksOn)
        {
            // Disabling a component leaves its routines running, but deactivating its object stops
            // them. A component disabled first and deactivated later has no HooksOn change left,
            // so its routines are stopped here.
            if (!activeObj)
                Context.Routines.StopAll(c);
            return;
        }
        c.HooksOn = should;
        if (should)
        {
            Invoke(c, "OnEnable", static x => x.CallOnEnable());
            // OnEnable may have disabled the component again; the nested call has then run
            // OnDisable, and queueing it now would undo that.
            if (!c.HooksOn)
                return;
            // A component started earlier resumes its step hooks directly, while a new one waits
            // for OnStart. The index test prevents a second entry when OnEnable itself toggled the
            // component and the nested call already queued it.
            if (c.Started)
                AddToHookLists(c);
            else if (c.StartIndex < 0)
            {
                c.StartIndex = _pendingStart.Count;
                _pendingStart.Add(c);
            }
        }
        else
        {
            RemoveFromHookLists(c);
            Invoke(c, "OnDisable", static x => x.CallOnDisable());
            if (!activeObj)
                Context.Routines.StopAll(c);
        }
    }

    /// <summary>
    /// The object stays in the world with its hooks running until the queue is processed.
    /// IsDestroying makes further Destroy calls return early, so they do not queue it again.
    /// </summary>
    internal void QueueDestroy(SceneObject obj)
    {
        obj.IsDestroying = true;
        _destroyQueue.Add(obj);
    }

    internal void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        obj.IsDestroying = true;
        // Teardown comes before unlinking, so OnDisable and OnDestroy can still reach the parent
        // and the world.
        TearDown(obj);
        if (obj.Parent != null)
            obj.DetachFromParent();
        else
            _roots.Remove(obj);
    }

    /// <summary>
    /// Tears down an object's own components before its children, and leaves the links between the
    /// destroyed objects in place.
    /// </summary>
    private void TearDown(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.HooksOn)
            {
                c.HooksOn = false;
                RemoveFromHookLists(c);
                Invoke(c, "OnDisable", static x => x.CallOnDisable());
            }
            Context.Routines.StopAll(c);
            // OnDestroy is paired with OnCreate: a component whose object was never active in the
            // world gets neither.
            if (c.Created)
                Invoke(c, "OnDestroy", static x => x.CallOnDestroy());
        }
        obj.IsDestroyed = true;
        // A copy, because child hooks may change the child list. Those hooks already see this
        // object as destroyed, though its World is still set.
        foreach (var child in obj.Children.ToArray())
            TearDown(child);
        obj.World = null;
    }

    private void AddToHookLists(Component c)
    {
        var (frame, fixedStep) = s_overrides.GetOrAdd(c.GetType(), static t => (Overrides(t, "OnFrame"), Overrides(t, "OnFixedStep")));
        // A type that overrides neither hook enters neither list, so it adds nothing to the walks.
        if (frame)
            _frame.Add(c);
        if (fixedStep)
            _fixed.Add(c);
    }

    private void RemoveFromHookLists(Component c)
    {
        // Also reached by components still waiting for OnStart, which are in neither list, so
        // Remove has to accept an absent component.
        _frame.Remove(c);
        _fixed.Remove(c);
        if (c.StartIndex >= 0)
        {
            _pendingStart[c.StartIndex] = null;
            c.StartIndex = -1;
        }
    }

    /// <summary>
    /// Reflection returns the most derived parameterless method, whose declaring type is Component
    /// unless the type or one of its bases overrides it.
    /// </summary>
    private static bool Overrides(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?.DeclaringType != typeof(Component);

    /// <summary>
    /// Sorted so that error messages do not depend on registration order: b and a give "a", "b",
    /// and an empty registry gives none.
    /// </summary>
    private static string Names(IEnumerable<string> names)
    {
        var s = string.Join(", ", names.Order(StringComparer.Ordinal).Select(n => $"\"{n}\""));
        return s.Length == 0 ? "none" : s;
    }
}
