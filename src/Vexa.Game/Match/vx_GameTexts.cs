/*
 * Keeps interface strings as static fields that calling code reads directly; nothing here formats
 * or displays them. A text with numbered placeholders has to go through string.Format, which
 * throws a FormatException when given too few arguments; used raw, it would keep its braces.
 * Markup sits inside the strings, so an inserted value takes the colour or size of the tags around
 * it. RandomNames stores nothing itself: each read returns what BotNames.All gives at that moment.
 */
using System.Collections.Immutable;
using Vexa.Match.Simulation;

namespace Vexa.Game.Match;

/// <summary>
/// The game's fixed English interface texts and the bot names. Placeholders are filled with
/// composite formatting; the tags are the labels' rich text. Nothing here is translated: the
/// template's localization holds the translated texts.
/// </summary>
public static class vx_GameTexts
{
    public static readonly string Players = "Players";
    public static readonly string TDM = "Team Death Match";
    public static readonly string FFA = "Free For All";
    public static readonly string CTF = "Capture The Flag";
    public static readonly string SND = "Search And Destroy";
    public static readonly string CP = "Cover Point";
    public static readonly string GR = "Gun Race";
    public static readonly string LSM = "Last Man Standing";
    public static readonly string ELIM = "Elimination";
    public static readonly string PickUpMedicalKit = "Pick up medical kit";
    public static readonly string PickUpAmmoKit = "Pick up Ammo";
    /// <summary>
    /// The square brackets are plain characters and only {0} is replaced: "Rifle" gives "Press [E]
    /// for pick up Rifle", with just the name coloured because the tags enclose the placeholder
    /// alone.
    /// </summary>
    public static readonly string PickUpWeapon = "Press [E] for pick up <color=#70ABFF>{0}</color>";
    public static readonly string PickUpWeaponEquipped = "<color=#70ABFF>{0}</color> is already equipped.";
    public static readonly string PlayerStart = "PLAYER STAR:\n<size=9><color=black>{0}</color></size>";
    public static readonly string Killed = "Killed";
    public static readonly string HeadShot = "HeadShot!";
    public static readonly string JoinedInMatch = "Joined in the match";
    public static readonly string LeftOfMatch = "Left of match";
    public static readonly string CommittedSuicide = "Has committed suicide";
    public static readonly string DeathByFall = "Death by Fall";
    public static readonly string KilledEnemy = "Killed Enemy";
    public static readonly string HeatShotBonus = "HeadShot Bonus";
    /// <summary>
    /// Ends in a space and has no placeholder, so a name is joined on directly: adding "Red" reads
    /// "Join in Red". Trimming the text would run the words together.
    /// </summary>
    public static readonly string JoinIn = "Join in ";
    /// <summary>
    /// Takes three arguments in this order: a name and the two numbers around the slash. "Ann", 3
    /// and 20 put "Ann | 3/20" on the second line, in the smaller black print.
    /// </summary>
    public static readonly string GRPlayerWinning = "PLAYER WINNING:\n<size=10><color=black>{0} | {1}/{2}</color></size>";
    public static readonly string NoLimit = "No Limit";
    public static readonly string Spectating = "Spectating";
    public static readonly string KillingInAction = "KILLED IN ACTION";
    public static readonly string ServerMesagge = "[Server]";
    public static readonly string OpenChatStart = "[Server]: Press 'T' or 'Y' for open chat box";
    public static readonly string NoOneWonName = "No One";
    /// <summary>
    /// No unit follows the placeholder, so 10 reads "kicked in: 10"; a caller that wants seconds
    /// named has to put the unit into the argument.
    /// </summary>
    public static readonly string AFKWarning = "You are AFK, you will be kicked in: {0}";
    public static readonly string FinalOneMatch = "Return to Lobby in";
    public static readonly string FinalRounds = "Next Round in";
    public static readonly string FinalWinner = "Won this round!";
    public static readonly string NoRoomsCreated = "THERE ARE NOT ROOMS CREATED YET, CREATE ONE TO PLAY.";
    public static readonly string Spectators = "<b>{0}</b> SPECTATORS";
    /// <summary>
    /// The order of the arguments matters: 3 then 8 gives "3 OF 8", all of it bold because one pair
    /// of tags spans both placeholders.
    /// </summary>
    public static readonly string WaitingPlayers = "WAITING FOR PLAYERS <b>{0} OF {1}</b>";
    public static readonly string RespawnIn = "RESPAWN IN: {0}";
    public static readonly string LoadingLocalContent = "LOADING LOCAL GAME CONTENT...";
    public static readonly string ConnectingToGameServer = "CONNECTING TO VEXA SERVER...";
    /// <summary>
    /// Only the first of the three lines is enlarged, as its size tag closes before the line break;
    /// the cause ends the third line at the label's own size.
    /// </summary>
    public static readonly string DisconnectCause = "<size=25><b>OPPS!</b></size>\nCOULD NOT CONNECT TO THE SERVER.\nCAUSE: {0}";
    public static readonly string StartingOfflineRoom = "Starting Offline Room";
    public static readonly string CaptureTheFlag = "Has capture Flag";
    public static readonly string ObtainedFlag = "Obtained at the {0} flag";
    public static readonly string CoverPointTime = "TAKING POINT IN: <b>{0}</b>";
    public static readonly string FireTypeAuto = "AUTO";
    public static readonly string FireTypeSemi = "SEMI";
    public static readonly string FireTypeSingle = "SINGLE";

    /// <summary>The anisotropic filtering choices, by setting index 0, 1, 2.</summary>
    public static readonly ImmutableList<string> AntiStropicOptions = ["Disable", "Enable", "Force Enable"];

    public static readonly string RoomsCreated = "<b>ROOMS CREATED:</b> {0}";
    public static readonly string PlayersOnline = "<b>PLAYERS ONLINE:</b> {0}";
    public static readonly string PlayersPlaying = "<b>PLAYERS PLAYING:</b> {0}";
    public static readonly string PlayersInLobby = "<b>PLAYERS IN LOBBY:</b> {0}";
    public static readonly string KickConfirmation = "{0} HAS BEEN KICKED!";
    public static readonly string KickFailed = "{0} HAS NOT BEEN KICKED!";
    public static readonly string VoteBy = "VOTE BY: {0}";
    public static readonly string KickQuestion = "KICK '{0}'?";
    public static readonly string YouVote = "YOU VOTE {0}";
    public static readonly string Kills = "Kills";
    public static readonly string Deaths = "Deaths";
    public static readonly string Score = "Score";
    public static readonly string TimePlayed = "Time Played";
    /// <summary>
    /// The plus sign is part of the text, so the argument is the bare amount: 100 gives "Win Match:
    /// +100".
    /// </summary>
    public static readonly string WinMatch = "Win Match: +{0}";
    public static readonly string TotalScore = "Total Score";

    /// <summary>Names handed to bots, by index: the match's own list, which the match server names its bots from too.</summary>
    public static ImmutableList<string> RandomNames => BotNames.All;
}
