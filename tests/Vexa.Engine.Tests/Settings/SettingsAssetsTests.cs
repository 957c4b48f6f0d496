/*
 * Tests how a settings object is built from its defaults, a shipped JSON file, an operator's
 * override file and environment variables, with later sources winning field by field. Ship and
 * Override write the two files, the dictionary plays the environment, and Load runs over all of
 * them. Much of the checking goes through the captured log, since bad input is reported and
 * skipped rather than thrown, and secret values must not show up there. The remaining tests cover
 * the masked report, shared assets from the catalog and writing back a single override field.
 */
using Vexa.Engine.Logging;
using Vexa.Engine.Rendering;
using Vexa.Engine.Settings;
using Vexa.Engine.Tests.Storage;

namespace Vexa.Engine.Tests.Settings;

public sealed class SettingsAssetsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly CaptureSink _log = new();
    private readonly IDisposable _logScope;
    /// <summary>
    /// Stands in for the process environment, so tests can set variables without affecting others
    /// that run at the same time.
    /// </summary>
    private readonly Dictionary<string, string> _environment = new(StringComparer.Ordinal);
    private readonly AssetCatalog _catalog = new();

    public SettingsAssetsTests()
    {
        // Installed before any loading, so that each test sees the log lines its own calls cause.
        _logScope = _log.Install();
        Directory.CreateDirectory(ResourceFolder);
        Directory.CreateDirectory(OverrideFolder);
    }

    private string ResourceFolder => _folder.File("Resources/Settings");

    private string OverrideFolder => _folder.File("config/settings");

    public void Dispose()
    {
        _logScope.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Builds a new loader on each call over the same folders, catalog and dictionary, so a second
    /// call in a test has to read back what is on disk.
    /// </summary>
    private SettingsAssets Assets() => new(ResourceFolder, OverrideFolder, _catalog, () => _environment);

    private void Ship(string name, string json) => File.WriteAllText(Path.Combine(ResourceFolder, name + ".json"), json);

    private void Override(string name, string json) => File.WriteAllText(Path.Combine(OverrideFolder, name + ".json"), json);

    [Fact]
    public void A_missing_asset_is_none()
    {
        Assert.Null(Assets().Load<SampleWardenSettings>("WardenConfig"));
        Assert.False(Assets().Exists("WardenConfig"));
    }

    [Fact]
    public void Fields_the_file_names_are_set_and_the_rest_keep_their_defaults()
    {
        // The comment and the trailing comma after "Limits" are deliberate: the reader must accept
        // both.
        Ship("WardenConfig", """
            {
              // shipped with the game
              "PhpHostPath": "http://127.0.0.1:5000/",
              "MinPasswordLenght": 8,
              "CheckBanEach": 2.5,
              "Mode": "Strict",
              "Tint": "#FF000080",
              "UserNameFilters": ["x", "y", "z"],
              "LoginPhp": "my_login",
              "Limits": { "Tries": 9 },
            }
            """);

        var settings = Assets().Load<SampleWardenSettings>("WardenConfig")!;

        Assert.Equal("http://127.0.0.1:5000/", settings.PhpHostPath);
        Assert.Equal(8, settings.MinPasswordLenght);
        Assert.Equal(2.5f, settings.CheckBanEach);
        Assert.Equal(SampleWardenSettings.SampleMode.Strict, settings.Mode);
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), settings.Tint);
        // The list replaces the two default entries instead of adding to them.
        Assert.Equal(["x", "y", "z"], settings.UserNameFilters);
        Assert.Equal("my_login", settings.LoginPhp);
        Assert.Equal(9, settings.Limits.Tries);
        // "Limits" named only Tries, so the nested object keeps its own default for Seconds.
        Assert.Equal(1.5f, settings.Limits.Seconds);
        Assert.Equal("NextLevelName", settings.OnLoginLoadLevel);
        Assert.True(settings.CheckGameVersion);
        // A load without problems or overrides logs nothing at all.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_operator_override_is_merged_over_the_shipped_asset_field_by_field()
    {
        Ship("WardenConfig", """{ "PhpHostPath": "http://127.0.0.1:5000/", "MinPasswordLenght": 8, "Limits": { "Tries": 9, "Seconds": 4 } }""");
        // The override gives only Seconds inside "Limits". Tries must stay at the shipped 9, which
        // shows that merging goes down into nested objects.
        Override("WardenConfig", """{ "PhpHostPath": "https://accounts.example/", "SecretKey": "s3cr3t-value", "Limits": { "Seconds": 0.5 } }""");

        var settings = Assets().Load<SampleWardenSettings>("WardenConfig")!;

        Assert.Equal("https://accounts.example/", settings.PhpHostPath);
        Assert.Equal("s3cr3t-value", settings.SecretKey);
        Assert.Equal(8, settings.MinPasswordLenght);
        Assert.Equal(9, settings.Limits.Tries);
        Assert.Equal(0.5f, settings.Limits.Seconds);
        // The log names the overridden fields, nested ones with a dotted path, but leaves out
        // their values.
        Assert.True(_log.Contains(LogLevel.Info, "PhpHostPath, SecretKey, Limits.Seconds"));
        Assert.False(_log.Contains("s3cr3t-value"));
    }

    [Fact]
    public void Unknown_and_mistyped_fields_are_reported_with_file_field_and_type_and_skipped()
    {
        // Ten entries here are wrong and one is right: "CheckBanEach" holds a whole number, which
        // a float field accepts. Its being set shows that bad neighbours do not stop the load.
        Ship("WardenConfig", """
            {
              "MinPasswordLenght": "eight",
              "CheckGameVersion": "yes",
              "CheckBanEach": 3,
              "Mode": "Loose",
              "Tint": "#12345",
              "minPasswordLenght": 4,
              "NoSuchField": 1,
              "ReadOnlyName": "changed",
              "Limits": { "Tries": 1.5, "Extra": true },
              "UserNameFilters": [1, 2]
            }
            """);

        var settings = Assets().Load<SampleWardenSettings>("WardenConfig")!;

        Assert.Equal(5, settings.MinPasswordLenght);
        Assert.True(settings.CheckGameVersion);
        Assert.Equal(3f, settings.CheckBanEach);
        Assert.Equal(SampleWardenSettings.SampleMode.Normal, settings.Mode);
        Assert.Equal(Color.White, settings.Tint);
        // 1.5 is refused for a whole number, not cut down to 1.
        Assert.Equal(3, settings.Limits.Tries);
        // A wrong item discards the whole list, so the default entries stay.
        Assert.Equal(["bad", "worse"], settings.UserNameFilters);
        var warnings = _log.TextsAt(LogLevel.Warning);
        // One warning for each wrong entry, including the two inside "Limits".
        Assert.Equal(10, warnings.Count);
        Assert.All(warnings, w => Assert.Contains(Path.Combine(ResourceFolder, "WardenConfig.json"), w, StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"MinPasswordLenght\" expects whole number but holds \"eight\"", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"CheckGameVersion\" expects true or false", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"Mode\" expects one of Normal, Strict", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"Tint\" expects colour", StringComparison.Ordinal));
        // Names are matched by exact case. A name that differs only in case is not applied, but
        // the warning suggests the right one.
        Assert.Contains(warnings, w => w.Contains("\"minPasswordLenght\" is not a setting", StringComparison.Ordinal) && w.Contains("did you mean \"MinPasswordLenght\"", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"NoSuchField\" is not a setting", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"ReadOnlyName\" is not a setting", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"Limits.Tries\" expects whole number", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"Limits.Extra\" is not a setting", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"UserNameFilters\" expects list of text", StringComparison.Ordinal));
    }

    [Fact]
    public void Null_clears_a_member_that_starts_empty_but_never_knocks_out_a_default()
    {
        // Of the five nulls, only "PhpHostPath" is for a member that starts as null. The other
        // four keep their defaults and give one warning each, which is the count checked below.
        Ship("WardenConfig", """{ "PhpHostPath": null, "UserNameFilters": null, "Limits": null, "MinPasswordLenght": null, "OnLoginLoadLevel": null }""");

        var settings = Assets().Load<SampleWardenSettings>("WardenConfig")!;

        Assert.Null(settings.PhpHostPath);
        Assert.Equal(["bad", "worse"], settings.UserNameFilters);
        Assert.NotNull(settings.Limits);
        Assert.Equal(5, settings.MinPasswordLenght);
        Assert.Equal("NextLevelName", settings.OnLoginLoadLevel);
        Assert.Equal(4, _log.TextsAt(LogLevel.Warning).Count);
        Assert.True(_log.Contains(LogLevel.Warning, "\"Limits\" expects object (SampleLimits) but holds null"));
    }

    [Fact]
    public void A_mistyped_secret_is_reported_without_its_value()
    {
        Ship("WardenConfig", """{ "SecretKey": 123456789 }""");

        var settings = Assets().Load<SampleWardenSettings>("WardenConfig")!;

        Assert.Equal(string.Empty, settings.SecretKey);
        // For a secret, the message gives the kind of value found instead of the value, unlike the
        // "eight" quoted for an ordinary field.
        Assert.True(_log.Contains(LogLevel.Warning, "\"SecretKey\" expects text but holds a number"));
        Assert.False(_log.Contains("123456789"));
    }

    /// <summary>
    /// An unfinished object, an array at the top level and an empty file. The result is null rather
    /// than an object full of defaults, so a caller can tell that the asset did not load.
    /// </summary>
    [Theory]
    [InlineData("{ \"PhpHostPath\": ")]
    [InlineData("[\"not\", \"an\", \"object\"]")]
    [InlineData("")]
    public void A_shipped_asset_that_is_not_a_json_object_is_reported_and_counts_as_none(string json)
    {
        Ship("WardenConfig", json);

        Assert.Null(Assets().Load<SampleWardenSettings>("WardenConfig"));
        Assert.True(_log.Contains(LogLevel.Error, "WardenConfig.json"));
    }

    [Fact]
    public void A_broken_override_is_reported_and_the_shipped_values_are_used()
    {
        Ship("WardenConfig", """{ "MinPasswordLenght": 8 }""");
        // The text breaks off after a complete field. That 3 must not be applied: a file that
        // fails to parse contributes nothing, and the shipped 8 stands.
        Override("WardenConfig", """{ "MinPasswordLenght": 3, """);

        var settings = Assets().Load<SampleWardenSettings>("WardenConfig")!;

        Assert.Equal(8, settings.MinPasswordLenght);
        Assert.True(_log.Contains(LogLevel.Error, "not valid JSON at line 1"));
    }

    [Fact]
    public void Environment_variables_override_single_fields_last()
    {
        Ship("WardenConfig", """{ "PhpHostPath": "http://shipped/", "MinPasswordLenght": 8 }""");
        Override("WardenConfig", """{ "SecretKey": "from-file" }""");
        // The name is VEXA_, the asset, two underscores and the field; two more underscores step
        // into a nested object, so Limits__Seconds sets Limits.Seconds.
        _environment["VEXA_WardenConfig__SecretKey"] = "from-env";
        _environment["VEXA_WardenConfig__MinPasswordLenght"] = "12";
        // The field's type decides how the text is read: 1234 stays text here, while 12 above
        // becomes a number.
        _environment["VEXA_WardenConfig__OnLoginLoadLevel"] = "1234";
        _environment["VEXA_WardenConfig__Mode"] = "Strict";
        _environment["VEXA_WardenConfig__Limits__Seconds"] = "0.25";
        _environment["VEXA_WardenConfig__CheckGameVersion"] = "false";
        // Belongs to another asset, so the value loaded below is 12 and not 99.
        _environment["VEXA_OtherAsset__MinPasswordLenght"] = "99";

        var settings = Assets().Load<SampleWardenSettings>("WardenConfig")!;

        Assert.Equal("from-env", settings.SecretKey);
        // The shipped file says 8, so 12 shows that the environment has the last word.
        Assert.Equal(12, settings.MinPasswordLenght);
        Assert.Equal("1234", settings.OnLoginLoadLevel);
        Assert.Equal(SampleWardenSettings.SampleMode.Strict, settings.Mode);
        Assert.Equal(0.25f, settings.Limits.Seconds);
        Assert.False(settings.CheckGameVersion);
        // No override or variable names this field, so the shipped value comes through all three
        // layers.
        Assert.Equal("http://shipped/", settings.PhpHostPath);
        Assert.False(_log.Contains("from-env"));
    }

    [Fact]
    public void A_bad_environment_value_is_reported_and_skipped()
    {
        Ship("WardenConfig", "{}");
        _environment["VEXA_WardenConfig__MinPasswordLenght"] = "many";
        _environment["VEXA_WardenConfig__Nope"] = "1";

        var settings = Assets().Load<SampleWardenSettings>("WardenConfig")!;

        Assert.Equal(5, settings.MinPasswordLenght);
        // The warning names the variable as the source, where file problems name the path.
        Assert.True(_log.Contains(LogLevel.Warning, "environment VEXA_WardenConfig__MinPasswordLenght"));
        Assert.True(_log.Contains(LogLevel.Warning, "\"Nope\" is not a setting"));
    }

    [Theory]
    [InlineData("../WardenConfig")]
    [InlineData("sub/WardenConfig")]
    [InlineData("..")]
    [InlineData("")]
    public void A_name_that_is_not_a_plain_file_name_loads_nothing(string name)
    {
        // A valid asset is present, and the error checked below ties the null to the refused name
        // rather than to a missing file.
        Ship("WardenConfig", "{}");

        Assert.Null(Assets().Load<SampleWardenSettings>(name));
        Assert.True(_log.Contains(LogLevel.Error, "not a plain name"));
    }

    [Fact]
    public void The_report_lists_values_and_masks_secrets()
    {
        var settings = new SampleWardenSettings { SecretKey = "hunter2", PhpHostPath = "http://h/" };

        var report = SettingsReport.Describe(settings);

        Assert.Contains("PhpHostPath = \"http://h/\"", report, StringComparison.Ordinal);
        // The report shows whether a secret has been given, without its text. An untouched object
        // gives "(not set)", as the last check shows.
        Assert.Contains("SecretKey = (set)", report, StringComparison.Ordinal);
        Assert.Contains("Limits.Tries = 3", report, StringComparison.Ordinal);
        Assert.Contains("UserNameFilters = [\"bad\", \"worse\"]", report, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", report, StringComparison.Ordinal);
        Assert.Contains("SecretKey = (not set)", SettingsReport.Describe(new SampleWardenSettings()), StringComparison.Ordinal);
    }

    [Fact]
    public void Assets_named_in_settings_are_shared_instances_from_the_catalog()
    {
        // This texture is in the catalog with pixels before loading. "arms_blue" is not, so the
        // two names show what happens to known and unknown assets.
        var red = TextureData.Solid("arms_red", 1, 1, Color.Red);
        _catalog.Add(red);
        Ship("vx_FPArmsMaterial", """
            { "ArmsMaterials": [
                { "Material": "Arms", "Team1Texture": "arms_red", "Team2Texture": "arms_blue" },
                { "Material": "Arms", "Team1Texture": null } ],
              "JumpSound": "jump" }
            """);

        var settings = Assets().Load<SampleArmsSettings>("vx_FPArmsMaterial")!;

        Assert.Equal(2, settings.ArmsMaterials.Count);
        // Two items name "Arms" and get the same instance, so a change made through one is seen
        // through the other.
        Assert.Same(settings.ArmsMaterials[0].Material, settings.ArmsMaterials[1].Material);
        Assert.Same(_catalog.Material("Arms"), settings.ArmsMaterials[0].Material);
        Assert.Same(red, settings.ArmsMaterials[0].Team1Texture);
        Assert.Equal("arms_blue", settings.ArmsMaterials[0].Team2Texture!.Name);
        // A texture name the catalog has not met gives a named entry without pixels, and the empty
        // log below shows that this is not reported.
        Assert.False(settings.ArmsMaterials[0].Team2Texture!.HasPixels);
        // Null is accepted because the member starts as null.
        Assert.Null(settings.ArmsMaterials[1].Team1Texture);
        Assert.Same(_catalog.Sound("jump"), settings.JumpSound);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_bad_item_inside_a_list_is_reported_with_where_it_is()
    {
        // The first item is valid and the second has an unknown field. The whole list is dropped,
        // so the result is empty, which is its default.
        Ship("vx_FPArmsMaterial", """{ "ArmsMaterials": [ { "Material": "Arms" }, { "Material": "Arms", "Team3Texture": "x" } ] }""");

        var settings = Assets().Load<SampleArmsSettings>("vx_FPArmsMaterial")!;

        Assert.Empty(settings.ArmsMaterials);
        Assert.True(_log.Contains(LogLevel.Warning, "\"ArmsMaterials\" expects list of object (SampleTeamMaterial)"));
        // The position is counted from the list itself: $[1] is its second item.
        Assert.True(_log.Contains(LogLevel.Warning, "(the problem is at $[1].Team3Texture)"));
    }

    [Fact]
    public void A_written_override_field_is_kept_beside_the_operator_s_other_fields()
    {
        Ship("WardenConfig", "{}");
        Override("WardenConfig", """{ "PhpHostPath": "https://accounts.example/" }""");

        // Changes one field in the existing override file. The load that follows must find the
        // operator's address as well as the new secret.
        Assert.True(Assets().WriteOverrideField("WardenConfig", "SecretKey", "generated-secret"));
        var settings = Assets().Load<SampleWardenSettings>("WardenConfig")!;

        Assert.Equal("generated-secret", settings.SecretKey);
        Assert.Equal("https://accounts.example/", settings.PhpHostPath);
        // The file may hold secrets, so only its owner may read or write it. The check is skipped
        // on Windows, which does not support Unix file modes.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Assets().OverridePath("WardenConfig")!));
        Assert.False(_log.Contains("generated-secret"));
    }

    [Fact]
    public void A_broken_override_file_is_not_overwritten()
    {
        // The operator's file cannot be parsed, so a field cannot be merged into it. The write
        // returns false and leaves the text as it was, so that what the operator typed is not
        // lost.
        Override("WardenConfig", "{ \"PhpHostPath\": ");

        Assert.False(Assets().WriteOverrideField("WardenConfig", "SecretKey", "x"));
        Assert.Equal("{ \"PhpHostPath\": ", File.ReadAllText(Assets().OverridePath("WardenConfig")!));
    }
}
