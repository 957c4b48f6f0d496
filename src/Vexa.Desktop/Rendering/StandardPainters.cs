/*
 * Turns visible UI elements into draw commands, one painter per kind of widget. Each painter reads
 * the current item's box, scale, alpha and control from the shared PaintContext and adds commands
 * to it, and later commands cover earlier ones. Boxes from the UI model are in canvas units and go
 * through ToPixels first, and colours are premultiplied before they enter a command. An open
 * drop-down list is the exception to drawing in place: its painter queues itself with OnTop and is
 * called back through PaintOnTop.
 */
using Raylib_cs;
using Vexa.Desktop.Text;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Ui.Kit;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// Images: flat, sprite, horizontally or vertically filled, radially filled. A control's own image
/// takes the control's hover, pressed and disabled look and rounded corners.
/// </summary>
public sealed class ImagePainter : WidgetPainter<UiImage>
{
    protected override void Paint(PaintContext context, UiImage image)
    {
        // A spinner without a picture is a ring of dots in the image's colour, drawn by its own painter.
        if (context.Spinner is not null && image.Sprite is null)
        {
            return;
        }
        var color = image.Color;
        var rounded = false;
        // The look applies only when the image sits on the control's own object; other images,
        // such as an icon on a child, keep their plain colour.
        if (context.Control is { } control && ReferenceEquals(control.Owner, image.Owner))
        {
            color = KitTheme.ForState(color, control.State);
            rounded = true;
        }
        var scale = image.Rect.Canvas?.ScaleFactor ?? 1f;
        var content = PaintContext.ToPixels(image.ContentBox, scale);
        var tint = Premultiply.Of(color, context.Alpha);
        // Alpha is a byte here, so anything under about 0.002 rounds to zero and is skipped.
        if (tint.A == 0)
        {
            return;
        }
        var hasTexture = image.Sprite is { } sprite && context.Sprites.TryGet(sprite, out _);
        Texture2D texture = default;
        Rectangle source = default;
        if (hasTexture)
        {
            // The sprite now carries its handle from the check above, so this second call is a
            // cheap lookup.
            context.Sprites.TryGet(image.Sprite!, out texture);
            var s = image.Sprite!.Source;
            // A sprite without a source size stands for the whole texture.
            source = s.Width > 0 && s.Height > 0 ? new Rectangle(s.X, s.Y, s.Width, s.Height) : new Rectangle(0, 0, texture.Width, texture.Height);
        }
        switch (image.FillMethod)
        {
            case UiFillMethod.Radial90 or UiFillMethod.Radial180 or UiFillMethod.Radial360:
                // A zero sweep adds no command, and radial fills return here either way, so they
                // skip the rounded and rotated drawing below.
                if (image.RadialFill is { SweepDegrees: not 0 } fill)
                {
                    context.Add(DrawCommand.RadialFill(texture, source, content, tint, fill.Center * scale, fill.StartDegrees, fill.SweepDegrees));
                }
                return;
            case UiFillMethod.Horizontal or UiFillMethod.Vertical:
                var filled = PaintContext.ToPixels(image.FilledBox, scale);
                if (hasTexture && content.Width > 0 && content.Height > 0)
                {
                    // Show the matching part of the picture, not a squeezed whole one.
                    source = new Rectangle(
                        source.X + ((filled.X - content.X) / content.Width * source.Width),
                        source.Y + ((filled.Y - content.Y) / content.Height * source.Height),
                        filled.Width / content.Width * source.Width,
                        filled.Height / content.Height * source.Height);
                }
                // From here the box is the filled part only: a 200 px image filled to 50 px from
                // the left with a 64 px wide source draws 16 source pixels into 50. Its corners
                // stay square so that the cut edge is straight.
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
            context.Add(DrawCommand.Image(texture, source, content, tint, context.Rotation, context.Pivot));
        }
        else if (rounded)
        {
            var shorter = MathF.Min(content.Width, content.Height);
            var radius = MathF.Min(6f * scale, shorter / 2);
            // Roundness is a share of the shorter side, not pixels: at scale 1 a 40 px high box
            // gets radius 6 and 12 / 40 = 0.3, while an 8 px one is held to radius 4 and gets 1,
            // fully round ends. The floor of 1 keeps the divisor from nearing zero.
            context.Add(DrawCommand.RoundedRect(content, tint, radius * 2 / MathF.Max(1, shorter)));
        }
        else
        {
            context.Add(DrawCommand.Rect(content, tint, context.Rotation, context.Pivot));
        }
    }
}

/// <summary>Labels from the text atlas, scaled with their element; the focused field's selection and blinking caret.</summary>
public sealed class LabelPainter : WidgetPainter<UiText>
{
    protected override void Paint(PaintContext context, UiText label)
    {
        var box = context.Box;
        // A scaled element (a button that swells on hover) scales its text too.
        var size = context.Item.Rect.Size.X;
        // Drawn width over laid-out width gives the element's own scale, for example 220 / 200 =
        // 1.1; a zero width falls back to 1.
        var own = size > 0 ? context.Item.Rect.CanvasBox.Width / size : 1f;
        var scale = context.Scale * own;
        var alpha = context.Alpha;
        if (label.Overflow != UiTextOverflow.Overflow)
        {
            // Must be paired with RestoreClip at the end, which tests the same condition; a return
            // between the two would leave later elements clipped.
            context.ClipTo(box);
        }
        var field = context.FocusedField is { } f && ReferenceEquals(f.TextLabel, label) ? f : null;
        if (field is not null && field.SelectionEnd > field.SelectionStart)
        {
            // Added before the text so that the letters stay readable on top of the selection.
            var (x0, top, height) = context.Caret.At(field, field.SelectionStart);
            var (x1, _, _) = context.Caret.At(field, field.SelectionEnd);
            context.Add(DrawCommand.Rect(new Rectangle(x0, top, x1 - x0, height), Premultiply.Of(KitTheme.Selection, alpha)));
        }
        var pixelBox = new UiBox(box.X, box.Y, box.Width, box.Height);
        var cached = context.Text.Prepare(label, LabelText.Key(label, pixelBox, scale), label.VisibleText, label.Runs);
        if (!cached.IsEmpty)
        {
            // Whole-pixel positions keep the atlas text from being blurred by sampling between
            // pixels.
            var dest = new Rectangle(MathF.Round(box.X + cached.Offset.X), MathF.Round(box.Y + cached.Offset.Y), cached.Width, cached.Height);
            context.Add(DrawCommand.Image(cached.Texture, cached.Source, dest, LabelText.Tint(label, alpha), context.Rotation, context.Pivot));
        }
        // The caret blinks on the frame clock: on for half a second, off for half a second.
        if (field is not null && context.Time % 1.0 < 0.5)
        {
            var (x, top, height) = context.Caret.At(field, field.Caret);
            context.Add(DrawCommand.Rect(new Rectangle(MathF.Round(x), top, MathF.Max(1f, scale * 1.5f), height), Premultiply.Of(KitTheme.Caret, alpha)));
        }
        if (label.Overflow != UiTextOverflow.Overflow)
        {
            context.RestoreClip();
        }
    }
}

/// <summary>A toggle that is on and has no check mark image of its own gets a drawn one.</summary>
public sealed class TogglePainter : WidgetPainter<UiToggle>
{
    protected override void Paint(PaintContext context, UiToggle toggle)
    {
        if (!toggle.IsOn || toggle.CheckMark is not null)
        {
            return;
        }
        var box = context.Box;
        // The margin is 22% of the shorter side but at least 3 px: a 20 px box is inset by 4.4,
        // and one under about 13.6 px gets the minimum.
        var inner = PaintContext.Inset(box, MathF.Max(3f, MathF.Min(box.Width, box.Height) * 0.22f));
        context.Add(DrawCommand.RoundedRect(inner, Premultiply.Of(KitTheme.Accent, context.Alpha), 0.35f));
    }
}

/// <summary>A drop-down's arrow, and its open list over everything else once every canvas is drawn.</summary>
public sealed class DropdownPainter : WidgetPainter<UiDropdown>, IOverlayPainter
{
    /// <summary>
    /// Grows to the highest option index drawn and is kept between frames, so each row shows the
    /// text cache the same key object.
    /// </summary>
    private readonly List<object> _rowKeys = [];

    protected override void Paint(PaintContext context, UiDropdown dropdown)
    {
        var box = context.Box;
        var size = MathF.Min(box.Height * 0.22f, 10f);
        // The arrow is 1.6 sizes wide and starts 2.6 sizes from the right edge, which leaves one
        // size of margin.
        var dest = new Rectangle(box.X + box.Width - (size * 2.6f), box.Y + ((box.Height - size) / 2), size * 1.6f, size);
        context.Add(DrawCommand.Arrow(dest, Premultiply.Of(KitTheme.ListText, context.Alpha), dropdown.IsOpen ? ArrowDirection.Up : ArrowDirection.Down));
        if (dropdown.IsOpen)
        {
            context.OnTop(this, dropdown);
        }
    }

    public void PaintOnTop(PaintContext context, UiElement widget)
    {
        var dropdown = (UiDropdown)widget;
        // This runs after the canvases have been walked, so the scale comes from the drop-down's
        // own canvas, not from the context's current item.
        var scale = dropdown.Rect.Canvas?.ScaleFactor ?? 1f;
        var list = PaintContext.ToPixels(dropdown.ListBox, scale);
        context.Add(DrawCommand.Rect(list, Premultiply.Of(KitTheme.ListBackground)));
        context.Add(DrawCommand.Outline(list, Premultiply.Of(KitTheme.ListBorder), 1f));
        var fontSize = dropdown.CaptionLabel?.FontSize ?? 14f;
        // Scrolling near the end shows fewer rows: with 10 options, first 7 and 5 visible, rows 7
        // to 9 are drawn.
        var end = Math.Min(dropdown.Options.Count, dropdown.FirstVisible + dropdown.VisibleCount);
        context.ClipTo(list);
        for (var i = dropdown.FirstVisible; i < end; i++)
        {
            var row = PaintContext.ToPixels(dropdown.ItemBox(i), scale);
            if (i == dropdown.Highlighted)
            {
                context.Add(DrawCommand.Rect(row, Premultiply.Of(KitTheme.ListHighlight)));
            }
            if (i == dropdown.Value)
            {
                // Drawn after the highlight, so the chosen row keeps its accent strip while
                // highlighted.
                context.Add(DrawCommand.Rect(new Rectangle(row.X, row.Y + 3, 3 * scale, row.Height - 6), Premultiply.Of(KitTheme.Accent)));
            }
            var padding = 10 * scale;
            var key = new TextCacheKey(dropdown.Options[i].Text, fontSize * scale, KitTheme.ListText, false, row.Width - (2 * padding), row.Height, false, TextAlign.Start, TextAlign.Center, Plain: true);
            var cached = context.Text.Prepare(RowKey(i), key);
            if (!cached.IsEmpty)
            {
                var dest = new Rectangle(MathF.Round(row.X + padding + cached.Offset.X), MathF.Round(row.Y + cached.Offset.Y), cached.Width, cached.Height);
                // The text colour is already in the cache key, so a full white tint leaves it
                // unchanged.
                context.Add(DrawCommand.Image(cached.Texture, cached.Source, dest, Premultiply.Gray(1f)));
            }
        }
        if (dropdown.Options.Count > dropdown.VisibleCount)
        {
            var fraction = (float)dropdown.VisibleCount / dropdown.Options.Count;
            var offset = (float)dropdown.FirstVisible / dropdown.Options.Count;
            // With 20 options, 5 visible, first 10 and a 200 px list, the bar starts 100 + 2 px
            // down and is 50 - 4 px high.
            var bar = new Rectangle(list.X + list.Width - (6 * scale), list.Y + (offset * list.Height) + 2, 4 * scale, (fraction * list.Height) - 4);
            context.Add(DrawCommand.RoundedRect(bar, Premultiply.Of(KitTheme.ScrollHandle), 1f));
        }
        context.RestoreClip();
    }

    // The rows' text is cached per row, whichever list is open.
    private object RowKey(int index)
    {
        // The index is the option's, not the place on screen, so scrolling does not hand a row
        // another option's key.
        while (_rowKeys.Count <= index)
        {
            _rowKeys.Add(new object());
        }
        return _rowKeys[index];
    }
}

/// <summary>A scroll bar's handle.</summary>
public sealed class ScrollBarPainter : WidgetPainter<UiScrollBar>
{
    protected override void Paint(PaintContext context, UiScrollBar bar)
    {
        var handle = PaintContext.ToPixels(bar.HandleBox, context.Scale);
        // Roundness 1 gives the handle fully round ends.
        context.Add(DrawCommand.RoundedRect(PaintContext.Inset(handle, 2), Premultiply.Of(KitTheme.ScrollHandle, context.Alpha), 1f));
    }
}

/// <summary>A spinner without a picture: a ring of dots in its image's colour (white without one), turned by its angle.</summary>
public sealed class SpinnerPainter : WidgetPainter<UiSpinner>
{
    protected override void Paint(PaintContext context, UiSpinner spinner)
    {
        var graphic = context.Item.Graphic;
        // ImagePainter draws a spinner that has a sprite and skips one without; this test is the
        // other half, so the two must change together.
        if (graphic is UiImage { Sprite: not null })
        {
            return;
        }
        // A fully transparent image also falls back to the theme colour, so hiding the flat image
        // does not hide its dots.
        var color = graphic is UiImage flat && flat.Color.A > 0 ? flat.Color : KitTheme.Spinner;
        context.Add(DrawCommand.Spinner(context.Box, Premultiply.Of(color, context.Alpha), spinner.Angle));
    }
}
