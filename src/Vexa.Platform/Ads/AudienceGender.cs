/*
 * Lists audience genders, with Unknown as the value of an unset field.
 */
namespace Vexa.Platform.Ads;

public enum AudienceGender
{
    Unknown,
    Male,
    Female,
}
