namespace Vexa.Game.Match.Look;

/// <summary>Which swing a model part follows when the model moves; parts of one role swing together.</summary>
public enum PartRole
{
    Still = 0,
    LeftArm = 1,
    RightArm = 2,
    LeftLeg = 3,
    RightLeg = 4,
}
