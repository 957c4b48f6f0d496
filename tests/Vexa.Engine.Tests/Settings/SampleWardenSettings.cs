/*
 * Supplies a target object for the settings tests, with one member for each kind of value they
 * load. The initial values matter: tests compare against them to prove that a field was left
 * alone.
 */
using Vexa.Engine.Rendering;
using Vexa.Engine.Settings;

namespace Vexa.Engine.Tests.Settings;

/// <summary>A settings class shaped like the game's account settings: fields, a property, a secret, lists, a nested object.</summary>
public sealed class SampleWardenSettings
{
    /// <summary>
    /// Starts as null, so a null in the JSON is accepted here without a warning.
    /// </summary>
    public string? PhpHostPath;

    [SecretSetting]
    public string SecretKey = string.Empty;

    public string OnLoginLoadLevel = "NextLevelName";
    public bool CheckGameVersion = true;
    /// <summary>
    /// The tests' JSON keys and variable names must match this spelling exactly.
    /// </summary>
    public int MinPasswordLenght = 5;
    public float CheckBanEach = 10f;
    public SampleMode Mode = SampleMode.Normal;
    public Color Tint = Color.White;
    public List<string> UserNameFilters = ["bad", "worse"];

    public string LoginPhp { get; set; } = "vx_Login";

    public SampleLimits Limits { get; set; } = new();

    /// <summary>
    /// Has no setter, so the loader reports it as unknown.
    /// </summary>
    public string ReadOnlyName => "fixed";

    public enum SampleMode
    {
        Normal,
        Strict,
    }

    public sealed class SampleLimits
    {
        public int Tries = 3;
        public float Seconds = 1.5f;
    }
}
