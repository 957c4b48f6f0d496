using System.Collections;
using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Http;
using Vexa.Engine.Logging;
using Vexa.Engine.Tasks;
using Vexa.Engine.Ui;

namespace Vexa.Template;

/// <summary>
/// The sign-in scene's ban list checker: fetches the whole ban list once, stops guest play on a
/// banned device and answers whether an account name is banned.
/// </summary>
public sealed class vx_BanSystem : Trait
{
    public const string BannedFormat = "You has been permanently <b>banned</b> from the game due {0} by {1}.";

    public SceneObject? CheckingBanUI;

    /// <summary>The banned notice and its text line.</summary>
    public SceneObject? BannedUI;
    public UiText? BannedText;

    public IBanCheckHost? Host;

    public IReadOnlyList<BanListEntry> Entries => _entries;

    private readonly List<BanListEntry> _entries = [];

    public TaskHandle Process() => StartTask(CheckList());

    public bool CheckBanAccount(string username)
    {
        var entry = _entries.Find(e => string.Equals(e.UserName, username, StringComparison.Ordinal));
        if (entry is null)
        {
            return false;
        }
        ShowBanned(entry);
        Log.Info("Ban detected!");
        return true;
    }

    private IEnumerator CheckList()
    {
        yield return new WaitSeconds(1f);
        var url = Host?.BanListUrl;
        if (url is not null)
        {
            var exchange = GameServices.Of(World).Http.Post(url, new HttpForm().Add("typ", "0"));
            yield return exchange;
            Read(exchange);
        }
        if (!GameSettings.IsDataLoaded)
        {
            yield return StartTask(GameSettings.LoadData());
        }
        CheckingBanUI?.SetSelfActive(false);
    }

    private void Read(HttpExchange exchange)
    {
        if (exchange.IsNetworkError || exchange.IsHttpError)
        {
            // Without the list nobody can tell whether this device is banned, so guest play stays closed.
            Log.Error("Ban list: " + exchange.Error);
            return;
        }
        var body = exchange.Text;
        var matched = false;
        if (body.Contains("result", StringComparison.Ordinal))
        {
            _entries.Clear();
            foreach (var line in body.Split('\n'))
            {
                if (line.Trim().Length == 0 || line.Contains("result", StringComparison.Ordinal) || BanListEntry.Parse(line) is not { } entry)
                {
                    continue;
                }
                _entries.Add(entry);
                if (!matched && Host?.CurrentIp is { Length: > 0 } ip && entry.Address == ip)
                {
                    matched = true;
                    ShowBanned(entry);
                }
            }
        }
        else if (!body.Contains("empty", StringComparison.Ordinal))
        {
            Log.Warning("Ban list reply not readable: " + body);
            return;
        }
        // A device ban wins over an "empty" anywhere else in the body (a reason text may hold the word).
        if (!matched)
        {
            Host?.ReleaseGuestPlay();
        }
    }

    private void ShowBanned(BanListEntry entry)
    {
        if (BannedText is not null)
        {
            BannedText.Text = string.Format(CultureInfo.InvariantCulture, BannedFormat, entry.Reason, entry.BannedBy);
        }
        BannedUI?.SetSelfActive(true);
    }
}
