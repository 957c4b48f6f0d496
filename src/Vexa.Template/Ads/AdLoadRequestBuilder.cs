namespace Vexa.Template.Ads;

/// <summary>Collects the targeting of one ad load; each call returns the builder so calls chain.</summary>
public sealed class AdLoadRequestBuilder
{
    private readonly List<string> _testDevices = [];
    private readonly List<string> _keywords = [];
    private readonly List<KeyValuePair<string, string>> _extras = [];
    private AudienceGender? _gender;
    private DateOnly? _birthday;
    private bool? _childDirected;

    public AdLoadRequestBuilder AddTestDevice(string deviceId)
    {
        _testDevices.Add(RequireText(deviceId, nameof(deviceId)));
        return this;
    }

    public AdLoadRequestBuilder AddKeyword(string keyword)
    {
        _keywords.Add(RequireText(keyword, nameof(keyword)));
        return this;
    }

    public AdLoadRequestBuilder SetGender(AudienceGender gender)
    {
        _gender = gender;
        return this;
    }

    public AdLoadRequestBuilder SetBirthday(DateOnly birthday)
    {
        _birthday = birthday;
        return this;
    }

    public AdLoadRequestBuilder TagForChildDirectedTreatment(bool childDirected)
    {
        _childDirected = childDirected;
        return this;
    }

    /// <summary>Adding a key again replaces its value and keeps its first place.</summary>
    public AdLoadRequestBuilder AddExtra(string key, string value)
    {
        RequireText(key, nameof(key));
        ArgumentNullException.ThrowIfNull(value);
        var at = _extras.FindIndex(pair => pair.Key == key);
        var entry = KeyValuePair.Create(key, value);
        if (at >= 0)
        {
            _extras[at] = entry;
        }
        else
        {
            _extras.Add(entry);
        }
        return this;
    }

    /// <summary>A snapshot: later calls on the builder do not change requests already built.</summary>
    public AdLoadRequest Build() =>
        new([.. _testDevices], [.. _keywords], _gender, _birthday, _childDirected, [.. _extras]);

    private static string RequireText(string value, string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(value, name);
        return value;
    }
}
