/*
 * Starts the service host with dotnet on a port the system picks, and learns the address from the
 * "Now listening on" line it logs. The output handlers run on other threads and append to one
 * list, which is also the lock guarding it. StartAsync waits for the address or for the end of the
 * process, whichever comes first. WaitForOutputAsync sleeps on a signal between looks at the list,
 * so tests can wait for a log line without polling.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Vexa.AccountService.Tests.Support;

/// <summary>The service as a real child process (dotnet Vexa.AccountService.Host.dll), configured by environment variables.</summary>
public sealed partial class ServiceProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly List<string> output;
    private readonly OutputSignal signal;

    private ServiceProcess(Process process, string baseUrl, List<string> output, OutputSignal signal)
    {
        this.process = process;
        this.output = output;
        this.signal = signal;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>The lines written so far to standard output and standard error.</summary>
    public IReadOnlyList<string> Output
    {
        get
        {
            lock (output)
            {
                // A copy, so the caller can walk it without the lock while new lines are being
                // added.
                return output.ToArray();
            }
        }
    }

    /// <summary>Waits until the output so far meets the condition, woken by each new line.</summary>
    public async Task WaitForOutputAsync(Func<IReadOnlyList<string>, bool> condition, TimeSpan timeout)
    {
        using var patience = new CancellationTokenSource(timeout);
        while (true)
        {
            // Taken before the condition is checked. A line that arrives between the check and the
            // wait then completes this very task; taken afterwards, that line would be missed and
            // the wait could run to the timeout.
            var next = signal.Next;
            if (condition(Output))
            {
                return;
            }

            // Throws an OperationCanceledException when the timeout is up. The timeout covers the
            // whole wait, not each line.
            await next.WaitAsync(patience.Token);
        }
    }

    public static async Task<ServiceProcess> StartAsync(
        string folder, string? connectionString = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Vexa.AccountService.Host.dll");
        // Port 0 lets the system choose, so services running side by side do not collide.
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
        // Applied last, so a test's own values replace the defaults above.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        // Settled once, by the address or by the end of the process; the Try calls make whichever
        // comes later harmless. Continuations run asynchronously so that the starter's code does
        // not run on the thread delivering output.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new List<string>();
        var signal = new OutputSignal();
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of standard output, which normally means the process is ending.
            // After a successful start the exception set here has no effect.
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

            // Raised after the line is in the list, so a woken waiter finds it there.
            signal.Raise();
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
            return new ServiceProcess(process, url.TrimEnd('/') + "/", output, signal);
        }
        catch
        {
            // No ServiceProcess exists yet to own the child, so a failed or timed-out start has to
            // end it here.
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>SIGKILL: no shutdown code runs, as in a crash or a pulled plug of the process.</summary>
    public async Task KillAsync()
    {
        // May be called again, or after the service ended by itself; DisposeAsync relies on that
        // when a test has already killed it.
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

    /// <summary>A task that completes at the next line of output.</summary>
    private sealed class OutputSignal
    {
        private TaskCompletionSource next = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Next => Volatile.Read(ref next).Task;

        /// <summary>
        /// The new task is put in place before the old one completes, so a waiter that wakes and
        /// asks for Next gets one that is still open. Each task therefore completes once, and
        /// nothing needs resetting.
        /// </summary>
        public void Raise() => Interlocked.Exchange(ref next, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
    }

    // Also inside a JSON log line, where a quote ends the address.
    [GeneratedRegex(@"Now listening on: (http://[^\s""]+)")]
    private static partial Regex ListeningOn();
}
