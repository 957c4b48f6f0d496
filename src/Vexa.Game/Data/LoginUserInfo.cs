using Vexa.Engine.Http;

namespace Vexa.Game.Data;

/// <summary>
/// One account as the game holds it in memory. Shared by reference: the sign-in screen,
/// its form and the player data service all see the same record.
/// </summary>
public sealed class LoginUserInfo
{
    /// <summary>A complete sign-in reply has at least this many "|" fields.</summary>
    public const int ReplyFieldCount = SignInFields.Count;

    public enum Status
    {
        NormalUser = 0,
        Admin = 1,
        Moderator = 2,
        Banned = 3,
    }

    public string LoginName = string.Empty;
    public string NickName = string.Empty;
    public int Kills;
    public int Deaths;
    public int Score;
    public int Coins;
    public int PlayTime;
    public string IP = string.Empty;
    public string SavedIP = string.Empty;
    public int ID;
    public List<string> FriendList = [];
    public Status UserStatus = Status.NormalUser;
    public vx_ShopUserData? ShopData;

    /// <summary>The clan as the service last told us (sign-in, or the clan menu since); empty without one.</summary>
    public string ClanName = string.Empty;
    public string ClanTag = string.Empty;

    public bool HasClan => ClanName.Length > 0;

    /// <summary>How the player's name goes on name plates, in the kill feed and on the scoreboard: "[TAG] Nick".</summary>
    public string TaggedNick => ClanNames.Tagged(NickName, ClanTag);

    /// <summary>Records the clan the player is now in; a name or tag that is not one of ours reads as no clan.</summary>
    public void SetClan(string? name, string? tag)
    {
        var known = ClanNames.IsValidName(name) && ClanNames.IsValidTag(tag);
        ClanName = known ? name! : string.Empty;
        ClanTag = known ? tag! : string.Empty;
    }

    public bool IsStaff => UserStatus is Status.Admin or Status.Moderator;

    /// <summary>Fills the record from the split sign-in reply, or throws <see cref="FormatException"/> and leaves it untouched.</summary>
    public void ParseFullData(string[] data)
    {
        if (!TryParseFullData(data, out var error))
        {
            throw new FormatException(error);
        }
    }

    /// <summary>
    /// Fills the record from the split sign-in reply. A short reply or a field that should be
    /// a number and is not leaves the record untouched and says which field was wrong.
    /// </summary>
    public bool TryParseFullData(string[] data, out string error)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < ReplyFieldCount)
        {
            error = $"the reply has {data.Length} fields, {ReplyFieldCount} expected";
            return false;
        }
        var numbers = new int[7];
        int[] numberFields = [SignInFields.Kills, SignInFields.Deaths, SignInFields.Score, SignInFields.PlayTime, SignInFields.Role, SignInFields.Id, SignInFields.Coins];
        for (var i = 0; i < numberFields.Length; i++)
        {
            if (!vx_DataBaseUtils.TryParseInt(data[numberFields[i]], out numbers[i]))
            {
                error = $"field {numberFields[i]} is not a number";
                return false;
            }
        }
        var shop = new vx_ShopUserData();
        try
        {
            shop.GetInfo(data);
        }
        catch (FormatException ex)
        {
            error = ex.Message;
            return false;
        }

        LoginName = data[SignInFields.LoginName];
        NickName = data[SignInFields.NickName];
        Kills = numbers[0];
        Deaths = numbers[1];
        Score = numbers[2];
        PlayTime = numbers[3];
        UserStatus = (Status)numbers[4];
        ID = numbers[5];
        SetFriends(data[SignInFields.Friends]);
        Coins = numbers[6];
        SavedIP = data[SignInFields.SavedAddress];
        ShopData = shop;
        // A peer that knows nothing of clans sends the fifteen fields alone.
        SetClan(
            data.Length >= SignInFields.CountWithClan ? data[SignInFields.ClanName] : null,
            data.Length >= SignInFields.CountWithClan ? data[SignInFields.ClanTag] : null);
        error = string.Empty;
        return true;
    }

    /// <summary>Replaces the friends from a "/"-separated line; an empty line keeps the current list.</summary>
    public void SetFriends(string? line)
    {
        if (string.IsNullOrEmpty(line))
        {
            return;
        }
        FriendList.Clear();
        FriendList.AddRange(line.Split('/'));
    }

    /// <summary>Appends "kills", "deaths" and "score" with this record's totals; returns the same form.</summary>
    public HttpForm AddData(HttpForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return form.Add(FormFields.Kills, Kills).Add(FormFields.Deaths, Deaths).Add(FormFields.Score, Score);
    }

    public void SetNewData(int score, int kills, int deaths)
    {
        unchecked
        {
            Score += score;
            Kills += kills;
            Deaths += deaths;
        }
    }
}
