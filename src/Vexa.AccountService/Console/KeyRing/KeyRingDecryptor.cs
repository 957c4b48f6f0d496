using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;

namespace Vexa.AccountService.Console.KeyRing;

/// <summary>Opens a key <see cref="KeyRingEncryptor"/> sealed. Made by the data protection system by its
/// type name, with the service's own services, where it finds the cipher.</summary>
public sealed class KeyRingDecryptor(IServiceProvider services) : IXmlDecryptor
{
    public XElement Decrypt(XElement encryptedElement)
    {
        ArgumentNullException.ThrowIfNull(encryptedElement);
        var cipher = services.GetService<KeyRingCipher>()
            ?? throw new System.Security.Cryptography.CryptographicException(
                "The console's key ring is sealed, but Accounts:Console:KeyRingSecret is not set on this instance.");
        return XElement.Parse(cipher.Open(encryptedElement.Value.Trim()));
    }
}
