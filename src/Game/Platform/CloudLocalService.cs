/*
 * Keeps player accounts as JSON files and does the file work on the calling thread, so the tasks
 * it returns are already complete. Each async call goes through Run, which turns file errors into
 * failed tasks. InitializeAsync or a sign-in sets PlayerId, which linking, loading, saving and
 * backups need. A change reads the account from disk, edits it and writes it back whole; no
 * account is cached between calls, so edits made to the folder elsewhere are seen by the next
 * call.
 */
using System.Text.Json;
using Morvane.Engine;
using Morvane.Game.Progress;

namespace Morvane.Game.Platform;

/// <summary>
/// The cloud save service kept in a folder: one file per account under "accounts" with its linked
/// games-service account, its values and its one backup. The folder may be one that a file-sync
/// tool keeps in step across machines, which carries the saves from one desktop to another. The
/// session file (on this machine) names the signed-in account. <see cref="Offline"/> makes every
/// call fail as an unreachable service would.
/// </summary>
public sealed class CloudLocalService : ICloudSaveService
{
    private readonly string accountsFolder;
    private readonly string sessionFile;
    private readonly Func<string, string?> redeemServerCode;

    /// <param name="cloudFolder">Where the accounts are kept.</param>
    /// <param name="sessionFile">This machine's credentials: the id of the signed-in account.</param>
    /// <param name="redeemServerCode">The games-service account that issued a server code, or null; each code is redeemed once.</param>
    public CloudLocalService(string cloudFolder, string sessionFile, Func<string, string?> redeemServerCode)
    {
        // Made absolute here, so that a later change of the working directory does not move the
        // saves.
        CloudFolder = Path.GetFullPath(cloudFolder);
        accountsFolder = Path.Combine(CloudFolder, "accounts");
        this.sessionFile = Path.GetFullPath(sessionFile);
        this.redeemServerCode = redeemServerCode;
    }

    public string CloudFolder { get; }

    /// <summary>Every call fails as if the service could not be reached.</summary>
    public bool Offline { get; set; }

    public bool IsSignedIn => PlayerId != null;
    /// <summary>
    /// Set only by InitializeAsync and UseSession, and held in memory, so going Offline does not
    /// sign the player out.
    /// </summary>
    public string? PlayerId { get; private set; }
    public string? LinkedGamesServiceId
    {
        get
        {
            // Reads the account file on each access. Null can mean signed out, offline, unreadable
            // or simply not linked, as a property has no task to carry the error.
            if (PlayerId == null || Offline) return null;
            try
            {
                return ReadAccount(PlayerId)?.GamesServiceId;
            }
            catch (Exception e) when (e is CloudRequestException or IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    public Task InitializeAsync(string environment) => Run(() =>
    {
        Directory.CreateDirectory(accountsFolder);
        // The text is checked as an account id before it becomes part of a path: "../x" fails on
        // its dots and slash. A rejected session is no error; the player is just signed out.
        var id = File.Exists(sessionFile) ? File.ReadAllText(sessionFile).Trim() : null;
        // A session of an account this cloud folder does not hold (the folder was moved) is stale.
        PlayerId = id != null && IsAccountId(id) && File.Exists(AccountPath(id)) ? id : null;
    });

    public Task SignInAnonymouslyAsync() => Run(() =>
    {
        // Makes a new account on each call, even when one is signed in. The id is 7 + 32 = 39
        // characters, within what IsAccountId accepts. The account is written before the session,
        // so the session never names an account that failed to be written.
        var id = "player-" + Guid.NewGuid().ToString("N");
        WriteAccount(new Account { PlayerId = id });
        UseSession(id);
    });

    public Task LinkWithGamesServiceAsync(string serverCode) => Run(() =>
    {
        // Comes before Redeem so that a call with nobody signed in does not use up the code.
        var account = CurrentAccount();
        var gamesId = Redeem(serverCode);
        // Linking the same pair again succeeds, since the holder is then this account. When
        // another player holds the link the code is already spent, so signing in to that player
        // takes a new one.
        var holder = FindLinked(gamesId);
        if (holder != null && holder.PlayerId != account.PlayerId)
            throw new CloudAuthenticationException(CloudAuthenticationException.AccountAlreadyLinked, "The games-service account is already linked to another player.");
        account.GamesServiceId = gamesId;
        WriteAccount(account);
    });

    public Task SignInWithGamesServiceAsync(string serverCode) => Run(() =>
    {
        var gamesId = Redeem(serverCode);
        var holder = FindLinked(gamesId)
            ?? throw new CloudAuthenticationException(CloudAuthenticationException.NoLinkedAccount, "No player is linked to this games-service account.");
        // Reached only when a holder was found; on failure the present player stays signed in.
        UseSession(holder.PlayerId);
    });

    public Task<IReadOnlyDictionary<string, string>> LoadAsync(IReadOnlyCollection<string> keys) => Run<IReadOnlyDictionary<string, string>>(() =>
    {
        var account = CurrentAccount();
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        // Keys without a stored value are left out of the result, so callers must test for them.
        foreach (var key in keys)
            if (account.Values.TryGetValue(key, out var value)) found[key] = value;
        return found;
    });

    public Task SaveAsync(IReadOnlyDictionary<string, string> values) => Run(() =>
    {
        var account = CurrentAccount();
        // Merges and removes nothing: with a=1, b=2 stored, saving b=3, c=4 leaves a=1, b=3, c=4.
        foreach (var (key, value) in values) account.Values[key] = value;
        WriteAccount(account);
    });

    public Task SaveBackupAsync(IReadOnlyDictionary<string, string> values, DateTime takenUtc) => Run(() =>
    {
        var account = CurrentAccount();
        // Replaces the earlier backup whole, unlike SaveAsync, and leaves the account's live
        // values alone.
        account.Backup = new Backup { TakenUtc = takenUtc, Values = new Dictionary<string, string>(values, StringComparer.Ordinal) };
        WriteAccount(account);
    });

    public Task<CloudBackup?> LoadBackupAsync() => Run(() =>
    {
        var backup = CurrentAccount().Backup;
        // A time stored without a zone mark reads back as unspecified; this marks it as UTC
        // without shifting the hour. Null means no backup was made.
        return backup == null ? null : new CloudBackup(DateTime.SpecifyKind(backup.TakenUtc, DateTimeKind.Utc), backup.Values);
    });

    // ---- the files

    private sealed class Account
    {
        /// <summary>
        /// The property names of Account and Backup are the names in the stored JSON: after
        /// renaming one, existing files would lose that value on reading.
        /// </summary>
        public string PlayerId { get; set; } = "";
        public string? GamesServiceId { get; set; }
        public Dictionary<string, string> Values { get; set; } = new(StringComparer.Ordinal);
        public Backup? Backup { get; set; }
    }

    private sealed class Backup
    {
        public DateTime TakenUtc { get; set; }
        public Dictionary<string, string> Values { get; set; } = new(StringComparer.Ordinal);
    }

    private static readonly JsonSerializerOptions json = new() { WriteIndented = true };

    private string AccountPath(string id) => Path.Combine(accountsFolder, id + ".json");

    // Account ids name files: only the ids this service makes are accepted.
    private static bool IsAccountId(string id) => id.Length is > 7 and < 80 && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    private Account CurrentAccount()
    {
        if (PlayerId == null) throw new CloudRequestException("No player is signed in.");
        // An account file that vanished during the session is an error, not a reason to start an
        // empty account under the same id.
        return ReadAccount(PlayerId) ?? throw new CloudRequestException($"The account {PlayerId} is not in {CloudFolder}.");
    }

    private Account? ReadAccount(string id)
    {
        var path = AccountPath(id);
        if (!File.Exists(path)) return null;
        try
        {
            var account = JsonSerializer.Deserialize<Account>(File.ReadAllBytes(path), json);
            // Rebuilt because the file may hold a null Values, which the code that reads and saves
            // values does not expect.
            if (account != null) account.Values = new Dictionary<string, string>(account.Values ?? new(), StringComparer.Ordinal);
            return account;
        }
        catch (JsonException e)
        {
            throw new CloudRequestException($"The account file {Path.GetFileName(path)} is damaged: {e.Message}", e);
        }
    }

    private Account? FindLinked(string gamesId)
    {
        if (!Directory.Exists(accountsFolder)) return null;
        // The sort makes the choice repeatable: if two files carry the same link, the first by
        // ordinal name wins on each run.
        foreach (var file in Directory.EnumerateFiles(accountsFolder, "*.json").Order(StringComparer.Ordinal))
        {
            var id = Path.GetFileNameWithoutExtension(file);
            // Names this service would not make, such as "player-1 (copy).json", are passed over
            // without being read.
            if (IsAccountId(id) && ReadAccount(id) is { } account && account.GamesServiceId == gamesId) return account;
        }
        return null;
    }

    private void WriteAccount(Account account)
    {
        // The folder may be missing, as when it was removed after InitializeAsync.
        Directory.CreateDirectory(accountsFolder);
        AtomicFile.WriteAllBytes(AccountPath(account.PlayerId), JsonSerializer.SerializeToUtf8Bytes(account, json));
    }

    private void UseSession(string id)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(sessionFile)!);
        AtomicFile.WriteAllText(sessionFile, id);
        // Set last, so a failed write leaves the earlier player in memory.
        PlayerId = id;
    }

    /// <summary>
    /// Spends the code, so call it once per operation and keep the result.
    /// </summary>
    private string Redeem(string serverCode) => redeemServerCode(serverCode)
        ?? throw new CloudAuthenticationException(CloudAuthenticationException.InvalidServerCode, "The server code is not valid or was used already.");

    /// <summary>
    /// Lets calls without a result share the error handling below; the null is a dummy.
    /// </summary>
    private Task Run(Action call) => Run<object?>(() =>
    {
        call();
        return null;
    });

    private Task<T> Run<T>(Func<T> call)
    {
        // Checked before the call runs, so while offline no file is touched and no code is spent.
        if (Offline) return Task.FromException<T>(new CloudRequestException("The cloud save service cannot be reached."));
        try
        {
            return Task.FromResult(call());
        }
        catch (CloudRequestException e)
        {
            return Task.FromException<T>(e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File errors are wrapped so that they reach the caller as CloudRequestException too.
            // Exceptions of other kinds are thrown straight from the call, not through the task.
            return Task.FromException<T>(new CloudRequestException($"The cloud folder {CloudFolder} cannot be used: {e.Message}", e));
        }
    }
}
