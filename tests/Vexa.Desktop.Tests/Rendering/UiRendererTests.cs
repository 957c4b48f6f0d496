/*
 * Checks the list of draw commands that UiRenderer builds for a frame, which needs neither a
 * window nor a GPU. A test sets up widgets on a Screen, calls its Build and looks through the
 * commands for their kind, place, order or colour. Text commands are recognised through
 * StandInTextAtlas.TextOf, which maps a command back to the string it draws. The atlas belongs to
 * the Screen, so its counts of prepared and baked texts run on over all the frames a test builds.
 * After changing a widget, a test calls EnsureFresh before it builds with the same renderer again.
 */
using System.Numerics;
using Vexa.Desktop.Rendering;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Color = Vexa.Engine.Rendering.Color;

namespace Vexa.Desktop.Tests.Rendering;

/// <summary>The frame's draw commands, built without a window: stand-in text, no sprites.</summary>
public sealed class UiRendererTests
{
    /// <summary>
    /// A world with its own UI system, a 1280 by 720 window size and one canvas. Each test makes
    /// its own, so no widgets or atlas counts carry over from another test.
    /// </summary>
    private sealed class Screen
    {
        public Screen()
        {
            World = new World(makeCurrent: false);
            Ui = UiSystem.Of(World);
            Ui.SetWindowSize(1280, 720);
            Canvas = UiFactory.Canvas(World, "Canvas");
        }

        public World World { get; }

        public UiSystem Ui { get; }

        public UiCanvas Canvas { get; }

        public StandInTextAtlas Text { get; } = new();

        /// <summary>
        /// Brings the UI up to date and then builds one frame with a new renderer. The renderer is
        /// returned so that a test can read its commands or build later frames with it.
        /// </summary>
        public UiRenderer Build(PainterRegistry? painters = null)
        {
            var renderer = new UiRenderer(Text, new NoSprites(), painters);
            Ui.EnsureFresh();
            renderer.Build(Ui, 0.25);
            return renderer;
        }

        /// <summary>
        /// Both leading vectors are zero, so x and y are the position at which the widget is drawn
        /// on the canvas.
        /// </summary>
        public static void Place(UiRect rect, float x, float y, float w, float h) =>
            rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
    }

    /// <summary>
    /// Records each widget it is asked to paint, in order, and adds an outline in place of the
    /// standard drawing.
    /// </summary>
    private sealed class Marker : IWidgetPainter
    {
        public List<UiElement> Painted { get; } = [];

        public void Paint(PaintContext context, UiElement widget)
        {
            Painted.Add(widget);
            context.Add(DrawCommand.Outline(context.Box, default, 3f));
        }
    }

    [Fact]
    public void A_button_is_its_rounded_face_then_its_caption_where_the_layout_put_them()
    {
        var screen = new Screen();
        var button = UiFactory.Button(screen.Canvas.Owner, "Play", "Play");
        Screen.Place(button.Rect, 100, 50, 200, 40);

        var commands = screen.Build().Commands;

        var face = Assert.Single(commands, c => c.Kind == DrawKind.RoundedRect);
        Assert.Equal((100f, 50f, 200f, 40f), (face.Dest.X, face.Dest.Y, face.Dest.Width, face.Dest.Height));
        var caption = Assert.Single(commands, c => screen.Text.TextOf(c) == "Play");
        Assert.True(commands.IndexOf(face) < commands.IndexOf(caption), "the caption is drawn over the face");
        // Four glyphs of ten pixels, placed at the caption's box (the stand-in puts no offset of its own).
        Assert.Equal((100f, 50f, 40f, 20f), (caption.Dest.X, caption.Dest.Y, caption.Dest.Width, caption.Dest.Height));
    }

    [Fact]
    public void An_open_list_is_drawn_over_every_later_element_and_its_arrow_points_up()
    {
        var screen = new Screen();
        var dropdown = UiFactory.Dropdown(screen.Canvas.Owner, "Region", ["Europe", "Asia", "Africa"]);
        Screen.Place(dropdown.Rect, 100, 100, 240, 40);
        var later = UiFactory.Image(screen.Canvas.Owner, "DrawnLater", color: new Vexa.Engine.Rendering.Color(0.2f, 0.9f, 0.2f));
        Screen.Place(later.Rect, 100, 150, 240, 200);
        dropdown.Open();

        var renderer = screen.Build();
        var commands = renderer.Commands;

        var arrow = Assert.Single(commands, c => c.Kind == DrawKind.Arrow);
        Assert.Equal(ArrowDirection.Up, arrow.Direction);
        // The image is found by its own Y and height. It starts 10 px below the dropdown, where
        // the open list has to cover it, and its index divides the commands drawn before it from
        // those drawn over it.
        var laterImage = commands.FindIndex(c => c.Kind == DrawKind.Rect && c.Dest.Y == 150f && c.Dest.Height == 200f);
        var texts = commands.Select((c, i) => (Text: screen.Text.TextOf(c), Index: i)).Where(t => t.Text is not null).ToList();
        Assert.True(laterImage >= 0, "the later element is drawn");
        // The caption shows the chosen option in its place; the list's rows come after everything.
        Assert.Equal(["Europe"], texts.Where(t => t.Index < laterImage).Select(t => t.Text));
        // "Europe" turns up a second time because it is both the caption and the first row of the
        // list.
        Assert.Equal(["Europe", "Asia", "Africa"], texts.Where(t => t.Index > laterImage).Select(t => t.Text));
        // Ending on an Unclip shows that the list's own clip is closed too.
        Assert.Equal(DrawKind.Unclip, commands[^1].Kind);
    }

    [Fact]
    public void Clips_open_and_close_in_pairs_so_nothing_after_a_cut_label_is_cut_with_it()
    {
        var screen = new Screen();
        var label = UiFactory.Label(screen.Canvas.Owner, "Cut", "A long line that does not fit");
        label.Overflow = UiTextOverflow.Clip;
        Screen.Place(label.Rect, 10, 10, 80, 30);
        var after = UiFactory.Image(screen.Canvas.Owner, "After");
        Screen.Place(after.Rect, 10, 60, 50, 50);

        var commands = screen.Build().Commands;

        var text = commands.FindIndex(c => screen.Text.TextOf(c) is not null);
        // Searches backwards from the text, so it finds the nearest clip opened before it. The
        // text is 29 characters, or 290 px, in a box of 80 px.
        var clip = commands.FindLastIndex(text, c => c.Kind == DrawKind.Clip);
        Assert.True(clip >= 0 && commands[clip].Dest.Width == 80f, "the label is cut to its box");
        var image = commands.FindIndex(c => c.Kind == DrawKind.Rect && c.Dest.Y == 60f);
        // The clip has to close between the text and the later image. Were the image missing, its
        // index would be −1, Take would yield nothing and the assertion would fail.
        Assert.Contains(commands.Skip(text).Take(image - text), c => c.Kind == DrawKind.Unclip);
    }

    [Fact]
    public void A_registered_painter_draws_its_kind_and_the_kinds_under_it_instead_of_the_standard_one()
    {
        var screen = new Screen();
        var toggle = UiFactory.Toggle(screen.Canvas.Owner, "Remember", "Remember me", isOn: true);
        toggle.CheckMark = null;
        Screen.Place(toggle.Rect, 10, 10, 160, 40);
        var button = UiFactory.Button(screen.Canvas.Owner, "Play", "Play");
        Screen.Place(button.Rect, 10, 80, 160, 40);
        var marker = new Marker();

        // Every control kind without a painter of its own falls back to the one registered for controls.
        var painters = PainterRegistry.Standard().Register<UiSelectable>(marker);
        screen.Build(painters);

        // Only the button reaches the marker. The toggle is a control as well, but the painter
        // registered for its own type wins over the one for UiSelectable.
        Assert.Equal(new UiElement[] { button }, marker.Painted);
        Assert.Same(marker, painters.Find(typeof(UiButton)));
        Assert.IsType<TogglePainter>(painters.Find(typeof(UiToggle)));
        // Standard gives a registry that the Register call above has not touched, so a painter
        // added for one renderer does not leak into others.
        Assert.Null(PainterRegistry.Standard().Find(typeof(UiButton)));
    }

    [Fact]
    public void A_page_cleared_part_way_through_builds_the_frame_again_without_doubling_anything()
    {
        var screen = new Screen();
        var button = UiFactory.Button(screen.Canvas.Owner, "Play", "Play");
        Screen.Place(button.Rect, 100, 50, 200, 40);
        screen.Text.ResetDuringNextFrame = true;

        var renderer = screen.Build();

        Assert.Single(renderer.Commands, c => screen.Text.TextOf(c) == "Play");
        Assert.Single(renderer.Commands, c => c.Kind == DrawKind.RoundedRect);
        // The one caption is prepared once in the pass that is thrown away and once in the pass
        // that is kept. The atlas clears its flag when it is read, so the second pass is not
        // restarted.
        Assert.Equal(2, screen.Text.Prepared);
    }

    [Fact]
    public void A_steady_frame_builds_its_commands_without_allocating()
    {
        var screen = new Screen();
        Screen.Place(UiFactory.Button(screen.Canvas.Owner, "Play", "Play").Rect, 100, 50, 200, 40);
        Screen.Place(UiFactory.Dropdown(screen.Canvas.Owner, "Region", ["Europe", "Asia"]).Rect, 100, 100, 240, 40);
        Screen.Place(UiFactory.Toggle(screen.Canvas.Owner, "On", "On", isOn: true).Rect, 100, 160, 160, 40);
        var renderer = screen.Build();
        // A second frame runs before the measurement so that one-time costs, such as the atlas
        // entries made for each text, are already paid.
        renderer.Build(screen.Ui, 0.5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        renderer.Build(screen.Ui, 0.75);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a false pass: a frame without commands would allocate nothing either.
        Assert.NotEmpty(renderer.Commands);
    }

    // A name plate fades behind a wall and turns blue while its fighter is shielded: a texture baked
    // for each of those would cost a bake and an allocation in the middle of a fight.
    [Theory]
    [InlineData("Bravo", true)]
    [InlineData("<color=#FF0000>Bra</color>vo", false)]
    public void A_label_that_only_changes_colour_keeps_its_baked_text_and_is_drawn_in_the_new_colour(string markup, bool recolours)
    {
        var screen = new Screen();
        var label = UiFactory.Label(screen.Canvas.Owner, "Plate", markup);
        Screen.Place(label.Rect, 100, 50, 200, 30);
        label.Color = new Color(1f, 0.3f, 0.2f);
        var renderer = screen.Build();
        // The count after the first frame is the base for both later frames, so the checks below
        // cover the fade and the new colour together.
        var baked = screen.Text.Baked;

        label.Color = new Color(1f, 0.3f, 0.2f, 0.5f);
        screen.Ui.EnsureFresh();
        renderer.Build(screen.Ui, 0.5);
        // Both rows are found as "Bravo", because the atlas records the plain text when it is
        // given one and so the markup tags do not show up.
        var faded = renderer.Commands.Single(c => screen.Text.TextOf(c) == "Bravo");
        label.Color = new Color(0.55f, 0.85f, 1f, 0.5f);
        screen.Ui.EnsureFresh();
        renderer.Build(screen.Ui, 0.75);
        var shielded = renderer.Commands.Single(c => screen.Text.TextOf(c) == "Bravo");

        // Half opacity is 0.5 × 255 = 127.5, which rounds to 128.
        Assert.Equal(128, faded.Color.A);
        Assert.Equal(128, shielded.Color.A);
        if (recolours)
        {
            Assert.Equal(baked, screen.Text.Baked);
            Assert.Equal(Premultiply.Of(new Color(0.55f, 0.85f, 1f), 0.5f), shielded.Color);
        }
        else
        {
            // Colours of its own are baked in: a fade keeps the texture, a new label colour does not.
            Assert.Equal(baked + 1, screen.Text.Baked);
            // The run colours are already in the texture, so the fade is a gray tint that scales
            // all channels alike. The plain label is instead tinted with its whole colour.
            Assert.Equal(Premultiply.Gray(0.5f), faded.Color);
        }
    }
}
