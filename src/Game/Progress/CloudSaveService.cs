namespace Morvane.Game.Progress;

/// <summary>
/// The cloud save service: player accounts (anonymous at first, linkable to the games-service
/// account), a session that remembers the signed-in account on this machine, and per account one
/// key-value set of texts with one backup beside it. Every call may fail with
/// <see cref="CloudRequestException"/>; callers resume on the main thread.
/// </summary>
public interface ICloudSaveService
{
    Task InitializeAsync(string environment);
    bool IsSignedIn { get; }
    /// <summary>The signed-in account, or null.</summary>
    string? PlayerId { get; }
    /// <summary>The games-service account linked to the signed-in account, or null when it has none.</summary>
    string? LinkedGamesServiceId { get; }
    Task SignInAnonymouslyAsync();
    /// <summary>Links the signed-in account to the games-service account that issued <paramref name="serverCode"/>.</summary>
    Task LinkWithGamesServiceAsync(string serverCode);
    /// <summary>
    /// Signs in to the account linked to the games-service account of <paramref name="serverCode"/>.
    /// The session changes only when this succeeds; on failure the signed-in account stays.
    /// </summary>
    Task SignInWithGamesServiceAsync(string serverCode);
    /// <summary>The values stored under those of <paramref name="keys"/> that the account has.</summary>
    Task<IReadOnlyDictionary<string, string>> LoadAsync(IReadOnlyCollection<string> keys);
    /// <summary>Stores the values in one call: all of them or, on failure, none.</summary>
    Task SaveAsync(IReadOnlyDictionary<string, string> values);
    /// <summary>Keeps <paramref name="values"/> as the account's one backup, with the time it was taken.</summary>
    Task SaveBackupAsync(IReadOnlyDictionary<string, string> values, DateTime takenUtc);
    /// <summary>The account's backup and when it was taken, or null when it has none.</summary>
    Task<CloudBackup?> LoadBackupAsync();
}

public sealed record CloudBackup(DateTime TakenUtc, IReadOnlyDictionary<string, string> Values);

/// <summary>A request to the cloud service failed (no connection, refused, or the service is down).</summary>
public class CloudRequestException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The authentication service refused a request, with its error code.</summary>
public sealed class CloudAuthenticationException(int errorCode, string message) : CloudRequestException(message)
{
    /// <summary>The games-service account is already linked to another account of the service.</summary>
    public const int AccountAlreadyLinked = 10003;
    public const int InvalidServerCode = 10004;
    public const int NoLinkedAccount = 10005;

    public int ErrorCode { get; } = errorCode;
}
