/*
 * Tells TraitTypeInfo.Handles which override to report, the frame or after-frame one.
 */
namespace Vexa.Engine.Core;

internal enum TraitHook
{
    Created,
    FirstFrame,
    Enabled,
    Frame,
    AfterFrame,
    Disabled,
    Removed,
}
