using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Ads;
using Vexa.Game.Ui.Kit;
using Vexa.Template.Ads;

namespace Vexa.Game.Scenes;

/// <summary>
/// The lobby's window switcher: one of home, shop, ranking, profile, options and friends is shown at a
/// time. A switch fades the new window in and, once it is fully shown, counts as the lobby's
/// window change that may bring an interstitial (<see cref="WindowChangeAds"/>). Home shows a
/// banner along its bottom edge while ads are on.
/// <para>
/// Windows may also open or close themselves with their own buttons (the ranking window has a
/// close button, home has a ranking button); the switcher follows them at the next frame, so a
/// window that opened itself becomes the current one and a current window that closed itself
/// hands over to home.
/// </para>
/// </summary>
public sealed class LobbyWindows : Trait
{
    public const string Home = "HOME";
    public const string Shop = "SHOP";
    public const string Ranking = "RANKING";
    public const string Profile = "PROFILE";
    public const string Options = "OPTIONS";
    public const string Friends = "FRIENDS";

    /// <summary>Seconds a window takes to fade in.</summary>
    public float FadeSeconds = 0.25f;

    private readonly List<(string Name, SceneObject[] Parts)> _windows = [];
    private readonly Dictionary<string, UiButton> _tabs = [];
    private readonly HashSet<string> _overHome = [];
    private float _fade = -1f;
    private bool _bannerPending;

    /// <summary>The window shown now.</summary>
    public string Current { get; private set; } = Home;

    /// <summary>Raised as a switch starts, with the new window's name, before anything is drawn.</summary>
    public event Action<string>? Showing;

    /// <summary>Raised when a switch has finished fading in, with the new window's name.</summary>
    public event Action<string>? Switched;

    public IReadOnlyList<string> Names => _windows.ConvertAll(w => w.Name);

    /// <summary>Adds a window made of <paramref name="parts"/>; the first part opens and closes it.</summary>
    public void AddWindow(string name, params SceneObject[] parts)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parts.Length == 0 || _windows.Exists(w => w.Name == name))
        {
            throw new ArgumentException("A window needs parts and a name of its own: " + name, nameof(parts));
        }
        _windows.Add((name, parts));
        var shown = name == Current;
        foreach (var part in parts)
        {
            part.SetSelfActive(shown);
        }
    }

    /// <summary>
    /// Adds a window that sits over home's first part instead of replacing it, so that part's
    /// buttons stay live (the ranking button toggles the ranking window it opened).
    /// </summary>
    public void AddWindowOverHome(string name, params SceneObject[] parts)
    {
        _overHome.Add(name);
        AddWindow(name, parts);
    }

    public void AddTab(string name, UiButton tab)
    {
        ArgumentNullException.ThrowIfNull(tab);
        _tabs[name] = tab;
        MarkTabs();
    }

    /// <summary>Shows <paramref name="name"/> and hides the others; showing the current window does nothing.</summary>
    public void Show(string name)
    {
        var index = _windows.FindIndex(w => w.Name == name);
        if (index < 0)
        {
            Vexa.Engine.Logging.Log.Warning("The lobby has no window \"" + name + "\".");
            return;
        }
        if (name == Current && Lead(index).IsSelfActive)
        {
            return;
        }
        foreach (var (other, parts) in _windows)
        {
            foreach (var part in parts)
            {
                part.SetSelfActive(other == name || (other == Home && _overHome.Contains(name) && part == parts[0]));
            }
        }
        Current = name;
        MarkTabs();
        PlaceBanner();
        Showing?.Invoke(name);
        if (FadeSeconds <= 0f)
        {
            // Nothing to fade: the window is fully shown now, and so the change counts now.
            ApplyFade(1f);
            FinishSwitch();
            return;
        }
        _fade = 0f;
        ApplyFade(0f);
    }

    protected override void OnFirstFrame() => PlaceBanner();

    protected override void OnFrame()
    {
        if (_bannerPending)
        {
            PlaceBanner();
        }
        Follow();
        if (_fade < 0f)
        {
            return;
        }
        _fade += World.Clock.DeltaTime;
        var done = FadeSeconds <= 0f || _fade >= FadeSeconds;
        ApplyFade(done ? 1f : _fade / FadeSeconds);
        if (done)
        {
            FinishSwitch();
        }
    }

    private void FinishSwitch()
    {
        _fade = -1f;
        Switched?.Invoke(Current);
        WindowChangeAds.OnWindowChanged();
    }

    // Picks up windows that opened or closed themselves since the last frame.
    private void Follow()
    {
        // A loop rather than FindIndex with a lambda: that lambda is a new closure every frame.
        var current = -1;
        for (var i = 0; i < _windows.Count; i++)
        {
            if (_windows[i].Name == Current)
            {
                current = i;
                break;
            }
        }
        for (var i = 0; i < _windows.Count; i++)
        {
            var underneath = _windows[i].Name == Home && _overHome.Contains(Current);
            if (i != current && !underneath && Lead(i).IsSelfActive)
            {
                Show(_windows[i].Name);
                return;
            }
        }
        if (current >= 0 && !Lead(current).IsSelfActive && Current != Home)
        {
            Show(Home);
        }
    }

    // Home carries a banner along its bottom edge; the other windows use the whole screen.
    private void PlaceBanner()
    {
        // A manager made in this same frame starts its client after us: ask again next frame.
        _bannerPending = AdmobManagar.Inst is not { bannerUnitId.Length: > 0 };
        if (_bannerPending || AdmobManagar.Inst is not { } ads)
        {
            return;
        }
        if (Current == Home)
        {
            ads.ShowBanner(BannerPlacement.Bottom, isSmart: true);
        }
        else
        {
            ads.DestroyBanner();
        }
    }

    private SceneObject Lead(int index) => _windows[index].Parts[0];

    private void ApplyFade(float alpha)
    {
        var index = _windows.FindIndex(w => w.Name == Current);
        if (index < 0)
        {
            return;
        }
        foreach (var part in _windows[index].Parts)
        {
            (part.Get<UiCanvasGroup>() ?? part.Add<UiCanvasGroup>()).Alpha = alpha;
        }
    }

    private void MarkTabs()
    {
        foreach (var (name, tab) in _tabs)
        {
            if (tab.Owner.Get<UiImage>() is { } back)
            {
                back.Color = name == Current ? KitTheme.ButtonColor : KitTheme.SecondaryButtonColor;
            }
        }
    }
}
