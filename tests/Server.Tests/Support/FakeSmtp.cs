/*
 * Stands in for a mail server, so that a test can read what was sent. The constructor starts the
 * listener and a background loop, which serves one client at a time and stores each message as
 * text. DisposeAsync ends the loop and waits for it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tallowick.Server.Tests.Support;

/// <summary>A minimal SMTP receiver on loopback that keeps the mails it gets.</summary>
public sealed class FakeSmtp : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port can report once the listener has
    /// started.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;

    public FakeSmtp()
    {
        _listener.Start();
        _loop = Task.Run(Accept);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    /// <summary>
    /// Filled by the background loop under a lock on this list; take the same lock to read it while
    /// mail may still arrive.
    /// </summary>
    public List<string> Mails { get; } = [];

    async Task Accept()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                await using var stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.ASCII);
                await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
                await writer.WriteLineAsync("220 test");
                while (await reader.ReadLineAsync(_stop.Token) is { } line)
                {
                    // Only the first four letters decide, in either case, so "mail from:" falls
                    // through to the plain "250 ok".
                    string cmd = line.Length >= 4 ? line[..4].ToUpperInvariant() : line.ToUpperInvariant();
                    if (cmd is "EHLO" or "HELO") await writer.WriteLineAsync("250 test");
                    else if (cmd == "DATA")
                    {
                        await writer.WriteLineAsync("354 go on");
                        var mail = new StringBuilder();
                        while (await reader.ReadLineAsync(_stop.Token) is { } d && d != ".") mail.AppendLine(d);
                        // Stored before the reply goes out, so a sender that has seen "250 queued"
                        // can count on finding its mail here.
                        lock (Mails) Mails.Add(mail.ToString());
                        await writer.WriteLineAsync("250 queued");
                    }
                    else if (cmd == "QUIT") { await writer.WriteLineAsync("221 bye"); break; }
                    else await writer.WriteLineAsync("250 ok");
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try { await _loop; } catch (OperationCanceledException) { }
    }
}
