using Raylib_cs;
using Vexa.Desktop.Text;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Ui.Kit;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// Walks the UI model's draw lists and hands every visible element to the painters of its kinds
/// (its picture or label, the control on it, a spinner), which turn it into draw commands; then
/// the focus ring, what painters put off until last (an open drop-down list) and the current
/// toast. Which painter draws which kind is a <see cref="PainterRegistry"/>, so a new widget brings
/// its own. Building reuses one command list, so a steady frame allocates nothing; it needs no
/// window, so tests build it with stand-in text and sprites.
/// </summary>
public sealed class UiRenderer
{
    private readonly List<DrawCommand> _commands = new(1024);
    private readonly ITextAtlas _text;
    private readonly PaintContext _context;
    private readonly object _toastKey = new();

    public UiRenderer(ITextAtlas text, ISpriteSource sprites, PainterRegistry? painters = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(sprites);
        _text = text;
        _context = new PaintContext(text, sprites, _commands);
        Painters = painters ?? PainterRegistry.Standard();
    }

    public PainterRegistry Painters { get; }

    public List<DrawCommand> Commands => _commands;

    public FieldCaret Caret => _context.Caret;

    /// <summary>Where the current toast was drawn (window pixels), for the automation view.</summary>
    public Rectangle ToastBox { get; private set; }

    public void Build(UiSystem ui, double time)
    {
        ArgumentNullException.ThrowIfNull(ui);
        _text.EnsurePage();
        BuildOnce(ui, time);
        // A full text page was cleared part-way through: what was placed before it is gone, so go again.
        if (_text.TakePageReset())
        {
            BuildOnce(ui, time);
        }
    }

    private void BuildOnce(UiSystem ui, double time)
    {
        _context.BeginFrame(ui, time);
        var canvases = ui.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            var scale = canvas.ScaleFactor;
            var items = canvas.DrawList;
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.IsVisible)
                {
                    AddItem(item, scale);
                }
            }
        }
        _context.PaintOverlays();
        AddToast(ui);
    }

    private void AddItem(in UiDrawItem item, float scale)
    {
        _context.BeginItem(item, scale);
        if (item.Graphic is { } graphic)
        {
            Painters.Find(graphic.GetType())?.Paint(_context, graphic);
        }
        var control = _context.Control;
        if (control is not null)
        {
            Painters.Find(control.GetType())?.Paint(_context, control);
        }
        if (control is { IsFocused: true } and not UiInputField)
        {
            var ring = Premultiply.Of(KitTheme.FocusRing, item.Alpha);
            _context.Add(DrawCommand.Outline(_context.Box, ring, MathF.Max(1f, scale * 1.5f), OutlineCorners.Rounded));
        }
        if (_context.Spinner is { } spinner)
        {
            Painters.Find(typeof(UiSpinner))?.Paint(_context, spinner);
        }
    }

    private void AddToast(UiSystem ui)
    {
        ToastBox = default;
        if (ui.Toasts.Current is not { } toast)
        {
            return;
        }
        var progress = ui.Toasts.Progress;
        // Fade in over the first tenth of the toast's time and out over the last.
        var alpha = Math.Clamp(MathF.Min(progress, 1f - progress) * 10f, 0f, 1f);
        var scale = MathF.Max(0.5f, ui.WindowHeight / 720f);
        var maxWidth = MathF.Min(ui.WindowWidth * 0.7f, 640 * scale);
        var key = new TextCacheKey(toast.Text, 18 * scale, KitTheme.ToastText, false, maxWidth, 0, true, TextAlign.Center, TextAlign.Start);
        var cached = _text.Prepare(_toastKey, key);
        if (cached.IsEmpty)
        {
            return;
        }
        var pad = 14 * scale;
        var textWidth = cached.Width;
        var box = new Rectangle(
            MathF.Round(((ui.WindowWidth - textWidth) / 2) - pad),
            MathF.Round((ui.WindowHeight * 0.86f) - cached.Height - pad),
            textWidth + (2 * pad),
            cached.Height + (2 * pad));
        ToastBox = box;
        _context.Add(DrawCommand.RoundedRect(box, Premultiply.Of(KitTheme.ToastBackground, alpha), 0.5f));
        // The text texture was laid out centred in maxWidth; place its own pixels centred in the box.
        _context.Add(DrawCommand.Image(cached.Texture, cached.Source, new Rectangle(box.X + pad, box.Y + pad, cached.Width, cached.Height), Premultiply.Gray(alpha)));
    }
}
