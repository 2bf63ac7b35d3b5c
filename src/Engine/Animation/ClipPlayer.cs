namespace Velmoranth.Engine;

/// <summary>How <see cref="ClipPlayer.Play(string, PlayMode)"/> treats the other clips.</summary>
public enum PlayMode
{
    /// <summary>Stops the other clips of the played clip's layer.</summary>
    StopSameLayer,

    /// <summary>Stops every other clip.</summary>
    StopAll,
}

/// <summary>When a player runs.</summary>
public enum ClipCulling
{
    /// <summary>Every frame, seen or not.</summary>
    AlwaysAnimate,

    /// <summary>Only while something of it is seen (<see cref="ClipAnimation.IsSeen"/>): an unseen player's
    /// time stands and its events wait.</summary>
    BasedOnRenderers,
}

/// <summary>
/// Plays shared clips on the bones below its object. Each added clip has a state (wrap mode, speed, time);
/// playing states advance on scaled time in the clip-animation slot, raise the events they cross by calling
/// the named method on this object's components, and pose the bones the clip's curves name by path. A
/// disabled player (or one on an inactive object) keeps its states and stands still.
/// </summary>
public sealed class ClipPlayer : Component, ISibling
{
    int ISibling.SiblingSlot { get; set; }
    private readonly List<ClipState> _states = new();
    private ClipState[] _byLayer = [];

    /// <summary>The clip <see cref="Play(PlayMode)"/> plays, added under its own name when missing.</summary>
    public MotionClip? DefaultClip { get; set; }

    /// <summary>Plays the default clip when the player is enabled and nothing plays.</summary>
    public bool PlayOnEnable { get; set; } = true;

    public ClipCulling Culling { get; set; } = ClipCulling.BasedOnRenderers;

    public IReadOnlyList<ClipState> States => _states;

    /// <summary>The clips added, in order; setting adds each under its own name (replacing one of that name).
    /// What a copy of the player (<see cref="SceneObject.Instantiate"/>, a pool's spawn) takes over: a copy
    /// plays the same clips, none of them playing.</summary>
    [TemplateField]
    public IReadOnlyList<MotionClip> Clips
    {
        get
        {
            var clips = new MotionClip[_states.Count];
            for (int i = 0; i < clips.Length; i++) clips[i] = _states[i].Clip;
            return clips;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var clip in value)
                if (clip is not null) AddClip(clip);
        }
    }

    public int ClipCount => _states.Count;

    /// <summary>The state of the clip added under <paramref name="name"/>, or nothing.</summary>
    public ClipState? this[string name] => Find(name);

    public bool HasClip(string name) => Find(name) is not null;

    /// <summary>True while any clip plays.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var s in _states)
                if (s.IsPlaying) return true;
            return false;
        }
    }

    public bool IsPlayingClip(string name) => Find(name)?.IsPlaying == true;

    /// <summary>Adds <paramref name="clip"/> under <paramref name="name"/> (its own name when none); a clip
    /// already added under that name is replaced (and stops).</summary>
    public ClipState AddClip(MotionClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        var state = new ClipState(this, clip, name);
        int at = _states.FindIndex(s => s.Name == name);
        if (at >= 0)
        {
            _states[at].Stop();   // a step under way drops it too
            _states[at] = state;
        }
        else _states.Add(state);
        return state;
    }

    public bool RemoveClip(string name)
    {
        int at = _states.FindIndex(s => s.Name == name);
        if (at < 0) return false;
        _states[at].Stop();
        _states.RemoveAt(at);
        return true;
    }

    /// <summary>Plays the default clip; false without one (or when it was destroyed).</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer)
    {
        var clip = DefaultClip;
        if (!IsAlive(clip)) return false;
        if (Find(clip!.Name) is not { } state || state.Clip != clip) AddClip(clip);
        return Play(clip.Name, mode);
    }

    /// <summary>Plays the clip added under <paramref name="name"/>: the other clips of its layer (or, with
    /// <see cref="PlayMode.StopAll"/>, all others) stop; a clip that already plays goes on where it is, a
    /// stopped one starts from 0. False (and nothing changes) for a name the player lacks or a destroyed clip.</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var state = Find(name);
        if (state is null || state.Clip.IsDestroyed) return false;
        foreach (var other in _states)
            if (other != state && (mode == PlayMode.StopAll || other.Layer == state.Layer)) other.Stop();
        state.Start();
        return true;
    }

    /// <summary>Stops every clip (their times go back to 0).</summary>
    public void Stop()
    {
        foreach (var s in _states) s.Stop();
    }

    public void Stop(string name) => Find(name)?.Stop();

    private ClipState? Find(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    protected internal override void OnCreate() => ClipAnimation.Of(Host).Register(this);

    protected internal override void OnEnable()
    {
        if (PlayOnEnable && !IsPlaying) Play();
    }

    protected internal override void OnDestroyed() => ClipAnimation.Of(Host).Unregister(this);

    /// <summary>One step of the clip-animation slot: the playing states in layer order (lower layers posed first).</summary>
    internal void Advance(float dt)
    {
        int n = _states.Count;
        if (n == 0) return;
        // Taken first: a receiver may add or remove clips; the step goes on over the states it began with.
        if (_byLayer.Length != n) _byLayer = new ClipState[n];
        _states.CopyTo(_byLayer);
        for (int i = 1; i < n; i++)
        {
            var s = _byLayer[i];
            int j = i - 1;
            while (j >= 0 && _byLayer[j].Layer > s.Layer) { _byLayer[j + 1] = _byLayer[j]; j--; }
            _byLayer[j + 1] = s;
        }
        for (int i = 0; i < n; i++)
        {
            var s = _byLayer[i];
            _byLayer[i] = null!;
            if (!s.IsPlaying || s.Clip.IsDestroyed) continue;
            if (IsDestroyed || !IsActiveAndEnabled) break;
            s.Advance(dt);
        }
    }

    internal void Raise(ClipState state, ClipEvent e)
    {
        if (SceneObject.CallNamed(e.FunctionName, e) > 0 || !e.RequiresReceiver) return;
        Host.Log.Error($"clip event \"{e.FunctionName}\" at {e.Time}s of clip \"{state.Name}\" has no receiver on \"{Name}\"");
    }
}
