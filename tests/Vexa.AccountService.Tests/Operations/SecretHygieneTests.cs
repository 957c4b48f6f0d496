/*
 * Takes one player through registration, verification, sign-in and password reset, gathering each
 * secret on the way, and then searches the captured log and the raw database files for them. The
 * steps build on each other: the link comes from the first mail, the token from the sign-in after
 * it, and the reset key from the newest mail.
 */
using System.Text;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Operations;

public sealed class SecretHygieneTests
{
    [Fact]
    public async Task Passwords_tokens_keys_and_the_secret_never_reach_the_log_or_the_database_in_the_clear()
    {
        using var log = new CapturedLog();
        // Requiring verification brings one more secret into play, the value inside the mailed
        // link.
        await using var service = await TestService.StartAsync(o => o.Registration.RequireEmailVerification = true, log: log);
        const string password = "Clear-Text-Pass-1";
        const string newPassword = "Clear-Text-Pass-2";

        await service.RegisterAsync("hygiene", "Hygiene", password, "hygiene@example.com");
        var link = Outbox.VerifyLinkIn(Outbox.TextOf(service.OutboxMails().Single()));
        await service.GetAsync(link);
        var player = await service.SignInAsync("hygiene", password);
        await service.SignInRawAsync("hygiene", "Wrong-Clear-Pass");
        await service.PostAsync("vx_ResetPassword.php",
            ("name", "hygiene"), ("email", "hygiene@example.com"), ("key", "x"), ("step", "1"), ("hash", Support.Wire.Sign("hygiene@example.com")));
        // By now the outbox holds two mails, so the last one is taken instead of the single one.
        var key = Outbox.ResetKeyIn(Outbox.TextOf(service.OutboxMails()[^1]));
        Assert.Equal("success", await service.PostAsync("vx_ResetPassword.php",
            ("name", "hygiene"), ("password", newPassword), ("step", "2"), ("key", key), ("hash", Support.Wire.Sign("hygiene"))));

        // The link's secret is what follows its first "=".
        var secrets = new[] { password, newPassword, "Wrong-Clear-Pass", player.Token, key, link[(link.IndexOf('=') + 1)..], Support.Wire.Secret };
        var logged = string.Join('\n', log.Lines);
        // Without this check an empty log would pass the search below unnoticed.
        Assert.NotEmpty(log.Lines);
        Assert.All(secrets, s => Assert.DoesNotContain(s, logged, StringComparison.Ordinal));

        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The pattern also takes in SQLite's side files such as accounts.db-wal, where recent
        // writes may still lie. Latin1 turns each byte into one character, so plain text is found
        // even amid binary data.
        var stored = string.Concat(Directory.GetFiles(Path.GetDirectoryName(service.OutboxFolder)!, "accounts.db*")
            .Select(f => Encoding.Latin1.GetString(ReadShared(f))));
        Assert.All(secrets, s => Assert.DoesNotContain(s, stored, StringComparison.Ordinal));
    }

    private static byte[] ReadShared(string path)
    {
        // The running service may still hold the file open for writing; this sharing mode allows
        // that, where a plain read would fail on Windows.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
