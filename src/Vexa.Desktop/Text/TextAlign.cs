/*
 * Picks where text sits on either axis; Start adds no offset.
 */
namespace Vexa.Desktop.Text;

public enum TextAlign
{
    Start,
    Center,
    End,
}
