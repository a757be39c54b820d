namespace Morvane.Game.Progress;

/// <summary>
/// The games-service account as the cloud save's account linking sees it: signing in to the
/// games service, and a one-time server code with which the cloud service learns which
/// games-service account the player holds. The games service's own achievements and leaderboards
/// are elsewhere; its implementation answers these calls too.
/// </summary>
public interface IGamesServiceAccount
{
    /// <summary>Signs in to the games service; <see cref="GamesServiceSignIn.Success"/> or why not.</summary>
    Task<GamesServiceSignIn> AuthenticateAsync();
    /// <summary>A new one-time server code for the signed-in account (each code is used once); null or empty when none is given.</summary>
    Task<string?> RequestServerSideAccessAsync(bool forceRefreshToken);
}

public enum GamesServiceSignIn { Success, Canceled, InternalError, NotAvailable }
