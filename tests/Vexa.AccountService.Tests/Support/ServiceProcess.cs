using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Vexa.AccountService.Tests.Support;

/// <summary>The service as a real child process (dotnet Vexa.AccountService.Host.dll), configured by environment variables.</summary>
public sealed partial class ServiceProcess : IAsyncDisposable
{
    private readonly Process process;

    private ServiceProcess(Process process, string baseUrl)
    {
        this.process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static async Task<ServiceProcess> StartAsync(string folder, string? connectionString = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Vexa.AccountService.Host.dll");
        var start = new ProcessStartInfo("dotnet", [dll, "--urls", "http://127.0.0.1:0"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        start.Environment["Accounts__SecretKey"] = Wire.Secret;
        start.Environment["Accounts__PasswordIterations"] = "1000";
        start.Environment["Accounts__RateLimits__Enabled"] = "false";
        start.Environment["Accounts__Registration__RequireEmailVerification"] = "false";
        start.Environment["Accounts__Mail__OutboxFolder"] = Path.Combine(folder, "outbox");
        start.Environment["ConnectionStrings__Accounts"] = connectionString ?? $"Data Source={Path.Combine(folder, "accounts.db")}";

        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                // Waiting for the exit also drains the error stream, so its last lines are in the message.
                _ = Task.Run(async () =>
                {
                    await process!.WaitForExitAsync();
                    lock (output)
                    {
                        listening.TrySetException(new InvalidOperationException("The service ended: " + string.Join('\n', output)));
                    }
                });
                return;
            }

            lock (output)
            {
                output.Add(e.Data);
            }

            if (ListeningOn().Match(e.Data) is { Success: true } match)
            {
                listening.TrySetResult(match.Groups[1].Value);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (output)
                {
                    output.Add(e.Data);
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        try
        {
            var url = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return new ServiceProcess(process, url.TrimEnd('/') + "/");
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>SIGKILL: no shutdown code runs, as in a crash or a pulled plug of the process.</summary>
    public async Task KillAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        await process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex ListeningOn();
}
