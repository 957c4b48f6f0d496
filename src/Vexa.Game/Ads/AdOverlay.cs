/*
 * Mirrors an ad stage into UI objects that are built once and reused. OnCreated sets up the canvas
 * and the full-screen panel, and must have run before Follow, which fills the fields it built.
 * Follow pulls the stage's banners and full-screen ad after each frame and shows, hides or refills
 * the views to match. Clicks travel the other way: the button handlers call Click or Close on the
 * ad object, and the views change only when a later Follow reads the stage again.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Template.Ads;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Ads;

/// <summary>
/// Puts what the ad client shows on the screen as ordinary UI, above every other canvas: the
/// banner strips where they were asked for, and a full-screen interstitial or rewarded video
/// with its close button; a video shows its progress, and closing it early earns nothing.
/// Every creative carries the test-ad badge. Follows <see cref="Stage"/> after each frame.
/// </summary>
public sealed class AdOverlay : Trait
{
    public const int OverlaySortOrder = 1000;
    public const string CloseCaption = "CLOSE";
    public const string RewardEarnedText = "Reward earned";
    public const string RewardCountdownFormat = "Reward in {0} s";

    private static readonly Color StripColor = Color.ParseHex("#F2F2F2");
    private static readonly Color StripText = Color.ParseHex("#1A1A1A");
    private static readonly Color BadgeColor = Color.ParseHex("#FFC857");

    /// <summary>
    /// PaintArt indexes this by a hash modulo its length, so adding, removing or reordering entries
    /// changes the colour an advertiser gets. It must not be empty, or the modulo would divide by
    /// zero.
    /// </summary>
    private static readonly ImmutableArray<Color> ArtColours =
    [
        Color.ParseHex("#C0504D"), Color.ParseHex("#4F81BD"), Color.ParseHex("#9BBB59"),
        Color.ParseHex("#8064A2"), Color.ParseHex("#D08A2E"), Color.ParseHex("#2E9C9C"),
    ];

    /// <summary>
    /// A pool that only grows: entry i shows the stage's banner i, and surplus entries are hidden
    /// for reuse rather than destroyed.
    /// </summary>
    private readonly List<BannerView> _banners = [];
    private SceneObject _root = null!;
    private SceneObject _fullScreen = null!;
    private UiText _advertiser = null!;
    private UiText _headline = null!;
    private UiText _callToAction = null!;
    private UiImage _art = null!;
    private UiImage _action = null!;
    private UiText _artMark = null!;
    private SceneObject _videoRow = null!;
    private UiImage _progress = null!;
    private UiText _countdown = null!;
    /// <summary>
    /// The ad whose texts now fill the panel, compared by reference to notice a new one; null while
    /// no full-screen ad is open.
    /// </summary>
    private FullScreenAdOnScreen? _shown;

    public AdStage? Stage { get; set; }

    // The stage's banners of this frame, in a list kept from frame to frame.
    private readonly List<BannerOnScreen> _stageBanners = [];

    /// <summary>The full-screen ad being shown, if any; its close button closes it.</summary>
    public UiButton CloseButton { get; private set; } = null!;

    public bool IsFullScreenShown => _fullScreen.IsSelfActive;

    /// <summary>
    /// Builds a new list on each read, in pool order and with hidden strips left out, so a list
    /// held by a caller does not follow later changes.
    /// </summary>
    public IReadOnlyList<UiButton> BannerButtons => [.. _banners.Where(b => b.Strip.IsSelfActive).Select(b => b.Button)];

    /// <summary>The texts on screen now, for tests and the automation dump.</summary>
    public IEnumerable<string> VisibleTexts =>
        _root.FindAllInChildren<UiText>().Where(t => t.Owner.IsActive).Select(t => t.Text);

    protected override void OnCreated()
    {
        World.KeepAcrossLoads(Owner);
        var canvas = Owner.Add<UiCanvas>();
        canvas.ReferenceWidth = 1280f;
        canvas.ReferenceHeight = 720f;
        canvas.ScaleMode = UiScaleMode.MatchWidthOrHeight;
        canvas.SortOrder = OverlaySortOrder;
        Owner.Add<UiRect>();
        // Must be set before BuildFullScreen, which parents the panel to it.
        _root = Owner;
        BuildFullScreen();
    }

    protected override void OnAfterFrame() => Follow();

    /// <summary>Brings the overlay in line with the stage now (also run after every frame).</summary>
    public void Follow()
    {
        var fullScreen = Stage?.CopyInto(_stageBanners);
        if (Stage is null)
        {
            // Without a stage, CopyInto is skipped and the list would still hold the previous
            // frame's banners; emptying it makes FollowBanners hide the strips. The full-screen ad
            // is already null in that case.
            _stageBanners.Clear();
        }
        FollowBanners(_stageBanners);
        FollowFullScreen(fullScreen);
    }

    /// <summary>
    /// Matches views to banners by position. If the first of two banners goes away, view 0 takes
    /// over the second banner with a new caption and view 1 is hidden.
    /// </summary>
    private void FollowBanners(IReadOnlyList<BannerOnScreen> banners)
    {
        while (_banners.Count < banners.Count)
        {
            _banners.Add(NewBannerView());
        }
        var size = _root.Get<UiRect>()!.Size;
        for (var i = 0; i < _banners.Count; i++)
        {
            var view = _banners[i];
            if (i >= banners.Count)
            {
                view.Strip.SetSelfActive(false);
                // Dropping the banner leaves the strip's click handler with nothing to call, and
                // makes the caption be written again when this view is next used.
                view.Banner = null;
                continue;
            }
            var banner = banners[i];
            // The caption is made once per banner, not once a frame.
            if (!ReferenceEquals(view.Banner, banner))
            {
                view.Text.Text = banner.Creative.Advertiser + " - " + banner.Creative.Headline;
            }
            // Stays after the comparison above; assigned earlier, the two references would always
            // match and a reused strip would keep its old caption.
            view.Banner = banner;
            // Worked out every frame from the root's current size, so strips follow a resize even
            // when the banner is unchanged.
            var place = BannerLayout.Place(banner.Format, banner.Placement, (int)size.X, (int)size.Y);
            view.Strip.Get<UiRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(place.X, place.Y), new Vector2(place.Width, place.Height));
            view.Strip.SetSelfActive(true);
        }
    }

    private void FollowFullScreen(FullScreenAdOnScreen? screen)
    {
        // A closed ad counts as none even if the stage still returns it. Clearing the field also
        // makes the next ad, or the same one reopened, fill the panel afresh.
        if (screen is null || screen.IsClosed)
        {
            _shown = null;
            _fullScreen.SetSelfActive(false);
            return;
        }
        if (!ReferenceEquals(screen, _shown))
        {
            _shown = screen;
            _advertiser.Text = screen.Creative.Advertiser;
            _headline.Text = screen.Creative.Headline;
            _callToAction.Text = screen.Creative.CallToAction;
            PaintArt(screen.Creative.Advertiser);
            _fullScreen.SetSelfActive(true);
        }
        // Kept outside the new-ad branch because progress and countdown change while the same ad
        // stays up.
        if (screen is RewardedVideoOnScreen video)
        {
            _videoRow.SetSelfActive(true);
            _progress.FillAmount = (float)video.Progress;
            // Rounds up, so 4.2 s left reads "Reward in 5 s" and 0.3 s still reads 1. The earned
            // text depends on IsWatched, not on the countdown reaching zero.
            _countdown.Text = video.IsWatched
                ? RewardEarnedText
                : string.Format(CultureInfo.InvariantCulture, RewardCountdownFormat, (int)Math.Ceiling(video.Remaining.TotalSeconds));
        }
        else
        {
            _videoRow.SetSelfActive(false);
        }
    }

    /// <summary>
    /// Builds the panel with empty texts; FollowFullScreen fills them per ad. Items on the card are
    /// placed by fixed offsets from the edge the art sits on: art 0 to 170, action 288 to 332,
    /// video row 372 to 432 of 480. Changing one height means checking its neighbours.
    /// </summary>
    private void BuildFullScreen()
    {
        // The game stays faintly visible behind the ad, as on a phone.
        _fullScreen = Overlay(_root, "FullScreenAd", Backdrop.WithAlpha(0.92f));
        var card = Image(_fullScreen, "Creative", PanelColor);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, 480f));
        _art = Image(card.Owner, "Art", ButtonColor);
        _art.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(720f, 170f));
        _artMark = Label(_art.Owner, "Mark", string.Empty, 72f, 170f);
        _artMark.Alignment = UiTextAnchor.MiddleCenter;
        _artMark.Color = TextColor.WithAlpha(0.85f);
        _artMark.Rect.Stretch();
        TestBadge(card.Owner);
        _advertiser = Centred(card.Owner, "Advertiser", 18f, 184f);
        _advertiser.Color = MutedTextColor;
        _headline = Centred(card.Owner, "Headline", 30f, 214f);
        var action = Image(card.Owner, "Action", ButtonColor);
        action.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 288f), new Vector2(240f, 44f));
        _action = action;
        _callToAction = Label(action.Owner, "CallToAction", string.Empty, 20f, 44f);
        _callToAction.Alignment = UiTextAnchor.MiddleCenter;
        _callToAction.Rect.Stretch();

        _videoRow = Node(card.Owner, "Video");
        _videoRow.Get<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 372f), new Vector2(600f, 60f));
        var track = Image(_videoRow, "Track", FieldColor);
        track.Rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(600f, 16f));
        _progress = Image(track.Owner, "Progress", BadgeColor);
        // Covers the whole track; the visible length comes from FillAmount, not from resizing the
        // rectangle.
        _progress.Rect.Stretch();
        _progress.FillMethod = UiFillMethod.Horizontal;
        _countdown = Label(_videoRow, "Countdown", string.Empty, 18f, 32f);
        _countdown.Alignment = UiTextAnchor.MiddleCenter;
        _countdown.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(0f, 24f), new Vector2(600f, 32f));

        // The handler reads the field at click time, so this one button serves whichever ad is up
        // and does nothing when there is none.
        CloseButton = Button(card.Owner, "CloseButton", CloseCaption, () => _shown?.Close(), 0, primary: false);
        CloseButton.Rect.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-16f, 16f), new Vector2(120f, 40f));
    }

    // Each advertiser gets its own colour and initial, so one ad looks unlike the next.
    private void PaintArt(string advertiser)
    {
        // The hash starts at 17 and takes h * 31 + c per character, so a name gives the same
        // colour on every run. "A" gives 17 * 31 + 65 = 592, and 592 % 6 = 4, the fifth colour; an
        // empty name gives 17 % 6 = 5. Overflow wraps, and the uint cast keeps a negative hash
        // from producing a negative index.
        var pick = (uint)advertiser.Aggregate(17, (h, c) => unchecked((h * 31) + c)) % (uint)ArtColours.Length;
        var colour = ArtColours[(int)pick];
        _art.Color = colour;
        _action.Color = colour;
        // The length check matters because slicing one character from an empty name would throw.
        _artMark.Text = advertiser.Length > 0 ? advertiser[..1].ToUpperInvariant() : string.Empty;
    }

    private BannerView NewBannerView()
    {
        // The count is read before the caller adds the view, so names start at Banner0 and match
        // the pool index.
        var strip = Image(_root, "Banner" + _banners.Count, StripColor);
        var view = new BannerView(strip.Owner, strip.Owner.Add<UiButton>(), Label(strip.Owner, "Text", string.Empty, 16f));
        view.Text.Color = StripText;
        // The 116 inset keeps the caption clear of the test badge, which spans 8 to 104.
        view.Text.Rect.Stretch(116f, 0f, 8f, 0f);
        // Looks up the view's banner when clicked, so a reused strip reports the click to the
        // banner it shows now.
        view.Button.Clicked += () => view.Banner?.Click();
        TestBadge(strip.Owner);
        // Starts hidden; FollowBanners shows it once it has a caption and a place.
        strip.Owner.SetSelfActive(false);
        return view;
    }

    private static void TestBadge(SceneObject parent)
    {
        var badge = Image(parent, "TestAdBadge", BadgeColor);
        badge.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(8f, 8f), new Vector2(96f, 26f));
        var text = Label(badge.Owner, "Label", AdCreative.TestBadge, 15f, 26f);
        text.Color = StripText;
        text.Alignment = UiTextAnchor.MiddleCenter;
        text.Rect.Stretch();
    }

    /// <summary>
    /// Makes the label twice as tall as its font size, so size 30 gives a height of 60; the 660
    /// width leaves 30 on either side of the 720 card.
    /// </summary>
    private static UiText Centred(SceneObject parent, string name, float size, float y)
    {
        var label = Label(parent, name, string.Empty, size, size * 2f);
        label.Alignment = UiTextAnchor.MiddleCenter;
        label.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(660f, size * 2f));
        return label;
    }

    /// <summary>
    /// Ties a strip's fixed controls to the banner it currently shows; only Banner changes after
    /// construction.
    /// </summary>
    private sealed class BannerView(SceneObject strip, UiButton button, UiText text)
    {
        public SceneObject Strip { get; } = strip;

        public UiButton Button { get; } = button;

        public UiText Text { get; } = text;

        public BannerOnScreen? Banner { get; set; }
    }
}
