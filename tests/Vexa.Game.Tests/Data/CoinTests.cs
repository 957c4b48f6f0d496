/*
 * Pins down how vx_DataBase changes the coins of a signed-in user who starts with 200. Credits,
 * payments and whole totals go through one queue: a write is sent only after the one before it has
 * ended, and its total is worked out from the confirmed value at that moment. User.Coins moves
 * only when the server confirms with save. Hold keeps a reply back so that more writes can queue
 * behind it, and Release lets it through.
 */
using Vexa.Engine.Logging;
using Vexa.Game.Data;
using Vexa.Game.Tests.Flows;

namespace Vexa.Game.Tests.Data;

public class CoinTests
{
    /// <summary>
    /// The order matters, as the lists are compared field by field; the coins field holds the new
    /// total, not the amount added.
    /// </summary>
    private static (string, string)[] Sent(string coins) =>
        [("coins", coins), ("name", "42"), ("typ", "6"), ("hash", "ab35787319fcffb0ce02b404ba6e7eda"), ("token", PlayerDataRun.Token)];

    /// <summary>
    /// Relies on coins being the first field. The totals are in sending order, so they show the
    /// order of the queue as well.
    /// </summary>
    private static List<string> SentTotals(PlayerDataRun run) =>
        [.. run.Peer.SentTo("vx_DataBase").Select(r => ScriptedPeer.Fields(r)[0].Value)];

    [Fact]
    public void Earned_coins_are_added_to_the_confirmed_total_which_changes_only_on_the_reply()
    {
        using var run = new PlayerDataRun();
        run.Peer.Reply("vx_DataBase", "save");
        var updates = new List<LoginUserInfo?>();
        vx_DataBase.OnUpdateData += updates.Add;

        run.DataBase.SaveNewCoins(50);
        // Settle has not run yet, so the request is unanswered and the total is still 200.
        Assert.Equal(200, run.User.Coins);
        run.Settle();

        Assert.Equal(Sent("250"), run.LastFieldsTo("vx_DataBase"));
        Assert.Equal(250, run.User.Coins);
        Assert.True(run.Log.Has(LogLevel.Info, vx_DataBase.CoinsSavedLine));
        Assert.Equal([run.User], updates);
        Assert.Equal(0, run.DataBase.TasksRunning);
        Assert.False(run.DataBase.isSavingData);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void No_coins_or_a_negative_amount_earned_sends_nothing(int amount)
    {
        using var run = new PlayerDataRun();
        run.DataBase.SaveNewCoins(amount);
        run.Settle();
        Assert.Empty(run.Peer.SentTo("vx_DataBase"));
    }

    /// <summary>
    /// The price is taken from 200 and at least 1 must remain: 199 leaves 1 and is sent, while 200
    /// leaves 0 and is refused with a warning and no request.
    /// </summary>
    [Theory]
    [InlineData(200, false, null)]
    [InlineData(250, false, null)]
    [InlineData(199, true, "1")]
    [InlineData(-20, true, "220")]
    public void A_payment_must_leave_at_least_one_coin(int price, bool started, string? total)
    {
        using var run = new PlayerDataRun();
        run.Peer.Default("vx_DataBase", "save");
        Assert.Equal(started, run.DataBase.SubtractCoins(price));
        run.Settle();
        Assert.Equal(total is null ? [] : [total], SentTotals(run));
        Assert.Equal(!started, run.Log.Has(LogLevel.Warning, vx_DataBase.NegativeWalletWarning));
    }

    /// <summary>
    /// Zero is accepted here, so the one-coin minimum of a payment does not apply to a whole total.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9000)]
    public void A_whole_total_is_sent_as_given(int total)
    {
        using var run = new PlayerDataRun();
        run.Peer.Reply("vx_DataBase", "save");
        run.DataBase.SavenAllCoins(total);
        run.Settle();
        Assert.Equal(Sent(total.ToString(System.Globalization.CultureInfo.InvariantCulture)), run.LastFieldsTo("vx_DataBase"));
        Assert.Equal(total, run.User.Coins);
    }

    /// <summary>
    /// The reply must hold save in lower case: Saved is refused, and so is success, which confirms
    /// other kinds of request.
    /// </summary>
    [Theory]
    [InlineData("success", 200)]
    [InlineData("8", 200)]
    [InlineData("Saved", 200)]
    public void A_reply_without_save_leaves_the_total_and_is_logged(string body, int status)
    {
        using var run = new PlayerDataRun();
        run.Peer.Reply("vx_DataBase", body, status);
        run.DataBase.SaveNewCoins(50);
        run.Settle();
        Assert.Equal(200, run.User.Coins);
        Assert.True(run.Log.Has(LogLevel.Info, body));
    }

    [Fact]
    public void An_http_error_page_and_a_network_failure_are_both_errors_even_when_the_page_says_save()
    {
        using var run = new PlayerDataRun();
        // The two answers are used in order, the 503 page for the first write and the network
        // failure for the second.
        run.Peer.Reply("vx_DataBase", "save", status: 503).Fail("vx_DataBase", "Cannot connect");
        run.DataBase.SaveNewCoins(50);
        run.Settle();
        Assert.Equal(200, run.User.Coins);
        Assert.True(run.Log.Has(LogLevel.Error, "HTTP 503 Error"));

        run.DataBase.SaveNewCoins(50);
        run.Settle();
        Assert.Equal(200, run.User.Coins);
        Assert.Contains(run.Log.Sink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Cannot connect", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_credits_started_before_the_first_reply_are_sent_one_after_another_and_both_count()
    {
        using var run = new PlayerDataRun();
        var first = run.Peer.Transport.Hold(200, "save");
        run.DataBase.SaveNewCoins(50);
        run.DataBase.SaveNewCoins(30);
        run.Run.Step(3);
        Assert.Equal(["250"], SentTotals(run));
        Assert.Equal(2, run.DataBase.PendingCoinWrites);

        run.Peer.Reply("vx_DataBase", "save");
        first.Release();
        run.Settle();

        // The second total is built on the first confirmed one: 250 + 30 = 280. Working it out at
        // the call would have sent 230 and lost the 50.
        Assert.Equal(["250", "280"], SentTotals(run));
        Assert.Equal(280, run.User.Coins);
        Assert.Equal(0, run.DataBase.PendingCoinWrites);
    }

    [Fact]
    public void A_refused_write_drops_only_its_own_change()
    {
        using var run = new PlayerDataRun();
        var first = run.Peer.Transport.Hold(200, "1");
        run.DataBase.SaveNewCoins(50);
        run.DataBase.SaveNewCoins(30);
        run.Peer.Reply("vx_DataBase", "save");
        first.Release();
        run.Settle();

        // The refused 50 never reached the confirmed total, so the second write starts from 200
        // again and sends 230.
        Assert.Equal(["250", "230"], SentTotals(run));
        Assert.Equal(230, run.User.Coins);
    }

    [Fact]
    public void A_payment_counts_the_credits_still_waiting_and_is_checked_again_when_its_turn_comes()
    {
        using var run = new PlayerDataRun();
        var credit = run.Peer.Transport.Hold(200, "save");
        run.DataBase.SaveNewCoins(100);

        // 200 confirmed + 100 waiting: a price of 250 leaves 50.
        Assert.True(run.DataBase.SubtractCoins(250));
        // The waiting payment counts as well: 300 - 250 = 50, and a price of 50 would leave 0.
        Assert.False(run.DataBase.SubtractCoins(50));
        run.Peer.Reply("vx_DataBase", "save");
        credit.Release();
        run.Settle();
        Assert.Equal(["300", "50"], SentTotals(run));
        Assert.Equal(50, run.User.Coins);
    }

    [Fact]
    public void A_payment_whose_credit_failed_is_not_sent()
    {
        using var run = new PlayerDataRun();
        var credit = run.Peer.Transport.Hold(200, "refused");
        run.DataBase.SaveNewCoins(100);
        // Accepted on the strength of the waiting credit, 300 - 250 = 50. Once the credit is
        // refused, the second check sees 200 - 250 = -50 and drops the payment with a warning.
        Assert.True(run.DataBase.SubtractCoins(250));
        credit.Release();
        run.Settle();

        Assert.Equal(["300"], SentTotals(run));
        Assert.Equal(200, run.User.Coins);
        Assert.True(run.Log.Has(LogLevel.Warning, vx_DataBase.NegativeWalletWarning));
        Assert.Equal(0, run.DataBase.PendingCoinWrites);
    }

    [Fact]
    public void A_whole_total_asked_for_after_a_credit_replaces_it_once_the_credit_is_answered()
    {
        using var run = new PlayerDataRun();
        var credit = run.Peer.Transport.Hold(200, "save");
        run.DataBase.SaveNewCoins(100);
        // A whole total overrides the result of the writes before it, so the credit queued after
        // it gives 10 + 5 = 15.
        run.DataBase.SavenAllCoins(10);
        run.DataBase.SaveNewCoins(5);
        run.Peer.Default("vx_DataBase", "save");
        credit.Release();
        run.Settle();
        Assert.Equal(["300", "10", "15"], SentTotals(run));
        Assert.Equal(15, run.User.Coins);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_guest_or_a_run_without_sign_in_writes_no_coins(bool guest, bool userWithoutLogin)
    {
        using var run = new PlayerDataRun(signIn: false);
        run.DataBase.isGuest = guest;
        if (userWithoutLogin)
        {
            // Setting the record directly skips OnLogin, so this case has a user but no sign-in,
            // which must still block writes.
            run.DataBase.LocalUser = run.User;
        }
        run.DataBase.SaveNewCoins(50);
        run.DataBase.SavenAllCoins(10);
        Assert.False(run.DataBase.SubtractCoins(1));
        run.Settle();
        Assert.Empty(run.Sent);
        Assert.Equal(200, run.User.Coins);
    }

    [Fact]
    public void A_coin_write_stopped_half_way_does_not_hold_up_the_next()
    {
        using var run = new PlayerDataRun();
        var stopped = run.Peer.Transport.Hold(200, "save");
        run.DataBase.SaveNewCoins(50);
        run.DataBase.StopAllTasks();
        run.Run.Step();
        Assert.Equal(0, run.DataBase.PendingCoinWrites);
        // The reply comes after the stop, so its save is no longer applied and the total stays
        // 200.
        stopped.Release();
        run.Settle();
        Assert.Equal(200, run.User.Coins);

        run.Peer.Reply("vx_DataBase", "save");
        run.DataBase.SaveNewCoins(30);
        run.Settle();
        // 250 is listed because it was sent before the stop; the next write starts from 200 and
        // sends 230.
        Assert.Equal(["250", "230"], SentTotals(run));
        Assert.Equal(230, run.User.Coins);
    }
}
