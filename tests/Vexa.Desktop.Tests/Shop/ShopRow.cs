using Vexa.Desktop.Automation;

namespace Vexa.Desktop.Tests.Shop;

/// <summary>One shop row as the window shows it.</summary>
internal sealed record ShopRow(AutomationElement Row, string Name, string Price, bool Owned)
{
    public int? Cost => int.TryParse(Price, out var cost) ? cost : null;
}
