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
                while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
                {
                    if (buffer.Length + read > max) throw TooLarge(max);
                    buffer.Write(chunk, 0, read);
                }
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                throw TooLarge(max);
            }
            buffer.Position = 0;
            http.Request.Body = buffer;
        }
        await next(http);
    }

    private static BackendException TooLarge(long limit) =>
        new(StatusCodes.Status413PayloadTooLarge, ErrorCodes.RequestTooLarge, $"the request body is larger than {limit} bytes");
}
