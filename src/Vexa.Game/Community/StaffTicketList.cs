using Vexa.Engine.Logging;

namespace Vexa.Game.Community;

/// <summary>
/// Reads the support script's answer to the staff list (type 3): the header line "tickets",
/// then one line per ticket that is not closed, "id|nick|title|message|reply", oldest first.
/// Message and reply travel on one line each. Anything without the header is a refusal.
/// </summary>
public static class StaffTicketList
{
    public const string Header = Markers.TicketListHeader;
    public const int FieldCount = StaffTicketFields.Count;

    /// <summary>The tickets of <paramref name="body"/>, or null when the service refused the list.</summary>
    public static List<StaffTicket>? Read(string? body)
    {
        var lines = (body ?? string.Empty).Split('\n');
        if (!string.Equals(lines[0].TrimEnd('\r'), Header, StringComparison.Ordinal))
        {
            return null;
        }
        var tickets = new List<StaffTicket>();
        foreach (var piece in lines.Skip(1))
        {
            var line = piece.TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }
            var fields = line.Split('|');
            if (fields.Length < FieldCount || !vx_DataBaseUtils.TryParseInt(fields[StaffTicketFields.Id], out var id))
            {
                Log.Warning($"Ticket line skipped, it is not \"id|nick|title|message|reply\": {line}");
                continue;
            }
            tickets.Add(new StaffTicket(id, fields[StaffTicketFields.NickName], fields[StaffTicketFields.Title], fields[StaffTicketFields.Message], fields[StaffTicketFields.Reply]));
        }
        return tickets;
    }
}
