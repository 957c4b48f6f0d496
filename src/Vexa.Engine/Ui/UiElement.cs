namespace Vexa.Engine.Ui;

/// <summary>
/// Base of every UI trait that lives on an element with a <see cref="UiRect"/>. Any change that alters
/// what the layout pass produces marks the UI dirty, so the next read rebuilds.
/// </summary>
public abstract class UiElement : Trait
{
    private UiRect? _rect;

    /// <summary>The element's placement; added on first use when the object has none yet.</summary>
    public UiRect Rect => _rect ??= Owner.Get<UiRect>() ?? Owner.Add<UiRect>();

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        MarkDirty();
    }

    protected void MarkDirty() => UiSystem.Of(World).MarkLayoutDirty();

    // Every element has its placement from the start, so the layout pass never has to add one mid-pass.
    protected internal override void OnCreated() => _ = Rect;

    protected internal override void OnEnabled() => MarkDirty();

    protected internal override void OnDisabled() => MarkDirty();

    protected internal override void OnRemoved() => MarkDirty();
}
