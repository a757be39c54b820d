using System.Security.Cryptography;
using Morvane.Engine;
using Morvane.Game.Progress;

namespace Morvane.Game.Platform;

/// <summary>
/// The games-service account kept in a folder (beside the local cloud's accounts, so machines that
/// share the cloud folder share the games-service account too): its id, made at the first sign-in,
/// and the server codes it has issued and not yet seen redeemed.
/// </summary>
public sealed class AccountLocalGamesService(string folder) : IGamesServiceAccount
{
    private readonly string folder = Path.GetFullPath(folder);
    private string AccountFile => Path.Combine(folder, "account.txt");
    private string CodesFolder => Path.Combine(folder, "codes");

    /// <summary>The games service cannot be reached: sign-in fails.</summary>
    public bool Offline { get; set; }

    public string? AccountId => File.Exists(AccountFile) ? File.ReadAllText(AccountFile).Trim() : null;

    public Task<GamesServiceSignIn> AuthenticateAsync()
    {
        if (Offline) return Task.FromResult(GamesServiceSignIn.NotAvailable);
        try
        {
            if (AccountId == null)
            {
                Directory.CreateDirectory(folder);
                AtomicFile.WriteAllText(AccountFile, "games-" + Guid.NewGuid().ToString("N"));
            }
            return Task.FromResult(GamesServiceSignIn.Success);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[GamesService] The account in {folder} cannot be used: {e.Message}");
            return Task.FromResult(GamesServiceSignIn.InternalError);
        }
    }

    public Task<string?> RequestServerSideAccessAsync(bool forceRefreshToken)
    {
        var id = AccountId;
        if (Offline || id == null) return Task.FromResult<string?>(null);
        var code = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        Directory.CreateDirectory(CodesFolder);
        AtomicFile.WriteAllText(Path.Combine(CodesFolder, code), id);
        return Task.FromResult<string?>(code);
    }

    /// <summary>The account that issued <paramref name="code"/>, once; null for a code it did not issue or that was redeemed.</summary>
    public string? RedeemServerCode(string code)
    {
        if (code.Length != 32 || !code.All(char.IsAsciiHexDigitLower)) return null;
        var path = Path.Combine(CodesFolder, code);
        try
        {
            if (!File.Exists(path)) return null;
            var id = File.ReadAllText(path).Trim();
            File.Delete(path);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
