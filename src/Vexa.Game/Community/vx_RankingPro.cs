using System.Collections;
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Engine.Tasks;
using Vexa.Engine.Ui;
using Vexa.Game.Data;

namespace Vexa.Game.Community;

/// <summary>
/// The ranking board: asks the ranking script for the best <see cref="Top"/> players when
/// it comes up and on <see cref="Refresh"/>, and shows one row per player in the order
/// the service sends them. It needs no signed-in user and sends no user data.
/// </summary>
public sealed class vx_RankingPro : Trait
{
    public const string NoPlayersMessage = "Any user register yet.";

    public int Top = 100;

    /// <summary>The row template; every copy must carry a <see cref="vx_RankingUIPro"/>.</summary>
    public SceneObject? RankingUITemplate;

    /// <summary>The rows go under this object, in creation order.</summary>
    public SceneObject? RankingPanel;

    /// <summary>Account settings; the scene may set them, else they are looked up when the board is created.</summary>
    public vx_WardenDataBase? LoginDataBase;

    public List<SceneObject> currentList = [];
    public bool Requesting;

    /// <summary>Busy indicator shown while a request runs (optional).</summary>
    public SceneObject? Loading;

    /// <summary>The window's line for a request that failed (optional); empty otherwise.</summary>
    public UiText? StatusText;

    private TaskHandle? request;
    private bool shown;

    protected override void OnCreated()
    {
        LoginDataBase ??= vx_WardenDataBase.Instance;
        request = StartTask(GetRanking());
    }

    // Closing the window while it waits stops the request; opening it again asks anew instead of
    // leaving an empty board until Refresh.
    protected override void OnEnabled()
    {
        if (shown && !Requesting && currentList.Count == 0 && request is not { IsRunning: true })
        {
            request = StartTask(GetRanking());
        }
        shown = true;
    }

    public void Refresh()
    {
        if (Requesting)
        {
            return;
        }
        Clean();
        request = StartTask(GetRanking());
    }

    public IEnumerator GetRanking()
    {
        var settings = LoginDataBase;
        if (settings is null)
        {
            yield break;
        }
        SetBusy(true);
        SetStatus(string.Empty);
        try
        {
            var call = AccountClient.For(World, settings).Ranking(Top);
            yield return call;
            if (call.Failure is { } failure)
            {
                // An error page or garbage is no ranking, even where it happens to hold "|" lines.
                Log.Error(failure.LogLine.Length > 0 ? failure.LogLine : "Ranking request failed.");
                SetStatus(failure.Message);
                yield break;
            }
            var players = RankingReply.Read(call.Text);
            if (players is null)
            {
                Log.Info(NoPlayersMessage);
                yield break;
            }
            InstanceUI(players);
        }
        finally
        {
            SetBusy(false);
        }
    }

    public void InstanceUI(List<LoginUserInfo> users)
    {
        ArgumentNullException.ThrowIfNull(users);
        Clean();
        if (RankingUITemplate is null || users.Count == 0)
        {
            return;
        }
        for (var i = 0; i < users.Count; i++)
        {
            var row = World.Spawn(RankingUITemplate, RankingPanel);
            var ui = row.Get<vx_RankingUIPro>();
            if (ui is null)
            {
                Log.Error($"The ranking row template '{RankingUITemplate.Name}' carries no {nameof(vx_RankingUIPro)}; no rows are shown.");
                CommunityUi.Discard(row);
                return;
            }
            ui.SetInfo(users[i], i + 1);
            currentList.Add(row);
        }
    }

    public void Clean() => CommunityUi.DiscardAll(currentList);

    private void SetStatus(string text)
    {
        if (StatusText is not null)
        {
            StatusText.Text = text;
            StatusText.Owner.SetSelfActive(text.Length > 0);
        }
    }

    private void SetBusy(bool busy)
    {
        Requesting = busy;
        Loading?.SetSelfActive(busy);
    }
}
