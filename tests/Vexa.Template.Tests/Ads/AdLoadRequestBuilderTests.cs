/*
 * Checks how AdLoadRequestBuilder turns chained settings into a request. The tests cover what is
 * kept and in which order, what an untouched builder yields, and which names are refused. A built
 * request is a snapshot: the builder can be used further without changing requests it has already
 * handed out.
 */
using Vexa.Template.Ads;

namespace Vexa.Template.Tests.Ads;

public class AdLoadRequestBuilderTests
{
    [Fact]
    public void Built_request_exposes_every_setting_in_the_order_given()
    {
        var request = new AdLoadRequestBuilder()
            .AddTestDevice("SIMULATOR")
            .AddTestDevice("0123456789ABCDEF0123456789ABCDEF")
            .AddKeyword("game")
            .AddKeyword("shooter")
            .SetGender(AudienceGender.Male)
            .SetBirthday(new DateOnly(1985, 1, 1))
            .TagForChildDirectedTreatment(false)
            .AddExtra("color_bg", "9B30FF")
            .AddExtra("mood", "calm")
            .Build();

        // Sequence asserts compare order as well as content, so test devices, keywords and extras
        // must each keep the order in which they were added.
        Assert.Equal(["SIMULATOR", "0123456789ABCDEF0123456789ABCDEF"], request.TestDevices);
        Assert.Equal(["game", "shooter"], request.Keywords);
        Assert.Equal(AudienceGender.Male, request.Gender);
        Assert.Equal(new DateOnly(1985, 1, 1), request.Birthday);
        // The flag has three states. An explicit false must come through as false, while a flag
        // that was not set stays null, as the next test shows; this assert would fail on null.
        Assert.False(request.ChildDirected);
        Assert.Equal([KeyValuePair.Create("color_bg", "9B30FF"), KeyValuePair.Create("mood", "calm")], request.Extras);
        Assert.Equal("9B30FF", request.Extra("color_bg"));
        Assert.True(request.HasTargeting);
    }

    [Fact]
    public void Request_without_settings_has_no_targeting()
    {
        var request = new AdLoadRequestBuilder().Build();

        Assert.False(request.HasTargeting);
        Assert.Empty(request.TestDevices);
        Assert.Empty(request.Keywords);
        Assert.Empty(request.Extras);
        Assert.Null(request.Gender);
        Assert.Null(request.Birthday);
        Assert.Null(request.ChildDirected);
        // The shared Plain request must count as untargeted, just like one built without settings.
        Assert.False(AdLoadRequest.Plain.HasTargeting);
    }

    [Fact]
    public void Built_request_does_not_change_when_the_builder_goes_on()
    {
        var builder = new AdLoadRequestBuilder().AddKeyword("game");
        var first = builder.Build();

        // Touches three collections after the build. If the request shared the builder's lists,
        // these additions would show up in it.
        builder.AddKeyword("later").AddTestDevice("SIMULATOR").AddExtra("k", "v");

        Assert.Equal(["game"], first.Keywords);
        Assert.Empty(first.TestDevices);
        Assert.Empty(first.Extras);
    }

    [Fact]
    public void Extra_added_again_replaces_its_value_in_its_first_place()
    {
        var request = new AdLoadRequestBuilder()
            .AddExtra("a", "1")
            .AddExtra("b", "2")
            .AddExtra("a", "3")
            .Build();

        // The second "a" overwrites 1 with 3 but keeps its place ahead of "b", giving a=3, b=2 and
        // not b=2, a=3.
        Assert.Equal([KeyValuePair.Create("a", "3"), KeyValuePair.Create("b", "2")], request.Extras);
        // Looking up a name that was not added gives null and does not throw.
        Assert.Null(request.Extra("missing"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void Blank_names_are_refused(string blank)
    {
        var builder = new AdLoadRequestBuilder();

        // Assert.Throws accepts only the exact type, so a derived exception such as
        // ArgumentNullException would fail here.
        Assert.Throws<ArgumentException>(() => builder.AddTestDevice(blank));
        Assert.Throws<ArgumentException>(() => builder.AddKeyword(blank));
        Assert.Throws<ArgumentException>(() => builder.AddExtra(blank, "v"));
    }
}
