/*
 * Names the gender a request targets; Unknown still counts as targeting, unlike null.
 */
namespace Vexa.Template.Ads;

public enum AudienceGender
{
    Unknown,
    Male,
    Female,
}
