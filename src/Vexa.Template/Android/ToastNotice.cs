namespace Vexa.Template.Android;

/// <summary>
/// One toast to show. <see cref="DurationCode"/> is exactly what the game passed to
/// "makeText"; mapping it to a time on screen is the sink's business.
/// </summary>
/// <param name="ToastId">The identity of the toast object shown; a fresh toast has a fresh id.</param>
/// <param name="ContextClassName">The class of the context the toast was made with.</param>
public sealed record ToastNotice(long ToastId, string Text, int DurationCode, string ContextClassName);
