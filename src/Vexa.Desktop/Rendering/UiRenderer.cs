using Raylib_cs;
using Vexa.Desktop.Text;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using UiColor = Vexa.Engine.Rendering.Color;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// Walks the UI model's draw lists and turns every visible element into draw commands:
/// images (flat, sprite, filled), cached label textures, the state looks of controls, caret
/// and selection of the focused field, check marks, scroll handles, open drop-down lists
/// (drawn last, over everything), the busy spinner and the current toast. Building reuses
/// one command list, so a steady frame allocates nothing.
/// </summary>
public sealed class UiRenderer(TextTextureCache text, SpriteTextures sprites)
{
    private readonly List<DrawCommand> _commands = new(1024);
    private readonly List<object> _rowKeys = [];
    private readonly FieldCaret _caret = new(text.Metrics);
    private readonly object _toastKey = new();
    private UiDropdown? _openList;
    private Rectangle _clip;
    private bool _clipped;
    private UiInputField? _focusedField;
    private UiSpinner? _spinner;
    private float _rotation;
    private System.Numerics.Vector2 _pivot;

    public List<DrawCommand> Commands => _commands;

    public FieldCaret Caret => _caret;

    /// <summary>Where the current toast was drawn (window pixels), for the automation view.</summary>
    public Rectangle ToastBox { get; private set; }

    public void Build(UiSystem ui, double time)
    {
        text.EnsurePage();
        BuildOnce(ui, time);
        // A full text page was cleared part-way through: what was placed before it is gone, so go again.
        if (text.TakePageReset())
        {
            BuildOnce(ui, time);
        }
    }

    private void BuildOnce(UiSystem ui, double time)
    {
        _commands.Clear();
        _clipped = false;
        _openList = null;
        _focusedField = ui.Focus.Focused as UiInputField;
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
                    AddItem(item, scale, time);
                }
            }
        }
        Unclip();
        if (_openList is not null)
        {
            AddOpenList(_openList);
        }
        AddToast(ui);
    }

    private void AddItem(in UiDrawItem item, float scale, double time)
    {
        var owner = item.Rect.Owner;
        var box = ToPixels(item.Rect.CanvasBox, scale);
        SetClip(item.Clip, scale);
        _spinner = owner.Get<UiSpinner>() is { IsEnabled: true } spinner ? spinner : null;
        _rotation = (_spinner?.Angle ?? 0f) + item.Rect.Rotation;
        // An element turns about its pivot; a spinner's picture spins about its middle wherever the pivot is.
        var turnAbout = _spinner is not null ? new System.Numerics.Vector2(0.5f, 0.5f) : item.Rect.Pivot;
        _pivot = new System.Numerics.Vector2(box.X + (box.Width * turnAbout.X), box.Y + (box.Height * turnAbout.Y));
        var control = owner.Get<UiSelectable>();
        if (control is { IsEnabled: false })
        {
            control = null;
        }
        switch (item.Graphic)
        {
            case UiImage image when _spinner is null || image.Sprite is not null:
                AddImage(image, box, item.Alpha, control);
                break;
            case UiText label:
                // A scaled element (a button that swells on hover) scales its text too.
                var size = item.Rect.Size.X;
                var own = size > 0 ? item.Rect.CanvasBox.Width / size : 1f;
                AddLabel(label, box, scale * own, item.Alpha, time);
                break;
        }
        switch (control)
        {
            case UiToggle { IsOn: true, CheckMark: null }:
                AddCheck(box, item.Alpha);
                break;
            case UiDropdown dropdown:
                AddArrow(box, item.Alpha, dropdown.IsOpen);
                if (dropdown.IsOpen)
                {
                    _openList = dropdown;
                }
                break;
            case UiScrollBar bar:
                var handle = ToPixels(bar.HandleBox, scale);
                Add(new DrawCommand { Kind = DrawKind.RoundedRect, Dest = Inset(handle, 2), Color = Premultiply.Of(UiTheme.ScrollHandle, item.Alpha), Amount = 1f });
                break;
        }
        if (control is { IsFocused: true } and not UiInputField)
        {
            Add(new DrawCommand { Kind = DrawKind.Outline, Dest = box, Color = Premultiply.Of(UiTheme.FocusRing, item.Alpha), Amount = MathF.Max(1f, scale * 1.5f), Method = 1 });
        }
        // A spinner with a picture turns the picture (drawn above); without one it is a ring of dots in its colour.
        if (_spinner is not null && item.Graphic is not UiImage { Sprite: not null })
        {
            var color = item.Graphic is UiImage flat && flat.Color.A > 0 ? flat.Color : UiTheme.Spinner;
            Add(new DrawCommand { Kind = DrawKind.Spinner, Dest = box, Color = Premultiply.Of(color, item.Alpha), Amount = _spinner.Angle });
        }
    }

    private void AddImage(UiImage image, Rectangle box, float alpha, UiSelectable? control)
    {
        var color = image.Color;
        var rounded = false;
        if (control is not null && ReferenceEquals(control.Owner, image.Owner))
        {
            color = UiTheme.ForState(color, control.State);
            rounded = true;
        }
        var content = ToPixels(image.ContentBox, image.Rect.Canvas?.ScaleFactor ?? 1f);
        var tint = Premultiply.Of(color, alpha);
        if (tint.A == 0)
        {
            return;
        }
        var hasTexture = image.Sprite is { } sprite && sprites.TryGet(sprite, out _);
        Texture2D texture = default;
        Rectangle source = default;
        if (hasTexture)
        {
            sprites.TryGet(image.Sprite!, out texture);
            var s = image.Sprite!.Source;
            source = s.Width > 0 && s.Height > 0 ? new Rectangle(s.X, s.Y, s.Width, s.Height) : new Rectangle(0, 0, texture.Width, texture.Height);
        }
        switch (image.FillMethod)
        {
            case UiFillMethod.Radial90 or UiFillMethod.Radial180 or UiFillMethod.Radial360:
                if (image.RadialFill is { SweepDegrees: not 0 } fill)
                {
                    var scale = image.Rect.Canvas?.ScaleFactor ?? 1f;
                    Add(new DrawCommand
                    {
                        Kind = DrawKind.RadialFill, Dest = content, Source = source, Texture = texture, Color = tint,
                        Center = fill.Center * scale, Amount = fill.StartDegrees, Sweep = fill.SweepDegrees,
                    });
                }
                return;
            case UiFillMethod.Horizontal or UiFillMethod.Vertical:
                var filled = ToPixels(image.FilledBox, image.Rect.Canvas?.ScaleFactor ?? 1f);
                if (hasTexture && content.Width > 0 && content.Height > 0)
                {
                    // Show the matching part of the picture, not a squeezed whole one.
                    source = new Rectangle(
                        source.X + ((filled.X - content.X) / content.Width * source.Width),
                        source.Y + ((filled.Y - content.Y) / content.Height * source.Height),
                        filled.Width / content.Width * source.Width,
                        filled.Height / content.Height * source.Height);
                }
                content = filled;
                rounded = false;
                break;
        }
        if (content.Width <= 0 || content.Height <= 0)
        {
            return;
        }
        if (hasTexture)
        {
            Add(new DrawCommand { Kind = DrawKind.Texture, Dest = content, Source = source, Texture = texture, Color = tint, Rotation = _rotation, Center = _pivot });
        }
        else if (rounded)
        {
            var radius = MathF.Min(6f * (image.Rect.Canvas?.ScaleFactor ?? 1f), MathF.Min(content.Width, content.Height) / 2);
            Add(new DrawCommand { Kind = DrawKind.RoundedRect, Dest = content, Color = tint, Amount = radius * 2 / MathF.Max(1, MathF.Min(content.Width, content.Height)) });
        }
        else
        {
            Add(new DrawCommand { Kind = DrawKind.Rect, Dest = content, Color = tint, Rotation = _rotation, Center = _pivot });
        }
    }

    private void AddLabel(UiText label, Rectangle box, float scale, float alpha, double time)
    {
        if (label.Overflow != UiTextOverflow.Overflow)
        {
            ClipTo(box);
        }
        var field = _focusedField is { } f && ReferenceEquals(f.TextLabel, label) ? f : null;
        if (field is not null && field.SelectionEnd > field.SelectionStart)
        {
            var (x0, top, height) = _caret.At(field, field.SelectionStart);
            var (x1, _, _) = _caret.At(field, field.SelectionEnd);
            Add(new DrawCommand { Kind = DrawKind.Rect, Dest = new Rectangle(x0, top, x1 - x0, height), Color = Premultiply.Of(UiTheme.Selection, alpha) });
        }
        var pixelBox = new UiBox(box.X, box.Y, box.Width, box.Height);
        var cached = text.Prepare(label, LabelText.Key(label, pixelBox, scale), label.VisibleText, label.Runs);
        if (!cached.IsEmpty)
        {
            Add(new DrawCommand
            {
                Kind = DrawKind.Texture,
                Texture = cached.Texture,
                Source = cached.Source,
                Dest = new Rectangle(MathF.Round(box.X + cached.Offset.X), MathF.Round(box.Y + cached.Offset.Y), cached.Width, cached.Height),
                Color = Premultiply.Gray(alpha),
                Rotation = _rotation,
                Center = _pivot,
            });
        }
        // The caret blinks on the frame clock: on for half a second, off for half a second.
        if (field is not null && time % 1.0 < 0.5)
        {
            var (x, top, height) = _caret.At(field, field.Caret);
            Add(new DrawCommand { Kind = DrawKind.Rect, Dest = new Rectangle(MathF.Round(x), top, MathF.Max(1f, scale * 1.5f), height), Color = Premultiply.Of(UiTheme.Caret, alpha) });
        }
        if (label.Overflow != UiTextOverflow.Overflow)
        {
            RestoreClip();
        }
    }

    private void AddCheck(Rectangle box, float alpha)
    {
        var inner = Inset(box, MathF.Max(3f, MathF.Min(box.Width, box.Height) * 0.22f));
        Add(new DrawCommand { Kind = DrawKind.RoundedRect, Dest = inner, Color = Premultiply.Of(UiTheme.Accent, alpha), Amount = 0.35f });
    }

    private void AddArrow(Rectangle box, float alpha, bool open)
    {
        var size = MathF.Min(box.Height * 0.22f, 10f);
        var dest = new Rectangle(box.X + box.Width - (size * 2.6f), box.Y + ((box.Height - size) / 2), size * 1.6f, size);
        Add(new DrawCommand { Kind = DrawKind.Triangle, Dest = dest, Color = Premultiply.Of(UiTheme.ListText, alpha), Amount = open ? 1f : 0f });
    }

    private void AddOpenList(UiDropdown dropdown)
    {
        var scale = dropdown.Rect.Canvas?.ScaleFactor ?? 1f;
        var list = ToPixels(dropdown.ListBox, scale);
        Add(new DrawCommand { Kind = DrawKind.Rect, Dest = list, Color = Premultiply.Of(UiTheme.ListBackground) });
        Add(new DrawCommand { Kind = DrawKind.Outline, Dest = list, Color = Premultiply.Of(UiTheme.ListBorder), Amount = 1f });
        var fontSize = dropdown.CaptionLabel?.FontSize ?? 14f;
        var end = Math.Min(dropdown.Options.Count, dropdown.FirstVisible + dropdown.VisibleCount);
        ClipTo(list);
        for (var i = dropdown.FirstVisible; i < end; i++)
        {
            var row = ToPixels(dropdown.ItemBox(i), scale);
            if (i == dropdown.Highlighted)
            {
                Add(new DrawCommand { Kind = DrawKind.Rect, Dest = row, Color = Premultiply.Of(UiTheme.ListHighlight) });
            }
            if (i == dropdown.Value)
            {
                Add(new DrawCommand { Kind = DrawKind.Rect, Dest = new Rectangle(row.X, row.Y + 3, 3 * scale, row.Height - 6), Color = Premultiply.Of(UiTheme.Accent) });
            }
            var padding = 10 * scale;
            var key = new TextCacheKey(dropdown.Options[i].Text, fontSize * scale, UiTheme.ListText, false, row.Width - (2 * padding), row.Height, false, TextAlign.Start, TextAlign.Center, Plain: true);
            var cached = text.Prepare(RowKey(i), key);
            if (!cached.IsEmpty)
            {
                Add(new DrawCommand
                {
                    Kind = DrawKind.Texture, Texture = cached.Texture, Source = cached.Source,
                    Dest = new Rectangle(MathF.Round(row.X + padding + cached.Offset.X), MathF.Round(row.Y + cached.Offset.Y), cached.Width, cached.Height),
                    Color = Premultiply.Gray(1f),
                });
            }
        }
        if (dropdown.Options.Count > dropdown.VisibleCount)
        {
            var fraction = (float)dropdown.VisibleCount / dropdown.Options.Count;
            var offset = (float)dropdown.FirstVisible / dropdown.Options.Count;
            var bar = new Rectangle(list.X + list.Width - (6 * scale), list.Y + (offset * list.Height) + 2, 4 * scale, (fraction * list.Height) - 4);
            Add(new DrawCommand { Kind = DrawKind.RoundedRect, Dest = bar, Color = Premultiply.Of(UiTheme.ScrollHandle), Amount = 1f });
        }
        Unclip();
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
        var key = new TextCacheKey(toast.Text, 18 * scale, UiTheme.ToastText, false, maxWidth, 0, true, TextAlign.Center, TextAlign.Start);
        var cached = text.Prepare(_toastKey, key);
        if (cached.IsEmpty)
        {
            return;
        }
        var pad = 14 * scale;
        var textWidth = cached.Width;
        var box = new Rectangle(
            MathF.Round((ui.WindowWidth - textWidth) / 2 - pad),
            MathF.Round((ui.WindowHeight * 0.86f) - cached.Height - pad),
            textWidth + (2 * pad),
            cached.Height + (2 * pad));
        ToastBox = box;
        Add(new DrawCommand { Kind = DrawKind.RoundedRect, Dest = box, Color = Premultiply.Of(UiTheme.ToastBackground, alpha), Amount = 0.5f });
        // The text texture was laid out centred in maxWidth; place its own pixels centred in the box.
        Add(new DrawCommand
        {
            Kind = DrawKind.Texture, Texture = cached.Texture, Source = cached.Source,
            Dest = new Rectangle(box.X + pad, box.Y + pad, cached.Width, cached.Height), Color = Premultiply.Gray(alpha),
        });
    }

    private object RowKey(int index)
    {
        while (_rowKeys.Count <= index)
        {
            _rowKeys.Add(new object());
        }
        return _rowKeys[index];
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
        Add(new DrawCommand { Kind = DrawKind.Clip, Dest = rect });
    }

    private Rectangle _savedClip;
    private bool _savedClipped;

    private void ClipTo(Rectangle box)
    {
        _savedClip = _clip;
        _savedClipped = _clipped;
        var rect = _clipped ? Intersect(_clip, box) : box;
        Add(new DrawCommand { Kind = DrawKind.Clip, Dest = rect });
        _clip = rect;
        _clipped = true;
    }

    private void RestoreClip()
    {
        _clip = _savedClip;
        _clipped = _savedClipped;
        Add(_clipped ? new DrawCommand { Kind = DrawKind.Clip, Dest = _clip } : new DrawCommand { Kind = DrawKind.Unclip });
    }

    private void Unclip()
    {
        if (_clipped)
        {
            _clipped = false;
            Add(new DrawCommand { Kind = DrawKind.Unclip });
        }
    }

    private void Add(in DrawCommand command) => _commands.Add(command);

    private static Rectangle ToPixels(UiBox box, float scale) => new(box.X * scale, box.Y * scale, box.Width * scale, box.Height * scale);

    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, MathF.Max(0, r.Width - (2 * by)), MathF.Max(0, r.Height - (2 * by)));

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.X + a.Width, b.X + b.Width);
        var btm = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }
}
