/*
 * Checks that analytics events are stored once per EventId, within a batch and across resends, and
 * that one bad identifier refuses the whole request. The events share a unique name, so counting
 * by name sees only this run's events.
 */
using Pileup.Protocol;

namespace Pileup.Server.Tests;

public sealed class AnalyticsEventIdTests : IClassFixture<TestBackends>
{
    private readonly TestBackends _servers;
    private TestBackend _server = null!;

    public AnalyticsEventIdTests(TestBackends servers) => _servers = servers;

    [SkippableTheory]
    [EachProvider]
    public async Task An_event_sent_again_with_its_identifier_is_stored_once_and_a_bad_identifier_is_refused(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var player = await _server.NewPlayerAsync();
        string name = TestBackend.UniqueId("evt");
        var batch = new WriteEventsRequest
        {
            Events =
            [
                new AnalyticsEvent { EventId = name + "-1", Name = name },
                new AnalyticsEvent { EventId = name + "-2", Name = name, Number = 5 },
                new AnalyticsEvent { EventId = name + "-1", Name = name },
            ],
        };
        // The batch holds three events but two identifiers, -1 twice and -2 once. It is sent with
        // the player's ticket and then without one, and the count must still be 2.
        await player.CallAsync<WriteEventsResult>(Routes.WriteEvents, batch);
        await _server.CallAsync<WriteEventsResult>(Routes.WriteEvents, batch, null);
        Assert.Equal(2, await _server.Store.CountEventsAsync(name, default));

        foreach (string bad in new[] { "", new string('a', 65), "a b", "id;drop", "\u00e9t\u00e9" })
        {
            // A good event, -3, goes first beside the bad one. If it were stored before the
            // refusal, the final count would be 3.
            var refused = await _server.PostAsync(Routes.WriteEvents,
                new WriteEventsRequest { Events = [new AnalyticsEvent { EventId = name + "-3", Name = name }, new AnalyticsEvent { EventId = bad, Name = name }] }, null);
            Assert.Equal(ErrorCodes.InvalidRequest, refused.Error().Error);
        }
        Assert.Equal(2, await _server.Store.CountEventsAsync(name, default));
    }
}
