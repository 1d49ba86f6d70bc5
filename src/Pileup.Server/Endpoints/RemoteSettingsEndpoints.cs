/*
 * Serves the title's remote settings by GET and by POST on the same route constant, both through
 * Settings; the GET passes no keys and so gets them all.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Pileup.Protocol;

namespace Pileup.Server.Endpoints;

/// <summary>The title's remote settings, open to any caller: all of them, or those asked for by key.</summary>
internal static class RemoteSettingsEndpoints
{
    public static void Map(IEndpointRouteBuilder open)
    {
        open.MapGet(EndpointMapping.Relative(Routes.GetRemoteSettings), (TitleData title) => Settings(title, null))
            .WithName("GetRemoteSettingsAll");
        open.Post<GetRemoteSettingsRequest>(Routes.GetRemoteSettings, (GetRemoteSettingsRequest r, TitleData title) => Settings(title, r.Keys));
    }

    /// <summary>
    /// A null or empty key list means every setting. Otherwise the title's settings are filtered by
    /// the list, so an unknown key is left out without an error and a repeated key appears once.
    /// </summary>
    private static Ok<GetRemoteSettingsResult> Settings(TitleData title, List<string>? keys) => TypedResults.Ok(new GetRemoteSettingsResult
    {
        Settings = keys is null || keys.Count == 0
            ? new Dictionary<string, string>(title.RemoteSettings)
            : title.RemoteSettings.Where(kv => keys.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value),
    });
}
