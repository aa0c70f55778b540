namespace Mortival.Engine;

/// <summary>
/// Plays clips on its object and the objects below it. <see cref="Play(string)"/> shows the clip's first pose at
/// once; from the next frame, each frame hook advances it by the frame time × <see cref="Speed"/>, applies the
/// pose and runs the events it passed (an event at the clip's end runs when a clip played once ends). A clip
/// played once stops at its last pose; a looping one wraps around. Main thread only.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly List<SceneObject?> _targets = new();
    private float _time;
    private float _eventCursor;
    private bool _loop;
    private long _startFrame;
    private int _playId;
    private float _speed = 1f;

    /// <summary>The clip that plays, or that <see cref="Play()"/> starts.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Start <see cref="Clip"/> before the first frame.</summary>
    public bool PlayAutomatically { get; set; }

    public bool IsPlaying { get; private set; }

    public float Speed
    {
        get => _speed;
        set => _speed = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Speed is 0 or more.");
    }

    /// <summary>Seconds into the current clip.</summary>
    public float CurrentTime
    {
        get => _time;
        set
        {
            _time = Math.Clamp(value, 0, Clip?.Length ?? 0);
            _eventCursor = _time;
            Sample();
        }
    }

    /// <summary>The position in the current clip, 0 at its start and 1 at its end.</summary>
    public float NormalizedTime
    {
        get => Clip is { Length: > 0 } c ? _time / c.Length : 0;
        set => CurrentTime = value * (Clip?.Length ?? 0);
    }

    /// <summary>Receives every event the playing clip passes, after the event's own callback.</summary>
    public ListenerList<AnimationEvent> OnEvent { get; } = new();

    public IReadOnlyCollection<string> ClipNames => _clips.Keys;

    /// <summary>Registers a clip under <paramref name="name"/> (default: the clip's name), replacing one of that name.</summary>
    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[name ?? clip.Name] = clip;
        Clip ??= clip;
    }

    public AnimationClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    /// <summary>Plays the registered clip named <paramref name="name"/> from its start.</summary>
    public void Play(string name, bool? loop = null)
    {
        if (!_clips.TryGetValue(name, out var clip))
            throw new KeyNotFoundException(
                $"{this} has no clip \"{name}\"; registered: {(_clips.Count == 0 ? "none" : string.Join(", ", _clips.Keys.Order(StringComparer.Ordinal).Select(n => $"\"{n}\"")))}.");
        Play(clip, loop);
    }

    /// <summary>Plays <see cref="Clip"/> from its start.</summary>
    public void Play()
    {
        if (Clip == null)
            throw new InvalidOperationException($"{this} has no clip to play.");
        Play(Clip, null);
    }

    /// <summary>Plays <paramref name="clip"/> from its start (it need not be registered); <paramref name="loop"/>
    /// overrides the clip's own flag.</summary>
    public void Play(AnimationClip clip, bool? loop = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Clip = clip;
        _loop = loop ?? clip.Loop;
        _playId++;
        _time = 0;
        _eventCursor = -1; // events at time 0 are still to come
        _startFrame = Context.Time.FrameCount;
        IsPlaying = true;
        ResolveTargets(clip);
        Sample();
    }

    public bool IsPlayingClip(string name) => IsPlaying && Clip != null && _clips.TryGetValue(name, out var c) && c == Clip;

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop()
    {
        _playId++;
        IsPlaying = false;
    }

    /// <summary>Applies the current clip's pose at the current time now.</summary>
    public void Sample()
    {
        if (Clip is not { } clip)
            return;
        if (_targets.Count != clip.Curves.Count)
            ResolveTargets(clip);
        var curves = clip.Curves;
        for (var i = 0; i < curves.Count; i++)
            if (_targets[i] is { IsDestroyed: false } target)
                Apply(target, curves[i].Property, curves[i].Curve.Evaluate(_time));
    }

    protected override void OnStart()
    {
        if (PlayAutomatically && Clip != null && !IsPlaying)
            Play();
    }

    protected override void OnFrame()
    {
        if (!IsPlaying || Clip is not { } clip || Context.Time.FrameCount == _startFrame)
            return;
        var length = clip.Length;
        var next = _time + Context.Time.DeltaTime * _speed;
        var id = _playId;
        if (_loop && length > 0)
        {
            // A long frame may pass the end more than once; a few laps are enough to run every event once per lap.
            for (var laps = 0; next >= length && laps < 8; laps++)
            {
                if (!RunEvents(clip, length, id))
                    return;
                next -= length;
                _eventCursor = -1;
            }
            next %= length;
            _time = next;
            Sample();
            RunEvents(clip, next, id);
            return;
        }
        if (next >= length)
        {
            _time = length;
            Sample();
            if (RunEvents(clip, length, id))
                IsPlaying = false;
            return;
        }
        _time = next;
        Sample();
        RunEvents(clip, next, id);
    }

    /// <summary>Runs the events after the cursor up to <paramref name="until"/>; false when one of them played,
    /// stopped or replaced the clip.</summary>
    private bool RunEvents(AnimationClip clip, float until, int id)
    {
        var events = clip.Events;
        var from = _eventCursor;
        _eventCursor = until;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time <= from || e.Time > until)
                continue;
            e.Callback?.Invoke();
            if (id != _playId)
                return false;
            OnEvent.Invoke(e);
            if (id != _playId)
                return false;
        }
        return true;
    }

    private void ResolveTargets(AnimationClip clip)
    {
        _targets.Clear();
        foreach (var curve in clip.Curves)
            _targets.Add(Resolve(curve.Path));
    }

    private SceneObject? Resolve(string path)
    {
        var o = SceneObject;
        if (path.Length == 0)
            return o;
        foreach (var part in path.Split('/'))
        {
            o = o.FindChild(part);
            if (o == null)
                return null;
        }
        return o;
    }

    private static void Apply(SceneObject target, ClipProperty property, float v)
    {
        var t = target.Transform;
        switch (property)
        {
            case ClipProperty.PositionX or ClipProperty.PositionY:
                if (target.GetComponent<RectTransform>() is { } rt)
                {
                    var a = rt.AnchoredPosition;
                    rt.AnchoredPosition = property == ClipProperty.PositionX ? a with { X = v } : a with { Y = v };
                }
                else
                {
                    var p = t.LocalPosition;
                    t.LocalPosition = property == ClipProperty.PositionX ? p with { X = v } : p with { Y = v };
                }
                break;
            case ClipProperty.ScaleX:
                t.LocalScale = t.LocalScale with { X = v };
                break;
            case ClipProperty.ScaleY:
                t.LocalScale = t.LocalScale with { Y = v };
                break;
            case ClipProperty.Scale:
                t.LocalScale = t.LocalScale with { X = v, Y = v };
                break;
            case ClipProperty.Rotation:
                t.LocalRotation = v;
                break;
            case ClipProperty.Opacity:
                if (target.GetComponent<GroupOpacity>() is { } g)
                    g.Alpha = v;
                else if (target.GetComponent<Graphic>() is { } graphic)
                    graphic.Color = graphic.Color.WithAlpha(v);
                else if (target.GetComponent<SpriteRenderer>() is { } sprite)
                    sprite.Color = sprite.Color.WithAlpha(v);
                break;
        }
    }
}
