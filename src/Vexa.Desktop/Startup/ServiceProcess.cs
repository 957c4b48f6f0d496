using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Vexa.Engine.Logging;
using Vexa.Protocol;

namespace Vexa.Desktop.Startup;

/// <summary>
/// The account service run as a program of its own beside the game, so the game itself carries no
/// database, cache, metrics or mail library. It gets its settings (the shared secret among them) on
/// its standard input, reports the loopback address it took on its standard output, and stops when
/// that input closes: on <see cref="Dispose"/>, or by itself when the game dies.
/// </summary>
public sealed class ServiceProcess : IDisposable
{
    /// <summary>The assembly metadata key under which a build of the game names the service program it was built with.</summary>
    public const string HostMetadataKey = "AccountServiceHost";

    /// <summary>The folder beside the game's executable where a published service build may be put.</summary>
    public const string BesideFolderName = "account-service";

    /// <summary>The service program's name, without the system's executable suffix.</summary>
    public const string HostProgramName = "Vexa.AccountService.Host";

    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    private readonly Process _process;
    private bool _stopped;

    private ServiceProcess(Process process)
    {
        _process = process;
    }

    /// <summary>The host path for the game's settings, ending in "/".</summary>
    public string BaseUrl { get; private set; } = "";

    public int ProcessId => _process.Id;

    /// <summary>How the program ended, once <see cref="Dispose"/> saw it end; 0 when it stopped by itself as asked.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>
    /// The service program to run, or null: a published service build put in the
    /// <see cref="BesideFolderName"/> folder beside the game (its own executable, runtime included),
    /// else the one this build of the game was built beside (an assembly run on this game's .NET),
    /// when it is still there. Player builds carry neither: they talk to the service the operator
    /// settings name, unless someone puts a service build beside them.
    /// </summary>
    public static string? FindHost(string? gameFolder = null)
    {
        var beside = Path.Combine(gameFolder ?? AppContext.BaseDirectory, BesideFolderName,
            HostProgramName + (OperatingSystem.IsWindows() ? ".exe" : ""));
        if (File.Exists(beside))
        {
            return beside;
        }
        var named = typeof(ServiceProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == HostMetadataKey)?.Value;
        return !string.IsNullOrEmpty(named) && File.Exists(named) ? named : null;
    }

    /// <summary>
    /// Starts <paramref name="host"/> (an assembly, run on this game's .NET, or an executable) with
    /// <paramref name="handover"/> and waits up to <paramref name="timeout"/> for its address. Its
    /// log lines go to <paramref name="logger"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">It could not start, said why, or gave no address in time.</exception>
    public static async Task<ServiceProcess> StartAsync(string host, EmbeddedServiceHandover handover, Logger logger, TimeSpan timeout)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentNullException.ThrowIfNull(handover);
        ArgumentNullException.ThrowIfNull(logger);
        var isAssembly = host.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(isAssembly ? DotnetHost() : host)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(Path.GetFullPath(host))!,
        };
        if (isAssembly)
        {
            info.ArgumentList.Add("exec");
            info.ArgumentList.Add(host);
        }
        info.ArgumentList.Add(EmbeddedServiceHandover.Switch);
        // The service's own settings file asks for JSON logs or other addresses only when an operator runs it.
        info.Environment.Remove("ASPNETCORE_URLS");
        info.Environment.Remove("DOTNET_URLS");

        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                ready.TrySetException(new InvalidOperationException("The account service program ended before it gave its address."));
            }
            else if (e.Data.StartsWith(EmbeddedServiceHandover.ReadyMarker, StringComparison.Ordinal))
            {
                ready.TrySetResult(e.Data[EmbeddedServiceHandover.ReadyMarker.Length..].Trim());
            }
            else if (e.Data.StartsWith(EmbeddedServiceHandover.FailedMarker, StringComparison.Ordinal))
            {
                ready.TrySetException(new InvalidOperationException(e.Data[EmbeddedServiceHandover.FailedMarker.Length..].Trim()));
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                Forward(e.Data, logger);
            }
        };
        try
        {
            if (!process.Start())
            {
                throw new InvalidOperationException("The account service program did not start.");
            }
        }
        catch (System.ComponentModel.Win32Exception notStarted)
        {
            process.Dispose();
            throw new InvalidOperationException("The account service program could not be started: " + notStarted.Message, notStarted);
        }
        var running = new ServiceProcess(process);
        try
        {
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            await process.StandardInput.WriteLineAsync(handover.ToLine());
            await process.StandardInput.FlushAsync();
            running.BaseUrl = await ready.Task.WaitAsync(timeout);
            return running;
        }
        catch (Exception failed) when (failed is TimeoutException or InvalidOperationException or IOException)
        {
            running.Dispose();
            throw failed is TimeoutException
                ? new InvalidOperationException("The account service program gave no address within " + timeout.TotalSeconds + " s.", failed)
                : failed is IOException
                    ? new InvalidOperationException("The account service program closed its input: " + failed.Message, failed)
                    : failed;
        }
    }

    /// <summary>Files one line of the service's standard error in the game's log at its level.</summary>
    public static void Forward(string line, Logger logger)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(logger);
        if (line.StartsWith(EmbeddedServiceHandover.ErrorWord, StringComparison.Ordinal))
        {
            logger.Write(LogLevel.Error, line[EmbeddedServiceHandover.ErrorWord.Length..]);
        }
        else if (line.StartsWith(EmbeddedServiceHandover.WarningWord, StringComparison.Ordinal))
        {
            logger.Write(LogLevel.Warning, line[EmbeddedServiceHandover.WarningWord.Length..]);
        }
        else if (line.StartsWith(EmbeddedServiceHandover.InfoWord, StringComparison.Ordinal))
        {
            logger.Write(LogLevel.Info, line[EmbeddedServiceHandover.InfoWord.Length..]);
        }
        else if (line.Length > 0)
        {
            // The runtime's own words (an unhandled exception) come without a level: they are trouble.
            logger.Write(LogLevel.Error, "Account service: " + line);
        }
    }

    /// <summary>Closes the service's input, which stops it, and ends it by force if it has not stopped in time.</summary>
    public void Dispose()
    {
        if (_stopped)
        {
            return;
        }
        _stopped = true;
        try
        {
            _process.StandardInput.Close();
        }
        catch (IOException)
        {
            // Already gone: its end of the pipe is closed.
        }
        try
        {
            if (!_process.WaitForExit(StopTimeout))
            {
                Log.Warning("The account service program did not stop within " + StopTimeout.TotalSeconds + " s; it is ended by force.");
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(StopTimeout);
            }
            ExitCode = _process.HasExited ? _process.ExitCode : null;
        }
        catch (InvalidOperationException)
        {
            // It never started.
        }
        _process.Dispose();
    }

    // The very runtime host that runs this game, so the service runs on the same .NET, found
    // from the runtime's own folder (…/shared/Microsoft.NETCore.App/<version>/).
    private static string DotnetHost()
    {
        var name = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        if (Environment.ProcessPath is { } self && Path.GetFileName(self) == name)
        {
            return self;
        }
        var runtime = RuntimeEnvironment.GetRuntimeDirectory().TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        var root = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(runtime)));
        var candidate = root is null ? null : Path.Combine(root, name);
        return candidate is not null && File.Exists(candidate) ? candidate : name;
    }
}
