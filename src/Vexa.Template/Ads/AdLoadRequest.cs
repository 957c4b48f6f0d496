namespace Vexa.Template.Ads;

/// <summary>The targeting sent with one load; made by <see cref="AdLoadRequestBuilder"/> and never changed after.</summary>
public sealed class AdLoadRequest
{
    internal AdLoadRequest(
        IReadOnlyList<string> testDevices,
        IReadOnlyList<string> keywords,
        AudienceGender? gender,
        DateOnly? birthday,
        bool? childDirected,
        IReadOnlyList<KeyValuePair<string, string>> extras)
    {
        TestDevices = testDevices;
        Keywords = keywords;
        Gender = gender;
        Birthday = birthday;
        ChildDirected = childDirected;
        Extras = extras;
    }

    /// <summary>A request with no targeting at all.</summary>
    public static AdLoadRequest Plain { get; } = new AdLoadRequestBuilder().Build();

    /// <summary>In the order they were added.</summary>
    public IReadOnlyList<string> TestDevices { get; }

    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Empty when the gender was never set.</summary>
    public AudienceGender? Gender { get; }

    public DateOnly? Birthday { get; }

    /// <summary>Empty when the caller never tagged the request either way.</summary>
    public bool? ChildDirected { get; }

    /// <summary>In the order the keys were first added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Extras { get; }

    public bool HasTargeting =>
        TestDevices.Count > 0 || Keywords.Count > 0 || Gender is not null || Birthday is not null
        || ChildDirected is not null || Extras.Count > 0;

    public string? Extra(string key)
    {
        foreach (var pair in Extras)
        {
            if (pair.Key == key)
            {
                return pair.Value;
            }
        }
        return null;
    }
}
