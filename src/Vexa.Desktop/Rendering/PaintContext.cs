using System.Numerics;
using Raylib_cs;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;

namespace Vexa.Desktop.Rendering;

/// <summary>Paints a widget again after every canvas, over everything (an open drop-down's list).</summary>
public interface IOverlayPainter
{
    void PaintOnTop(PaintContext context, UiElement widget);
}

/// <summary>
/// What a painter sees of the element it paints (its box in window pixels, opacity, turn, the
/// control on it) and where it puts its commands. One context is reused for the whole frame.
/// </summary>
public sealed class PaintContext
{
    private readonly List<DrawCommand> _commands;
    private readonly List<(IOverlayPainter Painter, UiElement Widget)> _onTop = [];
    private Rectangle _clip;
    private bool _clipped;
    private Rectangle _savedClip;
    private bool _savedClipped;

    internal PaintContext(ITextAtlas text, ISpriteSource sprites, List<DrawCommand> commands)
    {
        Text = text;
        Sprites = sprites;
        _commands = commands;
        Caret = new FieldCaret(text.Metrics);
    }

    public ITextAtlas Text { get; }

    public ISpriteSource Sprites { get; }

    public FieldCaret Caret { get; }

    /// <summary>The element being painted, as the UI model's draw list has it.</summary>
    public UiDrawItem Item { get; private set; }

    /// <summary>The element's box in window pixels.</summary>
    public Rectangle Box { get; private set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; private set; }

    public float Alpha { get; private set; }

    /// <summary>The frame clock, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Degrees clockwise the element's pictures and text turn about <see cref="Pivot"/>.</summary>
    public float Rotation { get; private set; }

    public Vector2 Pivot { get; private set; }

    /// <summary>The enabled control on the element's object, if any.</summary>
    public UiSelectable? Control { get; private set; }

    /// <summary>The running spinner on the element's object, if any.</summary>
    public UiSpinner? Spinner { get; private set; }

    /// <summary>The field with keyboard focus, if any.</summary>
    public UiInputField? FocusedField { get; private set; }

    public void Add(in DrawCommand command) => _commands.Add(command);

    /// <summary>Cuts what follows to <paramref name="box"/> (within the current clip) until <see cref="RestoreClip"/>.</summary>
    public void ClipTo(Rectangle box)
    {
        _savedClip = _clip;
        _savedClipped = _clipped;
        var rect = _clipped ? Intersect(_clip, box) : box;
        Add(DrawCommand.Clip(rect));
        _clip = rect;
        _clipped = true;
    }

    public void RestoreClip()
    {
        _clip = _savedClip;
        _clipped = _savedClipped;
        Add(_clipped ? DrawCommand.Clip(_clip) : DrawCommand.Unclip());
    }

    /// <summary>Paints <paramref name="widget"/> with <paramref name="painter"/> once every canvas is done, over everything.</summary>
    public void OnTop(IOverlayPainter painter, UiElement widget) => _onTop.Add((painter, widget));

    public static Rectangle ToPixels(UiBox box, float scale) => new(box.X * scale, box.Y * scale, box.Width * scale, box.Height * scale);

    public static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, MathF.Max(0, r.Width - (2 * by)), MathF.Max(0, r.Height - (2 * by)));

    internal void BeginFrame(UiSystem ui, double time)
    {
        _commands.Clear();
        _onTop.Clear();
        _clipped = false;
        Time = time;
        FocusedField = ui.Focus.Focused as UiInputField;
    }

    internal void BeginItem(in UiDrawItem item, float scale)
    {
        var owner = item.Rect.Owner;
        Item = item;
        Scale = scale;
        Alpha = item.Alpha;
        Box = ToPixels(item.Rect.CanvasBox, scale);
        SetClip(item.Clip, scale);
        Spinner = owner.Get<UiSpinner>() is { IsEnabled: true } spinner ? spinner : null;
        Rotation = (Spinner?.Angle ?? 0f) + item.Rect.Rotation;
        // An element turns about its pivot; a spinner's picture spins about its middle wherever the pivot is.
        var turnAbout = Spinner is not null ? new Vector2(0.5f, 0.5f) : item.Rect.Pivot;
        Pivot = new Vector2(Box.X + (Box.Width * turnAbout.X), Box.Y + (Box.Height * turnAbout.Y));
        Control = owner.Get<UiSelectable>() is { IsEnabled: true } control ? control : null;
    }

    /// <summary>Paints what was put off until the end, then forgets it.</summary>
    internal void PaintOverlays()
    {
        Unclip();
        for (var i = 0; i < _onTop.Count; i++)
        {
            _onTop[i].Painter.PaintOnTop(this, _onTop[i].Widget);
        }
        _onTop.Clear();
    }

    internal void Unclip()
    {
        if (_clipped)
        {
            _clipped = false;
            Add(DrawCommand.Unclip());
        }
    }

    private void SetClip(UiBox clip, float scale)
    {
        if (clip.Width >= 1e8f)
        {
            Unclip();
            return;
        }
        var rect = ToPixels(clip, scale);
        if (_clipped && rect.X == _clip.X && rect.Y == _clip.Y && rect.Width == _clip.Width && rect.Height == _clip.Height)
        {
            return;
        }
        _clip = rect;
        _clipped = true;
        Add(DrawCommand.Clip(rect));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.X + a.Width, b.X + b.Width);
        var btm = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }
}
