/*
 * Exercises the folder-backed cloud save together with the local games-service account that issues
 * its server codes. The cloud service receives RedeemServerCode as a delegate, so a code given by
 * the account is checked and used up by that same account. Every test calls InitializeAsync before
 * signing in, and the files in the temporary folder carry the player, values and backup from one
 * service instance to the next.
 */
using Morvane.Game.Platform;
using Morvane.Game.Progress;
using Morvane.Game.Tests.Data;

namespace Morvane.Game.Tests.Progress;

/// <summary>The cloud save kept in a folder, with the games-service account beside it.</summary>
public sealed class CloudLocalServiceTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly AccountLocalGamesService games;
    private readonly CloudLocalService cloud;

    public CloudLocalServiceTests()
    {
        games = new AccountLocalGamesService(folder.File("cloud/games-service"));
        cloud = new CloudLocalService(folder.File("cloud"), folder.File("a/session.txt"), games.RedeemServerCode);
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Signs in and asks for a new code on each call, since a code serves for one attempt only.
    /// </summary>
    private async Task<string> Code()
    {
        Assert.Equal(GamesServiceSignIn.Success, await games.AuthenticateAsync());
        return (await games.RequestServerSideAccessAsync(true))!;
    }

    [Fact]
    public async Task AServerCodeIsRedeemedOnceAndAFailedSignInKeepsTheSession()
    {
        await cloud.InitializeAsync("production");
        await cloud.SignInAnonymouslyAsync();
        var anonymous = cloud.PlayerId;
        var code = await Code();

        // No player is linked to this games account yet, so the sign-in is refused, but the
        // attempt has already spent the code. The anonymous player must remain signed in.
        var refused = await Assert.ThrowsAsync<CloudAuthenticationException>(() => cloud.SignInWithGamesServiceAsync(code));
        Assert.Equal(CloudAuthenticationException.NoLinkedAccount, refused.ErrorCode);
        Assert.Equal(anonymous, cloud.PlayerId);
        // The code was used by the refused sign-in: it links nothing now.
        var reused = await Assert.ThrowsAsync<CloudAuthenticationException>(() => cloud.LinkWithGamesServiceAsync(code));
        Assert.Equal(CloudAuthenticationException.InvalidServerCode, reused.ErrorCode);
        Assert.Null(cloud.LinkedGamesServiceId);

        await cloud.LinkWithGamesServiceAsync(await Code());
        Assert.Equal(games.AccountId, cloud.LinkedGamesServiceId);
        // Seen from cloud/games-service this path leads to the session file; passed as a code it
        // must redeem nothing.
        Assert.Null(games.RedeemServerCode("../../a/session.txt"));
    }

    [Fact]
    public async Task TheSessionComesBackAndOfflineEveryCallFails()
    {
        await cloud.InitializeAsync("production");
        await cloud.SignInAnonymouslyAsync();
        await cloud.SaveAsync(new Dictionary<string, string> { ["k"] = "v" });
        await cloud.SaveBackupAsync(new Dictionary<string, string> { ["k"] = "old" }, new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc));

        // A second instance over the same folder and session file stands for a restart: it regains
        // the player from InitializeAsync alone, without a sign-in.
        var again = new CloudLocalService(folder.File("cloud"), folder.File("a/session.txt"), games.RedeemServerCode);
        await again.InitializeAsync("production");
        Assert.Equal(cloud.PlayerId, again.PlayerId);
        // Asking also for a key that was never saved does not make the load fail.
        Assert.Equal("v", (await again.LoadAsync(["k", "other"]))["k"]);
        // The backup holds "old" under the same key as the saved "v", which shows that the two are
        // stored apart.
        Assert.Equal("old", (await again.LoadBackupAsync())!.Values["k"]);

        again.Offline = true;
        await Assert.ThrowsAsync<CloudRequestException>(() => again.LoadAsync(["k"]));
        // Even a save with no values fails offline, so callers cannot take an empty save as
        // harmless.
        await Assert.ThrowsAsync<CloudRequestException>(() => again.SaveAsync(new Dictionary<string, string>()));
    }
}
