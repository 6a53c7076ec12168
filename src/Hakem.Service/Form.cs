using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace Hakem.Service;

/// <summary>A URL-encoded form read strictly: a repeated field, a broken escape, malformed UTF-8
/// or a body over the limit makes the whole request a refusal rather than a guess.</summary>
internal sealed class Form
{
    private readonly Dictionary<string, string> fields;

    private Form(Dictionary<string, string> fields) => this.fields = fields;

    public int Count => fields.Count;

    public string? Text(string name) => fields.GetValueOrDefault(name);

    /// <summary>A non-negative decimal number of at most ten digits that fits an int, else null.</summary>
    public int? Number(string name)
    {
        var s = Text(name);
        if (s is null || s.Length is 0 or > 10) return null;
        foreach (var c in s)
            if (c is < '0' or > '9') return null;
        return int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    public static async Task<Form?> ReadAsync(HttpRequest request, int maxBytes, CancellationToken ct)
    {
        if (request.ContentType is { } type && !IsFormType(type)) return null;
        if (request.ContentLength > maxBytes) return null;
        var buffer = ArrayPool<byte>.Shared.Rent(maxBytes + 1);
        var length = 0;
        try
        {
            while (length <= maxBytes)
            {
                var n = await request.Body.ReadAsync(buffer.AsMemory(length, maxBytes + 1 - length), ct);
                if (n == 0) break;
                length += n;
            }
            return length > maxBytes ? null : Parse(buffer.AsSpan(0, length));
        }
        catch (BadHttpRequestException) when (request.ContentLength is { } promised && length < promised && !request.HttpContext.Response.HasStarted)
        {
            // The body ended before the length its headers promised: the client closed its side.
            throw new ClientGoneException();
        }
        catch (BadHttpRequestException)
        {
            // Kestrel's own limits and broken chunked bodies end up here.
            return null;
        }
        catch (IOException)
        {
            // A reset connection (Kestrel's ConnectionResetException) or a socket error mid-body.
            throw new ClientGoneException();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The client went away while its form was being read; there is no one to answer.</summary>
    internal sealed class ClientGoneException : Exception;

    private static bool IsFormType(string type)
    {
        var semi = type.IndexOf(';');
        var media = (semi < 0 ? type : type[..semi]).Trim();
        return media.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);
    }

    public static Form? Parse(ReadOnlySpan<byte> body)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        Span<byte> scratch = body.Length <= 1024 ? stackalloc byte[body.Length] : new byte[body.Length];
        while (!body.IsEmpty)
        {
            var amp = body.IndexOf((byte)'&');
            var pair = amp < 0 ? body : body[..amp];
            body = amp < 0 ? [] : body[(amp + 1)..];
            if (pair.IsEmpty) continue;
            var eq = pair.IndexOf((byte)'=');
            var name = Decode(eq < 0 ? pair : pair[..eq], scratch);
            var value = eq < 0 ? "" : Decode(pair[(eq + 1)..], scratch);
            if (name is null || value is null) return null;
            if (!fields.TryAdd(name, value)) return null;
        }
        return new Form(fields);
    }

    private static string? Decode(ReadOnlySpan<byte> src, Span<byte> scratch)
    {
        var n = 0;
        for (var i = 0; i < src.Length; i++)
        {
            var b = src[i];
            if (b == '+') b = (byte)' ';
            else if (b == '%')
            {
                if (i + 2 >= src.Length) return null;
                var hi = Hex(src[i + 1]);
                var lo = Hex(src[i + 2]);
                if (hi < 0 || lo < 0) return null;
                b = (byte)(hi << 4 | lo);
                i += 2;
            }
            scratch[n++] = b;
        }
        var bytes = scratch[..n];
        return Utf8.IsValid(bytes) ? Encoding.UTF8.GetString(bytes) : null;
    }

    private static int Hex(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
