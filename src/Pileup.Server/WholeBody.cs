using System.Buffers;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.Metadata;
using Pileup.Protocol;

namespace Pileup.Server;

/// <summary>
/// Reads an operation's request body whole, within the route's size limit, before it is bound. A body that is
/// too large, ends early, is badly framed or arrives too slowly then fails here, in one place, and reaches the
/// exception handler; binding only ever sees complete bytes.
/// A body that is too large but within <see cref="DrainBytes"/> is read to its end and dropped before the refusal
/// goes out: closing a connection with unread bytes in it resets it, and the reset can destroy the refusal before
/// the client has read it. Larger bodies are refused at once.
/// </summary>
internal sealed class WholeBody(RequestDelegate next)
{
    /// <summary>The most a refused body is read (and dropped) so that its refusal reaches the client intact.</summary>
    public const long DrainBytes = 1024 * 1024;

    public async Task InvokeAsync(HttpContext http)
    {
        long? limit = http.GetEndpoint()?.Metadata.GetMetadata<IRequestSizeLimitMetadata>()?.MaxRequestBodySize;
        if (limit is long max && HttpMethods.IsPost(http.Request.Method))
        {
            long? declared = http.Request.ContentLength;
            long readLimit = Math.Max(max, DrainBytes);
            if (declared > readLimit) throw TooLarge(max);
            // The route's limit is counted here; the server's own limit is lifted to the drain size so that the
            // rest of a body over the route's limit can still be read and dropped.
            var sizeFeature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
            if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = readLimit;
            // Sized to the declared body, and read through a pooled chunk: a read does not cost a fresh 16 KB each.
            var buffer = new MemoryStream(declared is long size && size <= max ? (int)size : 0);
            byte[] chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
            long total = 0;
            bool tooLarge = declared > max;
            try
            {
                int read;
                // Without the abort token: a body cut short then fails as the framing error it is, not as a cancellation.
                while ((read = await http.Request.Body.ReadAsync(chunk)) > 0)
                {
                    total += read;
                    if (total > readLimit) throw TooLarge(max);
                    tooLarge |= total > max;
                    if (!tooLarge) buffer.Write(chunk, 0, read);
                }
                if (tooLarge) throw TooLarge(max);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                throw TooLarge(max);
            }
            catch (BadHttpRequestException e)
            {
                // Badly framed, ended early or too slow: answered (when the connection still takes an answer) and
                // logged as the caller's error even when the connection is already gone.
                throw new BackendException(e.StatusCode,
                    e.StatusCode == StatusCodes.Status408RequestTimeout ? ErrorCodes.RequestTimeout : ErrorCodes.InvalidRequest,
                    "the request body could not be read: " + e.Message);
            }
            catch (IOException e)
            {
                // The framework's other framing faults come as plain I/O errors: a chunk size too large for 64 bits
                // (an overflow under "Bad chunk size data"), or a connection reset in the middle of the body. They
                // are the caller's error as well, answered 400 and logged once without a stack.
                throw new BackendException(StatusCodes.Status400BadRequest, ErrorCodes.InvalidRequest,
                    "the request body could not be read: " + e.Message);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
            buffer.Position = 0;
            http.Request.Body = buffer;
        }
        await next(http);
    }

    private static BackendException TooLarge(long limit) =>
        new(StatusCodes.Status413PayloadTooLarge, ErrorCodes.RequestTooLarge, $"the request body is larger than {limit} bytes");
}
