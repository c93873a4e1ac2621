using System.Net.Sockets;
using System.Text;

namespace Fenwold.Cloud.Tests.Support;

/// <summary>Requests written byte by byte, for framings an HTTP client will not send (chunked trailers, bodies where none belong).</summary>
public static class RawHttp
{
    /// <summary>Sends the head (without its blank line), then the body as it is; the response's status code once the server has closed.</summary>
    public static async Task<int> SendAsync(Uri server, string head, byte[] body)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + "\r\n\r\n"));
        try
        {
            await stream.WriteAsync(body);
        }
        catch (IOException)
        {
            // The server may answer and close before it has read all of a body it refuses.
        }
        var received = new MemoryStream();
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // To the end: the server closes (Connection: close) once it is done with the request,
        // whatever it still does after the answer.
        while (true)
        {
            int read;
            try
            {
                read = await stream.ReadAsync(buffer, timeout.Token);
            }
            catch (IOException)
            {
                break;
            }
            if (read == 0)
            {
                break;
            }
            received.Write(buffer, 0, read);
        }
        var status = Encoding.ASCII.GetString(received.ToArray()).Split("\r\n")[0];
        var parts = status.Split(' ');
        return parts.Length >= 2 && int.TryParse(parts[1], out var code) ? code : -1;
    }

    /// <summary>A chunked body: the bytes in chunks of at most 16 KiB, then the last chunk with the given trailer lines.</summary>
    public static byte[] Chunked(byte[] body, byte[]? trailer = null)
    {
        var output = new MemoryStream();
        for (int offset = 0; offset < body.Length; offset += 16 * 1024)
        {
            int length = Math.Min(16 * 1024, body.Length - offset);
            output.Write(Encoding.ASCII.GetBytes($"{length:X}\r\n"));
            output.Write(body, offset, length);
            output.Write("\r\n"u8);
        }
        output.Write("0\r\n"u8);
        if (trailer is not null)
        {
            output.Write(trailer);
            output.Write("\r\n"u8);
        }
        output.Write("\r\n"u8);
        return output.ToArray();
    }

    public static string Head(string method, string path, string? token, string framing, string? contentType = "application/json") =>
        $"{method} {path} HTTP/1.1\r\nHost: localhost\r\nConnection: close" +
        (token is null ? "" : $"\r\nAuthorization: Bearer {token}") +
        (contentType is null ? "" : $"\r\nContent-Type: {contentType}") +
        $"\r\n{framing}";
}
