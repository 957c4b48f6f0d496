/*
 * Keeps the controls of the options window and the stored PlayerOptions in step. Enabling the
 * trait hooks up the controls once, then loads the preferences into Current and draws them. User
 * input comes back through the public Change and Set methods, which build a changed copy of
 * Current and hand it to Change; that saves, applies and redraws. WindowRoom's Resized event leads
 * to Reload instead, which reads the store without writing it.
 */
using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Template;

namespace Vexa.Game.Scenes;

/// <summary>
/// The lobby's options window: shows the stored options when it opens, and each change is
/// stored and applied at once (sound, window; the mouse at the next match).
/// </summary>
public sealed class OptionsPanel : Trait
{
    public const float VolumeStep = 0.1f;

    public UiText? MasterVolumeText;
    public UiText? MusicVolumeText;
    public UiText? SensitivityText;
    public UiToggle? FullScreenToggle;
    public UiToggle? InvertYToggle;
    public UiDropdown? WindowSizeDropdown;

    /// <summary>
    /// Set on the first enabling and not reset, because the control handlers stay attached while
    /// the panel is disabled; a second Wire would make one click run its handler twice.
    /// </summary>
    private bool _wired;
    /// <summary>
    /// SetWindowSize looks its index up here, so this list has to match the drop-down's entries in
    /// content and order.
    /// </summary>
    private IReadOnlyList<(int Width, int Height)> _sizes = PlayerOptions.WindowSizes;
    private Action? _resized;

    public PlayerOptions Current { get; private set; } = new();

    /// <summary>The window sizes the drop-down lists now, in its order.</summary>
    public IReadOnlyList<(int Width, int Height)> OfferedSizes => _sizes;

    protected override void OnEnabled()
    {
        Wire();
        _resized ??= Reload;
        WindowRoom.Of(World).Resized += _resized;
        Reload();
    }

    protected override void OnDisabled()
    {
        if (_resized is not null)
        {
            WindowRoom.Of(World).Resized -= _resized;
        }
    }

    // The stored options, read again: on opening, and after the window was resized by hand.
    private void Reload()
    {
        Current = PlayerOptions.Load(GameServices.Of(World).Preferences);
        Show();
    }

    public void ChangeMasterVolume(int steps) => Change(Current with { MasterVolume = StepVolume(Current.MasterVolume, steps) });

    public void ChangeMusicVolume(int steps) => Change(Current with { MusicVolume = StepVolume(Current.MusicVolume, steps) });

    /// <summary>
    /// Rounds to hundredths before clamping, so repeated steps don't gather float error: 1.98 plus
    /// one step is 2.03, which becomes 2.
    /// </summary>
    public void ChangeSensitivity(int steps) => Change(Current with
    {
        MouseSensitivity = Math.Clamp(MathF.Round((Current.MouseSensitivity + (steps * PlayerOptions.SensitivityStep)) * 100f) / 100f, PlayerOptions.MinSensitivity, PlayerOptions.MaxSensitivity),
    });

    public void SetFullScreen(bool on) => Change(Current with { FullScreen = on });

    public void SetInvertY(bool on) => Change(Current with { InvertY = on });

    public void SetWindowSize(int index)
    {
        if (index < 0 || index >= _sizes.Count)
        {
            return;
        }
        var (width, height) = _sizes[index];
        Change(Current with { WindowWidth = width, WindowHeight = height });
    }

    /// <summary>
    /// Records compare by value, so a step against a limit ends here without a save. Saving comes
    /// before applying, so a NoteResizedByHand call that reports the new size finds it stored and
    /// does nothing.
    /// </summary>
    private void Change(PlayerOptions next)
    {
        if (next == Current)
        {
            return;
        }
        Current = next;
        next.Save(GameServices.Of(World).Preferences);
        PlayerOptions.Apply(World, next);
        Show();
    }

    /// <summary>
    /// Rounds to whole tenths, then clamps: 0.72 plus one step is 0.82, which becomes 0.8. Negative
    /// steps lower the volume.
    /// </summary>
    private static float StepVolume(float volume, int steps) => Math.Clamp(MathF.Round((volume + (steps * VolumeStep)) * 10f) / 10f, 0f, 1f);

    private void Wire()
    {
        if (_wired)
        {
            return;
        }
        _wired = true;
        if (FullScreenToggle is not null)
        {
            FullScreenToggle.Changed += SetFullScreen;
        }
        if (InvertYToggle is not null)
        {
            InvertYToggle.Changed += SetInvertY;
        }
        if (WindowSizeDropdown is not null)
        {
            WindowSizeDropdown.ValueChanged += SetWindowSize;
        }
    }

    /// <summary>
    /// The toggles and the drop-down are set without notifying, so drawing the options doesn't come
    /// back in through Change.
    /// </summary>
    private void Show()
    {
        Set(MasterVolumeText, PlayerOptions.Percent(Current.MasterVolume));
        Set(MusicVolumeText, PlayerOptions.Percent(Current.MusicVolume));
        Set(SensitivityText, Current.MouseSensitivity.ToString("0.00", CultureInfo.InvariantCulture));
        FullScreenToggle?.SetIsOnWithoutNotify(Current.FullScreen);
        InvertYToggle?.SetIsOnWithoutNotify(Current.InvertY);
        ShowSizes();
    }

    private void ShowSizes()
    {
        if (WindowSizeDropdown is not { } dropdown)
        {
            return;
        }
        var current = (Current.WindowWidth, Current.WindowHeight);
        var sizes = WindowRoom.Of(World).Offered(current);
        // The count is compared too, because a drop-down not yet filled must get its entries even
        // when the offered sizes equal the initial _sizes.
        if (!sizes.SequenceEqual(_sizes) || dropdown.Options.Count != sizes.Count)
        {
            _sizes = sizes;
            dropdown.ClearOptions();
            dropdown.AddOptions(sizes.Select(PlayerOptions.SizeText));
        }
        var at = -1;
        for (var i = 0; i < _sizes.Count; i++)
        {
            if (_sizes[i] == current)
            {
                at = i;
            }
        }
        // A size missing from the list leaves at at -1, so the first entry is selected; Current
        // keeps its own size.
        dropdown.SetValueWithoutNotify(Math.Max(0, at));
    }

    private static void Set(UiText? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
