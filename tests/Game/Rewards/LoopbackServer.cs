using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CityCircuit.Tests.Rewards;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for the code service's tests: each request's path and query go to
/// <see cref="Answer"/>, which says what to send back. It records every request it saw.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>Status, body, a delay before answering, and whether to send the length header.</summary>
    public sealed record Reply(int Status, string Body, int DelayMs = 0, bool SendLength = true);

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly List<string> requests = new();

    public LoopbackServer(Func<string, Reply> answer)
    {
        Answer = answer;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public Func<string, Reply> Answer { get; set; }
    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
    public IReadOnlyList<string> Requests { get { lock (requests) return requests.ToArray(); } }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                string? requestLine = await reader.ReadLineAsync(stop.Token);
                if (requestLine == null) return;
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token))) { }
                string target = requestLine.Split(' ')[1];
                lock (requests) requests.Add(target);
                var reply = Answer(target);
                if (reply.DelayMs > 0) await Task.Delay(reply.DelayMs, stop.Token);
                byte[] body = Encoding.UTF8.GetBytes(reply.Body);
                string head = $"HTTP/1.1 {reply.Status} X\r\nContent-Type: text/plain\r\nConnection: close\r\n"
                    + (reply.SendLength ? $"Content-Length: {body.Length}\r\n" : "") + "\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
            catch (Exception) { } // the client gave up (a time-out test) or the server is stopping
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
