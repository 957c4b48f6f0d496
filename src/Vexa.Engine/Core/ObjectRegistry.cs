namespace Vexa.Engine.Core;

/// <summary>
/// Every object of a world, and the traits the frame loop walks. A trait that becomes live
/// (created) during a frame waits in a journal and joins the frame lists at the start of
/// the next each-frame step; destroyed ones are swept out after the frame. So no list the loop is
/// walking ever changes under it.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly List<SceneObject> _objects = [];
    private readonly List<Trait> _live = [];
    private readonly List<Trait> _joining = [];
    private readonly List<Trait> _awaitingFirstFrame = [];
    private bool _sweepNeeded;

    public IReadOnlyList<SceneObject> Objects => _objects;

    public void AddObject(SceneObject obj) => _objects.Add(obj);

    public void AddTrait(Trait trait) => _joining.Add(trait);

    public void NoteDestroyed() => _sweepNeeded = true;

    /// <summary>Each-frame step: newcomers join, first-frame hooks run, then every live trait's each-frame hook.</summary>
    public void RunFrame()
    {
        if (_joining.Count > 0)
        {
            for (var i = 0; i < _joining.Count; i++)
            {
                var trait = _joining[i];
                if (!trait.IsDestroyed)
                {
                    _live.Add(trait);
                    _awaitingFirstFrame.Add(trait);
                }
            }
            _joining.Clear();
        }

        RunFirstFrames();
        RunLive(TraitHook.Frame);
    }

    public void RunAfterFrame() => RunLive(TraitHook.AfterFrame);

    /// <summary>Drops destroyed objects and traits from the lists, keeping everyone else's order.</summary>
    public void Sweep()
    {
        if (!_sweepNeeded)
        {
            return;
        }
        _sweepNeeded = false;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _live.RemoveAll(static t => t.IsDestroyed);
        _awaitingFirstFrame.RemoveAll(static t => t.IsDestroyed);
    }

    /// <summary>Runs one per-frame hook on every live trait that has had its first frame.</summary>
    private void RunLive(TraitHook hook)
    {
        // Traits joining during this walk wait in the journal, so the count is fixed.
        var count = _live.Count;
        for (var i = 0; i < count; i++)
        {
            var trait = _live[i];
            if (trait.IsActiveAndEnabled && trait.FirstFrameDone && trait.TypeInfo.Handles(hook))
            {
                trait.RunHook(hook);
            }
        }
    }

    private void RunFirstFrames()
    {
        if (_awaitingFirstFrame.Count == 0)
        {
            return;
        }
        // Traits on inactive objects keep waiting here until they are switched on.
        var count = _awaitingFirstFrame.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var trait = _awaitingFirstFrame[i];
            if (trait.IsDestroyed)
            {
                continue;
            }
            if (trait.IsActiveAndEnabled)
            {
                trait.FirstFrameDone = true;
                trait.RunHook(TraitHook.FirstFrame);
            }
            else
            {
                _awaitingFirstFrame[kept++] = trait;
            }
        }
        _awaitingFirstFrame.RemoveRange(kept, count - kept);
    }
}
