using Mortival.Engine;
using Mortival.Realtime;

namespace Mortival.Game;

/// <summary>
/// The game's network views of one client: their ids, how the views of a networked object get theirs, and the
/// lookups from an id or a realtime view to the game's view and object.
/// <para>A networked object travels on one realtime view; the game views inside it (depth-first) are told apart
/// by their place, which every call carries. The first view of an object has the realtime view's id; the k-th
/// further one has id × 1000 + k, equal on every client.</para>
/// Main thread only.
/// </summary>
internal sealed class NetworkViewRegistry
{
    private const int MaxViewsPerObject = 1000;

    private readonly NetworkService _service;
    private readonly Dictionary<int, NetworkView> _views = new();
    private readonly Dictionary<RealtimeView, SceneObject> _objects = new();
    private readonly List<NetworkView> _scratch = new();

    public NetworkViewRegistry(NetworkService service) => _service = service;

    private World World => _service.Context.World;

    public NetworkView? Get(int viewId) => _views.GetValueOrDefault(viewId);

    /// <summary>This client's copy of the networked object of <paramref name="rt"/>, or null.</summary>
    public SceneObject? ObjectOf(RealtimeView rt) => _objects.GetValueOrDefault(rt);

    /// <summary>The game view in part <paramref name="sub"/> of the object of <paramref name="rt"/>.</summary>
    public bool TryFind(RealtimeView rt, int sub, out NetworkView view)
    {
        view = null!;
        if (sub < 0 || sub >= MaxViewsPerObject || !_objects.ContainsKey(rt))
            return false;
        var id = sub == 0 ? rt.Id : rt.Id * MaxViewsPerObject + sub;
        if (!_views.TryGetValue(id, out var found) || found.Realtime != rt)
            return false;
        view = found;
        return true;
    }

    /// <summary>Every game view of the object of <paramref name="rt"/>, depth-first, into <paramref name="into"/>;
    /// false when the object is gone.</summary>
    public bool ViewsOf(RealtimeView rt, List<NetworkView> into)
    {
        if (!_objects.TryGetValue(rt, out var obj) || !obj.IsAlive())
            return false;
        obj.GetComponentsInChildren(into, includeInactive: true);
        return true;
    }

    public void Register(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewID, out var other) && other != view && other.IsAlive())
            Log.Warning($"Network view id {view.ViewID} of \"{view.Name}\" is already used by \"{other.Name}\"; the newer wins.");
        _views[view.ViewID] = view;
        if (!view.InstantiatedOverNetwork)
            BindSceneView(view);
    }

    public void Unregister(NetworkView view)
    {
        if (!_views.TryGetValue(view.ViewID, out var v) || v != view)
            return;
        _views.Remove(view.ViewID);
        if (!view.InstantiatedOverNetwork && _service.Client is { } client && view.Realtime is { } rt)
        {
            _objects.Remove(rt);
            client.UnregisterSceneView(view.ViewID);
        }
    }

    /// <summary>Binds the scene views registered before a realtime client was attached.</summary>
    public void BindSceneViews()
    {
        foreach (var view in _views.Values)
            if (!view.InstantiatedOverNetwork)
                BindSceneView(view);
    }

    private void BindSceneView(NetworkView view)
    {
        if (_service.Client is not { } client)
            return;
        var rt = client.RegisterSceneView(view.ViewID);
        view.Realtime = rt;
        view.SubIndex = 0;
        _objects[rt] = view.SceneObject;
        _service.Calls.Bind(rt);
    }

    /// <summary>A realtime view was created (by this client or another): build this client's copy of its template.</summary>
    public void OnInstantiated(RealtimeView rt)
    {
        if (rt.TemplateName is not { } template)
            return;
        if (_views.TryGetValue(rt.Id, out var existing) && existing.InstantiatedOverNetwork && existing.IsAlive())
        {
            // A rejoin reports the objects of the room again: keep the objects and bind them to the new view.
            existing.SceneObject.Root.GetComponentsInChildren(_scratch, includeInactive: true);
            foreach (var v in _scratch)
                if (v.Realtime != null && v.Realtime.Id == rt.Id)
                    v.Realtime = rt;
            _scratch.Clear();
            _objects[rt] = existing.SceneObject.Root;
            _service.Calls.Bind(rt);
            return;
        }
        if (!World.HasTemplate(template))
        {
            Log.Error($"Networked object of unknown template \"{template}\" ({rt}); ignored.");
            return;
        }
        var obj = World.Build(template);
        obj.Transform.LocalPosition = new Vec3(rt.Position.X, rt.Position.Y, rt.Position.Z);
        AssignViews(obj, rt, template);
        _objects[rt] = obj;
        _service.Calls.Bind(rt);
        World.Add(obj);
    }

    private void AssignViews(SceneObject obj, RealtimeView rt, string template)
    {
        obj.GetComponentsInChildren(_scratch, includeInactive: true);
        try
        {
            if (_scratch.Count > MaxViewsPerObject)
                throw new InvalidOperationException($"Template \"{template}\" has {_scratch.Count} network views; at most {MaxViewsPerObject}.");
            for (var k = 0; k < _scratch.Count; k++)
            {
                var v = _scratch[k];
                v.ViewID = k == 0 ? rt.Id : checked(rt.Id * MaxViewsPerObject + k);
                v.OwnerActorNr = rt.OwnerActorId;
                v.InstantiatedOverNetwork = true;
                v.TemplateName = template;
                v.SubIndex = k;
                v.Realtime = rt;
            }
        }
        finally
        {
            _scratch.Clear();
        }
    }

    public void OnViewDestroyed(RealtimeView rt)
    {
        if (_objects.Remove(rt, out var obj))
            obj.Destroy();
    }

    /// <summary>Leaving the room ends every object it shared.</summary>
    public void OnLeftRoom()
    {
        foreach (var obj in _objects.Values)
            obj.Destroy();
        _objects.Clear();
    }
}
