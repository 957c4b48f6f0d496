/*
 * Wraps a key's XML, sealed by the cipher, in one element and names the type that opens it again.
 */
using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;

namespace Vexa.AccountService.Console.KeyRing;

/// <summary>Seals each new key of the console's ring before it reaches the database.</summary>
public sealed class KeyRingEncryptor(KeyRingCipher cipher) : IXmlEncryptor
{
    public const string ElementName = "sealedKey";

    public EncryptedXmlInfo Encrypt(XElement plaintextElement)
    {
        ArgumentNullException.ThrowIfNull(plaintextElement);
        // The decryptor reads the element's Value, which leaves out XML comments, so the note does
        // not mix with the sealed text.
        var sealedKey = new XElement(ElementName,
            new XComment(" AES-GCM under Accounts:Console:KeyRingSecret "),
            cipher.Seal(plaintextElement.ToString(SaveOptions.DisableFormatting)));
        return new EncryptedXmlInfo(sealedKey, typeof(KeyRingDecryptor));
    }
}
