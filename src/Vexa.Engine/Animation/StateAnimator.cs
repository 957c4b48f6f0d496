using Vexa.Engine.Logging;

namespace Vexa.Engine.Animation;

/// <summary>
/// Plays named states on layers and tells listeners when a layer enters or leaves one. Time moves
/// only through <see cref="Advance"/>, which the owner calls once per frame with the frame's
/// duration; nothing here reads a clock. On a change the layer's exit is told before the entry of
/// the next state, and layers are handled in index order.
/// </summary>
public sealed class StateAnimator
{
    // A chain of zero-length states that lead into each other must not spin forever within one frame.
    private const int MaxChangesPerAdvance = 32;

    private readonly List<Layer> _layers = [];
    private readonly List<IAnimStateListener> _listeners = [];

    /// <summary>Multiplies every <see cref="Advance"/>; 0 freezes the animator.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => _layers.Count;

    /// <summary>Adds a layer that starts in <paramref name="defaultState"/> on the first advance; returns its index.</summary>
    public int AddLayer(string name, string? defaultState = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _layers.Add(new Layer(name, defaultState));
        return _layers.Count - 1;
    }

    public string LayerName(int layer) => LayerAt(layer).Name;

    public StateAnimator AddState(int layer, AnimState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        LayerAt(layer).States[state.Name] = state;
        return this;
    }

    public bool HasState(int layer, string state) =>
        layer >= 0 && layer < _layers.Count && _layers[layer].States.ContainsKey(state);

    /// <summary>Listens to every state of every layer.</summary>
    public void AddListener(IAnimStateListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Listens only to <paramref name="state"/> of <paramref name="layer"/>.</summary>
    public void AddListener(int layer, string state, IAnimStateListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var target = LayerAt(layer);
        if (!target.StateListeners.TryGetValue(state, out var list))
            target.StateListeners[state] = list = [];
        list.Add(listener);
    }

    public void RemoveListener(IAnimStateListener listener)
    {
        _listeners.Remove(listener);
        foreach (var layer in _layers)
        {
            foreach (var list in layer.StateListeners.Values)
                list.Remove(listener);
        }
    }

    /// <summary>What <paramref name="layer"/> plays now, or null before its first state.</summary>
    public AnimStateInfo? Current(int layer)
    {
        var target = LayerAt(layer);
        return target.Current is null ? null : Info(target, layer);
    }

    /// <summary>
    /// Switches <paramref name="layer"/> to <paramref name="state"/> at <paramref name="normalizedTime"/>
    /// (0 = its start), even when it already plays that state. An unknown state is logged and ignored.
    /// </summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        var target = LayerAt(layer);
        if (!target.States.TryGetValue(state, out var next))
        {
            Log.Warning($"Animator: layer {layer} ({target.Name}) has no state \"{state}\"; it keeps playing {target.Current?.Name ?? "nothing"}");
            return;
        }
        ChangeTo(target, layer, next, Math.Max(0f, normalizedTime) * next.Length);
    }

    /// <summary>Moves every layer on by <paramref name="seconds"/> × <see cref="Speed"/>.</summary>
    public void Advance(float seconds)
    {
        var step = seconds * Speed;
        if (!float.IsFinite(step) || step < 0f)
            step = 0f;
        for (var index = 0; index < _layers.Count; index++)
        {
            var layer = _layers[index];
            if (layer.Current is null)
            {
                if (layer.DefaultState is null || !layer.States.TryGetValue(layer.DefaultState, out var first))
                    continue;
                ChangeTo(layer, index, first, 0f);
            }
            layer.Time += step;
            for (var changes = 0; changes < MaxChangesPerAdvance; changes++)
            {
                var state = layer.Current!;
                if (state.Loops || state.Next is null || layer.Time < state.Length)
                    break;
                if (!layer.States.TryGetValue(state.Next, out var next))
                {
                    Log.Warning($"Animator: state \"{state.Name}\" of layer {index} leads to unknown state \"{state.Next}\"; it holds");
                    break;
                }
                var carry = layer.Time - state.Length;
                ChangeTo(layer, index, next, carry);
            }
        }
    }

    private void ChangeTo(Layer layer, int index, AnimState next, float time)
    {
        if (layer.Current is not null)
        {
            var leaving = Info(layer, index);
            Tell(layer, leaving, index, entering: false);
        }
        layer.Current = next;
        layer.Time = time;
        Tell(layer, Info(layer, index), index, entering: true);
    }

    // A listener may add or remove listeners while it is told, so the list is walked as it was;
    // the copy is borrowed, so a bot's reload or a state running out allocates nothing.
    private void Tell(Layer layer, AnimStateInfo state, int index, bool entering)
    {
        layer.StateListeners.TryGetValue(state.Name, out var own);
        var ownCount = own?.Count ?? 0;
        var count = ownCount + _listeners.Count;
        if (count == 0)
            return;
        var copy = System.Buffers.ArrayPool<IAnimStateListener>.Shared.Rent(count);
        try
        {
            own?.CopyTo(copy, 0);
            _listeners.CopyTo(copy, ownCount);
            for (var i = 0; i < count; i++)
            {
                if (entering)
                    copy[i].StateEntered(this, state, index);
                else
                    copy[i].StateExited(this, state, index);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<IAnimStateListener>.Shared.Return(copy, clearArray: true);
        }
    }

    private static AnimStateInfo Info(Layer layer, int index) =>
        new(layer.Current!.Name, index, layer.Current.Length, layer.Time, layer.Current.Loops);

    private Layer LayerAt(int layer)
    {
        if (layer < 0 || layer >= _layers.Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"the animator has {_layers.Count} layer(s)");
        return _layers[layer];
    }

    private sealed class Layer(string name, string? defaultState)
    {
        public string Name { get; } = name;

        public string? DefaultState { get; } = defaultState;

        public Dictionary<string, AnimState> States { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, List<IAnimStateListener>> StateListeners { get; } = new(StringComparer.Ordinal);

        public AnimState? Current { get; set; }

        public float Time { get; set; }
    }
}
