using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quibbet.Services.Wire;

namespace Quibbet.Server.Tests;

/// <summary>
/// The server as a process of its own, started from the build beside the tests on a free loopback
/// port, so that a test can kill it outright, as a crash or a pulled plug would end it.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    /// <summary>How long a starting server may take to answer (a loaded machine starts it slowly).</summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);

    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        this.address = address;
        client = new HttpClient { BaseAddress = address };
    }

    public Uri address { get; }

    /// <summary>A client without a token.</summary>
    public HttpClient client { get; }

    /// <summary>Starts a server over a SQLite <paramref name="folder"/> or a PostgreSQL <paramref name="connection"/>, and waits until it answers.</summary>
    public static async Task<ServerProcess> Start(string? folder, string connection)
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Quibbet.Server.dll"), "--urls", $"http://127.0.0.1:{port}",
            "--Quibbet:DataFolder=" + (folder ?? ""), "--Quibbet:ConnectionString=" + connection,
            "--Quibbet:ContentRoot=" + RunningServer.contentRoot, "--Quibbet:Workers=2", "--Logging:LogLevel:Default=Warning",
        })
        {
            info.ArgumentList.Add(arg);
        }

        var server = new ServerProcess(Process.Start(info)!, new Uri($"http://127.0.0.1:{port}/"));
        server._process.OutputDataReceived += (_, e) => server.Keep(e.Data);
        server._process.ErrorDataReceived += (_, e) => server.Keep(e.Data);
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        var waited = Stopwatch.StartNew();
        while (true)
        {
            if (server._process.HasExited || waited.Elapsed > StartLimit)
            {
                string output = server.output;
                await server.DisposeAsync();
                throw new InvalidOperationException("the server process did not start:\n" + output);
            }

            try
            {
                using var answer = await server.client.GetAsync(WireRoutes.Levels);
                if (answer.IsSuccessStatusCode)
                {
                    return server;
                }
            }
            catch (HttpRequestException)
            {
                // not listening yet
            }

            await Task.Delay(100);
        }
    }

    /// <summary>What the process wrote.</summary>
    public string output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Ends the process at once (SIGKILL): no shutdown, no flush, no goodbye.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.WaitForExit();
    }

    public ValueTask DisposeAsync()
    {
        Kill();
        _process.Dispose();
        client.Dispose();
        return ValueTask.CompletedTask;
    }

    private void Keep(string? line)
    {
        if (line is not null)
        {
            lock (_output)
            {
                _output.AppendLine(line);
            }
        }
    }
}
