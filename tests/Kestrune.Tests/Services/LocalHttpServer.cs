/*
 * Gives tests control over the exact bytes of an HTTP answer. The constructor starts listening and
 * launches AcceptLoopAsync, which hands each connection to its own ServeAsync, so one that hangs
 * does not hold up the next. ServeAsync reads the request head, asks the supplied function for an
 * answer by path and writes it. These tasks are not awaited; Dispose ends them through _stop and
 * by closing the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrune.Tests.Services;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 that answers each request with raw bytes chosen by path.
/// A null answer keeps the connection open without replying, to provoke timeouts.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, byte[]?> _answer;
    private readonly CancellationTokenSource _stop = new();

    public LocalHttpServer(Func<string, byte[]?> answer)
    {
        _answer = answer;
        // Listening starts before the constructor returns, because Port can report the number the
        // system chose only after that.
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Content-Length counts encoded bytes, not characters: "héllo, wörld" has 12 characters but 14
    /// bytes. Without the header, the client learns where the body ends only from the connection
    /// closing.
    /// </summary>
    public static byte[] Response(int status, string reason, byte[] body, bool declareLength = true)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nConnection: close\r\n");
        if (declareLength)
            head.Append($"Content-Length: {body.Length}\r\n");
        head.Append("\r\n");
        return [.. Encoding.ASCII.GetBytes(head.ToString()), .. body];
    }

    public static byte[] Response(int status, string reason, string body) => Response(status, reason, Encoding.UTF8.GetBytes(body));

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoopAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = ServeAsync(client);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1024];
                // The head may arrive in several reads, so the whole text so far is searched for
                // the blank line that ends it.
                while (!head.ToString().Contains("\r\n\r\n"))
                {
                    var read = await stream.ReadAsync(buffer, _stop.Token);
                    if (read == 0)
                        return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }
                // A request line such as "GET /ok HTTP/1.1" splits at spaces, which puts the path
                // second.
                var path = head.ToString().Split(' ')[1];
                var answer = _answer(path);
                if (answer is null)
                {
                    // Waiting inside the using block keeps the socket open until Dispose cancels.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                await stream.WriteAsync(answer, _stop.Token);
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException)
            {
            }
        }
    }
}
