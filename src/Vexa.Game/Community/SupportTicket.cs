using Vexa.Engine.Logging;

namespace Vexa.Game.Community;

/// <summary>The user's open ticket as the support script's check reply (type 2) describes it.</summary>
public sealed record SupportTicket(string Message, string Reply, int Id)
{
    public const string OpenMarker = Markers.TicketReply;

    /// <summary>Fields of an open-ticket reply: marker, message, staff reply, id.</summary>
    public const int FieldCount = TicketFields.Count;

    public bool IsAnswered => Reply.Length > 0;

    /// <summary>
    /// The open ticket of <paramref name="body"/>, or null when the user has none. A reply that
    /// claims an open ticket but is cut short or has no numeric id is logged and also yields null,
    /// so the screen stays as it was.
    /// </summary>
    public static SupportTicket? Read(string? body)
    {
        var fields = (body ?? string.Empty).Split('|');
        if (!fields[TicketFields.Marker].Contains(OpenMarker, StringComparison.Ordinal))
        {
            return null;
        }
        if (fields.Length < FieldCount)
        {
            Log.Warning($"Support ticket reply has {fields.Length} fields of {FieldCount}, ignored: {body}");
            return null;
        }
        if (!vx_DataBaseUtils.TryParseInt(fields[TicketFields.Id], out var id))
        {
            Log.Warning($"Support ticket reply has no numeric ticket id, ignored: {body}");
            return null;
        }
        return new SupportTicket(fields[TicketFields.Message], fields[TicketFields.Reply], id);
    }
}
