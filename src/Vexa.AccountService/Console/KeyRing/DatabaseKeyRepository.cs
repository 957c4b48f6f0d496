using System.Xml;
using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.Extensions.Logging;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Console.KeyRing;

/// <summary>
/// The console's sign-in keys in the service's database, so every instance on it reads the same ring
/// and a cookie made by one is taken by the others. The data protection system asks for the ring
/// rarely (at start and about once a day) and synchronously, so these calls wait on the database.
/// </summary>
public sealed partial class DatabaseKeyRepository(Database database, TimeProvider clock, ILogger logger) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements()
    {
        var rows = database.ReadAsync(KeyRingTable.ListAsync).GetAwaiter().GetResult();
        var elements = new List<XElement>(rows.Count);
        foreach (var (name, xml) in rows)
        {
            try
            {
                elements.Add(XElement.Parse(xml));
            }
            catch (XmlException)
            {
                // One damaged row must not take the others with it; cookies of that key are refused.
                LogDamaged(logger, name);
            }
        }

        return elements;
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        ArgumentNullException.ThrowIfNull(element);
        var name = string.IsNullOrEmpty(friendlyName) ? Guid.NewGuid().ToString("N") : friendlyName;
        var xml = element.ToString(SaveOptions.DisableFormatting);
        database.WriteAsync(s => KeyRingTable.StoreAsync(s, name, xml, clock.GetUtcNow().ToUnixTimeMilliseconds())).GetAwaiter().GetResult();
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "The console's key ring holds a damaged key ({Name}); it is passed over")]
    private static partial void LogDamaged(ILogger logger, string name);
}
