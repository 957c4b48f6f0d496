/*
 * Edits the stored player options through labels, toggles and a dropdown. Enabling the panel loads
 * a fresh PlayerOptions, hooks the controls and draws the values. Each setter then builds a
 * changed copy of Current and passes it to Change, which saves it, applies it to the world and
 * redraws. Current is the one source for what is drawn, and it is replaced as a whole, never
 * edited in place.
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

    private bool _wired;

    public PlayerOptions Current { get; private set; } = new();

    protected override void OnEnabled()
    {
        Current = PlayerOptions.Load(GameServices.Of(World).Preferences);
        Wire();
        Show();
    }

    public void ChangeMasterVolume(int steps) => Change(Current with { MasterVolume = StepVolume(Current.MasterVolume, steps) });

    public void ChangeMusicVolume(int steps) => Change(Current with { MusicVolume = StepVolume(Current.MusicVolume, steps) });

    /// <summary>
    /// Rounding to hundredths keeps float error from piling up over many steps. At the minimum of
    /// 0.05, one step down gives 0 and is clamped back to 0.05, so Change sees no difference.
    /// </summary>
    public void ChangeSensitivity(int steps) => Change(Current with
    {
        MouseSensitivity = Math.Clamp(MathF.Round((Current.MouseSensitivity + (steps * PlayerOptions.SensitivityStep)) * 100f) / 100f, PlayerOptions.MinSensitivity, PlayerOptions.MaxSensitivity),
    });

    public void SetFullScreen(bool on) => Change(Current with { FullScreen = on });

    public void SetInvertY(bool on) => Change(Current with { InvertY = on });

    /// <summary>
    /// The index counts into PlayerOptions.WindowSizes, so the dropdown's entries must keep that
    /// order: 2 means 1600 x 900.
    /// </summary>
    public void SetWindowSize(int index)
    {
        if (index < 0 || index >= PlayerOptions.WindowSizes.Length)
        {
            return;
        }
        var (width, height) = PlayerOptions.WindowSizes[index];
        Change(Current with { WindowWidth = width, WindowHeight = height });
    }

    private void Change(PlayerOptions next)
    {
        // Records compare by value, so a step against a limit neither saves nor applies.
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
    /// Snaps to whole tenths: 0.7 with two steps down gives 0.5, and 1 with a step up stays 1.
    /// </summary>
    private static float StepVolume(float volume, int steps) => Math.Clamp(MathF.Round((volume + (steps * VolumeStep)) * 10f) / 10f, 0f, 1f);

    private void Wire()
    {
        if (_wired)
        {
            return;
        }
        // The panel is enabled many times over its life; a second subscription would run each
        // handler twice per change.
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

    private void Show()
    {
        Set(MasterVolumeText, PlayerOptions.Percent(Current.MasterVolume));
        Set(MusicVolumeText, PlayerOptions.Percent(Current.MusicVolume));
        Set(SensitivityText, Current.MouseSensitivity.ToString("0.00", CultureInfo.InvariantCulture));
        // The quiet setters keep a redraw from coming back through the Set methods as if the
        // player had made a change.
        FullScreenToggle?.SetIsOnWithoutNotify(Current.FullScreen);
        InvertYToggle?.SetIsOnWithoutNotify(Current.InvertY);
        // A size that is not in the list gives -1, which is raised to 0 so that the first entry is
        // shown.
        WindowSizeDropdown?.SetValueWithoutNotify(Math.Max(0, PlayerOptions.WindowSizes.IndexOf((Current.WindowWidth, Current.WindowHeight))));
    }

    private static void Set(UiText? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
