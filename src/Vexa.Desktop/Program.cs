/*
 * Passes the arguments to DesktopProgram and returns its exit code.
 */
using Vexa.Desktop.Startup;

return DesktopProgram.Run(args);
