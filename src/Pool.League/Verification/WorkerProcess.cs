using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Pool.Game.League;

namespace Pool.League.Verification;

/// <summary>The worker did not give a verdict: it died, hung, or answered something else.</summary>
public sealed class WorkerFailedException(string message) : Exception(message);

/// <summary>
/// One long-lived verification worker: a process of its own (the engine's runtime is one per process) that reads a
/// job a line on its standard input and writes its verdict a line on its standard output, in order.
/// </summary>
public sealed class WorkerProcess : IAsyncDisposable
{
    static readonly JsonSerializerOptions json = new(JsonSerializerDefaults.Web);

    readonly Process process;
    readonly ILogger log;
    readonly Queue<string> lastErrors = new();

    public int Id { get; }

    WorkerProcess(Process process, ILogger log)
    {
        this.process = process;
        this.log = log;
        Id = process.Id;
    }

    /// <summary>This process's own executable with <c>--verify-worker</c> (through the dotnet host, the entry assembly first).</summary>
    public static IReadOnlyList<string> DefaultCommand()
    {
        string exe = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this process's executable is not known; set the verifier command");
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            && Assembly.GetEntryAssembly()?.Location is { Length: > 0 } entry)
            return [exe, entry, "--verify-worker"];
        return [exe, "--verify-worker"];
    }

    public static WorkerProcess Start(IReadOnlyList<string> command, ILogger log)
    {
        if (command.Count == 0) throw new InvalidOperationException("the verifier command is empty");
        var psi = new ProcessStartInfo(command[0])
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = new UTF8Encoding(false),
            StandardOutputEncoding = new UTF8Encoding(false),
            StandardErrorEncoding = new UTF8Encoding(false),
            CreateNoWindow = true,
        };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"{command[0]} did not start");
        // Verifying is background work: the server's answers to players come first on a busy machine.
        try { p.PriorityClass = ProcessPriorityClass.BelowNormal; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException) { }
        var w = new WorkerProcess(p, log);
        p.ErrorDataReceived += (_, e) => w.OnError(e.Data);
        p.BeginErrorReadLine();
        log.LogInformation("Verification worker {Pid} started", w.Id);
        return w;
    }

    void OnError(string? line)
    {
        if (line is null) return;
        lock (lastErrors)
        {
            lastErrors.Enqueue(line);
            while (lastErrors.Count > 5) lastErrors.Dequeue();
        }
        log.LogDebug("Verification worker {Pid}: {Line}", Id, line);
    }

    string LastError()
    {
        lock (lastErrors) return lastErrors.Count == 0 ? "" : "; it said: " + lastErrors.Last();
    }

    /// <summary>Hands the worker <paramref name="job"/> and waits for its verdict; throws <see cref="WorkerFailedException"/> if none comes.</summary>
    public async Task<VerifyVerdict> CheckAsync(VerifyJob job, TimeSpan timeout, CancellationToken ct)
    {
        Task<string?> read;
        try
        {
            await process.StandardInput.WriteLineAsync(JsonSerializer.Serialize(job, json).AsMemory(), ct);
            await process.StandardInput.FlushAsync(ct);
            read = process.StandardOutput.ReadLineAsync(ct).AsTask();
        }
        catch (IOException e)
        {
            throw new WorkerFailedException($"the worker could not be given the job ({e.Message}){Exited()}");
        }
        string? line;
        try { line = await read.WaitAsync(timeout, ct); }
        catch (TimeoutException)
        {
            _ = read.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
            Kill();
            throw new WorkerFailedException($"no verdict within {timeout.TotalSeconds:0} s");
        }
        catch (IOException e)
        {
            throw new WorkerFailedException($"the worker's answer could not be read ({e.Message}){Exited()}");
        }
        if (line is null)
        {
            await WaitForExit(TimeSpan.FromSeconds(2));
            throw new WorkerFailedException($"the worker ended without a verdict{Exited()}{LastError()}");
        }
        VerifyVerdict? verdict;
        try { verdict = JsonSerializer.Deserialize<VerifyVerdict>(line, json); }
        catch (JsonException) { verdict = null; }
        if (verdict is null || verdict.Id != job.Id || verdict.Reason is null)
        {
            // Out of step with its jobs, the worker is not to be trusted with another.
            Kill();
            throw new WorkerFailedException("the worker answered something other than this job's verdict");
        }
        return verdict;
    }

    string Exited()
    {
        try { return process.HasExited ? $" (it exited with code {process.ExitCode})" : ""; }
        catch (InvalidOperationException) { return ""; }
    }

    async Task WaitForExit(TimeSpan within)
    {
        using var cts = new CancellationTokenSource(within);
        try { await process.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { }
    }

    void Kill()
    {
        try { process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    /// <summary>Ends the worker: its input is closed (it exits when it has read all), and it is killed if it does not.</summary>
    public async ValueTask DisposeAsync()
    {
        try { process.StandardInput.Close(); }
        catch (IOException) { }
        await WaitForExit(TimeSpan.FromSeconds(3));
        if (!process.HasExited) Kill();
        await WaitForExit(TimeSpan.FromSeconds(3));
        log.LogInformation("Verification worker {Pid} stopped", Id);
        process.Dispose();
    }
}
