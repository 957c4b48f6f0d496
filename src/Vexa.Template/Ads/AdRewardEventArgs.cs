/*
 * Holds the reward's type and amount, read when the video finishes.
 */
namespace Vexa.Template.Ads;

public sealed class AdRewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}
