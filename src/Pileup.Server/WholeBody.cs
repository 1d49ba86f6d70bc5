using Microsoft.AspNetCore.Http.Metadata;
using Pileup.Protocol;

namespace Pileup.Server;

/// <summary>
/// Reads an operation's request body whole, within the route's size limit, before it is bound. A body that is
/// too large, ends early, is badly framed or arrives too slowly then fails here, in one place, and reaches the
/// exception handler; binding only ever sees complete bytes.
/// </summary>
internal sealed class WholeBody(RequestDelegate next)
{
    public async Task InvokeAsync(HttpContext http)
    {
        long? limit = http.GetEndpoint()?.Metadata.GetMetadata<IRequestSizeLimitMetadata>()?.MaxRequestBodySize;
        if (limit is long max && HttpMethods.IsPost(http.Request.Method))
        {
            if (http.Request.ContentLength is long declared && declared > max) throw TooLarge(max);
            var buffer = new MemoryStream();
            byte[] chunk = new byte[16 * 1024];
            try
            {
                int read;
                // Without the abort token: a body cut short then fails as the framing error it is, not as a cancellation.
                while ((read = await http.Request.Body.ReadAsync(chunk)) > 0)
                {
                    if (buffer.Length + read > max) throw TooLarge(max);
                    buffer.Write(chunk, 0, read);
                }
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
            buffer.Position = 0;
            http.Request.Body = buffer;
        }
        await next(http);
    }

    private static BackendException TooLarge(long limit) =>
        new(StatusCodes.Status413PayloadTooLarge, ErrorCodes.RequestTooLarge, $"the request body is larger than {limit} bytes");
}
