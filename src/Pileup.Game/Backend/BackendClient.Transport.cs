/*
 * Sends each backend operation as an HTTP POST with a JSON body and turns whatever happens into
 * one queued callback. Send counts the call, checks and serialises the request on the caller's
 * thread, then starts ExchangeAsync, which awaits the answer and picks the success or failure
 * action. Both it and Fail, for requests refused before sending, end in Deliver, which posts the
 * action to the main-thread queue. Each counted call must pass through Deliver once, or the two
 * counters stay raised.
 */
using System.Text.Json;
using Pileup.Protocol;

namespace Pileup.Game.Backend;

public sealed partial class BackendClient
{
    /// <summary>
    /// Required fails the call locally when there is no ticket, IfLoggedIn attaches one only if
    /// present, and None sends none even after a login.
    /// </summary>
    private enum Ticket { None, Required, IfLoggedIn }

    /// <param name="accept">Runs on the main thread before the success action; may turn the answer into a failure.</param>
    private void Send<TReq, TRes>(string route, TReq request, Ticket ticket, Action<TRes> onSuccess, Action<ErrorRecord> onFailure,
        Func<TRes, ErrorRecord?>? accept = null) where TRes : class
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        // Counted only after the null checks on the actions, which throw to the caller; from here
        // on each exit goes through Deliver, which takes both counts back.
        Interlocked.Increment(ref _inFlight);
        Interlocked.Increment(ref _unanswered);

        HttpRequestMessage message;
        try
        {
            if (request is null)
            {
                Fail(onFailure, ErrorCodes.InvalidRequest, "no request record given");
                return;
            }
            // Read once, so the check and the header below use the same ticket even if a login
            // replaces the field meanwhile.
            string? sessionTicket = _ticket;
            if (ticket == Ticket.Required && sessionTicket is null)
            {
                Fail(onFailure, ErrorCodes.NotAuthenticated, "not logged in to the backend");
                return;
            }
            // The new key is written into the caller's own record, so sending that record again
            // repeats the same key; a key already set is kept.
            if (request is IIdempotentRequest idempotent && string.IsNullOrEmpty(idempotent.IdempotencyKey))
                idempotent.IdempotencyKey = Guid.NewGuid().ToString("N");

            // Serialised now, on the caller's thread, so a later change to the record cannot race the send.
            byte[] body = JsonSerializer.SerializeToUtf8Bytes(request, ProtocolJson.Info<TReq>());
            message = new HttpRequestMessage(HttpMethod.Post, new Uri(_baseUrl + "/" + route.TrimStart('/'), UriKind.Absolute));
            message.Content = new ByteArrayContent(body);
            message.Content.Headers.ContentType = JsonType;
            if (ticket != Ticket.None && sessionTicket is not null)
                message.Headers.TryAddWithoutValidation(Routes.TicketHeader, sessionTicket);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException or UriFormatException)
        {
            Fail(onFailure, ErrorCodes.InvalidRequest, "the request could not be serialised: " + e.Message);
            return;
        }

        // The task can be dropped because ExchangeAsync catches its own exceptions and reports
        // them through onFailure.
        _ = ExchangeAsync(message, onSuccess, onFailure, accept);
    }

    private async Task ExchangeAsync<TRes>(HttpRequestMessage message, Action<TRes> onSuccess, Action<ErrorRecord> onFailure,
        Func<TRes, ErrorRecord?>? accept) where TRes : class
    {
        // Exactly one action is decided here and posted once, whatever happens on the way.
        Action deliver;
        try
        {
            using (message)
            using (var response = await _http.SendAsync(message, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false))
            {
                byte[] body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (response.IsSuccessStatusCode)
                {
                    var result = TryParse<TRes>(body);
                    if (result is null)
                    {
                        deliver = Failure(onFailure, ErrorCodes.BadResponse, $"the backend's answer to {message.RequestUri} is not a valid reply", status);
                    }
                    else
                    {
                        // accept runs inside the posted action, not on the network thread; this is
                        // how a login stores its ticket on the main thread just before onSuccess.
                        deliver = () =>
                        {
                            var refused = accept?.Invoke(result);
                            if (refused is null) onSuccess(result);
                            else onFailure(refused);
                        };
                    }
                }
                else
                {
                    // A usable error record from the server is kept, with its status overwritten
                    // by the real one. A 503 with an HTML body parses to null and becomes
                    // BadResponse with HttpStatus 503.
                    var error = TryParse<ErrorRecord>(body);
                    if (error is null || string.IsNullOrEmpty(error.ErrorMessage))
                    {
                        error = new ErrorRecord { Error = ErrorCodes.BadResponse, ErrorMessage = $"the backend answered HTTP {status} {response.ReasonPhrase} without an error record" };
                    }
                    error.Error ??= ErrorCodes.BadResponse;
                    error.HttpStatus = status;
                    deliver = () => onFailure(error);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // HttpClient cancels pending calls both on timeout and on disposal, so the flag tells
            // them apart. Status 0 means no HTTP answer was received.
            deliver = _disposed
                ? Failure(onFailure, ErrorCodes.ConnectionFailed, "the backend client was shut down", 0)
                : Failure(onFailure, ErrorCodes.Timeout, $"the backend did not answer within {_http.Timeout.TotalSeconds:0.#} s", 0);
        }
        catch (HttpRequestException e)
        {
            deliver = Failure(onFailure, ErrorCodes.ConnectionFailed, $"could not reach the backend at {message.RequestUri?.GetLeftPart(UriPartial.Authority)}: {e.Message}", 0);
        }
        catch (Exception e)
        {
            deliver = Failure(onFailure, ErrorCodes.ConnectionFailed, $"backend call failed: {e.Message}", 0);
        }
        Deliver(deliver);
    }

    /// <summary>Posts the call's one action; the call stops counting as in flight once the action has run.</summary>
    private void Deliver(Action action)
    {
        _queue.Post(() =>
        {
            try
            {
                action();
            }
            finally
            {
                // In a finally block, so an action that throws still stops counting. While an
                // answer waits in the queue, its call counts in InFlight but no longer in
                // Unanswered.
                Interlocked.Decrement(ref _inFlight);
            }
        });
        Interlocked.Decrement(ref _unanswered);
    }

    private static T? TryParse<T>(byte[] body) where T : class
    {
        // Empty, malformed and literal null bodies all give null, which callers treat as an
        // invalid reply.
        if (body.Length == 0) return null;
        try
        {
            return JsonSerializer.Deserialize(body, ProtocolJson.Info<T>());
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    private void Fail(Action<ErrorRecord> onFailure, string code, string message) =>
        Deliver(Failure(onFailure, code, message, 0));

    private static Action Failure(Action<ErrorRecord> onFailure, string code, string message, int status)
    {
        var error = new ErrorRecord { Error = code, ErrorMessage = message, HttpStatus = status };
        return () => onFailure(error);
    }

    public void Dispose()
    {
        // Set before disposing the HttpClient, so calls cancelled by it report ConnectionFailed
        // instead of Timeout.
        _disposed = true;
        _http.Dispose();
    }
}
