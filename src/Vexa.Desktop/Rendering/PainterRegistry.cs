using Vexa.Engine.Ui;

namespace Vexa.Desktop.Rendering;

/// <summary>Turns one kind of widget into draw commands.</summary>
public interface IWidgetPainter
{
    void Paint(PaintContext context, UiElement widget);
}

/// <summary>A painter of widgets of type <typeparamref name="T"/>.</summary>
public abstract class WidgetPainter<T> : IWidgetPainter
    where T : UiElement
{
    public void Paint(PaintContext context, UiElement widget) => Paint(context, (T)widget);

    protected abstract void Paint(PaintContext context, T widget);
}

/// <summary>
/// Which painter draws which kind of widget. A kind without a painter of its own is drawn by the
/// painter of the nearest base kind that has one, or not at all. Lookups are cached per type, so a
/// steady frame allocates nothing here.
/// </summary>
public sealed class PainterRegistry
{
    private readonly Dictionary<Type, IWidgetPainter> _registered = [];
    private readonly Dictionary<Type, IWidgetPainter?> _resolved = [];

    /// <summary>Makes <paramref name="painter"/> the painter of <typeparamref name="T"/> (and of its subtypes without one of their own).</summary>
    public PainterRegistry Register<T>(IWidgetPainter painter)
        where T : UiElement
    {
        ArgumentNullException.ThrowIfNull(painter);
        _registered[typeof(T)] = painter;
        _resolved.Clear();
        return this;
    }

    public IWidgetPainter? Find(Type kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (_resolved.TryGetValue(kind, out var known))
        {
            return known;
        }
        IWidgetPainter? found = null;
        for (var t = kind; t is not null && found is null; t = t.BaseType)
        {
            _registered.TryGetValue(t, out found);
        }
        _resolved[kind] = found;
        return found;
    }

    /// <summary>The painters of the engine's own widgets.</summary>
    public static PainterRegistry Standard() => new PainterRegistry()
        .Register<UiImage>(new ImagePainter())
        .Register<UiText>(new LabelPainter())
        .Register<Vexa.Engine.Ui.Controls.UiToggle>(new TogglePainter())
        .Register<Vexa.Engine.Ui.Controls.UiDropdown>(new DropdownPainter())
        .Register<Vexa.Engine.Ui.Controls.UiScrollBar>(new ScrollBarPainter())
        .Register<UiSpinner>(new SpinnerPainter());
}
