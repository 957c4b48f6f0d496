/*
 * Names the fields of an already split sign-in line by position; numbers are parsed on each read,
 * so a malformed one throws only when its property is used. Fields 0 and 13 have no property.
 */
using System.Globalization;

namespace Vexa.AccountService.Tests.Support;

/// <summary>The fields of a successful sign-in line, as the game reads them.</summary>
public sealed record SignedInPlayer(string[] Fields)
{
    public string LoginName => Fields[1];
    public string NickName => Fields[2];
    public int Kills => Number(3);
    public int Deaths => Number(4);
    public int Score => Number(5);
    public int PlayTime => Number(6);
    public int Role => Number(7);
    public int Id => Number(8);
    public string Friends => Fields[9];
    public int Coins => Number(10);
    public string SavedIp => Fields[11];
    public string Token => Fields[12];
    public string OwnedItems => Fields[14];

    /// <summary>
    /// Accepts a leading sign, as in -5, but no spaces or separators.
    /// </summary>
    private int Number(int index) => int.Parse(Fields[index], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
