/*
 * Fills one ranking row from a player's record and marks staff by suffix and colour. SetInfo
 * writes the plain texts first and then calls CheckStatus, which appends to the name already in
 * the label. Labels left null are skipped.
 */
using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;
using Vexa.Game.Data;

namespace Vexa.Game.Community;

/// <summary>One row of the ranking board: rank, name with the staff mark, score, kills and deaths.</summary>
public sealed class vx_RankingUIPro : Trait
{
    public const string AdminMark = " [Admin]";
    public const string ModeratorMark = " [Moderator]";

    /// <summary>
    /// Set on the row template before the board spawns copies from it.
    /// </summary>
    public Color AdminColor;
    public Color ModColor;
    public UiText? RankText;
    public UiText? PlayerNameText;
    public UiText? ScoreText;
    public UiText? KillsText;
    public UiText? DeathsText;

    /// <summary>
    /// The rank is shown as given; the board passes the list index plus one, so the first player
    /// gets 1.
    /// </summary>
    public void SetInfo(LoginUserInfo info, int rank)
    {
        ArgumentNullException.ThrowIfNull(info);
        CommunityUi.SetText(RankText, rank.ToString(CultureInfo.InvariantCulture));
        if (PlayerNameText is not null)
        {
            // Names are typed by other players: show them as typed, never as markup.
            PlayerNameText.RichText = false;
        }
        CommunityUi.SetText(PlayerNameText, info.NickName);
        CommunityUi.SetText(ScoreText, info.Score.ToString(CultureInfo.InvariantCulture));
        CommunityUi.SetText(KillsText, info.Kills.ToString(CultureInfo.InvariantCulture));
        CommunityUi.SetText(DeathsText, info.Deaths.ToString(CultureInfo.InvariantCulture));
        CheckStatus(info.UserStatus);
    }

    /// <summary>
    /// Appends rather than replaces, so call it once after each name is written: "Ann" becomes "Ann
    /// [Admin]", and a second call would add the mark again. Other statuses keep the label's text
    /// and colour.
    /// </summary>
    public void CheckStatus(LoginUserInfo.Status status)
    {
        if (PlayerNameText is null)
        {
            return;
        }
        switch (status)
        {
            case LoginUserInfo.Status.Admin:
                PlayerNameText.Text += AdminMark;
                PlayerNameText.Color = AdminColor;
                break;
            case LoginUserInfo.Status.Moderator:
                PlayerNameText.Text += ModeratorMark;
                PlayerNameText.Color = ModColor;
                break;
        }
    }
}
