using System.Globalization;
using System.Text;

namespace Vexa.Protocol;

/// <summary>
/// Regions of the match fleet: the names servers give themselves, the round trips a game measured to
/// them ("eu:34;us:121", the find-match form's "pings" field), and the answer that names one live server
/// per region for the game to measure ("matchregions|name|address|port|name|address|port…").
/// Everything here is parsed strictly: a field that does not read exactly is no field at all.
/// </summary>
public static class MatchRegions
{
    /// <summary>The region of a server that names none.</summary>
    public const string DefaultRegion = "local";

    public const int MaxNameLength = 24;

    /// <summary>The most regions a game reports, and the most one answer names.</summary>
    public const int MaxRegions = 16;

    /// <summary>The longest "pings" field taken: every region at its longest name and round trip.</summary>
    public const int MaxPingsLength = MaxRegions * (MaxNameLength + 6);

    /// <summary>The longest round trip a game reports; anything slower is no place to play.</summary>
    public const int MaxPingMs = 9999;

    public const string RegionsMarker = "matchregions";

    /// <summary>A region's name: 1 to 24 lower-case letters, digits and dashes, starting with a letter or digit.</summary>
    public static bool IsName(string? name) =>
        name is { Length: > 0 and <= MaxNameLength } && name[0] != '-' && name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-');

    /// <summary>The "pings" field for <paramref name="pings"/>, in the order given.</summary>
    public static string FormatPings(IEnumerable<RegionPing> pings)
    {
        ArgumentNullException.ThrowIfNull(pings);
        return string.Join(';', pings.Select(p => p.Region + ":" + p.Ms.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The round trips a "pings" field names; false for a field that is not one exactly
    /// (an unknown shape, a bad name, a region twice, a number out of range, too long). An empty field is none measured.</summary>
    public static bool TryParsePings(string? text, out IReadOnlyList<RegionPing> pings)
    {
        pings = [];
        if (text is null || text.Length > MaxPingsLength)
            return false;
        if (text.Length == 0)
            return true;
        var parts = text.Split(';');
        if (parts.Length > MaxRegions)
            return false;
        var list = new List<RegionPing>(parts.Length);
        foreach (var part in parts)
        {
            var colon = part.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
                return false;
            var name = part[..colon];
            var number = part[(colon + 1)..];
            if (!IsName(name) || list.Exists(p => p.Region == name) || !TryReadNumber(number, MaxPingMs, out var ms))
                return false;
            list.Add(new RegionPing(name, ms));
        }
        pings = list;
        return true;
    }

    /// <summary>The answer naming <paramref name="servers"/>, one per region.</summary>
    public static string FormatRegions(IEnumerable<RegionServer> servers)
    {
        ArgumentNullException.ThrowIfNull(servers);
        var text = new StringBuilder(RegionsMarker);
        foreach (var s in servers)
            text.Append('|').Append(s.Region).Append('|').Append(s.Address).Append('|').Append(s.Port.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>The servers a regions answer names, or null for a reply that is not one exactly. An
    /// address must be an IP address (the game pings and joins addresses only).</summary>
    public static IReadOnlyList<RegionServer>? ParseRegions(string? reply)
    {
        var fields = (reply ?? string.Empty).Trim().Split('|');
        if (fields[0] != RegionsMarker || (fields.Length - 1) % 3 != 0 || (fields.Length - 1) / 3 > MaxRegions)
            return null;
        var servers = new List<RegionServer>();
        for (var i = 1; i < fields.Length; i += 3)
        {
            var name = fields[i];
            var address = fields[i + 1];
            if (!IsName(name) || servers.Exists(s => s.Region == name)
                || address.Length > 64 || !System.Net.IPAddress.TryParse(address, out _) || address.Contains('%', StringComparison.Ordinal)
                || !TryReadNumber(fields[i + 2], 65535, out var port) || port == 0)
                return null;
            servers.Add(new RegionServer(name, address, port));
        }
        return servers;
    }

    // Digits only, no sign or spaces, no leading zero but "0" itself, at most max.
    private static bool TryReadNumber(string text, int max, out int value)
    {
        value = 0;
        if (text.Length is 0 or > 5 || !text.All(char.IsAsciiDigit) || (text.Length > 1 && text[0] == '0'))
            return false;
        value = int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        return value <= max;
    }
}

/// <summary>A measured round trip to a region, in milliseconds.</summary>
public sealed record RegionPing(string Region, int Ms);

/// <summary>One live server of a region, the one a game measures that region by.</summary>
public sealed record RegionServer(string Region, string Address, int Port);
