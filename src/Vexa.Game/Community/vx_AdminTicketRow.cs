using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;

namespace Vexa.Game.Community;

/// <summary>One ticket in the staff list: who wrote it, what about, and whether it is answered.</summary>
public sealed class vx_AdminTicketRow : Trait
{
    public const string AwaitingState = "awaiting reply";

    public UiText? IdText;
    public UiText? NickText;
    public UiText? TitleText;
    public UiText? MessageText;
    public UiText? StateText;
    public UiButton? SelectButton;

    public StaffTicket? Ticket { get; private set; }

    public void SetInfo(StaffTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        Ticket = ticket;
        Show(IdText, "#" + ticket.Id.ToString(CultureInfo.InvariantCulture));
        Show(NickText, ticket.NickName);
        Show(TitleText, ticket.Title);
        Show(MessageText, ticket.Message);
        Show(StateText, ticket.IsAnswered ? "answered: " + ticket.Reply : AwaitingState);
    }

    // Players wrote these texts: they are shown as typed, never as markup.
    private static void Show(UiText? label, string text)
    {
        if (label is null)
        {
            return;
        }
        label.RichText = false;
        label.Text = text;
    }
}
