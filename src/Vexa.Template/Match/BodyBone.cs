namespace Vexa.Template.Match;

/// <summary>The bones of a humanoid body that carry hit boxes.</summary>
public enum BodyBone
{
    Hips = 0,
    Spine = 1,
    Chest = 2,
    Neck = 3,
    Head = 4,
    LeftUpperArm = 5,
    LeftLowerArm = 6,
    RightUpperArm = 7,
    RightLowerArm = 8,
    LeftUpperLeg = 9,
    LeftLowerLeg = 10,
    RightUpperLeg = 11,
    RightLowerLeg = 12,
}
