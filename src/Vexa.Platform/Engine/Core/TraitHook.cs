/*
 * Names the moments of a trait's life, numbered from Created at 0.
 */
namespace Vexa.Platform.Engine.Core;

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
