namespace Snowguard.Server.Leaderboards;

/// <summary>GET /v1/simulation: the simulation version this server runs and the versions whose runs it
/// accepts, for anyone (a game can tell before it reports a run whether the server can check it).</summary>
public static class SimulationEndpoint
{
    public static void Map(RouteGroupBuilder v1) =>
        v1.MapGet("/simulation", (ReplayVerificationPool pool) =>
            Results.Json(new SimulationResponse(Snowguard.Game.Replays.SimulationVersion.Current, pool.Options.Simulations.Versions), Http.Json.Options))
        .AllowAnonymous();
}
